using Twinklo.Balance;
using Twinklo.Content;
using Twinklo.Content.Game;
using Kite;
using Kite.Raylib;

namespace Kite.Raylib.Tests;

[Collection(WindowCollection.Name)]
public class GameWindowTests
{
    /// <summary>
    /// Whole stages of the shipped game played in the window, one after another, as a player would: the
    /// start button, the careful bot on the drag to the end spot, the end pose, the result popup, Next,
    /// with sound. For each stage it counts the collections of every generation while the stage is played (start to
    /// popup), and the frames of play that allocated and their bytes. The whole frame runs on this thread
    /// (the test host's own threads allocate on their own, so the byte count is this thread's).
    /// A frame of play is steady when nothing happens near it: the stars, the gauge, its level, the
    /// followers, the stop of the walk (a hug, a selfie, a jump, a slip) and its end stay as they are
    /// for <see cref="SteadyMargin"/> frames before and after it. A gate's points follow its contact by up
    /// to half a second, a slip's stop comes with it: the margin covers both.
    /// </summary>
    private sealed class WholeStages(MainGameManager manager, int count) : IWorldSystem
    {
        public const int SteadyMargin = 8;

        private enum Phase { Lobby, Playing, Result }

        private Phase _phase;
        private float _wait;
        private StageBot? _bot;
        private long _last;
        private int _playFrame, _allocatingFrames, _things;
        private long _bytes, _largest;
        private readonly int[] _gcAtStart = new int[3];
        // Per frame of the stage's play: what it allocated and whether something happened in it.
        private readonly List<long> _frameBytes = new(2048);
        private readonly List<bool> _eventful = new(2048);
        private (int, int, int, int, bool, bool, bool) _seen;
        public readonly List<StagePlayed> Played = new();

        private (int, int, int, int, bool, bool, bool) Seen()
        {
            var d = manager.m_iCurrentGameData;
            int fans = 0;
            var slots = manager.m_player!.m_listFanFollow;
            for (int i = 0; i < slots.Count; i++) if (!slots[i].IsEmpty()) fans++;
            return (d.i_starCount, d.i_superStarGauge, d.i_gaugeLevel, fans, manager.isMoveStopEvent, manager.isForceMoveStopEvent, manager.m_movehandler!.m_isAutoMove);
        }

        public void Run(World world)
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            // The frame that built the popup is the stage's end, not play.
            bool ended = Objects.FindComponent<ResultPopup>() is not null || Objects.FindComponent<FailPopup>() is not null;
            if (_phase == Phase.Playing && _playFrame > 0 && !ended)
            {
                if (now != _last)
                {
                    _allocatingFrames++;
                    _bytes += now - _last;
                    _largest = Math.Max(_largest, now - _last);
                }
                var seen = Seen();
                _frameBytes.Add(now - _last);
                _eventful.Add(seen != _seen);
                _seen = seen;
            }
            switch (_phase)
            {
                case Phase.Lobby:
                    _wait += world.Time.DeltaTime;
                    if (_wait < 0.5f) break;
                    if (Played.Count == count)
                    {
                        world.RequestQuit();
                        break;
                    }
                    _things = ThingsOn(manager.m_curStageMap!);
                    _bot = new StageBot(world, manager, BotStyle.Careful);
                    _playFrame = _allocatingFrames = 0;
                    _bytes = _largest = 0;
                    _frameBytes.Clear();
                    _eventful.Clear();
                    _seen = Seen();
                    for (int g = 0; g < 3; g++) _gcAtStart[g] = GC.CollectionCount(g);
                    manager.m_InGame!.OnClickTouchStart();
                    _phase = Phase.Playing;
                    break;
                case Phase.Playing:
                    if (ended)
                    {
                        bool won = Objects.FindComponent<ResultPopup>() is not null;
                        int gc = 0;
                        for (int g = 0; g < 3; g++) gc += GC.CollectionCount(g) - _gcAtStart[g];
                        var (steady, steadyBytes) = SteadyFrames();
                        Played.Add(new StagePlayed(manager.GetCurrentStageLevel(), won, manager.GetCurrentStar(), _things, _playFrame, _allocatingFrames, _bytes, _largest, gc, steady, steadyBytes));
                        _phase = Phase.Result;
                        _wait = 0f;
                        break;
                    }
                    _playFrame++;
                    _bot!.Drive();
                    break;
                case Phase.Result:
                    _wait += world.Time.DeltaTime;
                    if (_wait < 1.5f) break;
                    if (Objects.FindComponent<ResultPopup>() is { } result) result.OnClickNext();
                    else Objects.FindComponent<FailPopup>()?.OnClickRetry();
                    _phase = Phase.Lobby;
                    _wait = 0f;
                    break;
            }
            _last = GC.GetAllocatedBytesForCurrentThread();
        }

        /// <summary>The steady frames of the stage's play and what they allocated.</summary>
        private (int Frames, long Bytes) SteadyFrames()
        {
            int frames = 0;
            long bytes = 0;
            for (int i = 0; i < _frameBytes.Count; i++)
            {
                bool near = false;
                for (int k = Math.Max(0, i - SteadyMargin); k <= Math.Min(_eventful.Count - 1, i + SteadyMargin) && !near; k++) near = _eventful[k];
                if (near) continue;
                frames++;
                bytes += _frameBytes[i];
            }
            return (frames, bytes);
        }

        private static int ThingsOn(ObjectMap map)
        {
            var o = map.SceneObject;
            return o.GetComponentsInChildren<ObjectEvent>(includeInactive: true).Count
                   + o.GetComponentsInChildren<ObjectNpc>(includeInactive: true).Count
                   + o.GetComponentsInChildren<ObjectSelectUpEvent>(includeInactive: true).Count
                   + o.GetComponentsInChildren<ObjectSelectDownEvent>(includeInactive: true).Count;
        }
    }

    private readonly record struct StagePlayed(int Stage, bool Won, int Stars, int Things, int Frames, int AllocatingFrames, long Bytes, long Largest, int Collections, int SteadyFrames, long SteadyBytes)
    {
        public override string ToString()
            => $"stage {Stage}: {(Won ? "won" : "lost")}, {Stars} stars, {Frames} frames, {AllocatingFrames} allocating ({Bytes} B, at most {Largest} B) for {Things} things, "
               + $"{SteadyFrames} steady frames ({SteadyBytes} B), {Collections} collections";
    }

    /// <summary>
    /// A whole stage's play on a map played before: its routines (an iterator of a few hundred bytes for a gate,
    /// a level change, the end) and nothing else. Measured 0.7 to 1.2 KB; the bound leaves room for the
    /// runtime's one-off jumps of a few KB under load.
    /// </summary>
    private const long StageBytes = 16 * 1024;

    [SkippableFact]
    public void Twenty_whole_stages_played_in_the_window_trigger_no_garbage_collection_and_steady_frames_allocate_nothing()
    {
        Skip.IfNot(RaylibHost.DisplayAvailable, "No display: window tests need one (run them under xvfb-run).");
        // Four physics steps a frame, as on a slow device, as fast as the window draws: twenty stages in
        // about two minutes. The bot's drag sample of a frame moves the idol in its first step.
        // With sound, as a player has it: the music and every cue play (on a silent device).
        using var sound = SilentSoundDevice.On();
        var host = new RaylibHost(new HostOptions { Hidden = true, TargetFps = 100000, FixedFrameSeconds = 0.08f, Frames = 100000, Width = 225, Height = 400 });
        var world = WindowDrawingTests.WorldFor(host, TwinkloContent.ResourceFolder);
        TwinkloContent.Register(world);
        WholeStages? stages = null;
        host.Run(world, () =>
        {
            world.Scenes.Load(GameScene.Name);
            stages = new WholeStages(Objects.FindComponent<MainGameManager>()!, 20);
            world.AddSystem(FramePhase.HostAfter, stages);
        });
        Assert.NotNull(stages);
        var played = stages.Played;
        string report = string.Join("\n", played);
        Assert.True(played.Count == 20, report);
        Assert.True(played.TrueForAll(p => p.Won), report);
        Assert.True(played.TrueForAll(p => p.Collections == 0), report);
        // Only a frame where something is met, joins or falls due allocates; a frame of plain walking
        // allocates nothing. The first stage is the warm-up: every kind of piece is made there first.
        Assert.True(played.Skip(1).All(p => p.AllocatingFrames <= 2 * p.Things), report);
        // Once every one of the eight maps has been played (each brings its meshes to the GPU the first time),
        // plain walking between events allocates nothing, and a whole stage only its events' routines:
        // nothing is instantiated mid-run (fans, the phone, the outfit parts, the popups come from pools).
        var again = played.Skip(8).ToList();
        Assert.True(again.TrueForAll(p => p.SteadyFrames >= 50), report); // the check sees whole stretches of each stage
        Assert.True(again.TrueForAll(p => p.SteadyBytes == 0), report);
        Assert.True(again.TrueForAll(p => p.Bytes <= StageBytes), report);
        Console.WriteLine(report);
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
            // Just short of the end spot, past the last gate, and well clear of a fail.
            body.Transform.Position = manager.m_curStageMap!.m_EndSpot!.Transform.Position - new System.Numerics.Vector3(0, 0, 5f);
            cc.Enabled = true;
            manager.AddStarGauge(60);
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

    /// <summary>The first stage at SuperStar with a full column, the careful bot over one whole lap: the renderer's calls each frame.</summary>
    private sealed class LapCalls(MainGameManager manager, FrameRenderer renderer) : IWorldSystem
    {
        private StageLaps? _laps;
        public readonly List<int> Calls = new();
        public int Followers;

        public void Run(World world)
        {
            if (_laps is null)
            {
                if (manager.m_curStageMap is null) return;
                _laps = new StageLaps(world, manager);
                return;
            }
            Calls.Add(renderer.LastDrawCalls);
            Followers = _laps.Followers;
            if (_laps.Laps >= 1) world.RequestQuit();
            else _laps.BeforeFrame();
        }
    }

    [SkippableFact]
    public void A_frame_of_the_first_stage_at_SuperStar_with_twelve_fans_draws_at_most_120_calls()
    {
        Skip.IfNot(RaylibHost.DisplayAvailable, "No display: window tests need one (run them under xvfb-run).");
        var host = new RaylibHost(new HostOptions { Hidden = true, TargetFps = 100000, FixedFrameSeconds = 0.02f, Frames = 20000, Width = 450, Height = 800 });
        var world = WindowDrawingTests.WorldFor(host, TwinkloContent.ResourceFolder);
        TwinkloContent.Register(world);
        LapCalls? lap = null;
        host.Run(world, () =>
        {
            world.Scenes.Load(GameScene.Name);
            lap = new LapCalls(Objects.FindComponent<MainGameManager>()!, (FrameRenderer)world.Renderer!);
            world.AddSystem(FramePhase.HostAfter, lap);
        });
        Assert.NotNull(lap);
        Assert.Equal(12, lap.Followers);
        // Fans walk up to the column in the first frames; from then on every frame of the lap counts.
        var calls = lap.Calls.Skip(100).ToList();
        Assert.True(calls.Count > 500, $"{calls.Count} frames");
        calls.Sort();
        Assert.True(calls[^1] <= 120, $"most {calls[^1]} calls a frame, median {calls[calls.Count / 2]}");
    }
}
