using System.Numerics;
using Orvane;
using Twinklo.Engine;

namespace Twinklo.Content;

/// <summary>
/// The scene "loading" that scene changes pass through: a night-sky backdrop, the title, a hopping star
/// and a progress bar (a filled image that hands itself to the scene changer when it starts).
/// </summary>
public static class LoadingScene
{
    public const string Name = SceneManager.LoadingSceneName;

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    private static void Build(Scene scene)
    {
        var canvas = UiKit.Canvas(scene, "Loading Canvas", sortOrder: 100);
        var root = canvas.Transform;
        var backdrop = UiKit.Stretched(root, "Backdrop");
        UiKit.Image(backdrop, Color.White, UiShapes.Gradient(Palette.Night, Color.Hex("#6B3F8F")));

        var icon = UiKit.Placed(root, "Icon", new Vector2(0.5f, 0.5f), new Vector2(120, 120), new Vector2(0, 140));
        UiKit.Image(icon, Palette.Gold, UiAssets.Star).HitTarget = false;
        icon.AddComponent<LoadingIconMotion>();
        var shadow = UiKit.Placed(root, "Icon Shadow", new Vector2(0.5f, 0.5f), new Vector2(90, 18), new Vector2(0, 62));
        UiKit.Image(shadow, Color.Black.WithAlpha(0.25f), UiAssets.Circle).HitTarget = false;

        UiKit.Label(UiKit.Placed(root, "Title", new Vector2(0.5f, 0.5f), new Vector2(700, 90), new Vector2(0, -10)),
            "NOW LOADING", 60, Color.White, TextAlign.MiddleCenter, FontStyle.Bold);

        var back = UiKit.Placed(root, "Progress", new Vector2(0.5f, 0.5f), new Vector2(520, 40), new Vector2(0, -110));
        UiKit.Image(back, Color.White.WithAlpha(0.18f), UiAssets.Pill).HitTarget = false;
        var fill = UiKit.Stretched(back.Transform, "Fill", 4, 4, 4, 4);
        var bar = UiKit.Image(fill, Palette.Pink, UiAssets.Pill, ImageKind.Filled);
        bar.FillAmount = 0f;
        bar.HitTarget = false;
        fill.AddComponent<LoadingProgressBar>().bar = bar;

        var percent = UiKit.Label(UiKit.Placed(root, "Percent", new Vector2(0.5f, 0.5f), new Vector2(300, 50), new Vector2(0, -170)),
            "0%", 30, Color.White.WithAlpha(0.85f));
        percent.SceneObject.AddComponent<LoadingPercent>().Bar = bar;

        // A full-screen hit target: taps during a change reach nothing underneath.
        var blocker = UiKit.Stretched(root, "TouchLock");
        UiKit.Image(blocker, Color.Clear);

        canvas.AddComponent<UiGroup>();
        canvas.AddComponent<LoadingScreen>();
    }
}

/// <summary>
/// Gets the loading screen out of the way once the scene it was loading has come in: the scene stays
/// loaded (the scene changer leaves it), but its canvas fades out and switches off.
/// </summary>
public sealed class LoadingScreen : Component
{
    public float FadeSeconds = 0.35f;
    private float _fade = -1f;

    protected override void OnFrame()
    {
        var own = SceneObject.Scene;
        if (own is null) return;
        if (_fade < 0f)
        {
            // Scenes are listed in load order: one after this one is the scene that came in.
            var loaded = Scenes.Loaded;
            int mine = -1;
            for (int i = 0; i < loaded.Count; i++)
                if (ReferenceEquals(loaded[i], own)) mine = i;
            if (mine < 0 || mine == loaded.Count - 1) return;
            _fade = 0f;
        }
        _fade += Time.UnscaledDeltaTime;
        var group = GetComponent<UiGroup>();
        if (group is not null) group.Alpha = 1f - Mathx.Clamp01(_fade / MathF.Max(FadeSeconds, 1e-3f));
        if (_fade >= FadeSeconds) SceneObject.SetActive(false);
    }
}

/// <summary>The loading star's hop and wobble.</summary>
public sealed class LoadingIconMotion : Component
{
    private Vector2 _base;
    private bool _init;

    protected override void OnFrame()
    {
        var rect = SceneObject.Rect;
        if (rect is null) return;
        if (!_init)
        {
            _base = rect.AnchoredPosition;
            _init = true;
        }
        float t = Time.UnscaledSinceStart * 3.2f;
        float hop = MathF.Abs(MathF.Sin(t));
        rect.AnchoredPosition = _base + new Vector2(0, hop * 42f);
        rect.LocalEulerAngles = new Vector3(0, 0, MathF.Sin(t * 0.5f) * 14f);
        float squash = 1f + (1f - hop) * (1f - hop) * 0.12f;
        rect.LocalScale = new Vector3(squash, 2f - squash, 1f);
    }
}

/// <summary>Shows the loading bar's fill in whole percent (the text changes only when the number does).</summary>
public sealed class LoadingPercent : Component
{
    public UiImage? Bar;
    private int _shown = -1;

    protected override void OnFrame()
    {
        if (!Bar.Present()) return;
        int p = (int)MathF.Floor(Bar.FillAmount * 100f + 0.0001f);
        if (p == _shown) return;
        _shown = p;
        var text = GetComponent<UiText>();
        if (text is not null) text.Text = PercentTexts[Math.Clamp(p, 0, 100)];
    }

    private static readonly string[] PercentTexts = BuildPercents();

    private static string[] BuildPercents()
    {
        var a = new string[101];
        for (int i = 0; i <= 100; i++) a[i] = i + "%";
        return a;
    }
}
