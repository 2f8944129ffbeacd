using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Twinklo.Content;
using Kite;
using Kite.Raylib;
using Kite.Testing;
using RL = Raylib_cs.Raylib;

namespace Bench;

/// <summary>
/// One drawn frame of the UI gallery in a window: the overlay batched (one upload, a draw per run of one
/// texture and clip) against the former way, quad by quad through the immediate batch with a flush at every
/// clip. Both in one run. Needs a display: run under xvfb-run.
/// </summary>
[MemoryDiagnoser]
public class UiDrawBench
{
    private World _world = null!;
    private FrameRenderer _renderer = null!;
    private QuadByQuadOverlay _quadByQuad = null!;

    [GlobalSetup]
    public void Setup()
    {
        if (!RaylibHost.DisplayAvailable) throw new InvalidOperationException("The UI drawing benchmark needs a display: run it under xvfb-run.");
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.HiddenWindow);
        RL.InitWindow(450, 800, "UI draw bench");
        RL.SetTargetFPS(0);
        var screen = new WindowScreen(450, 800) { WindowOpen = true };
        var platform = TestPlatform.Headless();
        _world = World.Create(new WorldOptions
        {
            ResourceFolder = TwinkloContent.ResourceFolder,
            Platform = new PlatformServices { Device = platform.Device, Screen = screen, Urls = platform.Urls, Native = platform.Native, Analytics = platform.Analytics },
        });
        TwinkloContent.Register(_world);
        _renderer = new FrameRenderer();
        _quadByQuad = new QuadByQuadOverlay(_renderer.Textures);
        _world.Renderer = _renderer;
        _world.Scenes.Load(UiGalleryScene.Name);
        _world.Step(30);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Renderer = null;
        _renderer.Dispose();
        RL.CloseWindow();
    }

    /// <summary>Quads written into one vertex buffer; a draw per run of one texture and clip.</summary>
    [Benchmark]
    public void GalleryFrameBatched()
    {
        _renderer.OverlayDrawer = null;
        _world.Frame(1f / 60f);
    }

    /// <summary>The former way: a dozen native calls per quad, the batch flushed at every clip.</summary>
    [Benchmark(Baseline = true)]
    public void GalleryFrameQuadByQuad()
    {
        _renderer.OverlayDrawer = _quadByQuad;
        _world.Frame(1f / 60f);
    }

    public int OverlayQuads => _world.Overlay.Count;
    public int OverlayDraws => _renderer.LastOverlayDrawCalls;
}
