using Twinklo.Balance;
using Twinklo.Content.Game;
using Kite;
using Kite.Testing;
using Twinklo.Content;

namespace Game.Tests.Stage;

[Collection(HeapCollection.Name)]
public class LongPlayTests
{
    private static long Heap()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    [Fact]
    public void Twenty_stages_played_one_after_another_leave_the_managed_heap_where_the_first_left_it()
    {
        var game = new StageSession();
        var heaps = new List<long>();
        for (int stage = 1; stage <= 20; stage++)
        {
            var o = game.Play(BotStyle.Best);
            Assert.True(o.Finished && o.Won, $"stage {stage}: {o}");
            game.Frames(200); // the count-up
            game.Tap(game.Result!.Transform.Find(ResultPopup.NextButtonPath)!);
            game.Frames(30);
            heaps.Add(Heap());
        }
        Assert.Equal(21, game.Manager.GetCurrentStageLevel());
        string kb = string.Join(" ", heaps.Select(h => (h / 1024).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // Each map brings its signs' words and glyphs the first time it is played; once all eight have been
        // played, nothing piles up.
        Assert.True(heaps[^1] < heaps[7] * 1.02, $"heap in KB after each stage: {kb}");
        Assert.True(heaps.Skip(10).Max() <= heaps.Take(10).Max() + 64 * 1024, $"heap in KB after each stage: {kb}");
    }
}

[Collection(HeapCollection.Name)]
public class ReloadTests
{
    [Fact]
    public void Loading_the_game_scene_again_and_again_keeps_one_manager_and_a_level_heap()
    {
        var world = WorldDriving.NewWorld(1, TwinkloContent.ResourceFolder);
        TwinkloContent.Register(world);
        var heaps = new List<long>();
        for (int i = 0; i < 10; i++)
        {
            world.Scenes.Load(GameScene.Name);
            world.Step(30);
            var managers = new List<MainGameManager>();
            world.Scenes.FindComponents(managers, includeInactive: true);
            Assert.Single(managers);
            Assert.Single(Orvane.Utility.InputManager.Instance!.RegisteredHandlers);
            Assert.Same(world.Scenes.FindComponent<MainGameManager>(), MainGameManager.Instance);
            // The stage's pools (the fans', the phone's) go with the scene they were made in: only this load's are left.
            var pools = new List<Orvane.PoolManager.ZuSpawnPool>();
            world.Scenes.FindComponents(pools, includeInactive: true);
            Assert.Equal(2, pools.Count);
            Assert.All(pools, p => Assert.Same(MainGameManager.Instance!.SceneObject.Scene, p.SceneObject.Scene));
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            heaps.Add(GC.GetTotalMemory(true));
        }
        // Each load used to keep the last one's manager and, through it, its whole stage (about 2 MB).
        long growth = heaps[^1] - heaps[1];
        Assert.True(growth < 1024 * 1024, "the heap grew by " + growth / 1024 + " KB over eight reloads: " + string.Join(", ", heaps.Select(h => h / 1024)));
    }
}

[Collection(HeapCollection.Name)]
public class SetUpSweepTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_set_up_sweeps_the_heap_unless_the_session_turned_it_off(bool sweeps)
    {
        var game = new StageSession();
        game.Manager.SweepsHeapAtSetUp = sweeps;
        game.Manager.SetLobby(false); // the map's words and glyphs made once, outside the region below
        Assert.True(GC.TryStartNoGCRegion(64L * 1024 * 1024)); // (itself collects first, to make the room)
        int before = GC.CollectionCount(0);
        game.Manager.SetLobby(false);
        // A sweep ends the region (and a collection counts), none leaves it standing.
        bool stillIn = System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion;
        if (stillIn) GC.EndNoGCRegion();
        Assert.Equal(!sweeps, stillIn);
        Assert.Equal(sweeps, GC.CollectionCount(0) > before);
    }
}
