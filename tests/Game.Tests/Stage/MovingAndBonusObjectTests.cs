using System.Numerics;
using Twinklo.Balance;
using Twinklo.Content.Game;
using Kite;

namespace Game.Tests.Stage;

/// <summary>The crossing paparazzo, the joining fan, the star magnet and the banana cart, each on a map of its own.</summary>
public sealed class MovingAndBonusObjectTests
{
    /// <summary>A lean session playing <paramref name="objects"/> on a 60-unit map (end at 40), set up and started.</summary>
    private static StageSession Stage(string objects)
    {
        var session = new StageSession(lean: true);
        var map = StageMapFile.Parse("t", $$"""{ "length": 60, "objects": [ {{objects}}, { "type": "end", "z": 40 } ] }""");
        session.Manager.m_listMapTemplate.Clear();
        session.Manager.m_listMapTemplate.Add(StageMapBuilder.Build(map, session.Maps.Props, 1).GetComponent<ObjectMap>()!);
        session.SetUpStage(1, seed: 1);
        return session;
    }

    private static T Find<T>(StageSession s) where T : Component => s.Manager.m_curStageMap!.SceneObject.GetComponentInChildren<T>(includeInactive: true)!;

    private static Vector3 Idol(StageSession s) => s.Manager.m_movehandler!.Transform.Position;

    /// <summary>Walks with no steering until the idol has passed <paramref name="z"/> (or a popup opened).</summary>
    private static void WalkTo(StageSession s, float z, StageBot? bot = null)
    {
        for (int i = 0; i < 3000 && Idol(s).Z < z; i++)
        {
            bot?.Drive();
            s.Frames(1);
        }
    }

    private static JsonDataManager.SuperStarGaugeData Tuning => JsonDataManager.Instance!.SuperStarGauge;

    [Fact]
    public void A_crossing_paparazzo_waits_until_the_idol_comes_near_walks_to_and_fro_and_stops_once_he_has_hit_her()
    {
        var s = Stage("""{ "type": "walker", "x": -2, "z": 30, "toX": 2, "speed": 2, "wake": 10 }""");
        var walker = Find<TrackWalker>(s);
        s.TouchStart();
        WalkTo(s, 15f);
        Assert.False(walker.Awake);
        Assert.Equal(-2f, walker.Transform.LocalPosition.X, 3);
        WalkTo(s, 21f);
        Assert.True(walker.Awake);
        // Where he will be is known ahead: the bots and the planner lean on it.
        float predicted = walker.PredictX(Idol(s).Z, 1f, 5f);
        s.Frames(50);
        Assert.Equal(predicted, walker.Transform.LocalPosition.X, 1);
        Assert.Equal(2f - 1f, walker.XAfter(2.5f), 3); // out 4 units in 2 s, back 1 in the next half second

        // Met in the middle of the road (the idol held to his line by a lane bot at his crossing): a paparazzo's hit.
        var t = Stage("""{ "type": "walker", "x": -2, "z": 20, "toX": 2, "speed": 1, "wake": 10 }""");
        var o = t.Play(BotStyle.Lane, lane: 0f);
        var hit = Find<TrackWalker>(t);
        Assert.Equal(1, o.Hits);
        Assert.Equal(0, o.Gauge); // the paparazzo's points are negative: the gauge stays at 0
        float at = hit.Transform.LocalPosition.X;
        t.Frames(100);
        Assert.Equal(at, hit.Transform.LocalPosition.X);
    }

    [Fact]
    public void A_joining_fan_walks_into_the_column_and_raises_the_gauge_and_with_no_room_left_she_cheers_and_still_counts_once()
    {
        var s = Stage("""{ "type": "fanJoin", "x": 0, "z": 12, "gauge": 7 }""");
        var join = Find<ObjectFanJoin>(s);
        var fan = join.m_goFan!;
        s.TouchStart();
        WalkTo(s, 14f);
        Assert.True(join.IsUsed);
        Assert.False(join.m_goMark!.ActiveSelf);
        Assert.Equal(7, s.Manager.GetSuperStarGauge());
        var player = s.Manager.GetPlayer()!;
        Assert.Contains(player.m_listFanFollow, f => ReferenceEquals(f.GetCurNpc(), fan));

        // At gauge level 0 one follower is allowed: a second fan finds no room, cheers where she stands and adds her points.
        var t = Stage("""{ "type": "fanJoin", "x": 0, "z": 12 }, { "type": "fanJoin", "x": 0, "z": 16 }""");
        t.TouchStart();
        WalkTo(t, 18f);
        var fans = t.Manager.m_curStageMap!.SceneObject.GetComponentsInChildren<ObjectFanJoin>(includeInactive: true);
        Assert.All(fans, f => Assert.True(f.IsUsed));
        var joined = t.Manager.GetPlayer()!.m_listFanFollow.Count(f => !f.IsEmpty());
        Assert.Equal(Tuning.level1_fan_max, joined);
        Assert.Equal(10, t.Manager.GetSuperStarGauge());
        Assert.Contains(fans, f => ReferenceEquals(f.m_goFan!.Transform.Parent, f.Transform));
        t.Frames(100);
        Assert.Equal(10, t.Manager.GetSuperStarGauge());
    }

    [Fact]
    public void A_star_magnet_pulls_in_the_stars_within_its_reach_for_its_time_and_no_others()
    {
        // Stars at 2 across from the idol's line, one at 4 across, and a pair after the magnet's time is up.
        var s = Stage("""
            { "type": "magnet", "x": 0, "z": 6, "seconds": 2, "reach": 2.5 },
            { "type": "star", "x": 2, "z": 10 }, { "type": "star", "x": -2, "z": 13 }, { "type": "star", "x": -2.6, "z": 14 },
            { "type": "star", "x": 2, "z": 24 }
            """);
        s.TouchStart();
        WalkTo(s, 8f);
        var magnet = s.Manager.m_movehandler!.GetComponent<StarMagnet>();
        Assert.NotNull(magnet);
        Assert.True(magnet.IsOn);
        Assert.False(Find<ObjectMagnet>(s).SceneObject.ActiveSelf);
        WalkTo(s, 30f);
        Assert.False(magnet.IsOn);
        // The two within reach came to her; the one beyond it and the one after the time stayed.
        Assert.Equal(2, s.Manager.GetCurrentStar());
        Assert.Equal(2, s.Manager.m_curStageMap!.SceneObject.GetComponentsInChildren<ObjectEvent>().Count(e => e.m_eEvent == ObjectEvent.E_Event.Star && e.SceneObject.ActiveInHierarchy));
    }

    [Fact]
    public void A_banana_cart_trips_the_idol_once_like_a_banana_and_rolls_on()
    {
        var s = Stage("""{ "type": "cart", "x": -1.5, "z": 20, "toX": 1.5, "speed": 0.5, "wake": 12 }""");
        var cart = Find<ObjectCart>(s);
        var roll = Find<TrackWalker>(s);
        s.Manager.AddStarGauge(60);
        var bot = new StageBot(s.World, s.Manager, BotStyle.Lane) { LaneX = -0.6f };
        s.TouchStart();
        WalkTo(s, 26f, bot);
        Assert.True(cart.IsUsed);
        Assert.Equal(60 + Tuning.banana, s.Manager.GetSuperStarGauge());
        Assert.Equal(1, s.Hazards());
        float at = roll.Transform.LocalPosition.X;
        s.Frames(10);
        Assert.NotEqual(at, roll.Transform.LocalPosition.X);
        // Once only: the idol walked on past it with its trigger off.
        Assert.False(cart.GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void The_best_line_passes_a_crossing_paparazzo_and_a_cart_untouched_and_takes_the_fan_and_the_magnet()
    {
        var s = Stage("""
            { "type": "walker", "x": -2.4, "z": 14, "toX": 2.4, "speed": 2, "wake": 10 }, { "type": "cart", "x": 2, "z": 24, "toX": -2, "speed": 1.5 },
            { "type": "fanJoin", "x": 1.5, "z": 28 }, { "type": "magnet", "x": -1.5, "z": 33 }
            """);
        var o = s.Play(BotStyle.Best);
        Assert.Equal(0, o.Hits);
        Assert.True(Find<ObjectFanJoin>(s).IsUsed);
        Assert.False(Find<ObjectMagnet>(s).SceneObject.ActiveSelf);
    }
}
