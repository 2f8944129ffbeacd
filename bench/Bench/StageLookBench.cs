using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Twinklo.Content;
using Twinklo.Content.Game;
using Kite;
using Kite.Raylib;
using Kite.Testing;
using RL = Raylib_cs.Raylib;

namespace Bench;

/// <summary>
/// One drawn frame of the shipped first stage in a window: the idol at gauge level 0, alone, before the
/// daytime backdrop, against the same stretch of the same map at SuperStar with a full column of twelve
/// fans, the superstar aura, spotlight, wings and tiara, before the night backdrop with its sweeping beams
/// and glitter. The idol walks a clear lane and starts the stretch over when it ends, cameras and all.
/// Needs a display: run under xvfb-run.
/// </summary>
[MemoryDiagnoser]
public class StageLookBench
{
    /// <summary>The lane and stretch walked: beside the first stage's stars, before its first hazard.</summary>
    private const float Lane = 2.6f, From = 5f, To = 50f;

    private World _world = null!;
    private FrameRenderer _renderer = null!;
    private MainGameManager _manager = null!;

    public int Fans => _manager.m_player!.m_listFanFollow.Count(s => !s.IsEmpty());
    public int Level => _manager.GetCurGaugeLevel();
    public int DrawCalls => _renderer.LastDrawCalls;

    [GlobalSetup(Target = nameof(LevelZeroFrame))]
    public void SetupLevelZero() => Setup(superStar: false);

    [GlobalSetup(Target = nameof(SuperStarFrame))]
    public void SetupSuperStar() => Setup(superStar: true);

    private static bool _window;

    public void Setup(bool superStar)
    {
        if (!_window)
        {
            if (!RaylibHost.DisplayAvailable) throw new InvalidOperationException("The stage look benchmark needs a display: run it under xvfb-run.");
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            RL.SetConfigFlags(ConfigFlags.HiddenWindow);
            RL.InitWindow(450, 800, "Stage look bench");
            RL.SetTargetFPS(0);
            _window = true;
        }
        var screen = new WindowScreen(450, 800) { WindowOpen = true };
        var platform = TestPlatform.Headless();
        _world = World.Create(new WorldOptions
        {
            ResourceFolder = TwinkloContent.ResourceFolder,
            Seed = 1,
            Platform = new PlatformServices { Device = platform.Device, Screen = screen, Urls = platform.Urls, Native = platform.Native, Analytics = platform.Analytics },
        });
        TwinkloContent.Register(_world);
        _renderer = new FrameRenderer();
        _world.Renderer = _renderer;
        // The first-run hint is not what is measured.
        Prefs.SetInt(DataManager.KeyOf(DataManager.E_DATA.ViewTutorial), 1);
        _world.Scenes.Load(GameScene.Name);
        _world.Step(10);
        _manager = MainGameManager.Instance!;
        _manager.m_InGame!.Transform.Find(InGame.BtnStartPath)!.GetComponent<UiButton>()!.Press();
        _world.Step(1);
        var body = _manager.m_movehandler!.Transform;
        body.Position = new Vector3(Lane, 0f, From);
        if (superStar)
        {
            _manager.AddStarGauge(100);
            for (int i = 0; i < 12; i++) _manager.m_player!.AddFan(12);
        }
        // The fans walk into their slots, the outfit changes, every list and buffer reaches its size.
        Run(900);
        int want = superStar ? MainGameManager.GAUGE_MAX_LEVEL : 0;
        if (Level != want || (superStar ? Fans < 12 : Fans != 0))
            throw new InvalidOperationException($"the stage is at level {Level} with {Fans} fans, not the state to measure");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Renderer = null;
        _renderer.Dispose();
        RL.CloseWindow();
        _window = false;
    }

    private void Run(int frames)
    {
        for (int i = 0; i < frames; i++) Frame();
    }

    private void Frame()
    {
        var body = _manager.m_movehandler!.Transform;
        if (body.Position.Z > To)
        {
            // The stretch starts over: the idol and the cameras go back together, so nothing swoops.
            var back = new Vector3(Lane - body.Position.X, 0f, From - body.Position.Z);
            body.Position += back;
            _manager.m_virtualCamera!.Transform.Position += back;
            _manager.m_mainCamera!.Transform.Position += back;
        }
        _world.Frame(1f / 60f);
    }

    [Benchmark(Baseline = true)]
    public void LevelZeroFrame() => Frame();

    [Benchmark]
    public void SuperStarFrame() => Frame();

    /// <summary>Both states measured in turns of blocks of frames in one process (a busy machine's load drifts between processes).</summary>
    public static void RunPairs(int rounds = 6, int frames = 300)
    {
        var times = new[] { new List<double>(), new List<double>() };
        var names = new[] { nameof(LevelZeroFrame), nameof(SuperStarFrame) };
        var info = new string[2];
        var sw = new Stopwatch();
        for (int r = 0; r < rounds; r++)
            for (int v = 0; v < 2; v++)
            {
                var bench = new StageLookBench();
                bench.Setup(superStar: v == 1);
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < frames; i++)
                {
                    sw.Restart();
                    bench.Frame();
                    times[v].Add(sw.Elapsed.TotalMilliseconds);
                }
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                info[v] = $"level {bench.Level}, {bench.Fans} fans, {bench.DrawCalls} draws, {allocated} B allocated in {frames} frames";
                bench.Cleanup();
            }
        double baseline = Median(times[0]);
        Console.WriteLine($"{"Variant",-16} {"median ms",10} {"ratio",7}  state");
        for (int v = 0; v < 2; v++)
        {
            double m = Median(times[v]);
            Console.WriteLine($"{names[v],-16} {m,10:F2} {m / baseline,7:F2}  {info[v]}");
        }
    }

    private static double Median(List<double> xs)
    {
        var a = xs.ToArray();
        Array.Sort(a);
        return a.Length == 0 ? 0 : a[a.Length / 2];
    }
}
