/*
 * Checks that the animation triggers named by the game's code exist in the animators of its
 * figures. The game scene is loaded for the template lists of its manager and player; `Misses`
 * then tries one trigger on a fresh copy of one template and reports the failures as text. The
 * test gathers the reports of all combinations before asserting, so one run names every gap.
 */
using Twinklo.Content;
using Twinklo.Content.Game;
using Kite;
using Kite.Testing;

namespace Content.Tests;

public class FigureAnimationTests
{
    private static readonly string[] FanTriggers = ["walk", "pose_01", "pose_02", "pose_03", "victory", "clap", "idle"];

    /// <summary>
    /// Sets <paramref name="trigger"/> on every animator of a fresh copy of <paramref name="template"/> and
    /// names each that did not reach <paramref name="expected"/>.
    /// </summary>
    private static IEnumerable<string> Misses(World world, SceneObject template, string trigger, string expected, string? from = null, Action<SceneObject>? dress = null)
    {
        // As an iterator this runs only while its result is enumerated; `AddRange` does so to the
        // end, which also reaches the destruction of the copy.
        var o = Objects.Instantiate(template);
        o.SetActive(true);
        dress?.Invoke(o);
        world.Step(2);
        var animators = o.GetComponentsInChildren<Animator>();
        if (animators.Count == 0) yield return $"{template.Name} has no animator";
        foreach (var a in animators)
        {
            // Without a start state the trigger is set on whatever state the animator entered by
            // itself.
            if (from is not null)
            {
                a.Play(from);
                world.Step(1);
            }
            a.SetTrigger(trigger);
            world.Step(1);
            // The state is read one frame after the trigger, so a transition that takes longer to
            // change `CurrentState` counts as a miss.
            if (a.CurrentState != expected) yield return $"{template.Name}/{a.Name}: '{trigger}' from {from ?? "the start"} leads to {a.CurrentState ?? "nothing"}, not {expected}";
        }
        // Removed at once, so copies don't pile up over the many combinations.
        Objects.DestroyImmediate(o);
    }

    [Fact]
    public void Every_trigger_the_game_sets_leads_to_its_state_on_every_model_fan_and_hug_partner_that_receives_it()
    {
        var world = WorldDriving.NewWorld(resourceFolder: TwinkloContent.ResourceFolder);
        TwinkloContent.Register(world);
        world.Scenes.Load(GameScene.Name);
        world.Step(1);
        var manager = Objects.FindComponent<MainGameManager>()!;
        var player = manager.m_movehandler!.GetComponent<Player>()!;
        var misses = new List<string>();

        foreach (var model in player.levelModelList)
            foreach (var group in manager.m_listStageModelChangeList)
                foreach (var e in Enum.GetValues<Player.E_PlayerAni>())
                {
                    // The trigger's name is also the name of the state it must lead to, hence `t`
                    // twice below.
                    string t = Player.TriggerOf(e);
                    // Dressed in every part the stage groups make: the game sets the trigger on every animator below the model.
                    misses.AddRange(Misses(world, model, t, t, dress: m => PlayerModel.Dress(m, group, MainGameManager.GAUGE_MAX_LEVEL)));
                }
        // After a banana the release of the stop sets "walk": the idol gets up first.
        foreach (var model in player.levelModelList)
            misses.AddRange(Misses(world, model, Player.TriggerOf(Player.E_PlayerAni.walk), Player.TriggerOf(Player.E_PlayerAni.get_up), from: Player.TriggerOf(Player.E_PlayerAni.fall_down)));
        foreach (var fan in player.m_listFanTemplate)
            foreach (var t in FanTriggers)
                misses.AddRange(Misses(world, fan, t, t));
        foreach (var partner in player.m_ListGoHugFan)
            misses.AddRange(Misses(world, partner, Player.HugTrigger, Player.HugTrigger));

        Assert.Empty(misses);
        // Empty template lists would leave `misses` empty too, so the lists must hold something
        // for the result to mean anything.
        Assert.True(player.levelModelList.Count >= 2 && player.m_listFanTemplate.Count >= 4 && player.m_ListGoHugFan.Count >= 1);
    }
}
