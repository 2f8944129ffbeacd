using System.Numerics;
using Kite;
using Kite.Testing;

namespace Kite.Tests.UI;

/// <summary>A headless world with a screen of a chosen size, the shipped fonts as defaults, and a canvas.</summary>
internal sealed class UiFixture
{
    /// <summary>ASCII, a few dozen Hangul, kana and kanji (see scripts/subset-fonts.sh), regular and bold.</summary>
    public static readonly Font Latin = Font.FromFiles("Test Sans", FontPath("TestSans-Regular.otf"), FontPath("TestSans-Bold.otf"));

    /// <summary>ASCII only.</summary>
    public static readonly FontFace AsciiOnly = FontFace.FromFile(FontPath("TestAscii-Regular.otf"));

    public static string FontPath(string file) => Path.Combine(AppContext.BaseDirectory, "Fonts", file);

    public readonly World World;
    public readonly FakeScreen Screen;
    public readonly UiSystem Ui;
    public readonly Canvas Canvas;
    public readonly UiRect Root;

    public UiFixture(int width = 750, int height = 1334, bool scaler = false)
    {
        var platform = TestPlatform.Headless();
        Screen = (FakeScreen)platform.Screen;
        Screen.Width = width;
        Screen.Height = height;
        World = WorldDriving.NewWorld(platform: platform);
        Ui = UiSystem.For(World);
        Ui.DefaultFont = Latin;
        Ui.DefaultFontAsset = new FontAsset("Test Sans", Latin);
        var root = World.Scenes.Active.Add(SceneObject.CreateUi("Canvas"));
        Canvas = root.AddComponent<Canvas>();
        if (scaler) root.AddComponent<CanvasScaler>();
        Root = root.Rect!;
    }

    public SceneObject Add(string name, UiRect? parent = null) => Objects.SpawnUi(name, parent ?? Root);

    /// <summary>A rectangle at a corner-free spot: anchored at the parent's lower left, pivot lower left, at (x, y) with size (w, h).</summary>
    public SceneObject Box(string name, float x, float y, float w, float h, UiRect? parent = null)
    {
        var o = Add(name, parent);
        o.Rect!.Place(Vector2.Zero, new Vector2(w, h), new Vector2(x, y));
        return o;
    }

    /// <summary>A press and release at a screen point (pixels from the bottom left), in two frames.</summary>
    public void Click(Vector2 screen)
    {
        World.Input.SetMousePosition(screen);
        World.Input.SetMouseButton(0, true);
        World.Step();
        World.Input.SetMouseButton(0, false);
        World.Step();
    }

    /// <summary>Presses at <paramref name="from"/>, moves in steps to <paramref name="to"/>, and optionally releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10, bool release = true, float dt = 1f / 60f)
    {
        World.Input.SetMousePosition(from);
        World.Input.SetMouseButton(0, true);
        World.Step(1, dt);
        for (int i = 1; i <= steps; i++)
        {
            World.Input.SetMousePosition(Vector2.Lerp(from, to, i / (float)steps));
            World.Step(1, dt);
        }
        if (!release) return;
        World.Input.SetMouseButton(0, false);
        World.Step(1, dt);
    }
}
