using System.Numerics;

namespace Kite;

/// <summary>Turns a text into an image for world labels.</summary>
public interface ITextImageMaker
{
    /// <summary>The text drawn in <paramref name="color"/> at <paramref name="pixelSize"/>, on a clear background; none when it cannot.</summary>
    Texture2D? MakeImage(string text, int pixelSize, Color color);

    /// <summary>The same in <paramref name="font"/> (none: the maker's own font).</summary>
    Texture2D? MakeImage(string text, int pixelSize, Color color, Font? font) => MakeImage(text, pixelSize, color);
}

/// <summary>
/// An image or a text that always faces the camera, above an object in the world: labels, icons, name
/// tags. Its <see cref="Height"/> is in world units; the width follows the image's shape. A text is turned
/// into a white image with a soft dark outline, tinted by <see cref="Color"/> when drawn. Labels of the
/// same text, font, size and outline share one image in their world, so a map made again (the next stage)
/// makes none; past a few hundred texts a label keeps one image of its own and rewrites it on each change.
/// </summary>
public sealed class Billboard : Component
{
    public Texture2D? Image;
    /// <summary>Shown instead of <see cref="Image"/> when set.</summary>
    public string? Text;
    public int TextPixelSize = 48;
    /// <summary>The font of the text; none uses the UI's default font.</summary>
    public Font? Font;
    /// <summary>Width of the dark outline around a text, in image pixels; 0 for none.</summary>
    public int TextOutline = 2;
    public Color Color = Color.White;
    public float Height = 0.5f;
    /// <summary>From the object's position, in world units.</summary>
    public Vector3 Offset;
    /// <summary>Turns about the vertical only (a sign on a post) instead of facing the camera fully.</summary>
    public bool UprightOnly;
    /// <summary>Drawn over everything, never hidden behind the scene.</summary>
    public bool AlwaysOnTop;
    public BlendMode Blend = BlendMode.Alpha;
    public bool Fogged;

    private string? _madeText;
    private int _madeSize;
    private int _madeOutline;
    private Font? _madeFont;
    private Texture2D? _textImage;
    private bool _sharedImage;
    private const int MaxSharedLabels = 512;
    private bool _warnedNoMaker;

    protected override void OnEnable() => World.Registry.Of<Billboard>().Add(this);
    protected override void OnDisable() => World.Registry.Of<Billboard>().Remove(this);

    /// <summary>The image drawn now: the text's image when there is a text, else <see cref="Image"/>.</summary>
    public Texture2D? CurrentImage
    {
        get
        {
            if (string.IsNullOrEmpty(Text)) return Image;
            if (_madeText == Text && _madeSize == TextPixelSize && _madeOutline == TextOutline && ReferenceEquals(_madeFont, Font)) return _textImage ?? Image;
            var world = WorldOrNull;
            // Before the UI has put in its maker there is nothing to make the image with yet: ask again later.
            if (world?.TextImages is null) return Image;
            _madeText = Text;
            _madeSize = TextPixelSize;
            _madeOutline = TextOutline;
            _madeFont = Font;
            var key = (Text, Math.Clamp(TextPixelSize, 4, 256), Math.Clamp(TextOutline, 0, 8), Font);
            if (world.LabelImages.TryGetValue(key, out var shared))
            {
                if (_textImage is not null && !_sharedImage) _textImage = null;
                _textImage = shared;
                _sharedImage = true;
                return shared;
            }
            var made = Font is null ? world.TextImages.MakeImage(Text, key.Item2, Color.White) : world.TextImages.MakeImage(Text, key.Item2, Color.White, Font);
            if (made is null)
            {
                if (!_warnedNoMaker)
                {
                    _warnedNoMaker = true;
                    Log.Warning($"World label '{Name}' cannot show its text: there is no font for labels.");
                }
                _textImage = null;
                return Image;
            }
            if (world.LabelImages.Count < MaxSharedLabels)
            {
                var image = new Texture2D(1, 1, "Label");
                LabelImage.Outline(made, image, key.Item3);
                world.LabelImages[key] = image;
                _textImage = image;
                _sharedImage = true;
                return image;
            }
            // Past the shared ones: one image per label, rewritten on each change, so a changing label does not pile up textures.
            if (_sharedImage) _textImage = null;
            _sharedImage = false;
            _textImage ??= new Texture2D(1, 1, "Label");
            LabelImage.Outline(made, _textImage, key.Item3);
            return _textImage;
        }
    }

    public Vector3 WorldCenter => Transform.Position + Offset;

    /// <summary>Width over height of what is drawn.</summary>
    public float Aspect
    {
        get
        {
            var img = CurrentImage;
            return img is null ? 1f : img.Width / (float)img.Height;
        }
    }
}

/// <summary>Puts a white text image on a soft dark outline.</summary>
internal static class LabelImage
{
    /// <summary>
    /// The text's image with a dark ring <paramref name="outline"/> pixels wide around its strokes: each pixel's
    /// ring is the strongest coverage within that distance, fading over its last half pixel. Only covered pixels
    /// reach out (most of a label is empty), over the offsets of the disc, reckoned once.
    /// </summary>
    public static void Outline(Texture2D text, Texture2D into, int outline)
    {
        int pad = outline;
        int sw = text.Width, sh = text.Height;
        int w = sw + pad * 2, h = sh + pad * 2;
        if (into.Width != w || into.Height != h) into.Resize(w, h);
        var src = text.Pixels;
        var dst = into.Pixels;
        // Pooled and on the stack: a label rewritten during play makes no garbage.
        var ring = System.Buffers.ArrayPool<float>.Shared.Rent(w * h);
        Array.Clear(ring, 0, w * h);
        int most = (2 * outline + 1) * (2 * outline + 1);
        Span<int> ox = stackalloc int[most], oy = stackalloc int[most];
        Span<float> weights = stackalloc float[most];
        int n = Disc(outline, ox, oy, weights);
        for (int sy = 0; sy < sh; sy++)
            for (int sx = 0; sx < sw; sx++)
            {
                float cover = src[(sy * sw + sx) * 4 + 3] / 255f;
                if (cover <= 0f) continue;
                // The disc is symmetric: what a pixel gathers from its neighbours is what each neighbour gives it.
                int cx = sx + pad, cy = sy + pad;
                for (int k = 0; k < n; k++)
                {
                    int x = cx + ox[k], y = cy + oy[k];
                    if ((uint)x >= (uint)w || (uint)y >= (uint)h) continue;
                    float v = cover * weights[k];
                    ref float r = ref ring[y * w + x];
                    if (v > r) r = v;
                }
            }
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int tx = x - pad, ty = y - pad;
                float cover = (uint)tx < (uint)sw && (uint)ty < (uint)sh ? src[(ty * sw + tx) * 4 + 3] / 255f : 0f;
                float alpha = MathF.Max(cover, ring[y * w + x] * 0.7f);
                byte l = (byte)(Mathx.Clamp01(alpha > 0f ? cover / alpha : 0f) * 255f + 0.5f);
                int i = (y * w + x) * 4;
                dst[i] = l;
                dst[i + 1] = l;
                dst[i + 2] = l;
                dst[i + 3] = (byte)(Mathx.Clamp01(alpha) * 255f + 0.5f);
            }
        System.Buffers.ArrayPool<float>.Shared.Return(ring);
        into.Apply();
    }

    /// <summary>The offsets of the disc of <paramref name="outline"/> and their weights; returns how many.</summary>
    private static int Disc(int outline, Span<int> ox, Span<int> oy, Span<float> weights)
    {
        int n = 0;
        for (int y = -outline; y <= outline; y++)
            for (int x = -outline; x <= outline; x++)
            {
                float d = MathF.Sqrt(x * x + y * y);
                if (d > outline + 0.5f) continue;
                ox[n] = x;
                oy[n] = y;
                weights[n++] = Mathx.Clamp01(outline + 0.5f - d);
            }
        return n;
    }
}
