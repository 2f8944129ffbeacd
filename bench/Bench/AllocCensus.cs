/*
 * Plays stages of the game in a hidden window and reports the bytes each one allocates on the
 * game's thread. Run builds the host and the world, then hangs a Mark on each phase but the last
 * and one Stages on HostAfter. The Marks write running totals into a shared array; once a frame
 * Stages turns them into differences and drives the game through lobby, play, end and result. The
 * order matters: the scene is loaded before Stages is given its MainGameManager, and the report is
 * printed after host.Run returns.
 */
using System.Text;
using Twinklo.Balance;
using Twinklo.Content;
using Twinklo.Content.Game;
using Kite;
using Kite.Raylib;
using Kite.Testing;

namespace Bench;

/// <summary>
/// Where a whole stage's garbage comes from: stage after stage played in the window as a player would
/// (the start touch, the careful bot, the end, the popup, Next), each frame's allocated bytes split by the
/// phase of the frame that made them, and each allocating frame of play named by what changed in it
/// (stars, gauge, level, followers, popups). Run it with the silent sound device for sound.
/// </summary>
public static class AllocCensus
{
    /// <summary>
    /// The order counts: the values index _byStretch, and Finish reads 0 to 3 as lobby, play, end
    /// and result.
    /// </summary>
    private enum Stretch { Lobby, Play, End, Result }

    private static readonly FramePhase[] Phases = Enum.GetValues<FramePhase>();

    /// <summary>Marks the thread's allocated bytes after each phase's own work.</summary>
    private sealed class Mark(long[] marks, int index) : IWorldSystem
    {
        /// <summary>
        /// The counter only grows and covers the calling thread alone, so a mark has meaning only
        /// as a difference from another one taken on the same thread.
        /// </summary>
        public void Run(World world) => marks[index] = GC.GetAllocatedBytesForCurrentThread();
    }

    private sealed class Stages(MainGameManager manager, int count, long[] marks) : IWorldSystem
    {
        private Stretch _stretch;
        private float _wait;
        private StageBot? _bot;
        /// <summary>
        /// Read at the very end of Run, so the strings built there and the set-up of the next stage
        /// fall outside the next frame's bytes.
        /// </summary>
        private long _frameStart;
        /// <summary>
        /// The counts as Changes last saw them. They start at zero and carry over from one stage to
        /// the next.
        /// </summary>
        private int _stars, _gauge, _level, _fans, _frame;
        private readonly int[] _gcAtStart = new int[3];
        public readonly StringBuilder Report = new();
        private readonly long[] _byPhase = new long[Phases.Length];
        private readonly long[] _byStretch = new long[4];
        private int _allocatingPlayFrames, _playFrames;
        private readonly List<(long Bytes, string What)> _playFrameNotes = new();
        private int _played;
        public long[] PlayBytesOfStage = [];
        private readonly List<long> _stageBytes = new();
        public readonly List<string> Events = new();

        public void Run(World world)
        {
            // Read before anything below allocates, which keeps the census's own bookkeeping out
            // of the frame.
            long now = GC.GetAllocatedBytesForCurrentThread();
            long frameBytes = now - _frameStart;
            // Split by phase: a phase's bytes are the mark after it less the mark before it.
            long prev = _frameStart;
            var split = new StringBuilder();
            for (int i = 0; i < Phases.Length - 1; i++)
            {
                // With a frame start of 900, marks of 1000, 1000 and 1600 give 100, 0 and 600, and
                // the zero is left out of the text. What is allocated after the last mark shows in
                // frameBytes but under no phase.
                long d = marks[i] - prev;
                prev = marks[i];
                if (d <= 0) continue;
                if (_frame > 0) _byPhase[i] += d;
                split.Append(Phases[i]).Append(' ').Append(d).Append(' ');
            }
            // The first frame is dropped: _frameStart is still zero then, so its difference would
            // hold everything the thread had allocated before.
            if (_frame > 0)
            {
                _byStretch[(int)_stretch] += frameBytes;
                // Called in each counted frame, allocating or not, because it also stores the
                // values the next frame is compared with.
                var what = Changes();
                if (_stretch == Stretch.Play)
                {
                    _playFrames++;
                    if (frameBytes > 0)
                    {
                        _allocatingPlayFrames++;
                        _playFrameNotes.Add((frameBytes, what + " | " + split));
                    }
                }
                else if (frameBytes > 512) _playFrameNotes.Add((frameBytes, "[" + _stretch + "] " + what + " | " + split));
            }
            _frame++;
            // Looked up after the frame's bytes are booked, so the frame in which the popup first
            // shows still counts as play. End then lasts a single frame before Result takes over.
            bool ended = Objects.FindComponent<ResultPopup>() is not null || Objects.FindComponent<FailPopup>() is not null;
            switch (_stretch)
            {
                case Stretch.Lobby:
                    _wait += world.Time.DeltaTime;
                    // At 0.08 s a frame the wait ends on the seventh frame, at 0.56 s. The quit
                    // test comes after it, so the lobby is waited out once more behind the last
                    // stage.
                    if (_wait < 0.5f) break;
                    if (_played == count)
                    {
                        world.RequestQuit();
                        break;
                    }
                    // Each stage gets a new bot. The collection counts are noted just before the
                    // start touch, so the stage's figure leaves out earlier collections.
                    _bot = new StageBot(world, manager, BotStyle.Careful);
                    for (int g = 0; g < 3; g++) _gcAtStart[g] = GC.CollectionCount(g);
                    manager.m_InGame!.OnClickTouchStart();
                    _stretch = Stretch.Play;
                    break;
                case Stretch.Play:
                    if (ended)
                    {
                        _stretch = Stretch.End;
                        break;
                    }
                    _bot!.Drive();
                    break;
                case Stretch.End:
                    _stretch = Stretch.Result;
                    _wait = 0f;
                    break;
                case Stretch.Result:
                    _wait += world.Time.DeltaTime;
                    if (_wait < 1.5f) break;
                    int gc = 0;
                    for (int g = 0; g < 3; g++) gc += GC.CollectionCount(g) - _gcAtStart[g];
                    // Finish closes the stage's sums before the popup is pressed; the bytes and
                    // the time of that press go on a line of their own.
                    Finish(gc);
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    long ticks = System.Diagnostics.Stopwatch.GetTimestamp();
                    if (Objects.FindComponent<ResultPopup>() is { } result) result.OnClickNext();
                    else Objects.FindComponent<FailPopup>()?.OnClickRetry();
                    double ms = System.Diagnostics.Stopwatch.GetElapsedTime(ticks).TotalMilliseconds;
                    var info = GC.GetGCMemoryInfo(GCKind.Any);
                    Report.AppendLine($"  set-up of the next stage: {GC.GetAllocatedBytesForCurrentThread() - before} B in {ms:0.0} ms; "
                                      + $"heap {info.HeapSizeBytes / 1024} KB, old generation {info.GenerationInfo[2].SizeAfterBytes / 1024} KB, "
                                      + $"collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, process {Environment.WorkingSet / 1048576} MB");
                    _stretch = Stretch.Lobby;
                    _wait = 0f;
                    break;
            }
            _frameStart = GC.GetAllocatedBytesForCurrentThread();
        }

        private string Changes()
        {
            var sb = new StringBuilder();
            var data = manager.m_iCurrentGameData;
            // List entries that are gone or empty are passed over, so this can be less than the
            // list's length.
            int fans = 0;
            var player = manager.m_player;
            if (player is not null)
                foreach (var f in player.m_listFanFollow)
                    if (f.Present() && !f.IsEmpty()) fans++;
            if (data.i_starCount != _stars) sb.Append("stars ").Append(_stars).Append("->").Append(data.i_starCount).Append(' ');
            if (data.i_superStarGauge != _gauge) sb.Append("gauge ").Append(_gauge).Append("->").Append(data.i_superStarGauge).Append(' ');
            if (data.i_gaugeLevel != _level) sb.Append("level ").Append(_level).Append("->").Append(data.i_gaugeLevel).Append(' ');
            if (fans != _fans) sb.Append("fans ").Append(_fans).Append("->").Append(fans).Append(' ');
            _stars = data.i_starCount;
            _gauge = data.i_superStarGauge;
            _level = data.i_gaugeLevel;
            _fans = fans;
            return sb.Length == 0 ? "nothing seen" : sb.ToString();
        }

        private void Finish(int collections)
        {
            _played++;
            long total = _byStretch[0] + _byStretch[1] + _byStretch[2] + _byStretch[3];
            // Only the play bytes outlive the stage; the clears below wipe the other sums.
            _stageBytes.Add(_byStretch[1]);
            Report.AppendLine($"stage {manager.GetCurrentStageLevel()}: play {_byStretch[1]} B in {_allocatingPlayFrames} of {_playFrames} frames; "
                              + $"lobby {_byStretch[0]} B, end {_byStretch[2]} B, result {_byStretch[3]} B; all {total} B; {collections} collections");
            var phases = new StringBuilder("  by phase:");
            for (int i = 0; i < _byPhase.Length; i++)
                if (_byPhase[i] > 0) phases.Append(' ').Append(Phases[i]).Append(' ').Append(_byPhase[i]);
            Report.AppendLine(phases.ToString());
            // Largest first, so the cut at twelve keeps the heaviest frames. The list holds the
            // play frames that allocated and the other frames above 512 bytes.
            _playFrameNotes.Sort((a, b) => b.Bytes.CompareTo(a.Bytes));
            for (int i = 0; i < Math.Min(12, _playFrameNotes.Count); i++)
                Report.AppendLine($"    {_playFrameNotes[i].Bytes,8} B  {_playFrameNotes[i].What}");
            Array.Clear(_byPhase);
            Array.Clear(_byStretch);
            _playFrameNotes.Clear();
            _allocatingPlayFrames = _playFrames = 0;
            PlayBytesOfStage = _stageBytes.ToArray();
        }
    }

    /// <summary>Plays <paramref name="count"/> whole stages and prints each one's garbage, split by phase and by frame.</summary>
    public static void Run(int count = 20)
    {
        if (!RaylibHost.DisplayAvailable) throw new InvalidOperationException("The census needs a display: run it under xvfb-run.");
        var host = new RaylibHost(new HostOptions { Hidden = true, TargetFps = 100000, FixedFrameSeconds = 0.08f, Frames = 200000, Width = 225, Height = 400 });
        var platform = TestPlatform.Headless();
        var world = World.Create(new WorldOptions
        {
            ResourceFolder = TwinkloContent.ResourceFolder,
            Platform = new PlatformServices { Device = platform.Device, Screen = host.Screen, Urls = platform.Urls, Native = platform.Native, Analytics = platform.Analytics },
        });
        TwinkloContent.Register(world);
        var marks = new long[Phases.Length];
        Stages? stages = null;
        host.Run(world, () =>
        {
            world.Scenes.Load(GameScene.Name);
            for (int i = 0; i < Phases.Length - 1; i++) world.AddSystem(Phases[i], new Mark(marks, i));
            // Needs the scene loaded above, where the manager is looked up. The same manager
            // serves all the stages.
            stages = new Stages(Objects.FindComponent<MainGameManager>()!, count, marks);
            world.AddSystem(FramePhase.HostAfter, stages);
        });
        // stages is set inside the start callback, so it can be read once the host has run that.
        Console.Write(stages!.Report.ToString());
    }
}
