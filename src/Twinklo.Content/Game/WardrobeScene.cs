using System.Numerics;
using Twinklo.Engine;
using static Twinklo.Content.Game.Authoring;

namespace Twinklo.Content.Game;

/// <summary>
/// The scene "Wardrobe": the idol at each of the five gauge levels side by side, all playing the same
/// animation in turn, and in front of them the fans in their looks, the hug partners and a paparazzo, on
/// the game's own stage floor and backdrops. Buttons switch the base outfit, the stage group of
/// replacement parts and the backdrop, or go on to the next animation.
/// </summary>
public static class WardrobeScene
{
    public const string Name = "Wardrobe";

    private const float RiserHeight = 1.0f;

    public static readonly string[] LevelNames = ["none", "Rookie", "Celebrity", "Star", "SuperStar"];

    public static void Register(World world)
    {
        var mats = new StageMaterials();
        world.Scenes.Register(Name, scene => Build(scene, world, mats));
    }

    private static void Build(Scene scene, World world, StageMaterials mats)
    {
        var render = scene.Render;
        render.AmbientLight = new Color(0.62f, 0.58f, 0.66f);
        render.FogEnabled = true;
        render.FogColor = StageBackdrops.DayHorizon;
        render.FogDensity = 0.012f;

        var sun = scene.Add(new SceneObject("Sun"));
        var light = sun.AddComponent<DirectionalLight>();
        light.Intensity = 0.72f;
        light.Color = Color.Hex("#FFF4E8");
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);

        var backdrops = StageBackdrops.Build(scene, mats);

        var camObject = scene.Add(new SceneObject("Main Camera") { Tag = Camera.MainTag });
        var cam = camObject.AddComponent<Camera>();
        cam.Clear = CameraClear.KeepColor;
        cam.CullingMask = ~StageBackdrops.Mask;
        cam.FieldOfView = 56f;
        cam.FarClip = 80f;
        camObject.Transform.Position = new Vector3(0f, 4.1f, -10.6f);
        camObject.Transform.LookAt(new Vector3(0f, 2f, -1.2f));
        foreach (var bg in backdrops) bg.AddComponent<Orvane.Utility.CameraResolution>();
        camObject.AddComponent<Orvane.Utility.CameraResolution>();

        var props = new TrackProps(mats);
        var stage = scene.Add(new SceneObject("Stage"));
        Visual(stage, "Floor", props.EndFloor, mats.Lit, new Vector3(0, 0, -4.6f));
        // The idols stand on a riser behind the crowd, so both rows show whole.
        var riser = new Shape()
            .Add(Primitives.RoundedBox(new Vector3(6.2f, RiserHeight, 1.5f), 0.12f, 2), Color.Hex("#C9B4F2"), new Vector3(0, RiserHeight / 2f, 0))
            .Add(Primitives.Box(new Vector3(6.0f, 0.04f, 1.3f)), Color.Hex("#FFF0F8"), new Vector3(0, RiserHeight + 0.01f, 0))
            .Build("Wardrobe Riser");
        Visual(stage, "Riser", riser, mats.Lit);

        var show = scene.Add(new SceneObject("Wardrobe")).AddComponent<WardrobeShow>();
        show.Models.AddRange(IdolCharacter.BaseModels(mats));
        show.Groups.AddRange(IdolCharacter.StageParts(mats));
        show.GroupNames.AddRange(IdolCharacter.GroupNames);
        show.Phone = world.Resources.LoadTemplate(GameScene.PhoneTemplatePath);
        show.Aura = StageEffects.SuperStarAura(new SceneObject("Aura Template"), mats);
        show.Backdrops.AddRange(backdrops);
        show.IdolRow = Child(stage, "Idols").Transform;
        for (int i = 0; i < LevelNames.Length; i++)
        {
            float x = (i - 2) * 1.12f;
            var spot = Child(stage, "Level " + i, new Vector3(x, RiserHeight, 0), new Vector3(0, 180, 0));
            TrackProps.Label(stage, "Label " + i, LevelNames[i], i == 4 ? StageColors.Gold : Color.White, new Vector3(x, RiserHeight + 2.8f, -0.1f), 0.26f).Fogged = false;
            show.IdolSpots.Add(spot.Transform);
        }

        // The front row: the four fan looks, the hug partners and a paparazzo.
        var crowd = new List<SceneObject>(IdolCharacter.FanTemplates(mats));
        crowd.AddRange(IdolCharacter.HugPartners(mats));
        var pap = Figures.Build("Paparazzo", props.Paparazzo, mats);
        Figures.Animate(pap, props.PaparazzoMachine);
        crowd.Add(pap);
        for (int i = 0; i < crowd.Count; i++)
        {
            var f = crowd[i];
            f.Transform.SetParent(stage.Transform, false);
            f.Transform.LocalPosition = new Vector3((i - 3) * 0.7f, 0, -2.3f - (i % 2) * 0.3f);
            f.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
            var a = f.GetComponent<Animator>()!;
            if (i < IdolCharacter.FanLooks.Length) show.Fans.Add(a);
            else if (i < crowd.Count - 1) show.Hugs.Add(a);
        }

        BuildUi(scene, show);
    }

    private static void BuildUi(Scene scene, WardrobeShow show)
    {
        var canvas = UiKit.Canvas(scene);
        var c = canvas.Transform;
        var top = new Vector2(0.5f, 1f);
        var title = UiKit.Placed(c, "Title", top, new Vector2(420, 84), new Vector2(0, -30));
        UiKit.Image(title, Palette.Violet.WithAlpha(0.92f), UiAssets.Pill).HitTarget = false;
        UiKit.Label(UiKit.Stretched(title.Transform, "Text", 10, 4, 10, 4), "WARDROBE", 46, Color.White, TextAlign.MiddleCenter, FontStyle.Bold);
        var state = UiKit.Placed(c, "State", top, new Vector2(560, 96), new Vector2(0, -132));
        UiKit.Image(state, Color.White.WithAlpha(0.92f), UiAssets.Pill).HitTarget = false;
        show.StateText = UiKit.Label(UiKit.Stretched(state.Transform, "Text", 10, 4, 10, 4), "walk", 52, Palette.Ink, TextAlign.MiddleCenter, FontStyle.Bold);
        show.FanStateText = UiKit.Label(UiKit.Placed(c, "FanState", new Vector2(0.5f, 0f), new Vector2(640, 56), new Vector2(0, 236)), "fans: idle", 36, Palette.Ink, TextAlign.MiddleCenter, FontStyle.Bold);

        show.ModelButton = Button(c, "BtnModel", new Vector2(-180, 126), Palette.Pink, show, nameof(WardrobeShow.OnClickModel));
        show.GroupButton = Button(c, "BtnGroup", new Vector2(180, 126), Palette.Mint, show, nameof(WardrobeShow.OnClickGroup));
        show.BackdropButton = Button(c, "BtnBackdrop", new Vector2(-180, 30), Palette.Violet, show, nameof(WardrobeShow.OnClickBackdrop));
        Button(c, "BtnNext", new Vector2(180, 30), Palette.Gold, show, nameof(WardrobeShow.OnClickNext)).Text = "NEXT";
    }

    private static UiText Button(Transform canvas, string name, Vector2 at, Color color, WardrobeShow show, string method)
    {
        var b = UiKit.Button(canvas, name, "", new Vector2(0.5f, 0f), new Vector2(330, 84), at, color, 36);
        b.OnClick.AddPersistent(show, method);
        return b.GetComponentInChildren<UiText>()!;
    }
}

/// <summary>
/// Runs the wardrobe: dresses one idol per gauge level from the chosen base model and stage group, plays
/// every animation of the idols in turn (the phone in hand for the selfie) and the fans' beside them.
/// </summary>
public sealed class WardrobeShow : Component
{
    public List<SceneObject> Models = new();
    public List<MainGameManager.StageModelChangeParts> Groups = new();
    public List<string> GroupNames = new();
    public List<SceneObject> Backdrops = new();
    public List<Transform> IdolSpots = new();
    public List<Animator> Fans = new();
    public List<Animator> Hugs = new();
    public SceneObject? Phone, Aura;
    public Transform? IdolRow;
    public UiText? StateText, FanStateText, ModelButton, GroupButton, BackdropButton;
    /// <summary>How long each animation plays before the next.</summary>
    public float Seconds = 2.8f;

    private static readonly string[] IdolStates = Enum.GetNames<Player.E_PlayerAni>();
    private static readonly string[] FanStates = ["idle", "walk", "pose_01", "pose_02", "pose_03", "victory", "clap"];

    private readonly List<SceneObject> _idols = new();
    private readonly List<SceneObject> _phones = new();
    private int _model, _group, _backdrop, _state = -1;
    private float _t;

    protected override void OnStart()
    {
        Dress();
        ShowBackdrop();
        Next();
    }

    protected override void OnFrame()
    {
        _t += Time.DeltaTime;
        if (_t >= Seconds) Next();
    }

    public void OnClickModel()
    {
        _model = (_model + 1) % Math.Max(1, Models.Count);
        Dress();
        Play();
    }

    public void OnClickGroup()
    {
        _group = (_group + 1) % Math.Max(1, Groups.Count);
        Dress();
        Play();
    }

    public void OnClickBackdrop()
    {
        _backdrop = (_backdrop + 1) % Math.Max(1, Backdrops.Count);
        ShowBackdrop();
    }

    public void OnClickNext() => Next();

    private void Next()
    {
        _t = 0f;
        _state = (_state + 1) % IdolStates.Length;
        Play();
        string fan = FanStates[_state % FanStates.Length];
        // The cheers turn a fan round to the stage's camera; here the fans face the camera already.
        bool turns = fan is "victory" or "clap";
        foreach (var f in Fans)
        {
            f.Play(fan, 0.15f);
            f.Transform.LocalEulerAngles = new Vector3(0, turns ? 0 : 180, 0);
        }
        foreach (var h in Hugs) h.Play(_state % 2 == 0 ? "hug" : "idle", 0.15f);
        if (FanStateText is not null) FanStateText.Text = "fans: " + fan + "   hug partners: " + (_state % 2 == 0 ? "hug" : "idle");
    }

    private void Play()
    {
        string s = IdolStates[_state < 0 ? 0 : _state];
        foreach (var idol in _idols) idol.GetComponent<Animator>()?.Play(s, 0.15f);
        foreach (var p in _phones) p.SetActive(s == nameof(Player.E_PlayerAni.selfie));
        if (StateText is not null) StateText.Text = s;
    }

    private void Dress()
    {
        foreach (var o in _idols) Objects.Destroy(o);
        _idols.Clear();
        _phones.Clear();
        if (Models.Count == 0 || Groups.Count == 0 || IdolRow is null) return;
        for (int level = 0; level < IdolSpots.Count; level++)
        {
            var idol = Objects.Instantiate(Models[_model], IdolSpots[level]);
            IdolCharacter.Dress(idol, Groups[_group], level);
            foreach (var trim in idol.GetComponentsInChildren<SuperStarTrim>(includeInactive: true)) trim.Forced = level == MainGameManager.GAUGE_MAX_LEVEL ? 1 : 0;
            if (level == MainGameManager.GAUGE_MAX_LEVEL && Aura is not null) Objects.Instantiate(Aura, idol.Transform).SetActive(true);
            var hand = idol.GetComponentInChildren<PlayerBody>()?.m_goPhoneDummy;
            if (hand is not null && Phone is not null)
            {
                // Held as the selfie holds it.
                hand.Transform.LocalPosition = new Vector3(-0.052f, 0.027f, -0.022f);
                hand.Transform.LocalEulerAngles = new Vector3(-60f, 60f, 90f);
                var phone = Objects.Instantiate(Phone, hand.Transform);
                phone.SetActive(false);
                _phones.Add(phone);
            }
            _idols.Add(idol);
        }
        if (ModelButton is not null) ModelButton.Text = "Idol: " + IdolCharacter.BaseNames[_model % IdolCharacter.BaseNames.Length];
        if (GroupButton is not null) GroupButton.Text = "Stage: " + (_group < GroupNames.Count ? GroupNames[_group] : "?");
    }

    private void ShowBackdrop()
    {
        for (int i = 0; i < Backdrops.Count; i++) Backdrops[i].SetActive(i == _backdrop);
        if (Backdrops.Count > _backdrop)
        {
            var bg = Backdrops[_backdrop].GetComponent<Camera>();
            if (bg is not null) RenderSettings.Active.FogColor = bg.Background;
        }
        if (BackdropButton is not null) BackdropButton.Text = _backdrop == 0 ? "Backdrop: day" : "Backdrop: night";
    }
}
