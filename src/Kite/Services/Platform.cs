using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Kite;

public enum DeviceLanguage
{
    Unknown,
    English,
    Korean,
    Japanese,
    Chinese,
    French,
    German,
    Spanish,
    Other,
}

public enum Reachability
{
    NotReachable,
    ViaCarrierData,
    ViaLocalArea,
}

/// <summary>What the device says about itself.</summary>
public interface IDeviceInfo
{
    DeviceLanguage SystemLanguage { get; }
    Reachability InternetReachability { get; }
    /// <summary>The advertising identifier; empty where the platform has none.</summary>
    string AdvertisingId { get; }
    /// <summary>"Desktop", "Android", "iOS" or "Test".</summary>
    string PlatformName { get; }
}

/// <summary>The screen: size in pixels and the safe area (bottom-left origin).</summary>
public interface IScreenInfo
{
    int Width { get; }
    int Height { get; }
    Rect SafeArea { get; }
    float Dpi { get; }
}

public interface IUrlOpener
{
    /// <summary>Opens a web or mail address with the operating system. False when refused or failed.</summary>
    bool Open(string url);
}

/// <summary>The native side of the phone build: SIM country and a system alert.</summary>
public interface INativeBridge
{
    /// <summary>ISO country code of the SIM, lower or upper case as the device gives it; empty when unknown.</summary>
    string GetSimIsoCountryCode();
    void ShowAlert(string title, string message);
}

public interface IAnalytics
{
    void Start();
}

/// <summary>The device's local date and time.</summary>
public interface IClock
{
    DateTime LocalNow { get; }
}

/// <summary>The platform services a world uses; each has a desktop implementation and a test double.</summary>
public sealed class PlatformServices
{
    public required IDeviceInfo Device { get; init; }
    public required IScreenInfo Screen { get; init; }
    public required IUrlOpener Urls { get; init; }
    public required INativeBridge Native { get; init; }
    public required IAnalytics Analytics { get; init; }
    /// <summary>The local date and time; the system's clock unless a test sets its own.</summary>
    public IClock Clock { get; init; } = new SystemClock();

    /// <summary>No device behind it: a 450 x 800 screen, English, online; links and alerts go nowhere.</summary>
    public static PlatformServices Headless()
    {
        var none = new HeadlessDevice();
        return new() { Device = none, Screen = none, Urls = none, Native = none, Analytics = new LocalAnalytics(), Clock = none };
    }
}

/// <summary>Platform services of the current world.</summary>
public static class Platform
{
    private static PlatformServices S => World.Current.Platform;
    public static void Quit() => World.Current.RequestQuit();
    public static bool IsQuitting => World.Current.QuitRequested;
    public static bool OpenUrl(string url) => S.Urls.Open(url);
    public static DeviceLanguage SystemLanguage => S.Device.SystemLanguage;
    public static Reachability InternetReachability => S.Device.InternetReachability;
    public static string AdvertisingId => S.Device.AdvertisingId;
    public static string PlatformName => S.Device.PlatformName;
    public static int ScreenWidth => S.Screen.Width;
    public static int ScreenHeight => S.Screen.Height;
    public static Rect SafeArea => S.Screen.SafeArea;
    public static float Dpi => S.Screen.Dpi;
    public static string GetSimIsoCountryCode() => S.Native.GetSimIsoCountryCode();
    public static void ShowAlert(string title, string message) => S.Native.ShowAlert(title, message);
    public static void StartAnalytics() => S.Analytics.Start();
    /// <summary>The device's local date and time.</summary>
    public static DateTime LocalNow => S.Clock.LocalNow;
}

// --- desktop implementations ---

/// <summary>Desktop device: language from the command line or the user's culture, reachability from the network interfaces.</summary>
public sealed class DesktopDevice : IDeviceInfo
{
    private readonly DeviceLanguage? _language;
    private Reachability _cached = Reachability.ViaLocalArea;
    private long _checkedAt = long.MinValue;

    public DesktopDevice(DeviceLanguage? language = null) => _language = language;

    public DeviceLanguage SystemLanguage => _language ?? FromCulture(System.Globalization.CultureInfo.CurrentUICulture.TwoLetterISOLanguageName);

    public static DeviceLanguage FromCulture(string twoLetter) => twoLetter switch
    {
        "en" => DeviceLanguage.English,
        "ko" => DeviceLanguage.Korean,
        "ja" => DeviceLanguage.Japanese,
        "zh" => DeviceLanguage.Chinese,
        "fr" => DeviceLanguage.French,
        "de" => DeviceLanguage.German,
        "es" => DeviceLanguage.Spanish,
        "iv" or "" => DeviceLanguage.Unknown,
        _ => DeviceLanguage.Other,
    };

    /// <summary>Any interface that is up and not a loopback counts as a local network; re-read at most every half second.</summary>
    public Reachability InternetReachability
    {
        get
        {
            long now = Environment.TickCount64;
            if (now - _checkedAt < 500) return _cached;
            _checkedAt = now;
            try
            {
                _cached = Reachability.NotReachable;
                foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (ni.OperationalStatus == OperationalStatus.Up && ni.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    {
                        _cached = Reachability.ViaLocalArea;
                        break;
                    }
                }
            }
            catch (NetworkInformationException)
            {
                _cached = Reachability.ViaLocalArea;
            }
            return _cached;
        }
    }

    public string AdvertisingId => "";
    public string PlatformName => "Desktop";
}

/// <summary>Opens http, https and mailto addresses with the desktop's opener, as an argument list (never through a shell).</summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    public bool Open(string url)
    {
        if (!IsAllowed(url))
        {
            Log.Warning($"Refused to open '{url}': only http, https and mailto addresses are opened.");
            return false;
        }
        try
        {
            var psi = new ProcessStartInfo { UseShellExecute = false };
            if (OperatingSystem.IsWindows())
            {
                psi.FileName = "rundll32";
                psi.ArgumentList.Add("url.dll,FileProtocolHandler");
            }
            else psi.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e)
        {
            Log.Warning($"Could not open '{url}': {e.Message}");
            return false;
        }
    }

    public static bool IsAllowed(string url)
        => Uri.TryCreate(url, UriKind.Absolute, out var u)
           && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeMailto)
           && !url.StartsWith('-');
}

/// <summary>
/// The desktop has no SIM: the country is the one given on the command line, else the operating system's
/// region, else none. An alert opens a message box over the window and is logged.
/// </summary>
public sealed class DesktopNativeBridge : INativeBridge
{
    private readonly string _country;

    /// <param name="country">The country to report; none takes the operating system's region.</param>
    public DesktopNativeBridge(string? country) => _country = country ?? OperatingSystemRegion();

    public string GetSimIsoCountryCode() => _country;

    public void ShowAlert(string title, string message)
    {
        Log.Info($"Alert: {title}: {message}");
        AlertBox.Show(title ?? "", message ?? "");
    }

    /// <summary>The two-letter region of the user's culture ("DE" for de-DE), or empty when it names none.</summary>
    public static string OperatingSystemRegion() => RegionOf(System.Globalization.CultureInfo.CurrentCulture);

    public static string RegionOf(System.Globalization.CultureInfo culture)
    {
        if (string.IsNullOrEmpty(culture.Name) || culture.IsNeutralCulture) return "";
        try
        {
            var code = new System.Globalization.RegionInfo(culture.Name).TwoLetterISORegionName;
            // The invariant culture's region is "IV", a code of no country.
            return code.Length == 2 && char.IsAsciiLetter(code[0]) && char.IsAsciiLetter(code[1]) && code != "IV" ? code : "";
        }
        catch (ArgumentException)
        {
            return "";
        }
    }
}

public sealed class SystemClock : IClock
{
    public DateTime LocalNow => DateTime.Now;
}

/// <summary>The analytics start is a local no-op that logs once.</summary>
public sealed class LocalAnalytics : IAnalytics
{
    public int StartCount { get; private set; }

    public void Start()
    {
        StartCount++;
        if (StartCount == 1) Log.Info("Analytics: started (local, nothing is sent).");
    }
}

// --- without a device: a world that no window or test drives (the balance tool's) ---

/// <summary>English, online, a 450 x 800 screen; opens nothing, says nothing.</summary>
internal sealed class HeadlessDevice : IDeviceInfo, IScreenInfo, IUrlOpener, INativeBridge, IClock
{
    public DeviceLanguage SystemLanguage => DeviceLanguage.English;
    public Reachability InternetReachability => Reachability.ViaLocalArea;
    public string AdvertisingId => "";
    public string PlatformName => "Headless";
    public int Width => 450;
    public int Height => 800;
    public Rect SafeArea => new(0, 0, Width, Height);
    public float Dpi => 96f;
    public bool Open(string url) => false;
    public string GetSimIsoCountryCode() => "";
    public void ShowAlert(string title, string message) => Log.Info("Alert: " + title);
    public DateTime LocalNow => DateTime.Now;
}
