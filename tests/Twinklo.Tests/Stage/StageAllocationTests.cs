/*
 * Checks that a running stage makes no garbage on the test's thread. Each test builds a stage,
 * warms it up, reads the thread's allocation counter on both sides of a run, and then shows from
 * the stage's own state that the run was a busy one.
 */
using Twinklo.Engine;

namespace Twinklo.Tests.Stage;

public class StageAllocationTests
{
    [Fact]
    public void A_physics_step_of_a_running_stage_with_a_full_column_and_200_track_objects_allocates_nothing()
    {
        var stage = RunningStage.Build();
        stage.Warm();

        long before = GC.GetAllocatedBytesForCurrentThread();
        stage.Run(600);
        // Taken before the asserts, which may allocate themselves. The counter only grows, so a
        // collection during the run can't hide an allocation.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(stage.Fixture.Slots.Count, stage.Fixture.FanCount);
        Assert.Equal(200, stage.TrackObjects);
        Assert.True(stage.Fixture.PlayerObject.Transform.Position.Z > 60f); // it really walked past them
        Assert.False(stage.Fixture.Manager.isMoveStopEvent);
    }

    [Fact]
    public void After_a_warm_up_walking_through_stars_bananas_paparazzi_and_gates_allocates_nothing()
    {
        var stage = EventfulStage.Build();
        var fx = stage.Fixture;
        var fxCues = Objects.FindComponents<CueRecorder>().Single(r => r.Prefix == "fx");
        foreach (var r in Objects.FindComponents<CueRecorder>()) r.Log = null; // the test's own record would allocate
        stage.Run(6000); // several laps: every list, pool and text buffer reaches its size

        // These copies come before the counter is read, because the new dictionary allocates.
        int laps = stage.Laps, stars = fx.Manager.GetCurrentStar();
        var plays = new Dictionary<string, int>(fxCues.Plays);
        long before = GC.GetAllocatedBytesForCurrentThread();
        stage.Run(3000);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        int lapsRun = stage.Laps - laps;
        Assert.True(lapsRun >= 5, $"only {lapsRun} laps");
        // Everything on the path really fired, lap after lap.
        Assert.InRange(fx.Manager.GetCurrentStar() - stars, 4 * (lapsRun - 1), 4 * (lapsRun + 1));
        // The run may begin and end in mid-lap, hence one lap of slack each way: over 5 laps a
        // once-a-lap cue must play 4 to 6 times. A cue that the warm-up never played throws at the
        // lookup.
        foreach (var (cue, perLap) in new[] { ("star", 4), ("banana", 1), ("paparachi", 1), ("superstar", 1), ("wrong", 1) })
            Assert.InRange(fxCues.Plays[cue] - plays[cue], perLap * (lapsRun - 1), perLap * (lapsRun + 1));
    }
}
