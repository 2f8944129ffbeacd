using Kite;
using RL = Raylib_cs.Raylib;

namespace Kite.Raylib;

/// <summary>
/// The game's screen inside the window. A fit (window size to a viewport rectangle, as fractions from the
/// bottom left) may carve a smaller screen out of the window, a portrait picture centred with bars beside
/// or above and below it; without one the screen is the whole window. It is measured once a frame, so
/// everything in a frame sees the same size. The desktop's safe area is the whole screen.
/// </summary>
public sealed class WindowScreen : IScreenInfo
{
    private readonly Func<float, float, Rect>? _fit;
    private int _windowWidth, _windowHeight;
    private Rect _frame;
    internal bool WindowOpen;

    public WindowScreen(int width, int height, Func<float, float, Rect>? fit = null)
    {
        _fit = fit;
        Measure(width, height);
    }

    public int Width => (int)_frame.Width;
    public int Height => (int)_frame.Height;
    public Rect SafeArea => new(0, 0, Width, Height);
    public float Dpi => 96f * (WindowOpen ? RL.GetWindowScaleDPI().X : 1f);

    /// <summary>The window's size in pixels.</summary>
    public int WindowWidth => _windowWidth;
    public int WindowHeight => _windowHeight;

    /// <summary>Where the screen lies in the window: whole window pixels from the window's bottom left.</summary>
    public Rect Frame => _frame;

    /// <summary>Reads the window's size again (the host does so once a frame, before anything reads the screen).</summary>
    internal void Update()
    {
        if (!WindowOpen) return;
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        // A minimised window may report nothing: the screen keeps its last size.
        if (w > 0 && h > 0 && (w != _windowWidth || h != _windowHeight)) Measure(w, h);
    }

    private void Measure(int w, int h)
    {
        _windowWidth = w;
        _windowHeight = h;
        var r = _fit?.Invoke(w, h) ?? new Rect(0, 0, 1, 1);
        if (!(r.Width > 0f) || !(r.Height > 0f)) r = new Rect(0, 0, 1, 1);
        int fw = Math.Clamp((int)MathF.Round(r.Width * w), 1, w), fh = Math.Clamp((int)MathF.Round(r.Height * h), 1, h);
        int fx = Math.Clamp((int)MathF.Round(r.X * w), 0, w - fw), fy = Math.Clamp((int)MathF.Round(r.Y * h), 0, h - fh);
        _frame = new Rect(fx, fy, fw, fh);
    }
}

/// <summary>
/// The screen's place in the framebuffer for one frame of drawing: converts the engine's rectangles (screen
/// pixels, from the screen's bottom left) into the framebuffer's pixels (from its bottom left).
/// </summary>
internal readonly struct ScreenArea
{
    public readonly float Left, Bottom;
    public readonly int Width, Height;
    public readonly int FramebufferWidth, FramebufferHeight;
    public readonly float ScaleX, ScaleY;

    public ScreenArea(Rect frame, int windowWidth, int windowHeight, int framebufferWidth, int framebufferHeight)
    {
        Left = frame.X;
        Bottom = frame.Y;
        Width = Math.Max(1, (int)frame.Width);
        Height = Math.Max(1, (int)frame.Height);
        FramebufferWidth = framebufferWidth;
        FramebufferHeight = framebufferHeight;
        ScaleX = framebufferWidth / (float)Math.Max(1, windowWidth);
        ScaleY = framebufferHeight / (float)Math.Max(1, windowHeight);
    }

    /// <summary>The whole window as the screen (no fit).</summary>
    public static ScreenArea WholeWindow()
    {
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        return new ScreenArea(new Rect(0, 0, w, h), w, h, RL.GetRenderWidth(), RL.GetRenderHeight());
    }

    /// <summary>A screen rectangle (bottom-left origin) in framebuffer pixels, edges rounded to the nearest pixel.</summary>
    public (int X, int Y, int W, int H) Viewport(float x, float y, float w, float h)
    {
        int x0 = (int)MathF.Round((Left + x) * ScaleX), x1 = (int)MathF.Round((Left + x + w) * ScaleX);
        int y0 = (int)MathF.Round((Bottom + y) * ScaleY), y1 = (int)MathF.Round((Bottom + y + h) * ScaleY);
        return (x0, y0, Math.Max(1, x1 - x0), Math.Max(1, y1 - y0));
    }

    /// <summary>A screen rectangle given from the screen's top left, in framebuffer pixels, grown to whole pixels.</summary>
    public (int X, int Y, int W, int H) ScissorTopLeft(Rect r)
    {
        float bottom = Height - r.Y - r.Height;
        int x0 = (int)MathF.Floor((Left + r.X) * ScaleX), x1 = (int)MathF.Ceiling((Left + r.X + r.Width) * ScaleX);
        int y0 = (int)MathF.Floor((Bottom + bottom) * ScaleY), y1 = (int)MathF.Ceiling((Bottom + bottom + r.Height) * ScaleY);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>The whole screen in framebuffer pixels.</summary>
    public (int X, int Y, int W, int H) Whole => Viewport(0, 0, Width, Height);
}
