using System.Numerics;
using Orvane.Utility;
using Twinklo.Content.Audio;
using Kite;
using static Twinklo.Content.Game.Authoring;

namespace Twinklo.Content.Game;

/// <summary>
/// The scene "game": the stage with its camera rig and backdrops, the idol and its fans, the HUD and the
/// popups' canvas, the sound players and the game manager with the stage maps in stage order.
/// </summary>
public static class GameScene
{
    public const string Name = "game";
    public const string PhoneTemplatePath = MainGameManager.PhonePath;

    /// <summary>Registers the scene, the maps, the popup and phone templates.</summary>
    public static StageMaps Register(World world)
    {
        var mats = new StageMaterials();
        var props = new TrackProps(mats);
        var maps = StageMaps.Register(world, props);
        GamePopups.Register(world);
        world.Resources.RegisterTemplate(PhoneTemplatePath, () => Phone(mats));
        world.Scenes.Register(Name, scene => Build(scene, world, mats, maps));
        return maps;
    }

    private static void Build(Scene scene, World world, StageMaterials mats, StageMaps maps)
    {
        // First: the language and the game's strings are ready before any text of the scene shows.
        scene.Add(new SceneObject("GameStrings")).AddComponent<GameStringTable>();
        StageBackdrops.LightAsDay(scene, MainGameManager.StageFogDensity);

        var bgCameras = StageBackdrops.Build(scene, mats);
        StartTrace.Mark("scene: backdrops");
        foreach (var bg in bgCameras) bg.AddComponent<CameraResolution>();

        var mainObject = scene.Add(new SceneObject("Main Camera") { Tag = Camera.MainTag });
        var main = mainObject.AddComponent<Camera>();
        main.Clear = CameraClear.KeepColor;
        main.CullingMask = ~StageBackdrops.Mask;
        main.FieldOfView = 55f;
        main.FarClip = 110f;
        mainObject.AddComponent<CameraResolution>();
        mainObject.AddComponent<CameraBlend>().Seconds = 0.45f;
        mainObject.Transform.Position = StageMapBuilder.CameraSpot;

        // The input space of steering: straight down the track, whatever the filming camera does.
        var inputObject = scene.Add(new SceneObject("Input Camera"));
        var input = inputObject.AddComponent<Camera>();
        input.Enabled = false;

        SoundPlayerObjects.AddTo(scene, world);
        StartTrace.Mark("scene: cameras, sound players");

        var canvas = UiKit.Canvas(scene, MainGameManager.CanvasName);
        var hud = GameHud.Build(canvas.Transform);
        var flash = UiKit.Stretched(canvas.Transform, "SelfieFlash");
        var flashImage = UiKit.Image(flash, Color.White.WithAlpha(0f));
        flashImage.HitTarget = false;
        GameHud.BuildPauseOverlay(canvas.Transform);
        var noStage = GameHud.BuildNoStage(canvas.Transform);
        var panel = UiKit.Stretched(canvas.Transform, "Panel");
        panel.AddComponent<KeepOnTop>();

        StartTrace.Mark("scene: the HUD");
        var (player, parts) = IdolCharacter.Build(mats, input);
        StartTrace.Mark("scene: idol");
        scene.Add(player);
        var idol = player.GetComponent<Player>()!;

        var followObject = scene.Add(new SceneObject("FollowCamera"));
        var follow = followObject.AddComponent<FollowCamera>();
        follow.Target = idol.m_CameraTarget!.Transform;
        follow.LookAt = player.Transform.Find("CameraLook");
        follow.Aim = FollowAim.LookAtTarget;
        follow.Body.FollowOffset = new Vector3(0f, 3.4f, -7f);
        follow.Body.Damping = new Vector3(0.35f, 0.25f, 0.1f);
        follow.AimDamping = 0.15f;
        follow.FieldOfView = 55f;
        var framing = followObject.AddComponent<ColumnFraming>();
        framing.Player = idol;
        followObject.Transform.Position = StageMapBuilder.CameraSpot;
        GameDevTools.Build(scene, canvas.Transform, idol.m_CameraTarget.Transform, follow);

        var orbitObject = scene.Add(new SceneObject("SelfieCamera"));
        var orbit = orbitObject.AddComponent<OrbitCamera>();
        orbit.Target = player.Transform;
        orbit.Radius = 4f;
        // A little above the eyes, as a phone held up for a selfie: near pickups stay below the faces.
        orbit.Height = 2.4f;
        orbit.LookOffset = new Vector3(0f, 1.1f, 0f);
        orbit.Damping = 0.12f;
        orbit.FieldOfView = 48f;
        orbitObject.SetActive(false);

        var mapRoot = scene.Add(new SceneObject("MapRoot"));

        // The stage's answers: one door burst and one camera flash for the scene, put where they are needed.
        var juice = hud.SceneObject.GetComponentInChildren<StageJuice>(includeInactive: true)!;
        juice.m_shakeCamera = follow;
        juice.m_doorBurst = StageEffects.DoorBurst(scene.Add(new SceneObject("DoorBurst")));
        juice.m_cameraFlash = StageEffects.CameraFlash(scene.Add(new SceneObject("CameraFlash")));

        var managerObject = scene.Add(new SceneObject("GameManager"));
        var m = managerObject.AddComponent<MainGameManager>();
        m.m_movehandler = player.GetComponent<Movehandler>();
        m.m_selfieCamera = orbit;
        m.m_virtualCamera = follow;
        m.m_selfieImg = flashImage;
        m.m_InGame = hud;
        m.m_juice = juice;
        m.m_noStage = noStage;
        m.m_strNoStageHelp = maps.NoStageHelp(world.Resources.Folder);
        m.m_listMapProblems.AddRange(maps.Problems);
        m.m_tmMapRoot = mapRoot.Transform;
        m.m_listBgCamera.AddRange(bgCameras);
        m.m_mainCamera = main;
        m.m_listStageModelChangeList.AddRange(parts);
        GameSettings.ApplyLanguage();
        GameStrings.Load();
        // Only the stage being started is built before the first frame; each other map at its stage's first set-up.
        foreach (var path in maps.TemplatePaths)
        {
            m.m_listMapTemplate.Add(null);
            m.m_listMapPath.Add(path);
        }
    }

    private static SceneObject Phone(StageMaterials mats)
    {
        var phone = new SceneObject("Phone");
        var mesh = new Shape()
            .Add(Primitives.RoundedBox(new Vector3(0.11f, 0.2f, 0.018f), 0.02f, 2), Color.Hex("#FF6B9D"))
            .Add(Primitives.Box(new Vector3(0.09f, 0.16f, 0.004f)), Color.Hex("#BFE8FF"), new Vector3(0, 0.005f, -0.01f))
            .Add(Primitives.Sphere(0.5f, 6, 4), Color.Hex("#3B2557"), new Vector3(0.03f, 0.075f, 0.01f), scale: new Vector3(0.02f))
            .Build("Phone");
        Visual(phone, "Body", mesh, mats.Bright);
        return phone;
    }
}
