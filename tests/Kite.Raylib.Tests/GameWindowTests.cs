using Twinklo.Balance;
using Twinklo.Content;
using Twinklo.Content.Game;
using Kite;
using Kite.Raylib;

namespace Kite.Raylib.Tests;

public class GameWindowTests
{
    /// <summary>
    /// Plays stage 1 of the shipped game in a window with the careful bot, at SuperStar with a full column:
    /// one lap to warm up (every kind of thing on it is met once), then 30 seconds of play, watching the
    /// bytes that each frame allocates. The whole frame runs on this thread (the test host's own threads
    /// allocate on their own, so the count is this thread's).
    /// </summary>
    private sealed class Player(MainGameManager manager, float warm, float measureSeconds) : IWorldSystem
    {
        private float warmSeconds = warm;
        private StageLaps? _laps;
        private float _time;
        private long _last;
        public float Measured;
        public int Frames;
        public int Followers;
        public readonly List<(int Frame, long Bytes)> Allocating = new();

        public void Run(World world)
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            bool measuring = _time >= warmSeconds;
            if (measuring && Frames > 0 && now != _last) Allocating.Add((Frames, now - _last));
            _laps ??= new StageLaps(world, manager);
            _laps.BeforeFrame();
            _time += world.Time.DeltaTime;
            if (measuring)
            {
                Frames++;
                Measured += world.Time.DeltaTime;
                Followers = _laps.Followers;
                if (Measured >= measureSeconds)
                {
                    world.RequestQuit();
                    warmSeconds = float.MaxValue; // the frame that quits is not play
                }
            }
            _last = GC.GetAllocatedBytesForCurrentThread();
        }
    }

    [SkippableFact]
    public void Thirty_seconds_of_a_stage_played_in_the_window_allocate_nothing_after_a_warm_up()
    {
        Skip.IfNot(RaylibHost.DisplayAvailable, "No display: window tests need one (run them under xvfb-run).");
        // One physics step a frame, as fast as the window draws: the bot's drag samples land one a step.
        var host = new RaylibHost(new HostOptions { Hidden = true, TargetFps = 1000, FixedFrameSeconds = 0.02f, Frames = 10000 });
        var world = WindowDrawingTests.WorldFor(host, TwinkloContent.ResourceFolder);
        TwinkloContent.Register(world);
        Player? player = null;
        host.Run(world, () =>
        {
            world.Scenes.Load(GameScene.Name);
            var manager = Objects.FindComponent<MainGameManager>()!;
            // A lap of stage 1 lasts about 35 seconds with its events.
            player = new Player(manager, warm: 45f, measureSeconds: 30f);
            world.AddSystem(FramePhase.HostAfter, player);
        });
        Assert.NotNull(player);
        Assert.True(player.Measured >= 30f, $"only {player.Measured:0.0} s were played");
        Assert.True(player.Frames > 300, $"{player.Frames} frames");
        Assert.Equal(IdolCharacter.FollowerSlots, player.Followers);
        Assert.True(player.Allocating.Count == 0,
            $"{player.Allocating.Count} of {player.Frames} frames allocated: " + string.Join(", ", player.Allocating.Take(10).Select(a => $"frame {a.Frame}: {a.Bytes} B")));
    }

    /// <summary>
    /// Stage after stage in the window, each one short (the idol is put near the end spot once the run has
    /// started, with enough gauge to win): the counts of the renderer's GPU meshes and textures as each new
    /// stage stands at its start.
    /// </summary>
    private sealed class Stages(MainGameManager manager, FrameRenderer renderer, int count) : IWorldSystem
    {
        private float _wait;
        private bool _running;
        public readonly List<(int Meshes, int Textures)> Counts = new();

        public void Run(World world)
        {
            if (Objects.FindComponent<ResultPopup>() is { } result)
            {
                result.OnClickNext();
                _running = false;
                _wait = 0f;
                return;
            }
            if (_running) return;
            _wait += world.Time.DeltaTime;
            if (_wait < 0.5f) return;
            if (Counts.Count > count)
            {
                world.RequestQuit();
                return;
            }
            Counts.Add((renderer.MeshCount, renderer.TextureCount));
            manager.m_InGame!.OnClickTouchStart();
            var body = manager.m_movehandler!;
            var cc = body.GetComponent<CharacterController>()!;
            cc.Enabled = false;
            body.Transform.Position = manager.m_curStageMap!.m_EndSpot!.Transform.Position - new System.Numerics.Vector3(0, 0, 8f);
            cc.Enabled = true;
            manager.AddStarGauge(40);
            _running = true;
        }
    }

    [SkippableFact]
    public void Twenty_stages_one_after_another_add_no_gpu_meshes_or_textures_once_every_map_has_been_played()
    {
        Skip.IfNot(RaylibHost.DisplayAvailable, "No display: window tests need one (run them under xvfb-run).");
        var host = new RaylibHost(new HostOptions { Hidden = true, TargetFps = 1000, FixedFrameSeconds = 0.05f, Frames = 20000 });
        var world = WindowDrawingTests.WorldFor(host, TwinkloContent.ResourceFolder);
        TwinkloContent.Register(world);
        Stages? stages = null;
        host.Run(world, () =>
        {
            world.Scenes.Load(GameScene.Name);
            stages = new Stages(Objects.FindComponent<MainGameManager>()!, (FrameRenderer)world.Renderer!, 20);
            world.AddSystem(FramePhase.HostAfter, stages);
        });
        Assert.NotNull(stages);
        var counts = stages.Counts;
        Assert.True(counts.Count == 21, $"{counts.Count} stages: " + string.Join(" ", counts.Select(c => $"{c.Meshes}/{c.Textures}")));
        string all = string.Join(" ", counts.Select(c => $"{c.Meshes}/{c.Textures}"));
        // Each of the eight maps brings its own pieces the first time it is played; once every map has been
        // seen, playing them again must not add a single mesh or texture.
        var seen = counts.Take(9).ToList();
        Assert.True(counts.Skip(9).All(c => c.Meshes <= seen.Max(x => x.Meshes) && c.Textures <= seen.Max(x => x.Textures)), all);
        Assert.True(counts[^1] == counts[9], all);
    }
}
