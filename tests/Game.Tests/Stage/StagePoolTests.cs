using Kite;
using Kite.Testing;

namespace Game.Tests.Stage;

/// <summary>
/// What a stage instantiated mid-run before, the followers, the selfie's phone and the outfit parts, is
/// made at the set-up and reused: joining, a selfie and a level change make no figures and no meshes.
/// </summary>
[Collection(HeapCollection.Name)]
public class StagePoolTests
{
    // An event's routine is an iterator: a few hundred bytes, as the other allocation tests allow.
    private const int EventBytes = 256;

    private static StageFixture Started()
    {
        var fx = new StageFixture().Start();
        fx.Steps(10);
        foreach (var r in Objects.FindComponents<CueRecorder>()) r.Log = null; // the test's own record would allocate
        return fx;
    }

    private static long Bytes(Action a)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        a();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>A whole column joining one by one and walking to its slots.</summary>
    private static void Fill(StageFixture fx)
    {
        for (int i = 0; i < fx.Slots.Count; i++)
        {
            fx.Player.isWaitAddFanSoundPlay = false;
            fx.Player.AddFan(fx.Slots.Count);
            fx.Steps(2);
        }
    }

    private static void SendAway(StageFixture fx)
    {
        fx.Player.LeaveFan(fx.CurrentMap.Transform, 0);
        fx.Steps(2);
    }

    private static void FillAndSendAway(StageFixture fx)
    {
        Fill(fx);
        SendAway(fx);
    }

    [Fact]
    public void After_a_first_stage_fans_joining_and_leaving_a_selfie_and_level_changes_make_nothing_but_their_routines()
    {
        using var fx = Started();
        var m = fx.Manager;
        // The warm-up: two stages with every one of these, so lists and the figures' bindings have their
        // size and the runtime has tiered up the code they run.
        for (int stage = 0; stage < 2; stage++)
        {
            FillAndSendAway(fx);
            m.StartRoutine(m.SelfieRoutine());
            Assert.True(fx.World.RunUntil(() => !m.isMoveStopEvent, 500, 0.02f));
            for (int level = 1; level <= 4; level++) fx.Player.ChangePlayerModel(level);
            fx.Player.AddGaugeEffect();
            fx.Player.DownGaugeEffect();
            fx.Run(4f);
            m.SetLobby(true);
            fx.Steps(10);
        }

        long column = Bytes(() => Fill(fx));
        Assert.True(column == 0, $"{column} B");
        Assert.Equal(fx.Slots.Count, fx.FanCount);
        // Those sent away stand in the new map: its list of children may grow once.
        long away = Bytes(() => SendAway(fx));
        Assert.True(away <= EventBytes, $"{away} B");
        Assert.Equal(0, fx.FanCount);

        long selfie = Bytes(() =>
        {
            m.StartRoutine(m.SelfieRoutine());
            Assert.True(fx.World.RunUntil(() => !m.isMoveStopEvent, 500, 0.02f));
        });
        Assert.True(selfie is > 0 and <= EventBytes, $"{selfie} B");

        var model = fx.Player.m_goCurModel!.GetComponent<PlayerModel>()!;
        var parts = (model.m_goNewHair, model.m_goNewShoes, model.m_goNewBody);
        long change = Bytes(() =>
        {
            for (int level = 1; level <= 4; level++)
            {
                fx.Player.ChangePlayerModel(level);
                fx.Run(3.5f);
            }
        });
        Assert.True(change is > 0 and <= 4 * EventBytes, $"{change} B");
        Assert.Equal(parts, (model.m_goNewHair, model.m_goNewShoes, model.m_goNewBody));
        Assert.True(model.m_goNewBody!.ActiveSelf);

        long effects = Bytes(() =>
        {
            fx.Player.AddGaugeEffect();
            fx.Player.DownGaugeEffect();
            fx.Run(1f);
        });
        Assert.True(effects == 0, $"{effects} B"); // shown and hidden again by calls made once
    }

    [Fact]
    public void A_set_up_makes_the_outfit_parts_and_fills_the_fan_pool_so_the_stage_itself_makes_no_figures()
    {
        using var fx = Started();
        var model = fx.Player.m_goCurModel!.GetComponent<PlayerModel>()!;
        Assert.All(new[] { model.m_goNewHair, model.m_goNewShoes, model.m_goNewBody }, p =>
        {
            Assert.NotNull(p);
            Assert.False(p!.ActiveSelf);
        });
        var (free, used) = fx.Player.FanPoolCounts();
        Assert.Equal(0, used);
        Assert.True(free >= fx.Slots.Count + Player.SpareFans, $"{free} fans pooled");

        // The figures a stage can use are all there: a column filled and sent away again and again reuses them.
        using var log = new LogCapture();
        var seen = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        for (int round = 0; round < 6; round++)
        {
            FillAndSendAway(fx);
            foreach (var f in fx.Player.m_listFanFollow) Assert.True(f.IsEmpty());
            var (f2, u2) = fx.Player.FanPoolCounts();
            Assert.Equal(free, f2 + u2);
        }
        Assert.Empty(log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void When_every_pooled_fan_is_out_the_one_who_left_first_joins_again_and_the_pool_never_grows()
    {
        using var fx = Started();
        var (free, _) = fx.Player.FanPoolCounts();
        var left = new List<SceneObject>();
        // One joins and is sent away at once, until every pooled figure stands in the map.
        for (int i = 0; i < free; i++)
        {
            fx.Player.AddFan(fx.Slots.Count);
            left.Add(fx.Slots[0].GetCurNpc()!);
            fx.Player.LeaveFan(fx.CurrentMap.Transform, 0);
        }
        Assert.Equal(free, left.Distinct().Count());
        fx.Player.AddFan(fx.Slots.Count);
        var again = fx.Slots[0].GetCurNpc();
        Assert.Same(left[0], again);
        var (f2, u2) = fx.Player.FanPoolCounts();
        Assert.Equal(free, f2 + u2);
        Assert.Equal(0, f2);
    }

    [Fact]
    public void The_set_up_takes_every_pooled_fan_and_the_phone_back_from_the_road_the_column_and_the_hand()
    {
        using var fx = Started();
        var m = fx.Manager;
        for (int i = 0; i < fx.Slots.Count; i++) fx.Player.AddFan(fx.Slots.Count);
        var column = fx.Slots.Select(s => s.GetCurNpc()!).ToList();
        fx.Player.LeaveFan(fx.CurrentMap.Transform, 2); // three stand in the map
        m.StartRoutine(m.SelfieRoutine());
        fx.Steps(5);
        var dummy = fx.Player.m_goCurModel!.GetComponentInChildren<PlayerBody>()!.m_goPhoneDummy!;
        var phone = dummy.Transform.Find("Phone")!.SceneObject;
        var map = fx.CurrentMap.SceneObject;

        m.SetLobby(true); // the stage ends mid-selfie
        fx.Steps(2);

        Assert.True(map.IsDestroyed);
        Assert.All(column, f =>
        {
            Assert.False(f.IsDestroyed);
            Assert.False(f.ActiveSelf);
        });
        Assert.False(phone.IsDestroyed);
        Assert.False(phone.ActiveSelf);
        Assert.Equal(0, fx.FanCount);
        Assert.Equal(0, fx.Player.FanPoolCounts().Out);
    }

    [Fact]
    public void A_closed_result_popup_shows_again_at_the_next_stage_end_with_that_stage_its_one_grade_and_one_Next()
    {
        using var fx = new StageFixture();
        for (int i = 0; i < 3; i++) fx.AddMap();
        fx.Start();
        ResultPopup Open(int gauge)
        {
            fx.Manager.AddStarGauge(gauge);
            fx.Manager.ShowResultPopup();
            fx.Steps(2);
            return fx.Canvas.GetComponentInChildren<ResultPopup>()!;
        }
        string Grades(ResultPopup p)
            => string.Join(",", Enumerable.Range(0, p.Transform.Find(ResultPopup.GradePath)!.ChildCount)
                .Select(i => p.Transform.Find(ResultPopup.GradePath)!.GetChild(i).SceneObject)
                .Where(o => o.ActiveSelf).Select(o => o.Name));

        var first = Open(100);
        Assert.Equal("SuperStar", Grades(first));
        first.Transform.Find(ResultPopup.NextButtonPath)!.GetComponent<UiButton>()!.Press();
        fx.Steps(1);
        Assert.Equal(2, fx.Manager.GetCurrentStageLevel());
        Assert.False(first.SceneObject.ActiveInHierarchy);
        Assert.Null(fx.Canvas.GetComponentInChildren<ResultPopup>());

        fx.Manager.AddStarGauge(25);
        fx.Steps(200); // the outfit change of the new level is over
        long before = GC.GetAllocatedBytesForCurrentThread();
        fx.Manager.ShowResultPopup();
        fx.Steps(2);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var again = fx.Canvas.GetComponentInChildren<ResultPopup>()!;
        Assert.Same(first, again);
        Assert.Same(fx.Canvas.Transform, again.Transform.Parent);
        Assert.Equal("Rookie", Grades(again));
        Assert.Equal("- STAGE 02 -", again.Transform.Find(ResultPopup.StageTextPath)!.GetComponent<UiText>()!.Text);
        // Made anew it cost some 150 KB; shown again, its texts and its count-up routine.
        Assert.True(bytes < 4 * 1024, $"{bytes} B to show it again");

        // Next answers once: the stage after it is 3, not 4.
        again.Transform.Find(ResultPopup.NextButtonPath)!.GetComponent<UiButton>()!.Press();
        fx.Steps(1);
        Assert.Equal(3, fx.Manager.GetCurrentStageLevel());
    }
}
