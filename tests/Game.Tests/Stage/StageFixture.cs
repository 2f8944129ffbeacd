using System.Numerics;
using Orvane.Sound;
using Twinklo.Content;
using Twinklo.Content.Game;
using Kite;
using Kite.Testing;

namespace Game.Tests.Stage;

/// <summary>Records every cue that reaches a sound player, as "fx:star", "bgm:BGM_play" or "stop:BGM_play".</summary>
public sealed class CueRecorder : SoundPlayer
{
    [RuntimeState] public List<string>? Log;
    /// <summary>Plays per cue, counted without making garbage once a cue has been seen.</summary>
    [RuntimeState] public Dictionary<string, int> Plays = new();
    public string Prefix = "fx";

    public override void Play(string soundKey)
    {
        Log?.Add(Prefix + ":" + soundKey);
        Plays[soundKey] = Plays.GetValueOrDefault(soundKey) + 1;
    }

    public override void Stop(string soundKey) => Log?.Add("stop:" + soundKey);
}

/// <summary>A stage map written by a test, built by the game's own map builder.</summary>
public sealed class MapBuilder
{
    public readonly StageMapData Data;

    internal MapBuilder(string name, ObjectMap.bgCameraColor bg)
    {
        Data = new StageMapData { Name = name, Title = name, Length = 400f, Background = bg };
    }

    public void Star(float z, float x = 0f) => Data.Items.Add(new TrackItem(TrackItemKind.Star, x, z));

    public void Banana(float z, float x = 0f) => Data.Items.Add(new TrackItem(TrackItemKind.Banana, x, z));

    public void Person(ObjectNpc.E_NPC kind, float z, float x = 0f)
        => Data.Items.Add(new TrackItem(kind == ObjectNpc.E_NPC.E_paparazzi ? TrackItemKind.Paparazzo : TrackItemKind.Fan, x, z));

    /// <summary>A gate whose up door covers the track left of <paramref name="x"/> and whose down door the rest.</summary>
    public void Gate(float z, ObjectSelectUpEvent.E_SelectUpEvent up, ObjectSelectDownEvent.E_SelectDownEvent down = ObjectSelectDownEvent.E_SelectDownEvent.SLEEP, float x = 0f)
        => Data.Items.Add(new TrackItem(TrackItemKind.Gate, 0f, z) { Up = up, Down = down, UpLeft = true, Split = x });

    /// <summary>The end spot at <paramref name="z"/>; its end target lies a few units further on.</summary>
    public void End(float z, float x = 0f) => Data.Items.Add(new TrackItem(TrackItemKind.End, x, z));
}

/// <summary>
/// The shipped scene "game", loaded by name in a headless world and driven through the loop and the input
/// state. Its sound players are swapped for recorders of the cues; the tuning table can be replaced, the
/// column cut to fewer slots, and the stage maps replaced by maps a test writes.
/// </summary>
public sealed class StageFixture : IDisposable
{
    public const string DefaultTuning = """
        { "superstar_gauge": {
            "star": 10, "banana": -10, "paparazzi": -15, "door_success": 20, "door_fail": -20,
            "level_rookie": 20, "level_celebrity": 40, "level_star": 60, "level_superstar": 80,
            "level1_fan_Max": 1, "level2_fan_Max": 2, "level3_fan_Max": 3, "level4_fan_Max": 4, "level5_fan_Max": 5 } }
        """;

    /// <summary>Every trigger the game sets on a model or a fan: states of a stand-in machine for extra animators.</summary>
    public static readonly string[] Triggers =
    [
        "walk", "selfie", "joy_jump", "idle", "hug", "get_up", "fall_down", "disappointed", "dance", "cloth_change", "damaged",
        "pose_01", "pose_02", "pose_03", "victory", "clap",
    ];

    public static readonly Color LightBackground = StageBackdrops.DayHorizon;
    public static readonly Color SuperStarBackground = StageBackdrops.NightHorizon;

    public readonly World World;
    public readonly List<string> Cues = new();
    public readonly AnimationStateMachine Machine;
    public readonly StageMaps ShippedMaps;

    public readonly MainGameManager Manager;
    public readonly SceneObject PlayerObject;
    public readonly Player Player;
    public readonly Movehandler Mover;
    public readonly CharacterController Controller;
    public readonly InGame Hud;
    public readonly SceneObject Canvas;
    public readonly Camera MainCamera;
    public readonly FollowCamera Follow;
    public readonly OrbitCamera Orbit;
    public readonly UiImage Flash;
    /// <summary>The orbit camera's field of view as authored.</summary>
    public readonly float OrbitLens;
    public readonly SceneObject MapRoot;
    public readonly List<SceneObject> BgCameras;
    public readonly List<FanFollow> Slots;
    public readonly List<MapBuilder> Maps = new();

    private readonly ErrorGuard _errors = new();

    /// <param name="slots">Follower slots kept in the column (the rest are taken out); none keeps them all.</param>
    /// <param name="tuning">The text of "Json/TwinkloData"; none keeps the shipped table.</param>
    /// <param name="language">The language the device reports.</param>
    /// <param name="recordCues">Swap the sound players for recorders of the cues; false keeps the shipped players and their sources.</param>
    public StageFixture(int? slots = 5, string? tuning = DefaultTuning, int seed = 1, string? preferenceFile = null, DeviceLanguage language = DeviceLanguage.English, bool recordCues = true)
    {
        var platform = TestPlatform.Headless();
        ((FakeDevice)platform.Device).SystemLanguage = language;
        World = WorldDriving.NewWorld(seed, TwinkloContent.ResourceFolder, preferenceFile, platform);
        if (tuning is not null) World.Resources.RegisterText(JsonDataManager.ResourcePath, tuning);
        TwinkloContent.Register(World);
        ShippedMaps = World.Resources.Load<StageMaps>(StageMaps.RegistryPath)!;
        Machine = AnimationStateMachine.FromClips("Stand-in", 0f, Triggers.Select(t => new AnimationClip(t, 0.5f, true)).ToArray());

        World.Scenes.Load(GameScene.Name);
        if (recordCues)
        {
            Recorder(EffectManager.FxPlayerName, "fx");
            Recorder(EffectManager.BgmPlayerName, "bgm");
        }

        // Loading builds and creates; the manager starts at the first frame, once the test has written its maps.
        Manager = Objects.FindComponent<MainGameManager>()!;
        Manager.m_listMapTemplate.Clear();
        Manager.m_listMapPath.Clear();
        Mover = Manager.m_movehandler!;
        PlayerObject = Mover.SceneObject;
        Player = PlayerObject.GetComponent<Player>()!;
        Controller = PlayerObject.GetComponent<CharacterController>()!;
        Hud = Manager.m_InGame!;
        Canvas = Objects.Find(MainGameManager.CanvasName)!;
        MainCamera = Manager.m_mainCamera!;
        Follow = Manager.m_virtualCamera!;
        Orbit = Manager.m_selfieCamera!;
        Flash = Manager.m_selfieImg!;
        OrbitLens = Orbit.FieldOfView;
        MapRoot = Manager.m_tmMapRoot!.SceneObject;
        BgCameras = Manager.m_listBgCamera;
        Slots = Player.m_listFanFollow;
        if (slots is { } keep)
        {
            for (int i = Slots.Count - 1; i >= keep; i--) Objects.DestroyImmediate(Slots[i].SceneObject);
            Slots.RemoveRange(keep, Slots.Count - keep);
            Player.m_listFanEndSpot.RemoveRange(keep, Player.m_listFanEndSpot.Count - keep);
        }
    }

    /// <summary>Adds a stage map (entry n is stage n + 1) written by <paramref name="build"/>.</summary>
    public MapBuilder AddMap(Action<MapBuilder>? build = null, ObjectMap.bgCameraColor bg = ObjectMap.bgCameraColor.E_LIGHT)
    {
        var b = new MapBuilder((Maps.Count + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), bg);
        build?.Invoke(b);
        Maps.Add(b);
        return b;
    }

    /// <summary>Runs the first frame: the manager's start sets up the stored stage on the test's maps (an empty one when none was written).</summary>
    public StageFixture Start()
    {
        if (Maps.Count == 0) AddMap();
        int id = 0;
        foreach (var b in Maps)
            Manager.m_listMapTemplate.Add(StageMapBuilder.Build(b.Data, ShippedMaps.Props, ++id).GetComponent<ObjectMap>()!);
        Steps(1);
        return this;
    }

    /// <summary>Runs the first frame on the shipped maps, each built at its stage's first set-up as in the game.</summary>
    public StageFixture StartShipped()
    {
        foreach (var path in ShippedMaps.TemplatePaths)
        {
            Manager.m_listMapTemplate.Add(null);
            Manager.m_listMapPath.Add(path);
        }
        Steps(1);
        return this;
    }

    /// <summary>Runs <paramref name="n"/> frames of exactly one physics step each; an error line the test did not expect fails it.</summary>
    public void Steps(int n)
    {
        World.Step(n, 0.02f);
        _errors.Check();
    }

    /// <summary>Lets error lines containing <paramref name="part"/> pass: the test expects them.</summary>
    public void ExpectError(string part) => _errors.Expect(part);

    /// <summary>Fails on an error line the test did not expect, and stops listening.</summary>
    public void Dispose() => _errors.Dispose();

    /// <summary>Runs frames of one physics step until <paramref name="seconds"/> have passed.</summary>
    public void Run(float seconds) => Steps((int)MathF.Round(seconds / 0.02f));

    /// <summary>Presses the HUD's start button, as a tap on it would.</summary>
    public void TouchStart() => Hud.Transform.Find(InGame.BtnStartPath)!.GetComponent<UiButton>()!.Press();

    public ObjectMap CurrentMap => Manager.m_curStageMap!;

    public int Gauge => Manager.GetSuperStarGauge();

    public int FanCount => Slots.Count(s => !s.IsEmpty());

    public string? ModelState => Player.m_goCurModel?.GetComponent<Animator>()?.CurrentState;

    public T Map<T>(string name) where T : Component => CurrentMap.Transform.FindDeep(name)!.GetComponent<T>()!;

    public UiText HudText(string path) => Hud.Transform.Find(path)!.GetComponent<UiText>()!;

    public SceneObject HudObject(string path) => Hud.Transform.Find(path)!.SceneObject;

    /// <summary>Feeds a touch for the next frame.</summary>
    public void Touch(TouchPhase phase, float x, float y = 400f, int finger = 0)
        => World.Input.FeedTouch(finger, phase, new Vector2(x, y), Vector2.Zero);

    public void ClearCues() => Cues.Clear();

    /// <summary>Swaps the scene's sound player of that name for a recorder of the cues it is given.</summary>
    private void Recorder(string name, string prefix)
    {
        var shipped = Objects.Find(name);
        if (shipped is not null) Objects.DestroyImmediate(shipped);
        var o = Scenes.Active.Add(new SceneObject(name));
        var r = o.AddComponent<CueRecorder>();
        r.Prefix = prefix;
        r.Log = Cues;
    }
}
