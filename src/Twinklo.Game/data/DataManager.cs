using Orvane.Utility;
using Kite;

/// <summary>
/// The player's progress on the device: the star total, the stage to start from, the tutorial mark; and
/// the settings (music, sound effects, language), which <see cref="GameSettings"/> reads and applies.
/// </summary>
public class DataManager : Singleton<DataManager>
{
    /// <summary>The names are the preference keys.</summary>
    public enum E_DATA
    {
        TotalStar = 0,
        PlayedLevel = 1,
        ViewTutorial = 2,
    }

    /// <summary>The settings' preference keys, apart from the progress.</summary>
    public enum E_SETTING
    {
        SettingMusic = 0,
        SettingSound = 1,
        SettingLanguage = 2,
    }

    public static string KeyOf(E_DATA e) => EnumText<E_DATA>.Of(e);

    public static string KeyOf(E_SETTING e) => EnumText<E_SETTING>.Of(e);

    public int GetTotalStar() => Prefs.GetInt(KeyOf(E_DATA.TotalStar), 0);

    /// <summary>Adds to the stored total at once (a negative number lowers it).</summary>
    public void SetAddTotalStar(int addStar)
    {
        long total = (long)GetTotalStar() + addStar;
        Prefs.SetInt(KeyOf(E_DATA.TotalStar), (int)Math.Clamp(total, int.MinValue, int.MaxValue));
    }

    public int GetPlayedLevel()
    {
        int level = Prefs.GetInt(KeyOf(E_DATA.PlayedLevel), 1);
        if (level > MainGameManager.MaxStageLevel)
        {
            Log.Warning($"DataManager: the stored stage {level} is beyond the last one the game counts to; stage {MainGameManager.MaxStageLevel} is set up.");
            return MainGameManager.MaxStageLevel;
        }
        if (level >= 1) return level;
        Log.Warning($"DataManager: the stored stage {level} is below 1; stage 1 is set up.");
        return 1;
    }

    /// <summary>The stage a start sets up from <paramref name="store"/>, as <see cref="GetPlayedLevel"/> gives it but without a word in the log.</summary>
    public static int StoredPlayedLevel(PreferenceStore store)
        => Math.Clamp(store.GetInt(KeyOf(E_DATA.PlayedLevel), 1), 1, MainGameManager.MaxStageLevel);

    public void SetPlayedLevel(int level) => Prefs.SetInt(KeyOf(E_DATA.PlayedLevel), level);

    /// <summary>Whether the tutorial was asked for before; asking marks it seen.</summary>
    public bool GetViewTutorial()
    {
        int v = Prefs.GetInt(KeyOf(E_DATA.ViewTutorial), 0);
        Prefs.SetInt(KeyOf(E_DATA.ViewTutorial), 1);
        return v > 0;
    }

    public bool GetMusicOn() => Prefs.GetInt(KeyOf(E_SETTING.SettingMusic), 1) != 0;

    public void SetMusicOn(bool on) => Prefs.SetInt(KeyOf(E_SETTING.SettingMusic), on ? 1 : 0);

    public bool GetSoundOn() => Prefs.GetInt(KeyOf(E_SETTING.SettingSound), 1) != 0;

    public void SetSoundOn(bool on) => Prefs.SetInt(KeyOf(E_SETTING.SettingSound), on ? 1 : 0);

    /// <summary>The language chosen in the settings: "kr", "jp", "en", or empty for the device's.</summary>
    public string GetLanguage() => Prefs.GetString(KeyOf(E_SETTING.SettingLanguage), "");

    public void SetLanguage(string code) => Prefs.SetString(KeyOf(E_SETTING.SettingLanguage), code ?? "");

    /// <summary>Writes the store to the device now, so a changed setting is kept even if the game is killed (a failure is the store's to log).</summary>
    public void Save() => Prefs.Save();

    protected override void OnPause(bool paused)
    {
        if (!paused) return;
        Log.Info("DataManager OnPause: saving the preference store.");
        Prefs.Save();
    }
}
