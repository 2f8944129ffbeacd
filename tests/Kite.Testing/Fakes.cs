namespace Kite.Testing;

/// <summary>Test doubles for every platform service; tests set what the device reports and read what it was asked.</summary>
public static class TestPlatform
{
    /// <summary>A 450 x 800 screen, English, online, a fixed clock; links and alerts are recorded.</summary>
    public static PlatformServices Headless() => new()
    {
        Device = new FakeDevice(),
        Screen = new FakeScreen(),
        Urls = new RecordingUrlOpener(),
        Native = new FakeNativeBridge(),
        Analytics = new LocalAnalytics(),
        Clock = new FakeClock(),
    };
}


public sealed class FakeDevice : IDeviceInfo
{
    public DeviceLanguage SystemLanguage { get; set; } = DeviceLanguage.English;
    public Reachability InternetReachability { get; set; } = Reachability.ViaLocalArea;
    public string AdvertisingId { get; set; } = "";
    public string PlatformName { get; set; } = "Test";
}

public sealed class FakeScreen : IScreenInfo
{
    public int Width { get; set; } = 450;
    public int Height { get; set; } = 800;
    private Rect? _safe;
    public Rect SafeArea
    {
        get => _safe ?? new Rect(0, 0, Width, Height);
        set => _safe = value;
    }
    public float Dpi { get; set; } = 96f;
}

public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    public bool Open(string url)
    {
        Opened.Add(url);
        return true;
    }
}

public sealed class FakeNativeBridge : INativeBridge
{
    public string Country { get; set; } = "";
    public List<(string Title, string Message)> Alerts { get; } = new();
    public string GetSimIsoCountryCode() => Country;
    public void ShowAlert(string title, string message) => Alerts.Add((title, message));
}

/// <summary>A clock that shows the time it is set to (15 March 2024, noon, until set).</summary>
public sealed class FakeClock : IClock
{
    public DateTime LocalNow { get; set; } = new(2024, 3, 15, 12, 0, 0, DateTimeKind.Local);
}
