namespace Kite.Raylib;

/// <summary>Pixels of one drawn frame, RGBA, row 0 at the top (window pixels, not screen units on high-DPI screens).</summary>
public sealed class CapturedFrame
{
    public CapturedFrame(int width, int height, byte[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>The colour at (x, y) from the top left.</summary>
    public (byte R, byte G, byte B, byte A) At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>True when every pixel has the same colour.</summary>
    public bool IsSingleColour()
    {
        for (int i = 4; i < Pixels.Length; i += 4)
            if (Pixels[i] != Pixels[0] || Pixels[i + 1] != Pixels[1] || Pixels[i + 2] != Pixels[2]) return false;
        return true;
    }
}
