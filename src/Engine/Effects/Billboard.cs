using System.Numerics;

namespace Twinklo.Engine;

/// <summary>Turns a text into an image for world labels.</summary>
public interface ITextImageMaker
{
    /// <summary>
    /// The text drawn in <paramref name="color"/> at <paramref name="pixelSize"/> on a clear background, written
    /// into <paramref name="into"/> when given (it may be resized); none when it cannot.
    /// </summary>
    Texture2D? MakeImage(string text, int pixelSize, Color color, Texture2D? into);
}

/// <summary>Where billboards get their text images: the UI's default font unless another maker is set.</summary>
public static class TextImages
{
    private static readonly FontTextImageMaker FromUiFont = new();

    public static ITextImageMaker? Maker { get; set; }

    internal static ITextImageMaker Current => Maker ?? FromUiFont;
}

/// <summary>
/// An image or a text that always faces the camera, above an object in the world: labels, icons, name
/// tags. Its <see cref="Height"/> is in world units; the width follows the image's shape. A text is turned
/// into a white image once per change of text or size, and tinted by <see cref="Color"/> when drawn.
/// </summary>
public sealed class Billboard : Component
{
    public Texture2D? Image;
    /// <summary>Shown instead of <see cref="Image"/> when set.</summary>
    public string? Text;
    public int TextPixelSize = 48;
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
    private Texture2D? _textImage;
    private static bool _warnedNoMaker;

    protected override void OnEnable() => World.Current.Registry.Of<Billboard>().Add(this);
    protected override void OnDisable() => World.Current.Registry.Of<Billboard>().Remove(this);

    /// <summary>The image drawn now: the text's image when there is a text, else <see cref="Image"/>.</summary>
    public Texture2D? CurrentImage
    {
        get
        {
            if (string.IsNullOrEmpty(Text)) return Image;
            if (_madeText == Text && _madeSize == TextPixelSize) return _textImage ?? Image;
            _madeText = Text;
            _madeSize = TextPixelSize;
            var made = TextImages.Current.MakeImage(Text, Math.Clamp(TextPixelSize, 4, 256), Color.White, _textImage);
            if (made is null && !_warnedNoMaker)
            {
                _warnedNoMaker = true;
                Log.Warning($"World label '{Name}' cannot show its text: there is no font for labels.");
            }
            // The same image is rewritten on later changes, so changing labels do not pile up textures.
            _textImage = made ?? _textImage;
            return made ?? Image;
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
