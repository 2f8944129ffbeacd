using System.Numerics;

namespace Kite;

public enum DrawCommandKind : byte
{
    Quad,
    PushClip,
    PopClip,
}

/// <summary>One overlay command. Corners run top-left, top-right, bottom-right, bottom-left.</summary>
public struct DrawCommand
{
    public DrawCommandKind Kind;
    public Texture2D? Texture;
    public Vector2 P0, P1, P2, P3;
    public Vector2 Uv0, Uv1, Uv2, Uv3;
    public Color Color;
    public Rect Clip;
}

/// <summary>
/// The 2D overlay of a frame: textured quads and clip rectangles in screen pixels with the origin at the
/// top left. Filled each frame by the UI and the GUI pass, drawn by the backend after the 3D views.
/// Storage is reused, so a steady frame allocates nothing.
/// </summary>
public sealed class DrawList2D
{
    // Every glyph is a command: a screen with a popup over the HUD needs several hundred, and growing
    // in the middle of play would make garbage in whichever frame first needs more.
    private DrawCommand[] _commands = new DrawCommand[2048];
    private int _count;
    private readonly Stack<Rect> _clips = new();

    public int Count => _count;
    public ReadOnlySpan<DrawCommand> Commands => new(_commands, 0, _count);

    /// <summary>Something clips what is drawn now.</summary>
    public bool HasClip => _clips.Count > 0;

    /// <summary>The clip rectangle in force (the whole screen when none is pushed).</summary>
    public Rect CurrentClip => _clips.Count > 0 ? _clips.Peek() : new Rect(-1e6f, -1e6f, 2e6f, 2e6f);

    public void Clear()
    {
        Array.Clear(_commands, 0, _count);
        _count = 0;
        _clips.Clear();
    }

    private ref DrawCommand Next()
    {
        if (_count == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        return ref _commands[_count++];
    }

    public void FillRect(Rect r, Color color) => DrawImage(null, r, new Rect(0, 0, 1, 1), color);

    public void DrawImage(Texture2D? texture, Rect dst, Rect uv, Color tint)
    {
        if (tint.A <= 0f || dst.Width == 0 || dst.Height == 0) return;
        ref var c = ref Next();
        c.Kind = DrawCommandKind.Quad;
        c.Texture = texture;
        c.P0 = new Vector2(dst.X, dst.Y);
        c.P1 = new Vector2(dst.XMax, dst.Y);
        c.P2 = new Vector2(dst.XMax, dst.YMax);
        c.P3 = new Vector2(dst.X, dst.YMax);
        c.Uv0 = new Vector2(uv.X, uv.Y);
        c.Uv1 = new Vector2(uv.XMax, uv.Y);
        c.Uv2 = new Vector2(uv.XMax, uv.YMax);
        c.Uv3 = new Vector2(uv.X, uv.YMax);
        c.Color = tint;
    }

    /// <summary>A free quad (rotated images, fills along other directions).</summary>
    public void DrawQuad(Texture2D? texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3,
        Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color tint)
    {
        if (tint.A <= 0f) return;
        ref var c = ref Next();
        c.Kind = DrawCommandKind.Quad;
        c.Texture = texture;
        c.P0 = p0; c.P1 = p1; c.P2 = p2; c.P3 = p3;
        c.Uv0 = uv0; c.Uv1 = uv1; c.Uv2 = uv2; c.Uv3 = uv3;
        c.Color = tint;
    }

    /// <summary>Clips what follows to <paramref name="r"/> intersected with the clip in force.</summary>
    public void PushClip(Rect r)
    {
        var clip = _clips.Count > 0 ? Rect.Intersect(_clips.Peek(), r) : r;
        _clips.Push(clip);
        ref var c = ref Next();
        c.Kind = DrawCommandKind.PushClip;
        c.Clip = clip;
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        ref var c = ref Next();
        c.Kind = DrawCommandKind.PopClip;
        c.Clip = CurrentClip;
    }
}
