using Raylib_cs;
using Kite;
using RL = Raylib_cs.Raylib;

namespace Kite.Raylib;

/// <summary>
/// Draws one frame into the window: the cameras' 3D views, then the 2D overlay. After a scene change, once
/// the new scenes have been drawn, the GPU meshes and textures that frame did not use are released, so
/// what the old scenes made goes with them.
/// </summary>
internal sealed class FrameRenderer : IFrameRenderer, IDisposable
{
    private readonly TextureCache _textures = new();
    private readonly Render3D _render3D;
    private readonly Render2D _render2D;
    private long _frame;
    private int _sceneChanges = -1;
    private long _sweepAt = -1;

    /// <summary>Draws the overlay instead of the batched drawer when set (a benchmark's other way to measure against).</summary>
    internal IOverlayDrawer? OverlayDrawer { get; set; }

    /// <summary>Hears every drawing step of the frames drawn while set (a benchmark's way to draw the same frame bare).</summary>
    internal IDrawRecorder? Recorder
    {
        get => _recorder;
        set
        {
            _recorder = value;
            _render3D.Recorder = value;
        }
    }

    private IDrawRecorder? _recorder;

    /// <summary>The textures on the GPU, for an <see cref="OverlayDrawer"/>.</summary>
    internal TextureCache Textures => _textures;

    /// <summary>Draw calls of the last frame's overlay.</summary>
    public int LastOverlayDrawCalls => _render2D.LastDrawCalls;

    /// <summary>Meshes and textures kept on the GPU now.</summary>
    public int MeshCount => _render3D.MeshCount;
    public int TextureCount => _textures.Count;

    private readonly WindowScreen? _screen;

    /// <summary>Draws onto <paramref name="screen"/>'s part of the window; without one, onto the whole window.</summary>
    public FrameRenderer(WindowScreen? screen = null)
    {
        _screen = screen;
        _render3D = new Render3D(_textures);
        _render2D = new Render2D(_textures);
    }

    /// <summary>When set, the frame is saved to this PNG before it is shown, and the request is cleared.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>When set, the next frame's pixels are copied into <see cref="Captured"/> and the request is cleared.</summary>
    public bool CaptureRequested { get; set; }

    /// <summary>A screenshot was asked for and written.</summary>
    public bool ScreenshotWritten { get; private set; }

    /// <summary>The last captured frame.</summary>
    public CapturedFrame? Captured { get; private set; }

    /// <summary>
    /// A backdrop camera is drawn after the opaque meshes of the camera that covers it, behind them in depth, so
    /// its hidden pixels cost nothing; off draws each camera whole in depth order (the same picture).
    /// </summary>
    public bool BackdropBehind
    {
        get => _render3D.BackdropBehind;
        set => _render3D.BackdropBehind = value;
    }

    /// <summary>Meshes whose ball in the world is smaller than this radius are fogged per vertex; 0 fogs every pixel (the same picture within a shade).</summary>
    public float VertexFogRadius
    {
        get => _render3D.VertexFogRadius;
        set => _render3D.VertexFogRadius = value;
    }

    /// <summary>The smallest group of equal meshes drawn as one instanced call, unless set otherwise.</summary>
    public const int DefaultInstancingThreshold = 8;

    /// <summary>Groups of at least this many equal meshes draw as one instanced call; 0 never instances.</summary>
    public int InstancingThreshold
    {
        get => _render3D.InstancingThreshold;
        set => _render3D.InstancingThreshold = value;
    }

    /// <summary>Draw calls of the last frame's 3D views.</summary>
    public int LastDrawCalls => _render3D.LastDrawCalls;
    public long LastVertices => _render3D.LastVertices;

    /// <summary>Mesh renderers left out of the last frame as out of view.</summary>
    public int LastCulled => _render3D.LastCulled;

    /// <summary>Colour of the window where no camera draws.</summary>
    public Kite.Color ClearColor { get; set; } = new(0.08f, 0.06f, 0.12f);

    /// <summary>Called once the first frame is on the screen (its buffers swapped), before the rest of its world frame runs.</summary>
    public Action? FirstShown { get; set; }

    public void Render(World world)
    {
        _frame++;
        _textures.Frame = _frame;
        _render3D.Frame = _frame;
        if (world.Scenes.ChangeCount != _sceneChanges)
        {
            _sceneChanges = world.Scenes.ChangeCount;
            _sweepAt = _frame;
        }
        RL.BeginDrawing();
        var cc = ClearColor;
        RL.ClearBackground(new Raylib_cs.Color(cc.R8(), cc.G8(), cc.B8(), (byte)255));
        _recorder?.BeginFrame(cc);
        var area = _screen is { WindowOpen: true } s
            ? new ScreenArea(s.Frame, s.WindowWidth, s.WindowHeight, RL.GetRenderWidth(), RL.GetRenderHeight())
            : ScreenArea.WholeWindow();
        using (StartTrace.Begin(_frame == 1 ? "the first frame's 3D views" : null)) _render3D.DrawCameras(world, area);
        _recorder?.Overlay(world.Overlay, area);
        using (StartTrace.Begin(_frame == 1 ? "the first frame's overlay" : null)) (OverlayDrawer ?? _render2D).Draw(world.Overlay, area);
        if (CaptureRequested)
        {
            CaptureRequested = false;
            Captured = Capture();
        }
        if (ScreenshotPath is { } path)
        {
            ScreenshotPath = null;
            ScreenshotWritten = SaveScreenshot(path);
        }
        using (StartTrace.Begin(_frame == 1 ? "the first frame's swap" : null)) RL.EndDrawing();
        if (_frame == 1) FirstShown?.Invoke();
        if (_sweepAt == _frame)
        {
            _render3D.ReleaseUnusedSince(_frame);
            _textures.ReleaseUnusedSince(_frame);
        }
    }

    private static bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Error($"Screenshot could not be saved to '{path}': no valid file name.");
            return false;
        }
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir) && Folders.Problem(dir) is { } problem)
        {
            Log.Error($"Screenshot could not be saved to '{full}': the folder '{dir}': {problem}.");
            return false;
        }
        var image = RL.LoadImageFromScreen();
        bool ok = RL.ExportImage(image, full);
        RL.UnloadImage(image);
        if (ok) Log.Info($"Screenshot saved to '{full}'.");
        else Log.Error($"Screenshot could not be saved to '{full}'.");
        return ok;
    }

    private static unsafe CapturedFrame Capture()
    {
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var bytes = new byte[image.Width * image.Height * 4];
        new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
        var frame = new CapturedFrame(image.Width, image.Height, bytes);
        RL.UnloadImage(image);
        return frame;
    }

    public void Dispose()
    {
        _render3D.Dispose();
        _render2D.Dispose();
        _textures.Dispose();
    }
}
