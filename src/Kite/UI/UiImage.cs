using System.Numerics;

namespace Kite;

public enum ImageKind
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine-slice: corners keep their size, edges and middle stretch.</summary>
    Sliced,
    /// <summary>Only a part of the sprite, by <see cref="UiImage.FillAmount"/>.</summary>
    Filled,
}

public enum FillDirection
{
    Horizontal,
    Vertical,
}

/// <summary>Where a fill starts: left or bottom (0), right or top (1).</summary>
public enum FillOrigin
{
    LeftOrBottom = 0,
    RightOrTop = 1,
}

/// <summary>
/// A UI image: a colour, a texture or a sprite (also nine-sliced), or a part of one filled from one edge
/// (fill amount 0 to 1, horizontal or vertical). Its preferred size is the sprite's size.
/// </summary>
public sealed class UiImage : Graphic, ILayoutSize
{
    [Authored] private Sprite? _sprite;
    [Authored] private float _fillAmount = 1f;

    /// <summary>A whole texture to draw when no sprite is set.</summary>
    public Texture2D? Texture;
    public ImageKind Kind = ImageKind.Simple;
    public FillDirection FillDirection = FillDirection.Horizontal;
    public FillOrigin FillOrigin = FillOrigin.LeftOrBottom;
    /// <summary>Keeps the sprite's aspect inside the rectangle (simple and filled images).</summary>
    public bool PreserveAspect;
    /// <summary>Texels per canvas unit of the nine-slice borders.</summary>
    public float BorderTexelsPerUnit = 1f;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            MarkLayout();
        }
    }

    /// <summary>The part shown of a filled image, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Mathx.Clamp01(value);
    }

    protected override void OnEnable() => MarkLayout();
    protected override void OnDisable() => MarkLayout();

    protected internal override void Draw(in UiDrawContext ctx)
    {
        var rect = Rect.LocalRect;
        var color = DrawColor;
        Texture2D? tex = _sprite?.Texture ?? Texture;
        Rect uv = _sprite?.Uv ?? new Rect(0, 0, 1, 1);
        if (PreserveAspect && Kind != ImageKind.Sliced) rect = Fit(rect);
        switch (Kind)
        {
            case ImageKind.Sliced when _sprite is { HasBorder: true }:
                DrawSliced(ctx, rect, color);
                break;
            case ImageKind.Filled:
                DrawFilled(ctx, rect, tex, uv, color);
                break;
            default:
                ctx.Quad(tex, rect, uv, color);
                break;
        }
    }

    private Rect Fit(Rect r)
    {
        float aspect = _sprite?.Aspect ?? (Texture is { } t ? (float)t.Width / t.Height : 0f);
        if (aspect <= 0 || r.Height <= 0) return r;
        float ra = r.Width / r.Height;
        if (ra > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * base.Rect.Pivot.X, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * base.Rect.Pivot.Y, r.Width, h);
    }

    private void DrawFilled(in UiDrawContext ctx, Rect r, Texture2D? tex, Rect uv, Color color)
    {
        float f = _fillAmount;
        if (f <= 0f) return;
        if (_sprite is { HasBorder: true })
        {
            // A framed sprite (a rounded bar) keeps its ends: the frame shrinks towards the origin instead.
            if (FillDirection == FillDirection.Horizontal)
            {
                float w = r.Width * f;
                DrawSliced(ctx, FillOrigin == FillOrigin.LeftOrBottom ? new Rect(r.X, r.Y, w, r.Height) : new Rect(r.XMax - w, r.Y, w, r.Height), color);
            }
            else
            {
                float h = r.Height * f;
                DrawSliced(ctx, FillOrigin == FillOrigin.LeftOrBottom ? new Rect(r.X, r.Y, r.Width, h) : new Rect(r.X, r.YMax - h, r.Width, h), color);
            }
            return;
        }
        if (FillDirection == FillDirection.Horizontal)
        {
            float w = r.Width * f, uw = uv.Width * f;
            if (FillOrigin == FillOrigin.LeftOrBottom) ctx.Quad(tex, new Rect(r.X, r.Y, w, r.Height), new Rect(uv.X, uv.Y, uw, uv.Height), color);
            else ctx.Quad(tex, new Rect(r.XMax - w, r.Y, w, r.Height), new Rect(uv.XMax - uw, uv.Y, uw, uv.Height), color);
        }
        else
        {
            float h = r.Height * f, uh = uv.Height * f;
            // Texture rows run from the top: the bottom of the rectangle is the end of the texture area.
            if (FillOrigin == FillOrigin.LeftOrBottom) ctx.Quad(tex, new Rect(r.X, r.Y, r.Width, h), new Rect(uv.X, uv.YMax - uh, uv.Width, uh), color);
            else ctx.Quad(tex, new Rect(r.X, r.YMax - h, r.Width, h), new Rect(uv.X, uv.Y, uv.Width, uh), color);
        }
    }

    private void DrawSliced(in UiDrawContext ctx, Rect r, Color color) => DrawSliced(ctx, _sprite!, r, color, BorderTexelsPerUnit);

    /// <summary>Draws a nine-sliced sprite over a local rectangle (y up); borders shrink together when they do not fit.</summary>
    internal static void DrawSliced(in UiDrawContext ctx, Sprite sp, Rect r, Color color, float borderTexelsPerUnit)
    {
        var b = sp.Border; // left, bottom, right, top in texels
        float k = borderTexelsPerUnit > 0 ? 1f / borderTexelsPerUnit : 1f;
        float l = b.X * k, bo = b.Y * k, ri = b.Z * k, t = b.W * k;
        // Borders shrink together when the rectangle is smaller than they are.
        float sx = l + ri > r.Width && l + ri > 0 ? r.Width / (l + ri) : 1f;
        float sy = bo + t > r.Height && bo + t > 0 ? r.Height / (bo + t) : 1f;
        l *= sx; ri *= sx; bo *= sy; t *= sy;

        Span<float> xs = stackalloc float[4] { r.X, r.X + l, r.XMax - ri, r.XMax };
        Span<float> ys = stackalloc float[4] { r.Y, r.Y + bo, r.YMax - t, r.YMax };
        var uv = sp.Uv;
        float tw = sp.Texture.Width, th = sp.Texture.Height;
        Span<float> us = stackalloc float[4] { uv.X, uv.X + b.X / tw, uv.XMax - b.Z / tw, uv.XMax };
        // v runs from the top: the rectangle's bottom row of slices is the texture's last rows.
        Span<float> vs = stackalloc float[4] { uv.YMax, uv.YMax - b.Y / th, uv.Y + b.W / th, uv.Y };
        for (int iy = 0; iy < 3; iy++)
        {
            for (int ix = 0; ix < 3; ix++)
            {
                var cell = Kite.Rect.MinMax(xs[ix], ys[iy], xs[ix + 1], ys[iy + 1]);
                var cuv = Kite.Rect.MinMax(us[ix], vs[iy + 1], us[ix + 1], vs[iy]);
                ctx.Quad(sp.Texture, cell, cuv, color);
            }
        }
    }

    // --- layout ---

    void ILayoutSize.ComputeWidth() { }
    void ILayoutSize.ComputeHeight() { }
    public float MinWidth => 0;
    public float PreferredWidth => _sprite is null ? 0 : (Kind == ImageKind.Sliced ? (_sprite.Border.X + _sprite.Border.Z) / MathF.Max(BorderTexelsPerUnit, 1e-3f) : _sprite.Size.X);
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => _sprite is null ? 0 : (Kind == ImageKind.Sliced ? (_sprite.Border.Y + _sprite.Border.W) / MathF.Max(BorderTexelsPerUnit, 1e-3f) : _sprite.Size.Y);
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
}
