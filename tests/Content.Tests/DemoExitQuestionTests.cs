/*
 * Finds the scenes for which `DemoExitQuestion.AsksToClose` holds and takes each one's exit
 * question through asking, refusing, asking again and confirming. The scene list comes from a
 * short-lived world of its own, while each case runs in the `_world` of its test instance. The
 * boot and game scenes are checked for the opposite: no `ExitQuestion` is found in them.
 */
using Twinklo.Content;
using Kite;
using Kite.Testing;

namespace Content.Tests;

public class DemoExitQuestionTests
{
    private readonly World _world = WorldDriving.NewWorld(resourceFolder: TwinkloContent.ResourceFolder);

    private void Back()
    {
        _world.Input.TapKey(Key.Escape);
        _world.Step(2);
    }

    /// <summary>
    /// Theory data is read before a test instance exists, so this static method can't use `_world`
    /// and builds and closes its own.
    /// </summary>
    public static TheoryData<string> Demos()
    {
        var data = new TheoryData<string>();
        var world = WorldDriving.NewWorld(resourceFolder: TwinkloContent.ResourceFolder);
        TwinkloContent.Register(world);
        foreach (var name in world.Scenes.Names)
            if (DemoExitQuestion.AsksToClose(name)) data.Add(name);
        world.Close();
        return data;
    }

    [Theory]
    [MemberData(nameof(Demos))]
    public void In_a_demo_scene_the_back_key_asks_to_close_a_second_press_says_No_and_Yes_quits(string scene)
    {
        TwinkloContent.Register(_world);
        _world.Scenes.Load(scene);
        _world.Step(3);
        var question = Objects.FindComponent<ExitQuestion>()!;
        Assert.Equal(DemoExitQuestion.SortOrder, question.GetComponent<Canvas>()!.SortOrder);

        Back();
        var popup = question.Open!;
        Assert.True(_world.IsGuiHeld); // an immediate-mode GUI would draw over the question
        Assert.Equal(MainGameManager.ExitMessage, popup.Transform.Find(CommonPopup.ContentsPath)!.GetComponent<UiText>()!.Text);
        // The same key now answers No: the popup goes, the GUI hold is released and no quit is
        // requested.
        Back();
        Assert.True(popup.IsDestroyed);
        Assert.Null(question.Open);
        Assert.False(_world.IsGuiHeld);
        Assert.False(_world.QuitRequested);

        Back();
        question.Open!.OnClickYes();
        Assert.True(_world.QuitRequested);
    }

    [Theory]
    [InlineData("boot")]
    [InlineData("game")]
    public void The_boot_and_the_game_ask_for_themselves(string scene)
    {
        TwinkloContent.Register(_world);
        _world.Scenes.Load(scene);
        _world.Step(3);
        Assert.Null(Objects.FindComponent<ExitQuestion>());
    }
}
