using System.Numerics;
using Twinklo.Content;
using Twinklo.Content.Game;
using Kite;

namespace Twinklo.Balance;

/// <summary>What one stage came to.</summary>
public readonly record struct StageOutcome(int Stage, string Map, BotStyle Style, int Stars, int Hits, int Gauge, int Level, bool Won, float Seconds, bool Finished);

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

    public StageSession(int seed = 1, string? preferenceFile = null, Action<World>? beforeLoad = null)
    {
        World = World.Create(new WorldOptions { Seed = seed, ResourceFolder = TwinkloContent.ResourceFolder, PreferenceFile = preferenceFile });
        TwinkloContent.Register(World);
        Maps = World.Resources.Load<StageMaps>(StageMaps.RegistryPath) ?? throw new InvalidOperationException("the content registered no stage maps");
        beforeLoad?.Invoke(World);
        World.Scenes.Load(GameScene.Name);
        World.Frame(Step);
        Manager = MainGameManager.Instance ?? throw new InvalidOperationException("the game scene has no game manager");
    }

    public InGame Hud => Manager.m_InGame!;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) World.Frame(Step);
    }

    /// <summary>Sets up stage <paramref name="stage"/> as a new start of the game at that stored level would.</summary>
    public void SetUpStage(int stage)
    {
        DataManager.Instance!.SetPlayedLevel(stage);
        Manager.SetLobby(false);
        Frames(10);
    }

    /// <summary>Taps the HUD's start button where it is drawn, through the input state.</summary>
    public void TouchStart() => Tap(Hud.Transform.Find(InGame.BtnStartPath)!);

    /// <summary>A finger put down on the middle of <paramref name="target"/>'s rectangle and lifted in the next frame.</summary>
    public void Tap(Transform target)
    {
        var at = target.SceneObject.Rect!.ScreenRect.Center;
        World.Input.FeedTouch(0, TouchPhase.Began, at, Vector2.Zero);
        World.Frame(Step);
        World.Input.FeedTouch(0, TouchPhase.Ended, at, Vector2.Zero);
        World.Frame(Step);
    }

    public ResultPopup? Result => Objects.FindComponent<ResultPopup>();
    public FailPopup? Fail => Objects.FindComponent<FailPopup>();

    /// <summary>Plays the set-up stage from the start touch to its popup with a bot of <paramref name="style"/>.</summary>
    /// <param name="onGaugeDrop">Told the idol's place and the drop whenever the gauge falls (a hazard or a down door).</param>
    public StageOutcome Play(BotStyle style, float maxSeconds = 300f, Action<System.Numerics.Vector3, int>? onGaugeDrop = null)
    {
        var bot = new StageBot(World, Manager, style);
        int stage = Manager.GetCurrentStageLevel();
        string map = Manager.m_curStageMap.Present() ? Manager.m_curStageMap.Name : "";
        TouchStart();
        float t = 0f;
        int gauge = Manager.GetSuperStarGauge();
        while (t < maxSeconds && Result is null && Fail is null)
        {
            bot.Drive();
            World.Frame(Step);
            t += Step;
            int now = Manager.GetSuperStarGauge();
            if (now < gauge && onGaugeDrop is not null && Manager.m_movehandler.Present()) onGaugeDrop(Manager.m_movehandler.Transform.Position, now - gauge);
            gauge = now;
        }
        var data = Manager.m_iCurrentGameData;
        return new StageOutcome(stage, map, style, data.i_starCount, Hits(), data.i_superStarGauge, Manager.GetCurGaugeLevel(), Result is not null, t, Result is not null || Fail is not null);
    }

    /// <summary>Bananas stepped on, paparazzi met and down doors passed on the current map.</summary>
    public int Hits()
    {
        var map = Manager.m_curStageMap;
        if (!map.Present()) return 0;
        int hits = 0;
        foreach (var e in map.SceneObject.GetComponentsInChildren<ObjectEvent>(includeInactive: true))
            if (e.m_eEvent == ObjectEvent.E_Event.Banana && !e.SceneObject.ActiveSelf) hits++;
        foreach (var n in map.SceneObject.GetComponentsInChildren<ObjectNpc>(includeInactive: true))
            if (n.eNpc == ObjectNpc.E_NPC.E_paparazzi && n.GetComponent<BoxCollider>() is { Enabled: false }) hits++;
        foreach (var d in map.SceneObject.GetComponentsInChildren<ObjectSelectDownEvent>(includeInactive: true))
            if (d.GetComponent<MeshRenderer>() is { Enabled: false }) hits++;
        return hits;
    }
}
