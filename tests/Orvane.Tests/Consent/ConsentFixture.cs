using System.Numerics;
using Orvane.GDPR;
using Orvane.Localization;
using Twinklo.Content;
using Kite;
using Kite.Testing;

namespace Orvane.Tests.Consent;

/// <summary>
/// A headless world with the shipped content (settings asset, templates, documents, string table), a
/// 750 × 1334 screen, a device language and a canvas to put screens under.
/// </summary>
internal sealed class ConsentFixture
{
    public readonly World World;
    public readonly FakeDevice Device;
    public readonly FakeNativeBridge Native;
    public readonly RecordingUrlOpener Urls;
    /// <summary>15 March 2024 at noon until a test sets it.</summary>
    public readonly FakeClock Clock;
    public readonly Canvas Canvas;

    public ConsentFixture(DeviceLanguage language = DeviceLanguage.English, bool gdprCountry = false, bool content = true, string? preferenceFile = null)
    {
        var platform = TestPlatform.Headless();
        Device = (FakeDevice)platform.Device;
        Device.SystemLanguage = language;
        Native = (FakeNativeBridge)platform.Native;
        Urls = (RecordingUrlOpener)platform.Urls;
        Clock = (FakeClock)platform.Clock;
        var screen = (FakeScreen)platform.Screen;
        screen.Width = 750;
        screen.Height = 1334;
        World = WorldDriving.NewWorld(resourceFolder: TwinkloContent.ResourceFolder, preferenceFile: preferenceFile, platform: platform);
        World.Input.ScreenHeight = 1334;
        if (content) TwinkloContent.Register(World);
        GDPRFlowUI.SetIs_COPPA_GDPR_Country(gdprCountry);
        var root = World.Scenes.Active.Add(SceneObject.CreateUi("Canvas"));
        Canvas = root.AddComponent<Canvas>();
    }

    public LocalizationManager Manager => LocalizationManager.Instance!;

    /// <summary>A press and release at a screen point (pixels from the bottom left), in two frames.</summary>
    public void Click(Vector2 screen)
    {
        World.Input.SetMousePosition(screen);
        World.Input.SetMouseButton(0, true);
        World.Step();
        World.Input.SetMouseButton(0, false);
        World.Step();
    }

    /// <summary>The screen point in the middle of link <paramref name="link"/> of a rich text.</summary>
    public static Vector2 LinkPoint(RichText text, int link)
    {
        var box = text.Layout.Links.First(b => b.Link == link).Box;
        var rect = text.Rect;
        var local = rect.LocalRect;
        var point = new Vector2(local.X + box.Center.X, local.YMax - box.Center.Y);
        var canvas = rect.Canvas!;
        return canvas.CanvasToScreen(Vector2.Transform(point, rect.ToCanvas));
    }

    /// <summary>The texts of the blocks under a content rectangle, in order: active blocks only.</summary>
    public static List<string> BlockTexts(UiRect content)
    {
        var texts = new List<string>();
        foreach (var child in content.Children)
        {
            var o = child.SceneObject;
            if (!o.ActiveSelf || o.IsDestroyed) continue;
            if (o.GetComponent<UiText>() is { } plain) texts.Add(plain.Text);
            else if (o.GetComponent<RichText>() is { } rich) texts.Add(rich.Text);
        }
        return texts;
    }
}
