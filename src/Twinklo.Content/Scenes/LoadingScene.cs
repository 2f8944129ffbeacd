/*
 * Builds the loading screen and leaves its movement to small components: one moves the star, one
 * drives the bar, one writes the percentage. Bar and percentage share a single filled image, whose
 * FillAmount is the progress. The touch lock is the last child of the canvas, so it lies over the
 * rest.
 */
using Orvane.Loading;
using System.Numerics;
using Orvane;
using Kite;

namespace Twinklo.Content;

/// <summary>
/// The scene "loading" that scene changes pass through: a night-sky backdrop, the title, a hopping star
/// and a progress bar (a filled image that hands itself to the scene changer when it starts).
/// </summary>
public static class LoadingScene
{
    /// <summary>
    /// Taken from the scene changer's own constant, so the registered name and the one it looks for
    /// cannot drift apart.
    /// </summary>
    public const string Name = SceneManager.LoadingSceneName;

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    private static void Build(Scene scene)
    {
        scene.Add(new SceneObject("GameStrings")).AddComponent<GameStringTable>();
        // The high sort order puts this canvas above canvases with a lower one.
        var canvas = UiKit.Canvas(scene, "Loading Canvas", sortOrder: 100);
        var root = canvas.Transform;
        var backdrop = UiKit.Stretched(root, "Backdrop");
        UiKit.Image(backdrop, Color.White, UiShapes.Gradient(Palette.Night, Color.Hex("#6B3F8F")));

        var icon = UiKit.Placed(root, "Icon", new Vector2(0.5f, 0.5f), new Vector2(120, 120), new Vector2(0, 140));
        UiKit.Image(icon, Palette.Gold, UiAssets.Star).HitTarget = false;
        icon.AddComponent<LoadingIconMotion>();
        // A sibling of the icon, not its child, so the shadow stays on the ground while the star
        // hops.
        var shadow = UiKit.Placed(root, "Icon Shadow", new Vector2(0.5f, 0.5f), new Vector2(90, 18), new Vector2(0, 62));
        UiKit.Image(shadow, Color.Black.WithAlpha(0.25f), UiAssets.Circle).HitTarget = false;

        Localized.Label(UiKit.Placed(root, "Title", new Vector2(0.5f, 0.5f), new Vector2(700, 90), new Vector2(0, -10)),
            GameStrings.NowLoading, 60, Color.White, TextAlign.MiddleCenter, FontStyle.Bold);

        var back = UiKit.Placed(root, "Progress", new Vector2(0.5f, 0.5f), new Vector2(520, 40), new Vector2(0, -110));
        UiKit.Image(back, Color.White.WithAlpha(0.18f), UiAssets.Pill).HitTarget = false;
        // Inset by 4 on each side: the 520 by 40 track leaves a fill of 512 by 32.
        var fill = UiKit.Stretched(back.Transform, "Fill", 4, 4, 4, 4);
        var bar = UiKit.Image(fill, Palette.Pink, UiAssets.Pill, ImageKind.Filled);
        // Zero hides the fill until progress is written, which agrees with the "0%" text below.
        bar.FillAmount = 0f;
        bar.HitTarget = false;
        fill.AddComponent<LoadingProgressBar>().bar = bar;

        var percent = UiKit.Label(UiKit.Placed(root, "Percent", new Vector2(0.5f, 0.5f), new Vector2(300, 50), new Vector2(0, -170)),
            "0%", 30, Color.White.WithAlpha(0.85f));
        // Reads the same image as the bar, so the number and the fill cannot disagree about their
        // source.
        percent.SceneObject.AddComponent<LoadingPercent>().Bar = bar;

        // A full-screen hit target: taps during a change reach nothing underneath.
        var blocker = UiKit.Stretched(root, "TouchLock");
        // Invisible, but its HitTarget is left on, which is what makes it catch taps.
        UiKit.Image(blocker, Color.Clear);

        // The group is added before LoadingScreen, so it is already on the canvas when that
        // component is created.
        canvas.AddComponent<UiGroup>();
        canvas.AddComponent<LoadingScreen>();
    }
}
