using BenchmarkDotNet.Attributes;
using Orvane.GDPR;
using Orvane.Localization;
using Twinklo.Content;
using Kite;
using Kite.Testing;

namespace Bench;

/// <summary>
/// The localization sample with the agreement screen open (GDPR country: the rich policy with links) and
/// the licence viewer over it: a steady frame, a language switch (both tables read again, every text
/// refreshed), and the licences shown anew with the frame that follows (two blocks laid out and drawn).
/// </summary>
[MemoryDiagnoser]
public class ConsentBench
{
    private World _world = null!;
    private TermsUI _viewer = null!;
    private int _flip;

    [GlobalSetup]
    public void Setup()
    {
        var platform = TestPlatform.Headless();
        ((FakeNativeBridge)platform.Native).Country = "de";
        _world = WorldDriving.NewWorld(resourceFolder: TwinkloContent.ResourceFolder, platform: platform);
        TwinkloContent.Register(_world);
        _world.Scenes.Load(LocalizationDemoScene.Name);
        _world.Step(2);
        Objects.Find("Canvas/Documents/Agreement")!.GetComponent<UiButton>()!.Press();
        _world.Step(2);
        _viewer = TermsUI.Create(Objects.Find("Canvas")!.Transform, TermsType.OpensourceLicense, false, false, false)!;
        _world.Step(30);
    }

    /// <summary>One 60 Hz frame of the viewer over the agreement screen over the sample, nothing changing.</summary>
    [Benchmark]
    public void ScreensFrame() => _world.Frame(1f / 60f);

    /// <summary>Korean to English or back: the tables read again and every localized text of the sample and the screen refreshed.</summary>
    [Benchmark]
    public int LanguageSwitch()
    {
        var m = LocalizationManager.Instance!;
        m.Language = (_flip++ & 1) == 0 ? "kr" : "en";
        return m.StringCount;
    }

    /// <summary>The licences shown anew (old blocks cleared, two new ones laid out), then the frame that draws them.</summary>
    [Benchmark]
    public bool ShowLicences()
    {
        bool ok = _viewer.SetUI(TermsType.OpensourceLicense, false);
        _world.Frame(1f / 60f);
        return ok;
    }
}
