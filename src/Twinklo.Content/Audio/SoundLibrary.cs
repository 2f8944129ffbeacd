using Kite;

namespace Twinklo.Content.Audio;

/// <summary>
/// Every clip of the game by name, kept in Resources/Sound/NAME.wav (16-bit mono);
/// the sound maker in tools/ synthesises them.
/// </summary>
public static class SoundLibrary
{
    public const string Folder = "Sound";

    /// <summary>The resource path of a clip ("Sound/star").</summary>
    public static string PathOf(string name) => Folder + "/" + name;
}
