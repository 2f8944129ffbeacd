using Orvane.Localization;
using Kite;

/// <summary>
/// The game's string table ("Text Assets/TwinkloGame": Korean, Japanese and English) and the numbers of
/// its strings. Every text the game shows comes from it through the localization manager: labels through
/// the localized text components the content puts on them, texts the code writes through <see cref="Get"/>.
/// </summary>
public static class GameStrings
{
    public const string TablePath = "Text Assets/TwinkloGame";

    // The HUD and its hints.
    public const int TapToStart = 2000, DragToSteer = 2001, SuperStarFlash = 2002, HudStage = 2003, LevelUp = 2004, LevelDown = 2005, Paused = 2006;
    // The popups.
    public const int StageClear = 2010, StageFailed = 2011, FailMessage = 2012, Stars = 2013, Next = 2014, Retry = 2015, PopupStage = 2016;
    // The exit question.
    public const int ExitQuestion = 2020, Yes = 2021, No = 2022;
    /// <summary>The gauge levels' names, 1 (Rookie) to 4 (SuperStar); <see cref="LevelName"/> adds this.</summary>
    public const int LevelNameBase = 2030;
    /// <summary>The level banner's words, 0 (no level) to 4; also the result popup's grade badges.</summary>
    public const int LevelBannerBase = 2040;
    // The track's signs: the up doors' kinds from 2050, the down doors' from 2060 (in enumeration order), the goal.
    public const int UpDoorBase = 2050, DownDoorBase = 2060, Goal = 2070;
    // The loading screen.
    public const int NowLoading = 2080;
    // The settings screen.
    public const int Settings = 2100, Music = 2101, SoundEffects = 2102, Language = 2103, On = 2104, Off = 2105,
        DeviceLanguage = 2106, Korean = 2107, Japanese = 2108, English = 2109, TermsOfUse = 2110, PrivacyPolicy = 2111, Close = 2112;

    /// <summary>Reads the table into the localization manager (once; later calls do nothing).</summary>
    public static void Load() => LocalizationManager.Instance?.LoadStringAsset(TablePath);

    /// <summary>The text of <paramref name="number"/> in the current language.</summary>
    public static string Get(int number)
    {
        var manager = LocalizationManager.Instance;
        if (manager is null) return number.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is empty";
        manager.LoadStringAsset(TablePath);
        return manager.GetString(number);
    }

    public static int LevelName(int level) => LevelNameBase + level;

    public static int LevelBanner(int level) => LevelBannerBase + level;

    public static int UpDoor(ObjectSelectUpEvent.E_SelectUpEvent kind) => UpDoorBase + (int)kind;

    public static int DownDoor(ObjectSelectDownEvent.E_SelectDownEvent kind) => DownDoorBase + (int)kind;
}

/// <summary>
/// Put first in each scene of the game (the boot, the loading screen, the game): before any text of the
/// scene comes to life it applies the language kept in the settings and reads the game's string table,
/// so every localized text finds its string when it first shows.
/// </summary>
public class GameStringTable : Component
{
    protected override void OnCreate()
    {
        GameSettings.ApplyLanguage();
        GameStrings.Load();
    }
}

/// <summary>Calls a screen's refresh of the texts it writes itself on every language change while the screen is enabled.</summary>
public sealed class LanguageHook
{
    private readonly Action<LanguageType> _listener;

    public LanguageHook(Action refresh) => _listener = _ => refresh();

    public void Enable()
    {
        var manager = LocalizationManager.Instance;
        if (manager is null) return;
        manager.OnChangeLanguageType.RemoveListener(_listener);
        manager.OnChangeLanguageType.AddListener(_listener);
    }

    public void Disable()
    {
        if (!LocalizationManager.CheckInstance) return;
        LocalizationManager.Instance?.OnChangeLanguageType.RemoveListener(_listener);
    }
}
