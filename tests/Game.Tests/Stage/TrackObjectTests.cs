/*
 * Puts a character onto the objects of a small built map and checks what each encounter does to
 * the star gauge, the sound cues, the character's movement and the object itself. Track builds a
 * settled stage, TouchAt moves a collider to a spot and runs one step, and the assertions then
 * read the result from the fixture. The gauge stands at 30 and the cue list is empty when Track
 * returns, so expected totals are 30 plus or minus what was touched. Many effects arrive later, so
 * the order of touching, running time and asserting is part of what is checked.
 */
using System.Numerics;
using Kite;
using Kite.Testing;
using UpKind = ObjectSelectUpEvent.E_SelectUpEvent;

namespace Game.Tests.Stage;

public class TrackObjectTests
{
    /// <summary>A map with one of each object, far apart along x = 0, and a released stage at gauge 30.</summary>
    private static StageFixture Track(Action<MapBuilder>? extra = null)
    {
        using var fx = new StageFixture();
        fx.AddMap(b =>
        {
            b.Star(10f);
            b.Banana(20f);
            b.Person(ObjectNpc.E_NPC.E_paparazzi, 30f);
            b.Person(ObjectNpc.E_NPC.E_fan, 40f);
            b.Gate(50f, UpKind.VOCAL);
            b.End(80f);
            // The extra step runs last in the same builder callback, so a test can add another
            // gate or change the theme before the stage starts.
            extra?.Invoke(b);
        });
        fx.Start();
        fx.Steps(10);
        fx.TouchStart();
        fx.Manager.PlayerAutoMoveStop(); // released, but only the test moves the character
        fx.Player.SetTriggerAni(Player.E_PlayerAni.walk);
        // A gauge of 30 leaves room in both directions: a banana takes 10 and a paparazzo 15,
        // which still leaves 5, while a star lifts it to 40.
        fx.Manager.AddStarGauge(30);
        fx.Run(3.5f); // the outfit change settles
        // Setup may sound cues of its own. With the list emptied here, Cues[0] in a test is the
        // first sound of the thing it touched.
        fx.ClearCues();
        return fx;
    }

    /// <summary>Puts the character at a point and runs one step, so the triggers there see it enter.</summary>
    private static void TouchAt(StageFixture fx, float x, float z, SceneObject? who = null)
    {
        (who ?? fx.PlayerObject).Transform.Position = new Vector3(x, 0, z);
        fx.Steps(1);
    }

    /// <summary>
    /// Builds a second collider that differs from the avatar in what it is made of, with the tag as
    /// the one thing a test chooses. It waits at z = -50, well short of the first object at z = 10,
    /// so it enters nothing until TouchAt moves it.
    /// </summary>
    private static SceneObject Intruder(string tag)
    {
        var o = Objects.Spawn("Intruder");
        o.Tag = tag;
        o.Transform.Position = new Vector3(0, 0, -50);
        o.AddComponent<SphereCollider>().Center = new Vector3(0, 0.5f, 0);
        return o;
    }

    [Fact]
    public void A_star_counts_into_the_stage_and_the_gauge_leaves_its_effect_and_goes()
    {
        var fx = Track();
        var star = fx.Map<ObjectEvent>("Star 10");
        TouchAt(fx, 0, 10);
        // Only the first cue is compared, because the gauge reaching 40 is a new level and brings
        // a level-up cue after the star's.
        Assert.Equal("fx:star", fx.Cues[0]);
        Assert.Equal(1, fx.Manager.GetCurrentStar());
        // 30 from Track plus 10 for the star.
        Assert.Equal(40, fx.Gauge);
        Assert.False(star.SceneObject.ActiveSelf);
        // The map's one sparkle emitter bursts where the star was.
        var sparkles = fx.CurrentMap.Transform.Find("Sparkles")!.GetComponent<ParticleEmitter>()!;
        Assert.True(sparkles.ParticleCount > 0);
        Assert.Equal(star.Transform.Position.Z, sparkles.Transform.Position.Z);
    }

    [Fact]
    public void A_banana_trips_the_character_for_2_seconds_and_a_paparazzo_for_1_then_blinks_out()
    {
        var fx = Track();
        var m = fx.Manager;
        TouchAt(fx, 0, 20);
        Assert.Equal("fx:banana", fx.Cues[0]);
        // 30 minus 10 for the banana.
        Assert.Equal(20, fx.Gauge);
        Assert.True(m.isMoveStopEvent && m.isForceMoveStopEvent);
        Assert.False(fx.Map<ObjectEvent>("Banana 20").SceneObject.ActiveSelf);
        // The fall shows in the model one step after the touch, so it can't be read straight away.
        fx.Steps(1);
        Assert.Equal("fall_down", fx.ModelState);
        // Checks the 2 second stop from both sides: the character is still held after 1.9 s and
        // free after another 0.1 s.
        fx.Run(1.9f);
        Assert.True(m.isMoveStopEvent);
        fx.Run(0.1f);
        Assert.False(m.isMoveStopEvent);

        var pap = fx.Map<ObjectNpc>("Paparazzo 30");
        // The blinking switches this first child on and off, while the person's own object stays
        // active until the end.
        var look = pap.Transform.GetChild(0).SceneObject;
        using var log = new LogCapture();
        // The banana's cue is still in the list and would otherwise be taken for the paparazzo's.
        fx.ClearCues();
        TouchAt(fx, 0, 30);
        Assert.True(log.Contains(LogLevel.Info, "paparazzi!!!"));
        Assert.Equal("fx:paparachi", fx.Cues[0]);
        // The banana left 20, and the paparazzo takes 15.
        Assert.Equal(5, fx.Gauge);
        // The collider goes off at the touch, though the person stays visible for half a second
        // more, so that time can't bring a second hit.
        Assert.False(pap.GetComponent<BoxCollider>()!.Enabled);
        var blink = new List<bool>();
        // Samples the look at 0.1, 0.2, 0.3 and 0.4 s, which reads off, on, off, on. The whole
        // object is gone by 0.5 s.
        for (int i = 0; i < 4; i++)
        {
            fx.Run(0.1f);
            blink.Add(look.ActiveSelf);
        }
        Assert.Equal([false, true, false, true], blink);
        Assert.True(pap.SceneObject.ActiveSelf);
        fx.Run(0.1f);
        Assert.False(pap.SceneObject.ActiveSelf);
        Assert.True(m.isMoveStopEvent);
        // Four samples of 0.1 s, one more of 0.1 s and this 0.5 s add up to the full second of the
        // stop.
        fx.Run(0.5f);
        Assert.False(m.isMoveStopEvent); // its 1 s stop is over
    }

    [Fact]
    public void A_fan_on_the_track_cheers_once_and_keeps_its_place()
    {
        var fx = Track();
        var fan = fx.Map<ObjectNpc>("Fan 40");
        using var log = new LogCapture();
        TouchAt(fx, 0, 40);
        // Stepping back to z = 38 leaves the trigger, so the next touch is a real second entry and
        // the single log line shows that the fan cheers once.
        TouchAt(fx, 0, 38);
        TouchAt(fx, 0, 40);
        Assert.Equal(1, log.Texts(LogLevel.Info).Count(t => t == "fan!!!"));
        Assert.True(fan.SceneObject.ActiveSelf);
        Assert.Equal(30, fx.Gauge);
        Assert.Empty(fx.Cues);
    }

    [Fact]
    public void A_collider_tagged_Player_without_the_avatar_takes_stars_but_no_banana_or_paparazzo_and_others_take_nothing()
    {
        var fx = Track();
        var stranger = Intruder("Untagged");
        TouchAt(fx, 0, 10, stranger);
        // The star must survive the untagged visitor, as the tagged one takes the same star next.
        Assert.True(fx.Map<ObjectEvent>("Star 10").SceneObject.ActiveSelf);

        var tagged = Intruder(MainGameManager.PlayerTag);
        using var log = new LogCapture();
        TouchAt(fx, 0, 10, tagged);
        Assert.Equal(1, fx.Manager.GetCurrentStar());
        TouchAt(fx, 0, 20, tagged);
        Assert.True(fx.Map<ObjectEvent>("Banana 20").SceneObject.ActiveSelf);
        TouchAt(fx, 0, 30, tagged);
        Assert.True(log.Contains(LogLevel.Info, "paparazzi!!!"));
        // The log line alone doesn't mean a catch: the paparazzo noticed the tag, but its collider
        // stays on and the gauge and movement are untouched.
        Assert.True(fx.Map<ObjectNpc>("Paparazzo 30").GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(["fx:star", "fx:levelup"], fx.Cues); // 40 is a new level: its banner sounds
        Assert.Equal(40, fx.Gauge);
        Assert.False(fx.Manager.isMoveStopEvent);
    }

    [Fact]
    public void A_down_door_hides_its_look_but_triggers_again_each_time_it_is_walked_into()
    {
        var fx = Track();
        var door = fx.Map<ObjectSelectDownEvent>("Down");
        using var log = new LogCapture();
        // Raises 30 to 90, so that two losses of 20 can be read as 70 and then 50.
        fx.Manager.AddStarGauge(60); // 90
        // At a gate, x = 1 is the down door and x = -1 the up door.
        TouchAt(fx, 1, 50);
        Assert.True(log.Contains(LogLevel.Info, "Door superstar Down SLEEP"));
        var icon = door.Transform.Find("icon")!.SceneObject;
        Assert.True(!icon.ActiveSelf || icon.GetComponent<Droop>()!.Drooping); // it sags away, then is gone
        Assert.False(door.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(door.SceneObject.ActiveSelf);
        Assert.True(door.GetComponent<BoxCollider>()!.Enabled);
        // The touch itself costs nothing. The loss of 20 is pending and has arrived by the check
        // half a second later.
        Assert.Equal(90, fx.Gauge);
        fx.Run(0.5f);
        Assert.False(icon.ActiveSelf);
        Assert.Equal(70, fx.Gauge);
        // Walking back to z = 47 leaves the door's trigger, without which the return to z = 50
        // would not count as entering again.
        TouchAt(fx, 1, 47);
        TouchAt(fx, 1, 50);
        fx.Run(0.5f);
        Assert.Equal(50, fx.Gauge);
        Assert.Equal(2, fx.Cues.Count(c => c == "fx:wrong"));
        Assert.True(fx.Map<ObjectSelectUpEvent>("Up").SceneObject.ActiveInHierarchy); // the rest of the gate stays
    }

    [Fact]
    public void The_up_door_hides_the_gate_and_a_pending_down_door_add_of_that_gate_is_lost()
    {
        var fx = Track();
        var gate = fx.CurrentMap.Transform.FindDeep("Gate 50")!.SceneObject;
        using var log = new LogCapture();
        TouchAt(fx, 1, 50);
        // Only 0.2 s pass, so the down door's loss is still pending when the up door hides the
        // gate they share.
        fx.Run(0.2f);
        TouchAt(fx, -1, 50);
        Assert.True(log.Contains(LogLevel.Info, "Door superstar Up VOCAL"));
        Assert.False(gate.ActiveSelf);
        Assert.Contains("fx:superstar", fx.Cues);
        fx.Run(1f);
        Assert.DoesNotContain("fx:wrong", fx.Cues);
        // 30 plus 20 from the up door. Had the down door's loss of 20 arrived too, the gauge would
        // be back at 30.
        Assert.Equal(50, fx.Gauge); // only door_success arrived
    }

    /// <summary>
    /// A delay of -1 marks a kind that adds nothing, and a null state means that the character just
    /// goes on walking.
    /// </summary>
    [Theory]
    [InlineData(UpKind.VOCAL, "fx:superstar", 0.5f, "joy_jump")]
    [InlineData(UpKind.DANCE, "fx:superstar", 0.5f, "joy_jump")]
    [InlineData(UpKind.HUG, null, 4f, "idle")]
    [InlineData(UpKind.FAN, null, 3f, "idle")]
    [InlineData(UpKind.NONE, null, -1f, null)]
    [InlineData(UpKind.RANDOM, null, -1f, null)]
    public void Each_up_door_kind_starts_its_event_and_adds_door_success_on_its_own_clock(UpKind kind, string? cue, float delay, string? state)
    {
        var fx = Track(b => b.Gate(60f, kind));
        var gate = fx.CurrentMap.Transform.FindDeep("Gate 60")!.SceneObject;
        var door = gate.Transform.Find("Doors/Up")!.GetComponent<ObjectSelectUpEvent>()!;
        using var log = new LogCapture();
        TouchAt(fx, -1, 60);
        Assert.True(log.Contains(LogLevel.Info, "Door superstar Up " + kind));
        Assert.False(gate.ActiveSelf);
        Assert.False(door.SceneObject.ActiveInHierarchy);
        Assert.Equal(cue is null ? [] : [cue], fx.Cues.Where(c => c == "fx:superstar"));
        // The walk state is turned into null to match the rows that expect no change of animation.
        Assert.Equal(state, fx.ModelState == "walk" ? null : fx.ModelState);
        if (delay < 0)
        {
            // 5 s is longer than the longest delay in the rows, 4 s, so a late add would have
            // shown by now.
            fx.Run(5f);
            Assert.Equal(30, fx.Gauge);
            Assert.False(fx.Manager.isMoveStopEvent);
            return;
        }
        // Brackets the moment of the add. For HUG the gauge is still 30 after 3.96 s and is 50
        // after 4.02 s.
        fx.Run(delay - 0.04f);
        Assert.Equal(30, fx.Gauge);
        fx.Run(0.06f);
        Assert.Equal(50, fx.Gauge);
    }

    [Fact]
    public void The_end_spot_shows_its_superstar_effect_only_when_the_character_arrives_in_superstar_level()
    {
        // 79 and 80 lie on either side of the superstar border. Both rounds get a stage of their
        // own, so the first arrival can't affect the second.
        foreach (var (gauge, shown) in new[] { (79, false), (80, true) })
        {
            var fx = Track();
            var end = fx.CurrentMap.m_EndSpot!;
            Assert.False(end.endTarget!.SceneObject.ActiveSelf);
            Assert.False(end.viewBox!.ActiveSelf);
            Assert.False(end.superStarEffect!.ActiveSelf);
            // Written straight into the game data to land exactly on the border, whatever the
            // gauge was before.
            fx.Manager.m_iCurrentGameData.i_superStarGauge = gauge;
            TouchAt(fx, 0, 80);
            // The character is led to the end target at either gauge; the level decides about the
            // effect alone.
            Assert.Same(end.endTarget, fx.Mover.m_TargetTm);
            Assert.Equal(shown, end.superStarEffect.ActiveSelf);
        }
    }

    [Theory]
    [InlineData("pastel", "fx:stage")]
    [InlineData("finale", "fx:fanfare")]
    public void The_goal_plays_its_looks_cue_once_on_arrival(string theme, string cue)
    {
        var fx = Track(b => b.Data.Theme = theme);
        TouchAt(fx, 0, 80);
        // The whole filtered list is compared, so a second cue or the other theme's cue would fail
        // as well.
        Assert.Equal([cue], fx.Cues.Where(c => c.StartsWith("fx:")));
    }

    [Fact]
    public void The_start_spot_hides_its_marker_and_places_the_character_with_its_controller_off_for_a_tenth()
    {
        var fx = Track();
        var spot = fx.CurrentMap.m_StartSpot!;
        Assert.False(spot.Transform.GetChild(0).SceneObject.ActiveSelf);
        // Moves the character away first, so that its return to the origin is visibly the work of
        // SetPlayerPos.
        fx.PlayerObject.Transform.Position = new Vector3(4, 0, 9);
        spot.SetPlayerPos();
        Assert.Equal(Vector3.Zero, fx.PlayerObject.Transform.Position);
        Assert.False(fx.Controller.Enabled);
        fx.Run(0.1f);
        Assert.True(fx.Controller.Enabled);
    }
}
