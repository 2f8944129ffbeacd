/*
 * Follows one scene change through SceneManager, from the default scene by way of the loading
 * scene to the gallery. The checks go in order: the bar appears, it is full once the gallery is
 * loaded, and after the fade the gallery's Play button can be hit.
 */
using System.Numerics;
using Orvane;
using Twinklo.Content;
using Kite;
using Kite.Testing;

namespace Content.Tests;

public class LoadingSceneTests
{
    [Fact]
    public void A_change_shows_the_loading_scene_fills_its_bar_then_lets_the_new_scene_in_and_gets_out_of_the_way()
    {
        var world = WorldDriving.NewWorld(resourceFolder: TwinkloContent.ResourceFolder);
        TwinkloContent.Register(world);
        world.Scenes.Load(TwinkloContent.DefaultScene);
        var manager = SceneManager.Instance!;
        manager.LoadScene(UiGalleryScene.Name);

        // The result is asserted, so a bar that never appears fails here and not as a null below.
        Assert.True(world.RunUntil(() => manager.progressBar.Present(), 60));
        var bar = manager.progressBar!;
        Assert.Equal("Fill", bar.Name);
        Assert.Equal(LoadingScene.Name, bar.SceneObject.Scene!.Name);
        var percent = Objects.Find("Loading Canvas/Percent")!.GetComponent<UiText>()!;

        Assert.True(world.RunUntil(() => Scenes.Loaded.Any(s => s.Name == UiGalleryScene.Name), 600));
        Assert.Equal(1f, bar.FillAmount);
        // The fill is checked at once, but the label only after one more step.
        world.Step();
        Assert.Equal("100%", percent.Text);

        // The loading scene stays loaded but fades out, and its touch lock no longer covers the gallery.
        world.RunFor(0.5f);
        Assert.Contains(Scenes.Loaded, s => s.Name == LoadingScene.Name);
        Assert.False(bar.SceneObject.IsLive);
        var play = Objects.Find("Canvas/Controls/Play")!;
        var center = play.Rect!.ScreenRect.Center;
        Assert.Same(play, UiSystem.For(world).HitTest(center)!.SceneObject);
    }
}
