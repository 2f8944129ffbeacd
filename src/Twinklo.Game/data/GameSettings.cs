using System.Collections.Immutable;
using Orvane.Localization;
using Kite;

/// <summary>
/// The player's settings, kept in the preference store through <see cref="DataManager"/>: music on or off,
/// sound effects on or off, and the language ("kr", "jp", "en", or the device's). A change is applied at
/// once and saved.
/// </summary>
public static class GameSettings
{
    /// <summary>The language choices, in the order the settings screen offers them; empty is the device's.</summary>
    public static readonly ImmutableArray<string> LanguageChoices = ["", "kr", "jp", "en"];

    public static bool MusicOn => DataManager.Instance?.GetMusicOn() ?? true;

    public static bool SoundOn => DataManager.Instance?.GetSoundOn() ?? true;

    /// <summary>The stored choice: one of <see cref="LanguageChoices"/> (anything else counts as the device's).</summary>
    public static string LanguageChoice
    {
        get
        {
            string code = DataManager.Instance?.GetLanguage() ?? "";
            return code is "kr" or "jp" or "en" ? code : "";
        }
    }

    /// <summary>The code the device's language gives: Korean "kr", Japanese "jp", anything else "en".</summary>
    public static string DeviceLanguage => Platform.SystemLanguage switch
    {
        Kite.DeviceLanguage.Korean => "kr",
        Kite.DeviceLanguage.Japanese => "jp",
        _ => "en",
    };

    /// <summary>Gives the localization manager the language of the settings; unchanged, it changes nothing.</summary>
    public static void ApplyLanguage()
    {
        var manager = LocalizationManager.Instance;
        if (manager is null) return;
        string stored = DataManager.Instance?.GetLanguage() ?? "";
        string code = LanguageChoice;
        if (stored.Length > 0 && code.Length == 0)
            Log.Warning($"GameSettings: the stored language '{stored}' is not one of kr, jp, en; the device's language is used.");
        if (code.Length == 0) code = DeviceLanguage;
        if (manager.Language != code) manager.Language = code;
    }

    /// <summary>Mutes or unmutes the music and the effects players as the settings say.</summary>
    public static void ApplyAudio()
    {
        var effects = EffectManager.Instance;
        if (effects is null) return;
        effects.SetMusicOn(MusicOn);
        effects.SetSoundOn(SoundOn);
    }

    public static void SetMusicOn(bool on)
    {
        var data = DataManager.Instance;
        if (data is null) return;
        data.SetMusicOn(on);
        data.Save();
        EffectManager.Instance?.SetMusicOn(on);
    }

    public static void SetSoundOn(bool on)
    {
        var data = DataManager.Instance;
        if (data is null) return;
        data.SetSoundOn(on);
        data.Save();
        EffectManager.Instance?.SetSoundOn(on);
    }

    /// <summary>Keeps <paramref name="code"/> ("kr", "jp", "en", or empty for the device's) and switches every text to it.</summary>
    public static void SetLanguage(string code)
    {
        code = code is "kr" or "jp" or "en" ? code : "";
        var data = DataManager.Instance;
        if (data is null) return;
        data.SetLanguage(code);
        data.Save();
        ApplyLanguage();
    }
}
