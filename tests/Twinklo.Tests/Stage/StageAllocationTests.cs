using Twinklo.Engine;

namespace Twinklo.Tests.Stage;

public class StageAllocationTests
{
    [Fact]
    public void A_physics_step_of_a_running_stage_with_20_followers_and_200_track_objects_allocates_nothing()
    {
        var stage = RunningStage.Build();
        stage.Warm();

        long before = GC.GetAllocatedBytesForCurrentThread();
        stage.Run(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(20, stage.Fixture.FanCount);
        Assert.Equal(200, stage.TrackObjects);
        Assert.True(stage.Fixture.PlayerObject.Transform.Position.Z > 60f); // it really walked past them
        Assert.False(stage.Fixture.Manager.isMoveStopEvent);
    }
}
