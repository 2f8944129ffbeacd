namespace Kite.Raylib;

/// <summary>A rectangle of desktop pixels: the top left corner and the size (a window's drawing area, or a monitor).</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    /// <summary>The area this rectangle shares with another (0 when they do not meet).</summary>
    public long Overlap(PixelRect other)
    {
        // In long: a remembered place may hold any number.
        long w = Math.Min((long)X + Width, (long)other.X + other.Width) - Math.Max(X, other.X);
        long h = Math.Min((long)Y + Height, (long)other.Y + other.Height) - Math.Max(Y, other.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }

    /// <summary>A rectangle of this size centred on <paramref name="outer"/>.</summary>
    public static PixelRect Centred(int width, int height, PixelRect outer)
        => new(outer.X + (outer.Width - width) / 2, outer.Y + (outer.Height - height) / 2, width, height);
}

/// <summary>
/// Where the window opens: the place it had when the game last closed, if that still lies on a monitor;
/// otherwise centred. Pure arithmetic, so every case can be tried without a desktop.
/// </summary>
public static class WindowPlacement
{
    /// <summary>The share of the monitor's height that a first window takes.</summary>
    public const float FirstHeightShare = 0.75f;
    /// <summary>No window is made smaller than this.</summary>
    public const int MinWidth = 200, MinHeight = 300;
    /// <summary>Room left above a window that has to be moved, for the title bar the desktop puts over its drawing area.</summary>
    public const int TitleBar = 32;

    /// <summary>
    /// The first start's size: the shape <paramref name="shapeWidth"/> × <paramref name="shapeHeight"/> (the
    /// portrait picture's), about three quarters of the monitor's height, narrower than the monitor.
    /// </summary>
    public static (int Width, int Height) FirstSize(PixelRect monitor, int shapeWidth, int shapeHeight)
    {
        float aspect = shapeWidth > 0 && shapeHeight > 0 ? shapeWidth / (float)shapeHeight : 9f / 16f;
        float h = monitor.Height * FirstHeightShare;
        float w = h * aspect;
        // A monitor turned on its side, or very narrow: the width decides.
        float maxW = monitor.Width * 0.9f;
        if (w > maxW)
        {
            w = maxW;
            h = w / aspect;
        }
        return (Math.Max(MinWidth, (int)MathF.Round(w)), Math.Max(MinHeight, (int)MathF.Round(h)));
    }

    /// <summary>
    /// The window's place at start. A remembered place that shares some area with a monitor is kept, made to
    /// fit inside that monitor (a monitor may have become smaller); one that lies off every monitor (one
    /// unplugged, say) opens centred on <paramref name="current"/> at its remembered size, fitted to it. With
    /// nothing remembered the window gets its first size, centred.
    /// </summary>
    public static PixelRect Choose(PixelRect? remembered, IReadOnlyList<PixelRect> monitors, int current, int shapeWidth, int shapeHeight)
    {
        if (monitors.Count == 0) return remembered ?? new PixelRect(0, 0, Math.Max(MinWidth, shapeWidth), Math.Max(MinHeight, shapeHeight));
        var home = monitors[(uint)current < (uint)monitors.Count ? current : 0];
        if (remembered is not { } r || r.Width < MinWidth || r.Height < MinHeight)
        {
            var (w, h) = FirstSize(home, shapeWidth, shapeHeight);
            return Fit(PixelRect.Centred(w, h, home), home);
        }
        int best = -1;
        long bestArea = 0;
        for (int i = 0; i < monitors.Count; i++)
        {
            long area = r.Overlap(monitors[i]);
            if (area > bestArea)
            {
                bestArea = area;
                best = i;
            }
        }
        if (best < 0) return Fit(PixelRect.Centred(Math.Min(r.Width, home.Width), Math.Min(r.Height, home.Height), home), home);
        return Fit(r, monitors[best]);
    }

    /// <summary>
    /// The rectangle as it is when it lies wholly on the monitor; otherwise made no larger than the monitor and
    /// moved onto it, with room above for the title bar so that it can still be grabbed.
    /// </summary>
    private static PixelRect Fit(PixelRect r, PixelRect monitor)
    {
        if (r.X >= monitor.X && r.Y >= monitor.Y && (long)r.X + r.Width <= monitor.Right && (long)r.Y + r.Height <= monitor.Bottom) return r;
        int top = Math.Min(TitleBar, Math.Max(0, monitor.Height - MinHeight));
        int w = Math.Min(r.Width, monitor.Width), h = Math.Min(r.Height, monitor.Height - top);
        int x = Math.Clamp(r.X, monitor.X, monitor.Right - w), y = Math.Clamp(r.Y, monitor.Y + top, monitor.Bottom - h);
        return new PixelRect(x, y, w, h);
    }
}
