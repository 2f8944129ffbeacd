using System.Numerics;

namespace Kite;

public enum CanvasMode
{
    /// <summary>Covers the whole screen, drawn over every camera.</summary>
    ScreenOverlay,
    /// <summary>Covers the viewport of <see cref="Canvas.Camera"/> (the whole screen without one).</summary>
    CameraViewport,
}

/// <summary>
/// The root of a UI tree: its rectangle covers the screen (or a camera's viewport) in canvas units, which a
/// <see cref="CanvasScaler"/> on the same object may scale. Canvases draw in increasing <see cref="SortOrder"/>,
/// then in hierarchy order; inside a canvas, parents draw before their children and siblings in order.
/// A canvas below another canvas is part of that canvas's drawing.
/// </summary>
public sealed class Canvas : Component
{
    public CanvasMode Mode = CanvasMode.ScreenOverlay;

    /// <summary>The camera whose viewport a <see cref="CanvasMode.CameraViewport"/> canvas covers.</summary>
    public Camera? Camera;

    /// <summary>Canvases with a higher order draw later (on top) and are hit first.</summary>
    public int SortOrder;

    private Rect _pixelRect;
    private float _scale = 1f;
    private int _stamp = 1;

    /// <summary>Pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            Refresh();
            return _scale;
        }
    }

    /// <summary>The screen area the canvas covers, in pixels from the bottom left.</summary>
    public Rect PixelRect
    {
        get
        {
            Refresh();
            return _pixelRect;
        }
    }

    /// <summary>The canvas's size in canvas units.</summary>
    public Vector2 CanvasSize
    {
        get
        {
            Refresh();
            return _scale > 0 ? _pixelRect.Size / _scale : _pixelRect.Size;
        }
    }

    internal int Stamp => _stamp;

    /// <summary>This canvas is the top of its tree (no canvas above it).</summary>
    public bool IsRoot
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { } c && c.IsActiveAndEnabled) return false;
            return true;
        }
    }

    public UiRect? Rect => SceneObject.Rect;

    protected override void OnCreate()
    {
        if (SceneObject.Rect is { } r) r._rootCanvas = this;
    }

    protected override void OnEnable()
    {
        if (SceneObject.Rect is { } r) r._rootCanvas = this;
        World.Registry.Of<Canvas>().Add(this);
        Refresh();
    }

    protected override void OnDisable() => World.Registry.Of<Canvas>().Remove(this);

    protected override void OnDestroy()
    {
        if (SceneObject.Rect is { } r && ReferenceEquals(r._rootCanvas, this)) r._rootCanvas = null;
    }

    /// <summary>Reads the screen (or viewport) and the scaler again; cheap when nothing changed.</summary>
    public void Refresh()
    {
        Rect px;
        if (Mode == CanvasMode.CameraViewport && Camera.Present()) px = Camera.PixelRect;
        else if (WorldOrNull?.Platform.Screen is { } screen) px = new Rect(0, 0, screen.Width, screen.Height);
        else px = default;
        float scale = 1f;
        var scaler = _owner?.GetComponent<CanvasScaler>();
        if (scaler is not null && scaler.Enabled) scale = scaler.ComputeScale(px.Size);
        if (!(scale > 0f)) scale = 1f;
        if (px == _pixelRect && scale == _scale) return;
        _pixelRect = px;
        _scale = scale;
        _stamp++;
    }

    /// <summary>Screen pixels (from the bottom left) to canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        Refresh();
        return (screen - _pixelRect.Min) / _scale;
    }

    /// <summary>Canvas units to screen pixels (from the bottom left).</summary>
    public Vector2 CanvasToScreen(Vector2 canvas)
    {
        Refresh();
        return _pixelRect.Min + canvas * _scale;
    }
}

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.ScaleFactor"/> pixels, whatever the screen.</summary>
    ConstantPixelSize,
    /// <summary>The canvas keeps the reference resolution, scaled to the screen.</summary>
    ScaleWithScreenSize,
}

public enum ScreenMatch
{
    /// <summary>Follows the width (0), the height (1), or a blend of both in log space.</summary>
    MatchWidthOrHeight,
    /// <summary>The whole reference area stays visible (the canvas may grow on one axis).</summary>
    Expand,
    /// <summary>The canvas never exceeds the reference area on either axis.</summary>
    Shrink,
}

/// <summary>
/// Scales its canvas to the screen: with the reference resolution 750 × 1334 and a match of 0 the canvas is
/// 750 units wide on every screen. Switched off, the canvas uses one pixel per unit.
/// </summary>
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution = new(750, 1334);
    public ScreenMatch Match = ScreenMatch.MatchWidthOrHeight;

    /// <summary>0 follows the width, 1 the height.</summary>
    public float MatchWidthOrHeight;

    /// <summary>Pixels per unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor = 1f;

    public float ComputeScale(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ScaleFactor;
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        float sx = screen.X / ReferenceResolution.X, sy = screen.Y / ReferenceResolution.Y;
        return Match switch
        {
            ScreenMatch.Expand => MathF.Min(sx, sy),
            ScreenMatch.Shrink => MathF.Max(sx, sy),
            _ => MathF.Pow(2f, Mathx.LerpUnclamped(MathF.Log2(sx), MathF.Log2(sy), Mathx.Clamp01(MatchWidthOrHeight))),
        };
    }
}
