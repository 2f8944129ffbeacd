using Kite;
using Kite.Testing;

namespace Game.Tests.Stage;

[Collection(HeapCollection.Name)]
public class StageAllocationTests
{
    [Fact]
    public void A_physics_step_of_a_running_stage_with_a_full_column_and_200_track_objects_allocates_nothing()
    {
        var stage = RunningStage.Build();
        using var fixture = stage.Fixture;
        stage.Warm();

        long before = GC.GetAllocatedBytesForCurrentThread();
        stage.Run(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(stage.Fixture.Slots.Count, stage.Fixture.FanCount);
        Assert.Equal(200, stage.TrackObjects);
        Assert.True(stage.Fixture.PlayerObject.Transform.Position.Z > 60f); // it really walked past them
        Assert.False(stage.Fixture.Manager.isMoveStopEvent);
    }

    // What the eventful stage's path meets each lap: four stars, a banana, a paparazzo, a fan and two doors.
    private const int ContactsPerLap = 9;

    // An event's routines are iterators: a few hundred bytes when something is met or falls due, nothing in between.
    private const int EventBytes = 256;

    [Fact]
    public void After_a_warm_up_walking_through_stars_bananas_paparazzi_and_gates_allocates_only_a_little_per_thing_met()
    {
        var stage = EventfulStage.Build();
        using var fixture = stage.Fixture;
        var fx = stage.Fixture;
        var fxCues = Objects.FindComponents<CueRecorder>().Single(r => r.Prefix == "fx");
        foreach (var r in Objects.FindComponents<CueRecorder>()) r.Log = null; // the test's own record would allocate
        stage.Run(6000); // several laps: every list, pool and text buffer reaches its size

        int laps = stage.Laps, stars = fx.Manager.GetCurrentStar();
        var plays = new Dictionary<string, int>(fxCues.Plays);
        var allocating = new List<long>(3000);
        for (int i = 0; i < 3000; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            stage.Run(1);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0) allocating.Add(bytes);
        }
        int lapsRun = stage.Laps - laps;
        Assert.True(lapsRun >= 5, $"only {lapsRun} laps");
        string seen = $"{allocating.Count} of 3000 frames allocated over {lapsRun} laps: " + string.Join(", ", allocating.Take(20));
        // Steady frames allocate nothing: only a frame where something is met or a wait ends may, and little.
        Assert.True(allocating.Count <= 2 * ContactsPerLap * (lapsRun + 1), seen);
        Assert.True(allocating.TrueForAll(b => b <= EventBytes), seen);
        // Everything on the path really fired, lap after lap.
        Assert.InRange(fx.Manager.GetCurrentStar() - stars, 4 * (lapsRun - 1), 4 * (lapsRun + 1));
        foreach (var (cue, perLap) in new[] { ("star", 4), ("banana", 1), ("paparachi", 1), ("superstar", 1), ("wrong", 1) })
            Assert.InRange(fxCues.Plays[cue] - plays[cue], perLap * (lapsRun - 1), perLap * (lapsRun + 1));
    }

    [Fact]
    public void A_hug_gate_passed_again_after_a_first_pass_allocates_only_its_routines()
    {
        // No gauge points for the door: a rise would bring a fan along (not the hug's doing).
        using var fx = new StageFixture(tuning: StageFixture.DefaultTuning.Replace("\"door_success\": 20", "\"door_success\": 0"));
        fx.AddMap(b => b.Gate(6f, ObjectSelectUpEvent.E_SelectUpEvent.HUG, x: 1f));
        fx.Start();
        fx.Steps(10);
        foreach (var r in Objects.FindComponents<CueRecorder>()) r.Log = null;
        // Each hug partner's animator binds its bones the first time the partner shows: part of the warm-up.
        foreach (var partner in fx.Player.m_ListGoHugFan)
        {
            partner.SetActive(true);
            fx.Steps(1);
            partner.SetActive(false);
        }
        fx.TouchStart();
        var gate = fx.CurrentMap.Transform.FindDeep("Gate 6")!.SceneObject;
        long allocated = 0;
        for (int pass = 0; pass < 3; pass++)
        {
            fx.PlayerObject.Transform.Position = new System.Numerics.Vector3(0f, 0f, 0f);
            gate.SetActive(true);
            fx.Steps(1);
            long before = GC.GetAllocatedBytesForCurrentThread();
            fx.Run(2f); // to the gate
            Assert.True(fx.Manager.isMoveStopEvent, "the hug stops the walk");
            Assert.True(fx.World.RunUntil(() => !fx.Manager.isMoveStopEvent, 1000, 0.02f));
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.False(gate.ActiveSelf);
        Assert.True(allocated <= EventBytes, $"{allocated} B");
    }
}
