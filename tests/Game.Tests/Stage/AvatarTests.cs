/*
 * Checks the player's model and its outfit parts, the animation triggers, the hug partners and the
 * slots in which fans follow. Started supplies a running stage with an empty cue list; a test then
 * calls the player or a slot directly, or raises the star gauge through the manager, and steps the
 * stage before reading what takes time, such as animator states, bone attachment and walking. A
 * step lasts 0.02 seconds, which is where the distances and waiting times in the numbers below
 * come from.
 */
using Twinklo.Content.Game;
using System.Numerics;
using Kite;
using Kite.Testing;

namespace Game.Tests.Stage;

public class AvatarTests
{
    private static StageFixture Started()
    {
        using var fx = new StageFixture().Start();
        // Drops the cues of the start-up, so that a test can compare the whole list with what it
        // caused itself.
        fx.ClearCues();
        return fx;
    }

    /// <summary>
    /// Looks the component up on each call, because a stage set-up or a level change can put
    /// another model in place.
    /// </summary>
    private static PlayerModel ModelOf(StageFixture fx) => fx.Player.m_goCurModel!.GetComponent<PlayerModel>()!;

    [Fact]
    public void A_stage_set_up_gives_a_fresh_base_model_and_no_followers_effects_or_hug_partner()
    {
        var fx = Started();
        var p = fx.Player;
        // Twelve set-ups give both base models room to turn up; if the two were drawn evenly, one
        // would be missed about once in 2048 runs.
        var drawn = new HashSet<string>();
        for (int i = 0; i < 12; i++)
        {
            // This line and the next three dirty what a set-up has to clear: followers, a hug
            // partner and two effects. Without them the checks after SetLobby would pass on a
            // stage that had nothing to reset.
            p.AddFan(5);
            p.ShowHugFan(true);
            p.m_goEffectSuperStarMode!.SetActive(true);
            p.ShowEffectNAfterHide(p.m_goEffectModelChange);
            var old = p.m_goCurModel!;
            fx.Manager.SetLobby(false);
            Assert.True(old.IsDestroyed);
            // No step has run since the set-up, so the old model must have left the root within
            // the call itself.
            Assert.Equal(1, p.m_ModelRoot!.Transform.ChildCount);
            Assert.Same(p.m_goCurModel, p.CurrentModelObject);
            // After a set-up prevModelLevel is the index of the base model that was drawn, so it
            // names the entry the model came from.
            Assert.Equal(p.levelModelList[p.prevModelLevel].Name, p.m_goCurModel!.Name);
            drawn.Add(p.m_goCurModel.Name);
            Assert.Equal(0, fx.FanCount);
            Assert.False(p.m_goEffectSuperStarMode.ActiveSelf);
            Assert.False(p.m_goEffectModelChange!.ActiveSelf);
            Assert.All(p.m_ListGoHugFan, h => Assert.False(h.ActiveSelf));
            fx.Steps(1);
        }
        Assert.Equal(2, drawn.Count);
    }

    /// <summary>The parts of the current model that show, by their role.</summary>
    private static string Shown(StageFixture fx)
    {
        var m = ModelOf(fx);
        var parts = new (string, SceneObject?)[]
        {
            ("Body", m.m_goBody), ("Eyes", m.m_goEyes), ("Face", m.m_goFace), ("Hair", m.m_goHair), ("Shoes", m.m_goShoes),
            ("NewBody", m.m_goNewBody), ("NewHair", m.m_goNewHair), ("NewShoes", m.m_goNewShoes),
        };
        // The pattern also drops parts that are null. Sorting by name makes the result independent
        // of the array's order, so the expected strings have to be alphabetical.
        return string.Join(",", parts.Where(p => p.Item2 is { ActiveSelf: true }).Select(p => p.Item1).Order());
    }

    /// <summary>
    /// Replacement builds up with the level: shoes from 1, hair from 2, body from 3, while eyes and
    /// face stay. Level 4 looks like level 3, and -1 hides all the parts.
    /// </summary>
    [Theory]
    [InlineData(0, "Body,Eyes,Face,Hair,Shoes")]
    [InlineData(1, "Body,Eyes,Face,Hair,NewShoes")]
    [InlineData(2, "Body,Eyes,Face,NewHair,NewShoes")]
    [InlineData(3, "Eyes,Face,NewBody,NewHair,NewShoes")]
    [InlineData(4, "Eyes,Face,NewBody,NewHair,NewShoes")]
    [InlineData(-1, "")]
    public void The_outfit_of_each_gauge_level_shows_base_or_replacement_parts(int level, string shown)
    {
        var fx = Started();
        var model = fx.Player.m_goCurModel!;
        fx.Player.SetChangeModelParts(model, level);
        Assert.Equal(shown, Shown(fx));
        // The change cue sounds once per call, even for level -1, which shows nothing.
        Assert.Equal(["fx:change"], fx.Cues);

        var hair = ModelOf(fx).m_goNewHair;
        fx.Steps(1); // the parts move onto their bones
        fx.Player.SetChangeModelParts(model, level); // parts are made once and live with the model
        Assert.Same(hair, ModelOf(fx).m_goNewHair);
        Assert.Equal(shown, Shown(fx));
        // Three attachments exist at each tested level, even at 0 where no replacement shows. Six
        // would mean that the second call had made the parts again.
        Assert.Equal(3, model.GetComponentsInChildren<AttachToBone>(includeInactive: true).Count);
        // The new hair shows from level 2 on, so its place under the head bone is checked for
        // those levels.
        if (level >= 2) Assert.True(hair!.Transform.IsChildOf(model.Transform.Find("Rig/Spine/Head")!));
    }

    [Theory]
    [InlineData(1, "Spark")]
    [InlineData(2, "Pop")]
    [InlineData(3, "Star")]
    [InlineData(5, "Star")]
    public void Each_stage_takes_its_parts_record_and_stage_3_and_later_the_third(int stage, string record)
    {
        using var fx = new StageFixture();
        // Has to come after the fixture is built and before Start, so that the stage starts with
        // this number.
        Prefs.SetInt("PlayedLevel", stage);
        fx.Start();
        // Level 3 puts on the new body, hair and shoes together, so one call is enough to check
        // the whole record.
        fx.Player.SetChangeModelParts(fx.Player.m_goCurModel!, 3);
        Assert.Equal("NewBody " + record, ModelOf(fx).m_goNewBody!.Name);
        Assert.Equal("NewHair " + record, ModelOf(fx).m_goNewHair!.Name);
        Assert.Equal("Boot " + record, ModelOf(fx).m_goNewShoes!.GetComponentInChildren<MeshRenderer>()!.Mesh!.Name);
    }

    [Fact]
    public void A_model_without_its_parts_component_logs_after_the_cue_and_stays_as_it_was()
    {
        var fx = Started();
        // A plain object without a PlayerModel. The cue still sounds for it, the error is logged,
        // and no part is hung under it.
        var bare = Authoring.Child(fx.PlayerObject, "Bare", Vector3.Zero);
        using var log = new LogCapture();
        fx.Player.SetChangeModelParts(bare, 2);
        Assert.Equal(["fx:change"], fx.Cues);
        Assert.True(log.Contains(LogLevel.Error, "Player Model null"));
        Assert.Equal(0, bare.Transform.ChildCount);
    }

    [Fact]
    public void With_base_model_1_the_rise_to_level_1_shows_no_change_effect_and_the_rise_to_level_2_does()
    {
        var fx = Started();
        var p = fx.Player;
        p.prevModelLevel = 1; // as if base model 1 had been drawn
        // A gauge of 20 is level 1, which prevModelLevel already holds, so the rise counts as no
        // change of model.
        fx.Manager.AddStarGauge(20);
        Assert.False(p.m_goEffectModelChange!.ActiveSelf);
        fx.Run(1f);
        Assert.True(ModelOf(fx).m_goNewShoes!.ActiveSelf);
        // The gauge is now 40, level 2, which is above the stored 1. The effect shows in the same
        // call, before any step.
        fx.Manager.AddStarGauge(20);
        Assert.True(p.m_goEffectModelChange.ActiveSelf);
        Assert.Equal(2, p.prevModelLevel);
    }

    [Fact]
    public void A_rise_to_superstar_plays_the_change_animation_holds_off_the_joy_jump_and_shows_the_superstar_look()
    {
        var fx = Started();
        var m = fx.Manager;
        m.AddStarGauge(45);
        // A model change holds off the joy jump for about three seconds, so the one caused by this
        // first rise has to run out before the second begins.
        fx.Run(3.5f);
        Assert.False(m.isNextJoyJumpCancel);

        m.AddStarGauge(40); // level 2 to 4
        Assert.True(m.isNextJoyJumpCancel);
        fx.Steps(1);
        Assert.Equal("cloth_change", fx.ModelState);
        // The jump still takes its one-second hold on movement although its animation is held off.
        m.StartRoutine(m.JoyJumpRoutine());
        Assert.True(m.isForceMoveStopEvent);
        m.SetMovePlayerStop(true);
        m.SetMovePlayerStop(false); // blocked for the jump's second
        Assert.True(m.isMoveStopEvent);
        fx.Steps(1);
        Assert.Equal("cloth_change", fx.ModelState); // no joy_jump trigger

        // The superstar effect and background come about half a second after the rise, not with
        // it.
        fx.Run(0.5f);
        Assert.True(fx.Player.m_goEffectSuperStarMode!.ActiveSelf);
        Assert.True(fx.BgCameras[1].ActiveSelf);
        Assert.False(fx.BgCameras[0].ActiveSelf);
        // With the step and the half second before, the jump has now run 1.02 seconds, so its hold
        // has ended.
        fx.Run(0.5f);
        Assert.False(m.isForceMoveStopEvent);
        Assert.True(ModelOf(fx).m_goNewBody!.ActiveSelf);
        Assert.True(ModelOf(fx).m_goNewHair!.ActiveSelf);
        // Since the rise 0.02 + 0.02 + 0.5 + 0.5 + 1.9 = 2.94 seconds have passed, just short of
        // the three that the hold-off lasts; the next 0.2 go past it.
        fx.Run(1.9f);
        Assert.True(m.isNextJoyJumpCancel);
        fx.Run(0.2f);
        Assert.False(m.isNextJoyJumpCancel);
        Assert.Equal("walk", fx.ModelState); // the change ran its course; no jump came in between
    }

    [Fact]
    public void Triggers_reach_every_animator_of_the_current_model_and_one_hug_partner_hugs()
    {
        var fx = Started();
        // A second animator deeper in the model shows that a trigger is not limited to the first
        // one found.
        var inner = Authoring.Child(fx.Player.m_goCurModel!, "Cape", Vector3.Zero).AddComponent<Animator>();
        inner.Machine = fx.Machine;
        fx.Player.SetTriggerAni(Player.E_PlayerAni.damaged);
        fx.Player.ShowHugFan(true);
        fx.Steps(1);
        Assert.Equal("damaged", fx.ModelState);
        Assert.Equal("damaged", inner.CurrentState);
        // Which partner is shown is left open; the rule is that exactly one is active.
        var shown = fx.Player.m_ListGoHugFan.Where(h => h.ActiveSelf).ToList();
        Assert.Single(shown);
        Assert.Equal("hug", shown[0].GetComponent<Animator>()!.CurrentState);
    }

    /// <summary>
    /// Makes a fan that belongs to no slot yet. The fixture's state machine lets a test read its
    /// state by name.
    /// </summary>
    private static SceneObject FanAt(StageFixture fx, Vector3 world)
    {
        var fan = Objects.Spawn("Loose fan");
        fan.Transform.Position = world;
        fan.AddComponent<Animator>().Machine = fx.Machine;
        return fan;
    }

    [Fact]
    public void A_fan_from_far_away_starts_halfway_and_walks_at_one_and_a_half_times_the_speed_then_sits_on_its_slot()
    {
        var fx = Started();
        var slot = fx.Slots[0];
        var s = slot.Transform.Position;
        var fan = FanAt(fx, s + new Vector3(0, 0, -60));
        slot.SetNpc(fan);
        // The fan was 60 away and SetNpc put it at half of that, in the same call.
        Assert.Equal(30f, Vector3.Distance(fan.Transform.Position, s), 3);
        Assert.Same(slot.Transform, fan.Transform.Parent);
        Assert.True(slot.isFollowMode);
        Assert.Equal(7.5f, slot.playerWalkSpeed);
        fx.Steps(1);
        // At 7.5 units a second, one step of 0.02 seconds covers 0.15.
        Assert.Equal(30f - 0.15f, Vector3.Distance(fan.Transform.Position, s), 3);
        Assert.Equal("walk", fan.GetComponent<Animator>()!.CurrentState);
        // It faces away from the slot it walks to, turned about the vertical only.
        Assert.Equal(0f, fan.Transform.LocalEulerAngles.X, 3);
        Assert.Equal(0f, fan.Transform.LocalEulerAngles.Z, 3);

        // The remaining way takes about 30 / 0.15 = 200 steps, so the limit of 400 leaves ample
        // room.
        Assert.True(fx.World.RunUntil(() => fan.Transform.LocalPosition == Vector3.Zero, 400, 0.02f));
        // Once the player walks, the fan has to keep exactly to the moving slot, with no lag.
        fx.TouchStart();
        fx.Steps(20);
        Assert.Equal(slot.Transform.Position, fan.Transform.Position);
    }

    /// <summary>
    /// The limit itself still snaps. From 0.21 a step of 0.15 leaves 0.06. Starts this close are
    /// not halved as the far one is.
    /// </summary>
    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.21f, false)]
    public void A_fan_within_a_fifth_of_a_unit_snaps_onto_the_slot_and_one_further_takes_a_step(float distance, bool snaps)
    {
        var fx = Started();
        var slot = fx.Slots[1];
        var fan = FanAt(fx, slot.Transform.Position + new Vector3(distance, 0, 0));
        slot.SetNpc(fan);
        fx.Steps(1);
        if (snaps) Assert.Equal(Vector3.Zero, fan.Transform.LocalPosition);
        else Assert.Equal(distance - 0.15f, fan.Transform.LocalPosition.Length(), 3);
    }

    [Fact]
    public void At_the_stage_end_followers_stand_at_the_end_spot_of_their_slot_index_and_pose()
    {
        var fx = Started();
        var fan = FanAt(fx, fx.Slots[1].Transform.Position);
        fx.Slots[1].SetNpc(fan); // slot 0 stays empty: the index still counts it
        fx.Player.SetStageEndFollowFan();
        var stand = fx.Player.m_listFanEndSpot[1].Position;
        Assert.True(Vector3.Distance(stand, fan.Transform.Position) < 1e-4f);
        // With follow mode still on, the slot would walk the fan from its end spot back to itself.
        Assert.False(fx.Slots[1].isFollowMode);
        fx.Steps(10); // the slot walks it nowhere
        Assert.True(Vector3.Distance(stand, fan.Transform.Position) < 1e-4f);
        // The fan stands elsewhere but stays the slot's child, so the slot still owns it.
        Assert.Same(fx.Slots[1].Transform, fan.Transform.Parent);

        var anim = fan.GetComponent<Animator>()!;
        var poses = new HashSet<string>();
        // The pose varies from call to call, so thirty rounds with two readings each collect the
        // full set of five names.
        for (int i = 0; i < 30; i++)
        {
            fx.Player.SetStageEndFan(true);
            fx.Steps(1);
            poses.Add(anim.CurrentState!);
            fx.Player.SetFanPose();
            fx.Steps(1);
            poses.Add(anim.CurrentState!);
        }
        Assert.Equal(["clap", "pose_01", "pose_02", "pose_03", "victory"], poses.Order());
        fx.Player.SetStageEndFan(false);
        fx.Steps(1);
        Assert.Equal("idle", anim.CurrentState);
    }
}
