using System.Numerics;
using Twinklo.Content;
using Twinklo.Content.Game;
using Kite;

namespace Twinklo.Balance;

/// <summary>What one stage came to.</summary>
/// <param name="Hits">Bananas and paparazzi met (each stops the idol) and down doors whose gauge cost came due.</param>
public readonly record struct StageOutcome(int Stage, string Map, BotStyle Style, int Stars, int Hits, int Gauge, int Level, bool Won, float Seconds, bool Finished)
{
    public bool SuperStar => Level == MainGameManager.GAUGE_MAX_LEVEL;
}

/// <summary>
/// The shipped game run headless: a world with every content registration, the scene "game" loaded by
/// name and stepped one physics step per frame, with a bot on the drag.
/// </summary>
public sealed class StageSession
{
    public const float Step = 0.02f;

    public World World { get; }
    public StageMaps Maps { get; }
    public MainGameManager Manager { get; }

    /// <summary>Without animation, particles, sound and the UI's own work: what the rules need and no more, for many runs.</summary>
    public bool Lean { get; }

    public StageSession(int seed = 1, string? preferenceFile = null, Action<World>? beforeLoad = null, bool lean = false)
    {
        World = World.Create(new WorldOptions { Seed = seed, ResourceFolder = TwinkloContent.ResourceFolder, PreferenceFile = preferenceFile });
        TwinkloContent.Register(World);
        Maps = World.Resources.Load<StageMaps>(StageMaps.RegistryPath) ?? throw new InvalidOperationException("the content registered no stage maps");
        beforeLoad?.Invoke(World);
        World.Scenes.Load(GameScene.Name);
        World.Frame(Step);
        Manager = MainGameManager.Instance ?? throw new InvalidOperationException("the game scene has no game manager");
        Lean = lean;
        if (lean)
        {
            // Nothing the rules read comes from these: the picture, the sound and the poses only.
            if (World.GetSystem<AnimatorSystem>() is { } a) World.RemoveSystem(a);
            if (World.GetSystem<Kite.ParticleSystem>() is { } p) World.RemoveSystem(p);
            if (World.GetSystem<AudioSystem>() is { } s) World.RemoveSystem(s);
            if (World.GetSystem<UiSystem>() is { } ui)
            {
                World.RemoveSystem(ui);
                World.RemoveDrawProducer(ui);
            }
            // Many lean worlds share the process's collector: a sweep at each set-up would stop them all.
            Manager.SweepsHeapAtSetUp = false;
        }
    }

    public InGame Hud => Manager.m_InGame!;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) World.Frame(Step);
    }

    /// <summary>Sets up stage <paramref name="stage"/> as a new start of the game at that stored level would.</summary>
    /// <param name="seed">When given, the world's random numbers start from it, so a run does not depend on the runs before it.</param>
    public void SetUpStage(int stage, int? seed = null)
    {
        if (seed is { } s) World.Random.Seed(s);
        DataManager.Instance!.SetPlayedLevel(stage);
        Manager.SetLobby(false);
        if (Lean && Manager.m_curStageMap.Present())
        {
            // The stars' spin is the picture's alone: their triggers sit on the objects above the spinning looks.
            foreach (var spinner in Manager.m_curStageMap.SceneObject.GetComponentsInChildren<TrackSpinner>(includeInactive: true)) spinner.Enabled = false;
        }
        Frames(10);
    }

    /// <summary>Taps the HUD's start button where it is drawn, through the input state (a lean session calls its click).</summary>
    public void TouchStart()
    {
        if (Lean)
        {
            // A tap's click comes in the UI phase of its second frame: the walk starts with the frame after.
            Frames(2);
            Hud.OnClickTouchStart();
        }
        else Tap(Hud.Transform.Find(InGame.BtnStartPath)!);
    }

    /// <summary>A finger put down on the middle of <paramref name="target"/>'s rectangle and lifted in the next frame.</summary>
    public void Tap(Transform target)
    {
        var at = target.SceneObject.Rect!.ScreenRect.Center;
        World.Input.FeedTouch(0, TouchPhase.Began, at, Vector2.Zero);
        World.Frame(Step);
        World.Input.FeedTouch(0, TouchPhase.Ended, at, Vector2.Zero);
        World.Frame(Step);
    }

    /// <summary>
    /// A popup is open. A search of the scene is not cheap, so it is looked for only from a little before
    /// the end sequence opens it (the walk over for 3.9 s), and always in a full session.
    /// </summary>
    private bool Ended(float t, ref float walkEnded)
    {
        if (Lean)
        {
            var mover = Manager.m_movehandler;
            if (mover.Present() && (mover.m_isAutoMove || mover.m_TargetTm.Present()))
            {
                walkEnded = -1f;
                return false;
            }
            if (walkEnded < 0f) walkEnded = t;
            if (t - walkEnded < 3.9f) return false;
        }
        return Result is not null || Fail is not null;
    }

    public ResultPopup? Result => Objects.FindComponent<ResultPopup>();
    public FailPopup? Fail => Objects.FindComponent<FailPopup>();

    /// <summary>Closes the popup the way a player does, so the next set-up starts clean.</summary>
    public void ClosePopup()
    {
        Result?.OnClickNext();
        Fail?.OnClickRetry();
        Frames(5);
    }

    /// <summary>
    /// Takes the popup away without the set-up its button would make: for a run followed by a set-up of its
    /// own (<see cref="SetUpStage"/>), which would make the map a second time.
    /// </summary>
    public void DismissPopup()
    {
        if (Result is { } result) Objects.Destroy(result.SceneObject);
        if (Fail is { } fail) Objects.Destroy(fail.SceneObject);
        Frames(1);
    }

    /// <summary>Plays the set-up stage from the start touch to its popup with a bot of <paramref name="style"/>.</summary>
    /// <param name="seed">The human-like bots' slips.</param>
    /// <param name="lane">The line the lane bot holds.</param>
    /// <param name="onGaugeDrop">Told the idol's place and the drop whenever the gauge falls (a hazard or a down door).</param>
    public StageOutcome Play(BotStyle style, float maxSeconds = 300f, Action<Vector3, int>? onGaugeDrop = null, int seed = 1, float lane = 0f)
        => Play(new StageBot(World, Manager, style, seed) { LaneX = lane }, maxSeconds, onGaugeDrop);

    public StageOutcome Play(StageBot bot, float maxSeconds = 300f, Action<Vector3, int>? onGaugeDrop = null)
    {
        int stage = Manager.GetCurrentStageLevel();
        string map = Manager.m_curStageMap.Present() ? Manager.m_curStageMap.Name : "";
        var doors = new DoorWatch(Manager.m_curStageMap);
        TouchStart();
        float t = 0f;
        int gauge = Manager.GetSuperStarGauge();
        float walkEnded = -1f;
        while (t < maxSeconds && !Ended(t, ref walkEnded))
        {
            bot.Drive();
            World.Frame(Step);
            t += Step;
            doors.Watch(t);
            int now = Manager.GetSuperStarGauge();
            if (now < gauge && onGaugeDrop is not null && Manager.m_movehandler.Present()) onGaugeDrop(Manager.m_movehandler.Transform.Position, now - gauge);
            gauge = now;
        }
        var data = Manager.m_iCurrentGameData;
        return new StageOutcome(stage, map, bot.Style, data.i_starCount, Hazards() + doors.Costly, data.i_superStarGauge, Manager.GetCurGaugeLevel(), Result is not null, t, Result is not null || Fail is not null);
    }

    /// <summary>Bananas stepped on, paparazzi met and carts walked into on the current map: each stopped the idol.</summary>
    public int Hazards()
    {
        var map = Manager.m_curStageMap;
        if (!map.Present()) return 0;
        int hits = 0;
        foreach (var e in map.SceneObject.GetComponentsInChildren<ObjectEvent>(includeInactive: true))
            if (e.m_eEvent == ObjectEvent.E_Event.Banana && !e.SceneObject.ActiveSelf) hits++;
        foreach (var n in map.SceneObject.GetComponentsInChildren<ObjectNpc>(includeInactive: true))
            if (n.eNpc == ObjectNpc.E_NPC.E_paparazzi && n.GetComponent<BoxCollider>() is { Enabled: false }) hits++;
        foreach (var c in map.SceneObject.GetComponentsInChildren<ObjectCart>(includeInactive: true))
            if (c.IsUsed) hits++;
        return hits;
    }

    /// <summary>
    /// Down doors that cost gauge: a door passed takes its points half a second later, unless its gate is
    /// gone by then (the idol brushed the up door as well, which hides the gate).
    /// </summary>
    private sealed class DoorWatch
    {
        private readonly List<ObjectSelectDownEvent> _doors = new();
        private readonly float[] _passedAt;
        private readonly bool[] _done;

        public int Costly { get; private set; }

        public DoorWatch(ObjectMap? map)
        {
            if (map.Present()) map.SceneObject.GetComponentsInChildren(_doors, includeInactive: true);
            _passedAt = new float[_doors.Count];
            _done = new bool[_doors.Count];
            Array.Fill(_passedAt, -1f);
        }

        public void Watch(float t)
        {
            for (int i = 0; i < _doors.Count; i++)
            {
                if (_done[i]) continue;
                var d = _doors[i];
                if (_passedAt[i] < 0f)
                {
                    if (d.GetComponent<MeshRenderer>() is { Enabled: false }) _passedAt[i] = t;
                    continue;
                }
                if (t - _passedAt[i] < 0.5f + 2 * Step) continue;
                _done[i] = true;
                if (d.SceneObject.ActiveInHierarchy) Costly++;
            }
        }
    }
}
