/*
 * Registers a scene and builds it in one pass: light and backdrops, camera, stage, idol spots, the
 * front row of figures, then the buttons. The builder holds no behaviour of its own; it fills the
 * lists and text references of one WardrobeShow component, and the buttons call that component's
 * methods by name. Figures are sorted into the show's lists by their index in the row, so the
 * order in which they are collected matters. The UI comes last because it needs the finished show
 * to bind to.
 */
using System.Collections.Immutable;
using System.Numerics;
using Kite;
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

    /// <summary>
    /// Shared by the riser mesh, the idol spots and the level labels, so changing it moves the
    /// three together.
    /// </summary>
    private const float RiserHeight = 1.0f;

    /// <summary>
    /// The index is the gauge level, 0 to 4. Its length sets how many spots are built, while the
    /// spacing, the gold label and the riser's width are written for five.
    /// </summary>
    public static readonly ImmutableArray<string> LevelNames = ["none", "Rookie", "Celebrity", "Star", "SuperStar"];

    public static void Register(World world)
    {
        // Created once at registration and captured by the lambda, so building the scene again
        // reuses the same materials.
        var mats = new StageMaterials();
        world.Scenes.Register(Name, scene => Build(scene, world, mats));
    }

    private static void Build(Scene scene, World world, StageMaterials mats)
    {
        StageBackdrops.LightAsDay(scene, 0.012f);

        var backdrops = StageBackdrops.Build(scene, mats);

        var camObject = scene.Add(new SceneObject("Main Camera") { Tag = Camera.MainTag });
        var cam = camObject.AddComponent<Camera>();
        // The main camera keeps the colour already on screen and masks out the backdrop layers.
        // Clearing here would wipe a backdrop drawn before it.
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
        show.ModelNames.AddRange(IdolCharacter.BaseNames);
        show.Phone = world.Resources.LoadTemplate(GameScene.PhoneTemplatePath);
        // The aura's object is not passed to scene.Add here; it is handed to the show as a
        // template.
        show.Aura = StageEffects.SuperStarAura(new SceneObject("Aura Template"), mats);
        show.Backdrops.AddRange(backdrops);
        show.IdolRow = Child(stage, "Idols").Transform;
        for (int i = 0; i < LevelNames.Length; i++)
        {
            // Centred on index 2: level 0 stands at x = -2.24, level 2 at 0 and level 4 at 2.24,
            // inside the riser's half width of 3.1.
            float x = (i - 2) * 1.12f;
            var spot = Child(stage, "Level " + i, new Vector3(x, RiserHeight, 0), new Vector3(0, 180, 0));
            // Every other name a row higher: large enough to read, and clear of its neighbours.
            float y = RiserHeight + 2.75f + (i % 2) * 0.5f;
            // With a riser of 1.0, even levels get their label at y = 3.75 and odd ones at 4.25.
            // Index 4, the top level, is the gold one.
            TrackProps.Label(stage, "Label " + i, LevelNames[i], i == 4 ? StageColors.Gold : Color.White, new Vector3(x, y, -0.1f), 0.42f).Fogged = false;
            // Spots are added in level order, so the position in IdolSpots equals the gauge level.
            // The same transform also goes into Turnable.
            show.IdolSpots.Add(spot.Transform);
            show.Turnable.Add(spot.Transform);
        }

        // The front row: the four fan looks, the hug partners and a paparazzo.
        var crowd = new List<SceneObject>(IdolCharacter.FanTemplates(mats));
        // Keep this order: fans first, partners next, the paparazzo last. The loop below tells
        // them apart by index alone.
        crowd.AddRange(IdolCharacter.HugPartners(mats));
        var pap = Figures.Build("Paparazzo", props.Paparazzo, mats);
        Figures.Animate(pap, props.PaparazzoMachine);
        crowd.Add(pap);
        for (int i = 0; i < crowd.Count; i++)
        {
            var f = crowd[i];
            f.Transform.SetParent(stage.Transform, false);
            // Index 3 is the middle, which centres a row of seven: x runs from -2.1 to 2.1. Odd
            // figures stand 0.3 nearer the camera, at z = -2.6 instead of -2.3.
            f.Transform.LocalPosition = new Vector3((i - 3) * 0.7f, 0, -2.3f - (i % 2) * 0.3f);
            f.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
            // A figure without an Animator would put a null into the lists here; the paparazzo
            // gets its own from Figures.Animate above.
            var a = f.GetComponent<Animator>()!;
            // FanLooks.Length must match the number of fan templates. With four looks, indexes 0
            // to 3 become fans and are not added to Turnable; index 4 onwards is.
            if (i < IdolCharacter.FanLooks.Length) show.Fans.Add(a);
            else show.Turnable.Add(f.Transform);
            // Takes what lies between the fans and the last figure. With four looks and a crowd of
            // seven, indexes 4 and 5 are hug partners and 6, the paparazzo, is left out.
            if (i >= IdolCharacter.FanLooks.Length && i < crowd.Count - 1) show.Hugs.Add(a);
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
        show.FanStateText = UiKit.Label(UiKit.Placed(c, "FanState", new Vector2(0.5f, 0f), new Vector2(640, 56), new Vector2(0, 272)), "fans: idle", 36, Palette.Ink, TextAlign.MiddleCenter, FontStyle.Bold);

        // The show receives the caption, not the button, so it can rewrite the text. These
        // captions start empty; only NEXT is fixed here.
        show.ModelButton = Button(c, "BtnModel", new Vector2(-180, 110), Palette.Pink, show, nameof(WardrobeShow.OnClickModel));
        show.GroupButton = Button(c, "BtnGroup", new Vector2(180, 110), Palette.Mint, show, nameof(WardrobeShow.OnClickGroup));
        show.BackdropButton = Button(c, "BtnBackdrop", new Vector2(-180, 24), Palette.Violet, show, nameof(WardrobeShow.OnClickBackdrop));
        Button(c, "BtnNext", new Vector2(180, 24), Palette.Gold, show, nameof(WardrobeShow.OnClickNext)).Text = "NEXT";
        show.TurnButton = Button(c, "BtnTurn", new Vector2(0, 196), Palette.Pink, show, nameof(WardrobeShow.OnClickTurn));
    }

    private static UiText Button(Transform canvas, string name, Vector2 at, Color color, WardrobeShow show, string method)
    {
        // Anchored to the bottom centre. Buttons are 330 wide and a pair sits 360 apart, at x =
        // -180 and 180, which leaves a gap of 30.
        var b = UiKit.Button(canvas, name, "", new Vector2(0.5f, 0f), new Vector2(330, 76), at, color, 36);
        // The click is bound by method name, so the name must be that of a method on WardrobeShow;
        // callers use nameof to let the compiler check it.
        b.OnClick.AddPersistent(show, method);
        return b.GetComponentInChildren<UiText>()!;
    }
}
