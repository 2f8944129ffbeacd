/*
 * Builds a small stage scene in code and drives it frame by frame for the stage tests. The
 * StageFixture constructor makes the world, the cue recorders, cameras, HUD, player and resource
 * templates, and wires them into a game manager that stays disabled and outside the scene. A test
 * then authors its track through AddMap, whose callback receives a MapBuilder, and calls Start,
 * which brings the manager in and runs one frame. After that Steps and Run advance time,
 * TouchStart and Touch feed input, and the short properties read the outcome back.
 */
using System.Numerics;
using Orvane.Sound;
using Twinklo.Engine;
using Twinklo.Engine.Testing;

namespace Twinklo.Tests.Stage;

/// <summary>Records every cue that reaches a sound player, as "fx:star", "bgm:BGM_play" or "stop:BGM_play".</summary>
public sealed class CueRecorder : SoundPlayer
{
    /// <summary>
    /// Null turns the text log off while Plays goes on counting. A test that measures garbage needs
    /// that, since each logged cue builds a new string.
    /// </summary>
    [RuntimeState] public List<string>? Log;
    /// <summary>Plays per cue, counted without making garbage once a cue has been seen.</summary>
    [RuntimeState] public Dictionary<string, int> Plays = new();
    public string Prefix = "fx";

    public override void Play(string soundKey)
    {
        Log?.Add(Prefix + ":" + soundKey);
        // A cue not seen before reads as 0, so its first play stores 1. That first play adds a key
        // and may grow the dictionary; later ones overwrite the number in place.
        Plays[soundKey] = Plays.GetValueOrDefault(soundKey) + 1;
    }

    /// <summary>
    /// Stops carry no prefix and are not counted in Plays, so the log doesn't tell which of the
    /// players was stopped.
    /// </summary>
    public override void Stop(string soundKey) => Log?.Add("stop:" + soundKey);
}

/// <summary>Builds the track of one stage map: pickups, people, gates and the end spot along +Z.</summary>
public sealed class MapBuilder
{
    public readonly SceneObject Root;
    public readonly ObjectMap Map;

    /// <summary>
    /// Lays down the start of the track: the start spot at the map's origin and its camera spot 3
    /// up and 6 behind, so whatever a test places at a positive z lies ahead. The end spot is not
    /// made here; it exists only once End has been called.
    /// </summary>
    internal MapBuilder(string name, ObjectMap.bgCameraColor bg, Material material)
    {
        _material = material;
        Root = new SceneObject(name);
        Map = Root.AddComponent<ObjectMap>();
        Map.m_BgCameraColor = bg;
        var start = Child(Root, "StartSpot", Vector3.Zero);
        Child(start, "Marker", new Vector3(0, 0.1f, 0));
        var spot = start.AddComponent<StartSpot>();
        spot.m_tmCameraStartSpot = Child(start, "CameraSpot", new Vector3(0, 3, -6)).Transform;
        Map.m_StartSpot = spot;
    }

    private readonly Material _material;

    /// <summary>
    /// The position is set after parenting, so it is the final word on where the child stands,
    /// measured in the parent's space.
    /// </summary>
    public static SceneObject Child(SceneObject parent, string name, Vector3 local)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = local;
        return o;
    }

    /// <summary>
    /// The collider is raised by half its height so that it stands on the object's origin: a size
    /// of (0.6, 1.5, 0.6) puts the centre at y = 0.75 and the box from 0 to 1.5. The mesh is the
    /// same box for each trigger and does not follow the collider's size.
    /// </summary>
    private SceneObject Trigger(SceneObject parent, string name, Vector3 at, Vector3 size)
    {
        var o = Child(parent, name, at);
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        box.Center = new Vector3(0, size.Y * 0.5f, 0);
        var mesh = o.AddComponent<MeshRenderer>();
        mesh.Mesh = Primitives.Box(0.5f);
        mesh.Material = _material;
        return o;
    }

    /// <summary>
    /// The object's name is the kind and the z, such as "Star 12", and StageFixture.Map can look it
    /// up by that name. The x is not part of it, so two pickups of one kind at the same z share a
    /// name and can't be told apart that way.
    /// </summary>
    public ObjectEvent Pickup(ObjectEvent.E_Event kind, float z, float x = 0f, SceneObject? endEffect = null)
    {
        var o = Trigger(Root, kind + " " + z, new Vector3(x, 0, z), new Vector3(0.6f, 1.5f, 0.6f));
        var e = o.AddComponent<ObjectEvent>();
        e.m_eEvent = kind;
        e.m_goEndEffect = endEffect;
        return e;
    }

    public ObjectEvent Star(float z, float x = 0f, SceneObject? endEffect = null) => Pickup(ObjectEvent.E_Event.Star, z, x, endEffect);

    public ObjectEvent Banana(float z, float x = 0f) => Pickup(ObjectEvent.E_Event.Banana, z, x);

    /// <summary>
    /// Named by the same pattern as a pickup, kind and then z, with a trigger box of the same size.
    /// </summary>
    public ObjectNpc Person(ObjectNpc.E_NPC kind, float z, float x = 0f)
    {
        var o = Trigger(Root, kind + " " + z, new Vector3(x, 0, z), new Vector3(0.6f, 1.5f, 0.6f));
        Child(o, "Look", Vector3.Zero);
        var npc = o.AddComponent<ObjectNpc>();
        npc.eNpc = kind;
        return npc;
    }

    /// <summary>A gate: Gate/Doors/Up on the left (x = -1) and Gate/Doors/Down on the right (x = +1), each with an icon.</summary>
    public (ObjectSelectUpEvent Up, ObjectSelectDownEvent Down) Gate(float z, ObjectSelectUpEvent.E_SelectUpEvent up, ObjectSelectDownEvent.E_SelectDownEvent down = ObjectSelectDownEvent.E_SelectDownEvent.SLEEP, float x = 0f)
    {
        // The x shifts both doors together. With x = 0 the boxes, 1.2 wide, cover -1.6 to -0.4 and
        // 0.4 to 1.6. The fixture's player has a radius of 0.3, so one walking along the middle
        // passes between the doors and touches neither; a test has to steer it to a side.
        var gate = Child(Root, "Gate " + z, new Vector3(x, 0, z));
        var doors = Child(gate, "Doors", Vector3.Zero);
        var u = Trigger(doors, "Up", new Vector3(-1, 0, 0), new Vector3(1.2f, 2f, 0.4f));
        Child(u, "icon", new Vector3(0, 2, 0));
        var upDoor = u.AddComponent<ObjectSelectUpEvent>();
        upDoor.upEvent = up;
        var d = Trigger(doors, "Down", new Vector3(1, 0, 0), new Vector3(1.2f, 2f, 0.4f));
        Child(d, "icon", new Vector3(0, 2, 0));
        var downDoor = d.AddComponent<ObjectSelectDownEvent>();
        downDoor.downEvent = down;
        return (upDoor, downDoor);
    }

    /// <summary>The end spot at <paramref name="z"/>; its end target 2 units further on.</summary>
    public EndSpot End(float z, float x = 0f, bool superStarEffect = true)
    {
        // At 4 units wide, the trigger reaches 2 units to either side of x, so a player who has
        // drifted off the middle still meets it.
        var o = Trigger(Root, "EndSpot", new Vector3(x, 0, z), new Vector3(4f, 2f, 0.5f));
        var end = o.AddComponent<EndSpot>();
        end.endTarget = Child(o, "EndTarget", new Vector3(0, 0, 2)).Transform;
        end.viewBox = Child(o, "ViewBox", Vector3.Zero);
        if (superStarEffect) end.superStarEffect = Child(o, "SuperStarEffect", Vector3.Zero);
        // The map holds a single end spot: a second call to End takes over this reference, while
        // the first spot's object stays on the track with its trigger.
        Map.m_EndSpot = end;
        return end;
    }
}

/// <summary>
/// A small authored game scene: sound players that record cues, the camera rig with two background
/// cameras, a canvas with the HUD, a player with two base models, three parts records and follower
/// slots, stage maps built by the test, the popup, phone and tuning resources, and the game manager.
/// </summary>
public sealed class StageFixture
{
    /// <summary>
    /// The largest fan maximum, 5, equals the constructor's default number of follower slots.
    /// Change one without the other and the column may be unable to hold as many fans as the tuning
    /// allows.
    /// </summary>
    public const string DefaultTuning = """
        { "superstar_gauge": {
            "star": 10, "banana": -10, "paparazzi": -15, "door_success": 20, "door_fail": -20,
            "level_rookie": 20, "level_celebrity": 40, "level_star": 60, "level_superstar": 80,
            "level1_fan_Max": 1, "level2_fan_Max": 2, "level3_fan_Max": 3, "level4_fan_Max": 4, "level5_fan_Max": 5 } }
        """;

    /// <summary>
    /// Each name becomes a clip of the one state machine that the figures share. A state that game
    /// code asks for needs an entry here to have a clip in these tests.
    /// </summary>
    public static readonly string[] Triggers =
    [
        "walk", "selfie", "joy_jump", "idle", "hug", "get_up", "fall_down", "disappointed", "dance", "cloth_change", "damaged",
        "pose_01", "pose_02", "pose_03", "victory", "clap",
    ];

    /// <summary>
    /// The two backgrounds differ in each channel, so the colour alone tells a test which camera it
    /// is looking at.
    /// </summary>
    public static readonly Color LightBackground = new(0.9f, 0.8f, 0.7f);
    public static readonly Color SuperStarBackground = new(0.2f, 0.1f, 0.3f);

    public readonly World World;
    /// <summary>
    /// Both recorders append to this list, so sound effects and music stand in the order they were
    /// played. ClearCues empties it in place; putting another list here would leave the recorders
    /// writing to the old one.
    /// </summary>
    public readonly List<string> Cues = new();
    public readonly AnimationStateMachine Machine;
    public readonly Material Look = new(Color.White);

    public readonly SceneObject ManagerObject = new("GameManager");
    public readonly MainGameManager Manager;
    public readonly SceneObject PlayerObject = new("Player");
    public readonly Player Player;
    public readonly Movehandler Mover;
    public readonly CharacterController Controller;
    public readonly InGame Hud;
    public readonly SceneObject Canvas;
    public readonly Camera MainCamera;
    public readonly FollowCamera Follow;
    public readonly OrbitCamera Orbit;
    public readonly UiImage Flash;
    public readonly SceneObject MapRoot = new("MapRoot");
    public readonly List<SceneObject> BgCameras = new();
    /// <summary>
    /// The same components as in the player's own follower list, in the same order. FanCount reads
    /// the column through them.
    /// </summary>
    public readonly List<FanFollow> Slots = new();
    public readonly List<MapBuilder> Maps = new();

    /// <param name="slots">Follower slots in the column.</param>
    /// <param name="tuning">The text of "Json/TwinkloData"; none leaves the resource missing.</param>
    public StageFixture(int slots = 5, string? tuning = DefaultTuning, int seed = 1)
    {
        // Field initialisers run before this body, so the manager, player and map root objects
        // already exist here, though in no scene yet. The scene and the resources used below are
        // reached only after the world has been made.
        World = WorldDriving.NewWorld(seed);
        if (tuning is not null) World.Resources.RegisterText(JsonDataManager.ResourcePath, tuning);
        // Must come before the player is built, because Figure hands this machine to each animator
        // it adds.
        Machine = AnimationStateMachine.FromClips("Figure", 0f, Triggers.Select(t => new AnimationClip(t, 0.5f, true)).ToArray());

        Recorder(EffectManager.FxPlayerName, "fx");
        Recorder(EffectManager.BgmPlayerName, "bgm");

        var main = new SceneObject("Main Camera") { Tag = Camera.MainTag };
        MainCamera = main.AddComponent<Camera>();
        Scenes.Active.Add(main);
        // The order matters: the list is copied to the manager as it stands, with the light camera
        // at index 0 and the superstar one at index 1.
        BgCameras.Add(BgCamera("BgLight", LightBackground));
        BgCameras.Add(BgCamera("BgSuperStar", SuperStarBackground));

        Canvas = SceneObject.CreateUi("Canvas");
        Canvas.AddComponent<Canvas>();
        Canvas.Rect!.Stretch();
        Ui("Panel", Canvas).Rect!.Stretch();
        Flash = Ui("SelfieFlash", Canvas).AddComponent<UiImage>();
        Flash.Color = new Color(1, 1, 1, 0);
        Hud = BuildHud(Canvas);
        // The canvas enters the scene only now, with the panel, flash and HUD already beneath it,
        // so the whole tree arrives at once.
        Scenes.Active.Add(Canvas);

        // Has to precede the cameras below, which take the player's camera target and transform.
        // The out arguments fill two readonly fields, which C# permits only from within the
        // constructor.
        Player = BuildPlayer(slots, out Mover, out Controller);
        Scenes.Active.Add(PlayerObject);

        var followObject = new SceneObject("FollowCamera");
        Follow = followObject.AddComponent<FollowCamera>();
        Follow.Target = Player.m_CameraTarget!.Transform;
        Follow.Body.Damping = Vector3.Zero;
        Scenes.Active.Add(followObject);
        var orbitObject = new SceneObject("SelfieCamera");
        Orbit = orbitObject.AddComponent<OrbitCamera>();
        Orbit.Target = PlayerObject.Transform;
        Orbit.FieldOfView = 40f;
        Scenes.Active.Add(orbitObject);

        Scenes.Active.Add(MapRoot);
        RegisterTemplates();

        Manager = ManagerObject.AddComponent<MainGameManager>();
        Manager.Enabled = false; // started by Start(), once the test has authored its maps
        var m = Manager;
        m.m_movehandler = Mover;
        m.m_selfieCamera = Orbit;
        m.m_virtualCamera = Follow;
        m.m_selfieImg = Flash;
        m.m_InGame = Hud;
        m.m_tmMapRoot = MapRoot.Transform;
        m.m_listBgCamera.AddRange(BgCameras);
        m.m_mainCamera = MainCamera;
        // Record 0 holds the "S1" parts, record 1 "S2" and record 2 "S3". Within a record the
        // order is hair, shoes, body, and code that picks parts by position depends on it. The
        // parts are empty objects outside the scene.
        for (int s = 1; s <= 3; s++)
        {
            var record = new MainGameManager.StageModelChangeParts();
            record.m_listGoParts.Add(Part("Hair S" + s));
            record.m_listGoParts.Add(Part("Shoes S" + s));
            record.m_listGoParts.Add(Part("Body S" + s));
            m.m_listStageModelChangeList.Add(record);
        }
    }

    /// <summary>Adds a stage map (entry n is stage n + 1) built by <paramref name="build"/>.</summary>
    public MapBuilder AddMap(Action<MapBuilder>? build = null, ObjectMap.bgCameraColor bg = ObjectMap.bgCameraColor.E_LIGHT)
    {
        // The number is taken before the map is added, so the first one is "Map 1" at index 0 of
        // both lists. The callback runs before the map is listed, so the manager's list receives
        // it with its pickups and gates in place.
        var b = new MapBuilder("Map " + (Maps.Count + 1), bg, Look);
        build?.Invoke(b);
        Maps.Add(b);
        Manager.m_listMapTemplate.Add(b.Map);
        return b;
    }

    /// <summary>Places the game manager in the scene and runs one frame: its start sets up the stored stage.</summary>
    public StageFixture Start()
    {
        // A test that authored no map gets a bare one, with a start spot and no end spot. The maps
        // must be listed by now, since the single frame below is the one in which the manager sets
        // up its stage.
        if (Maps.Count == 0) AddMap();
        Scenes.Active.Add(ManagerObject);
        Manager.Enabled = true;
        Steps(1);
        return this;
    }

    /// <summary>Runs <paramref name="n"/> frames of exactly one physics step each.</summary>
    public void Steps(int n) => World.Step(n, 0.02f);

    /// <summary>Runs frames of one physics step until <paramref name="seconds"/> have passed.</summary>
    public void Run(float seconds) => Steps((int)MathF.Round(seconds / 0.02f));

    /// <summary>Presses the HUD's start button, as a tap on it would.</summary>
    public void TouchStart() => Hud.Transform.Find(InGame.BtnStartPath)!.GetComponent<UiButton>()!.Press();

    /// <summary>
    /// The null-forgiving marks here and below check nothing at run time. Before the manager has a
    /// current map this gives null, and the failure surfaces where the result is used.
    /// </summary>
    public ObjectMap CurrentMap => Manager.m_curStageMap!;

    public int Gauge => Manager.GetSuperStarGauge();

    public int FanCount => Slots.Count(s => !s.IsEmpty());

    /// <summary>
    /// Null when there is no current model or it has no animator, so a comparison with a state name
    /// fails as an ordinary assert instead of throwing.
    /// </summary>
    public string? ModelState => Player.m_goCurModel?.GetComponent<Animator>()?.CurrentState;

    /// <summary>
    /// Searches the map the manager is running now, at any depth, so the answer changes when the
    /// stage does. A name that isn't there throws here rather than giving null.
    /// </summary>
    public T Map<T>(string name) where T : Component => CurrentMap.Transform.FindDeep(name)!.GetComponent<T>()!;

    public UiText HudText(string path) => Hud.Transform.Find(path)!.GetComponent<UiText>()!;

    public SceneObject HudObject(string path) => Hud.Transform.Find(path)!.SceneObject;

    /// <summary>Feeds a touch for the next frame.</summary>
    public void Touch(TouchPhase phase, float x, float y = 400f, int finger = 0)
        => World.Input.FeedTouch(finger, phase, new Vector2(x, y), Vector2.Zero);

    public void ClearCues() => Cues.Clear();

    // --- building ---

    private void Recorder(string name, string prefix)
    {
        var o = new SceneObject(name);
        var r = o.AddComponent<CueRecorder>();
        r.Prefix = prefix;
        // Log is null until this line. Setting it before the object enters the scene means that
        // cues played from its first moment there are recorded too.
        r.Log = Cues;
        Scenes.Active.Add(o);
    }

    private SceneObject BgCamera(string name, Color background)
    {
        var o = new SceneObject(name);
        var cam = o.AddComponent<Camera>();
        cam.Background = background;
        cam.Depth = -1;
        Scenes.Active.Add(o);
        return o;
    }

    private static SceneObject Ui(string name, SceneObject parent)
    {
        var o = SceneObject.CreateUi(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    /// <summary>
    /// Walks the path part by part, reusing a child that is there and creating one that isn't.
    /// "Popup/BtnYes" followed by "Popup/BtnNo" therefore gives one "Popup" with two children, and
    /// a path may be extended by a later call in any order.
    /// </summary>
    private static SceneObject UiPath(SceneObject root, string path)
    {
        var cur = root;
        foreach (var part in path.Split('/'))
            cur = cur.Transform.Find(part)?.SceneObject ?? Ui(part, cur);
        return cur;
    }

    private static UiText TextAt(SceneObject root, string path) => UiPath(root, path).AddComponent<UiText>();

    private static UiButton ButtonAt(SceneObject root, string path)
    {
        var o = UiPath(root, path);
        o.AddComponent<UiImage>();
        return o.AddComponent<UiButton>();
    }

    private static InGame BuildHud(SceneObject canvas)
    {
        var hud = Ui("InGame", canvas);
        hud.Rect!.Stretch();
        TextAt(hud, InGame.StarTextPath);
        TextAt(hud, InGame.StageTextPath);
        ButtonAt(hud, InGame.BtnStartPath);
        ButtonAt(hud, InGame.BtnStartFullPath);
        var fill = UiPath(hud, InGame.FillPath).AddComponent<UiImage>();
        fill.Kind = ImageKind.Filled;
        fill.FillDirection = FillDirection.Vertical;
        UiPath(hud, InGame.PointerPath).Rect!.AnchoredPosition = new Vector2(30, 0);
        UiPath(hud, InGame.PointerMinPath).Rect!.AnchoredPosition = new Vector2(0, -220);
        // These three start hidden, so a test that finds one active knows it was switched on after
        // the HUD was built.
        UiPath(hud, InGame.FullGaugePath).SetActive(false);
        UiPath(hud, InGame.StarMarkFillPath).SetActive(false);
        UiPath(hud, InGame.SuperStarEffPath).SetActive(false);
        // Added last, when each path used above exists, so the component finds its children
        // however early it looks for them.
        return hud.AddComponent<InGame>();
    }

    private Animator Figure(SceneObject o)
    {
        var a = o.AddComponent<Animator>();
        a.Machine = Machine;
        return a;
    }

    private SceneObject Model(int index)
    {
        var model = new SceneObject("Model " + index);
        var pm = model.AddComponent<PlayerModel>();
        pm.m_goBody = MapBuilder.Child(model, "Body", Vector3.Zero);
        pm.m_goEyes = MapBuilder.Child(model, "Eyes", Vector3.Zero);
        pm.m_goFace = MapBuilder.Child(model, "Face", Vector3.Zero);
        pm.m_goHair = MapBuilder.Child(model, "Hair", Vector3.Zero);
        pm.m_goShoes = MapBuilder.Child(model, "Shoes", Vector3.Zero);
        // The phone's holder hangs under the body, not directly under the model, so it moves with
        // the body and is hidden along with it.
        pm.m_goBody.AddComponent<PlayerBody>().m_goPhoneDummy = MapBuilder.Child(pm.m_goBody, "PhoneDummy", new Vector3(0.3f, 1.2f, 0));
        Figure(model);
        return model;
    }

    private static SceneObject Part(string name) => new(name);

    private Player BuildPlayer(int slots, out Movehandler mover, out CharacterController controller)
    {
        var p = PlayerObject;
        controller = p.AddComponent<CharacterController>();
        controller.Radius = 0.3f;
        controller.Height = 1.6f;
        // Half the height, so the capsule stands on the player's origin and reaches from y = 0 to
        // 1.6.
        controller.Center = new Vector3(0, 0.8f, 0);
        mover = p.AddComponent<Movehandler>();
        var player = p.AddComponent<Player>();
        player.m_ModelRoot = MapBuilder.Child(p, "ModelRoot", Vector3.Zero);
        player.levelModelList.Add(Model(0));
        player.levelModelList.Add(Model(1));
        player.m_CameraTarget = MapBuilder.Child(p, "CameraTarget", new Vector3(0, 1.5f, 0));
        player.m_goEffectGaugeUp = Effect(p, "FxGaugeUp");
        player.m_goEffectGaugeDown = Effect(p, "FxGaugeDown");
        player.m_goEffectModelChange = Effect(p, "FxModelChange");
        player.m_goEffectSuperStarMode = Effect(p, "FxSuperStar");
        // The hug figures wait inactive, one unit in front of the player.
        for (int i = 0; i < 2; i++)
        {
            var hug = MapBuilder.Child(p, "HugFan " + i, new Vector3(0, 0, 1));
            Figure(hug);
            hug.SetActive(false);
            player.m_ListGoHugFan.Add(hug);
        }
        var column = MapBuilder.Child(p, "Fans", Vector3.Zero);
        var endSpots = MapBuilder.Child(p, "FanEndSpots", Vector3.Zero);
        for (int i = 0; i < slots; i++)
        {
            // Slots fill the column in pairs, left then right, each row 1.2 further back. Integer
            // division gives the row: slots 0 and 1 stand at z = -1.2, slots 2 and 3 at -2.4, and
            // slot 4 alone on the left at -3.6.
            var slot = MapBuilder.Child(column, "Slot " + i, new Vector3((i % 2 == 0 ? -0.6f : 0.6f), 0, -1.2f * (i / 2 + 1)));
            var ff = slot.AddComponent<FanFollow>();
            player.m_listFanFollow.Add(ff);
            Slots.Add(ff);
            // One end spot per slot, at the same index, in a row 2 units ahead. The default five
            // run from x = -2 to 2, centred on the player; another count still starts at -2 and so
            // is off centre.
            player.m_listFanEndSpot.Add(MapBuilder.Child(endSpots, "End " + i, new Vector3(-2f + i, 0, 2f)).Transform);
        }
        player.m_listGoFanStart.Add(MapBuilder.Child(p, "FanStart L", new Vector3(-3, 0, -3)));
        player.m_listGoFanStart.Add(MapBuilder.Child(p, "FanStart R", new Vector3(3, 0, -3)));
        for (int i = 0; i < 2; i++)
        {
            // Gives "Fan A" and "Fan B". They go into the template list only and are not placed in
            // the scene.
            var fan = new SceneObject("Fan " + (char)('A' + i));
            MapBuilder.Child(fan, "Body", new Vector3(0, 0.8f, 0));
            Figure(fan);
            player.m_listFanTemplate.Add(fan);
        }
        return player;
    }

    /// <summary>
    /// Starts inactive, so an effect found active was switched on by the code under test.
    /// </summary>
    private static SceneObject Effect(SceneObject parent, string name)
    {
        var o = MapBuilder.Child(parent, name, Vector3.Zero);
        o.SetActive(false);
        return o;
    }

    private void RegisterTemplates()
    {
        var r = World.Resources;
        // What is registered is a function, so each call to it builds a new tree, and changes made
        // to one popup don't carry over to the next.
        r.RegisterTemplate(ResultPopup.TemplatePath, () =>
        {
            var root = SceneObject.CreateUi("Result");
            TextAt(root, ResultPopup.TotalTextPath);
            TextAt(root, ResultPopup.StageTextPath);
            TextAt(root, ResultPopup.RewardTextPath);
            foreach (var grade in new[] { "Rookie", "Celebrity", "Star", "SuperStar" })
                UiPath(root, ResultPopup.GradePath + "/" + grade).SetActive(false);
            ButtonAt(root, ResultPopup.NextButtonPath);
            return root;
        });
        r.RegisterTemplate(FailPopup.TemplatePath, () =>
        {
            var root = SceneObject.CreateUi("Fail");
            TextAt(root, FailPopup.TotalTextPath);
            TextAt(root, FailPopup.StageTextPath);
            ButtonAt(root, FailPopup.RetryButtonPath);
            return root;
        });
        r.RegisterTemplate(CommonPopup.TemplatePath, () =>
        {
            var root = SceneObject.CreateUi("PopupCloseGame");
            var popup = root.AddComponent<CommonPopup>();
            TextAt(root, CommonPopup.ContentsPath);
            // The popup component is added before the buttons because the persistent call takes it
            // as its target, together with the method's name. Using nameof makes a renamed handler
            // fail to compile instead of leaving a dead button.
            ButtonAt(root, "Popup/BtnYes").OnClick.AddPersistent(popup, nameof(CommonPopup.OnClickYes));
            ButtonAt(root, "Popup/BtnNo").OnClick.AddPersistent(popup, nameof(CommonPopup.OnClickNo));
            ButtonAt(root, "Popup/BtnClose").OnClick.AddPersistent(popup, nameof(CommonPopup.OnClickClose));
            return root;
        });
        r.RegisterTemplate(MainGameManager.PhonePath, () => new SceneObject("Phone"));
    }
}
