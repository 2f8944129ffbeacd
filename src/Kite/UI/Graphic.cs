using System.Numerics;

namespace Kite;

/// <summary>A part of a texture drawn by UI images and inline in rich text. Borders (in texels) mark the nine-slice frame.</summary>
public sealed class Sprite : EngineObject
{
    public Sprite(string name, Texture2D texture) : this(name, texture, new Rect(0, 0, texture.Width, texture.Height)) { }

    /// <param name="texels">The area of the texture in texels, from its top left.</param>
    public Sprite(string name, Texture2D texture, Rect texels, float borderLeft = 0, float borderBottom = 0, float borderRight = 0, float borderTop = 0)
    {
        Name = name;
        Texture = texture;
        Texels = texels;
        Border = new Vector4(borderLeft, borderBottom, borderRight, borderTop);
    }

    public Texture2D Texture { get; }

    /// <summary>The sprite's area of the texture, in texels from the top left.</summary>
    public Rect Texels { get; }

    /// <summary>Nine-slice borders in texels: left, bottom, right, top.</summary>
    public Vector4 Border { get; set; }

    public bool HasBorder => Border != Vector4.Zero;

    public Vector2 Size => new(Texels.Width, Texels.Height);

    /// <summary>Width over height.</summary>
    public float Aspect => Texels.Height > 0 ? Texels.Width / Texels.Height : 1f;

    /// <summary>The sprite's area in texture coordinates (0 to 1, from the top left).</summary>
    public Rect Uv => new(Texels.X / Texture.Width, Texels.Y / Texture.Height, Texels.Width / Texture.Width, Texels.Height / Texture.Height);
}

/// <summary>What a graphic needs to draw itself: where its rectangle lies on screen and the overlay to fill.</summary>
public readonly ref struct UiDrawContext
{
    internal UiDrawContext(DrawList2D list, Matrix3x2 toPixels, float alpha, float pixelsPerUnit, GlyphAtlas glyphs)
    {
        Glyphs = glyphs;
        List = list;
        ToPixels = toPixels;
        Alpha = alpha;
        PixelsPerUnit = pixelsPerUnit;
    }

    public DrawList2D List { get; }

    /// <summary>The drawing world's glyph atlas.</summary>
    public GlyphAtlas Glyphs { get; }

    /// <summary>From the rectangle's space (y up) to overlay pixels (from the top left, y down).</summary>
    public Matrix3x2 ToPixels { get; }

    /// <summary>Opacity from enclosing groups, to multiply into every colour.</summary>
    public float Alpha { get; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float PixelsPerUnit { get; }

    public Vector2 Map(float x, float y) => Vector2.Transform(new Vector2(x, y), ToPixels);

    /// <summary>Draws a local rectangle with a texture area (texture coordinates from the top left).</summary>
    public void Quad(Texture2D? texture, Rect local, Rect uv, Color color)
    {
        if (local.Width <= 0 || local.Height <= 0) return;
        color.A *= Alpha;
        if (color.A <= 0f) return;
        List.DrawQuad(texture,
            Map(local.X, local.YMax), Map(local.XMax, local.YMax), Map(local.XMax, local.Y), Map(local.X, local.Y),
            new Vector2(uv.X, uv.Y), new Vector2(uv.XMax, uv.Y), new Vector2(uv.XMax, uv.YMax), new Vector2(uv.X, uv.YMax),
            color);
    }
}

/// <summary>
/// A visible UI element: a colour, a hit target flag and a way to draw itself inside its rectangle.
/// A hit target takes pointer events even where it is fully transparent, so a clear image over a screen
/// blocks everything beneath it.
/// </summary>
public abstract class Graphic : Component
{
    [Authored] private Color _color = Color.White;

    /// <summary>Takes pointer events (and blocks what lies under it).</summary>
    public bool HitTarget = true;

    // The tint of a button's transition, faded by the UI system.
    internal Color _tint = Color.White;
    internal Color _tintFrom = Color.White, _tintTo = Color.White;
    internal float _tintTime, _tintDuration;
    internal bool _tintFading;

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            OnColorChanged();
        }
    }

    /// <summary>The colour drawn: <see cref="Color"/> times the transition tint.</summary>
    public Color DrawColor => _color * _tint;

    public UiRect Rect => SceneObject.Rect ?? throw new InvalidOperationException($"'{Name}' is not a UI object.");

    protected virtual void OnColorChanged() { }

    /// <summary>Fills the overlay with this element.</summary>
    protected internal abstract void Draw(in UiDrawContext ctx);

    /// <summary>True when a point of the rectangle's space belongs to this element (the rectangle, by default).</summary>
    public virtual bool Hit(Vector2 local) => Rect.LocalRect.Contains(local);

    /// <summary>Fades the tint to <paramref name="target"/> over <paramref name="seconds"/> of real time (at once for 0).</summary>
    public void FadeTint(Color target, float seconds)
    {
        if (seconds <= 0f || !IsActiveAndEnabled)
        {
            _tint = target;
            _tintFading = false;
            return;
        }
        if (_tintFading && _tintTo == target) return;
        _tintFrom = _tint;
        _tintTo = target;
        _tintTime = 0;
        _tintDuration = seconds;
        _tintFading = true;
        if (WorldOrNull?.Ui is { } ui) ui.StartFade(this);
    }

    internal bool StepFade(float dt)
    {
        if (!_tintFading) return false;
        _tintTime += dt;
        float t = _tintDuration > 0 ? Mathx.Clamp01(_tintTime / _tintDuration) : 1f;
        _tint = Color.Lerp(_tintFrom, _tintTo, t);
        if (t >= 1f) _tintFading = false;
        return _tintFading;
    }

    /// <summary>Asks the layout around this element to be rebuilt (its preferred size changed).</summary>
    protected void MarkLayout()
    {
        if (_owner?.Rect is { } r) Layout.MarkForRebuild(r);
    }
}
