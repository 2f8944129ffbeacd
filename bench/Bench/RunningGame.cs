using System.Numerics;
using Twinklo.Balance;
using Twinklo.Content;
using Twinklo.Content.Game;
using Kite;
using Kite.Testing;
using Kite.Raylib;

namespace Bench;

/// <summary>
/// The shipped game in full swing, for measuring: the scene "game" on a stage map (the first stage unless
/// one is given), at SuperStar with a full column of followers, the careful bot steering. Near the end
/// spot the idol goes back to the start and every object of the map is set up again, so a long
/// measurement keeps walking among them.
/// </summary>
internal sealed class RunningGame
{
    public const float Step = 0.02f;

    public World World { get; }
    public MainGameManager Manager { get; }
    public FrameRenderer? Renderer { get; }
    public StageMaps Maps { get; }

    private readonly StageLaps _laps;

    /// <param name="screen">A window's screen: the game is drawn by a frame renderer in it. None runs headless.</param>
    /// <param name="map">A map to play instead of the shipped ones.</param>
    /// <param name="mergeStatic">Off: the map's sections keep every static mesh its own draw, as before they were merged.</param>
    /// <param name="lapEnd">Where a lap ends (by default just before the map's end spot).</param>
    public RunningGame(WindowScreen? screen = null, StageMapData? map = null, bool superStar = true, BotStyle style = BotStyle.Careful, bool mergeStatic = true, float? lapEnd = null)
    {
        var platform = TestPlatform.Headless();
        World = World.Create(new WorldOptions
        {
            Seed = 3,
            ResourceFolder = TwinkloContent.ResourceFolder,
            Platform = screen is null ? platform : new PlatformServices { Device = platform.Device, Screen = screen, Urls = platform.Urls, Native = platform.Native, Analytics = platform.Analytics },
        });
        TwinkloContent.Register(World);
        Maps = World.Resources.Load<StageMaps>(StageMaps.RegistryPath)!;
        if (screen is not null)
        {
            Renderer = new FrameRenderer(screen);
            World.Renderer = Renderer;
        }
        World.Scenes.Load(GameScene.Name);
        Manager = Objects.FindComponent<MainGameManager>()!;
        if (map is not null || !mergeStatic)
        {
            Manager.m_listMapTemplate.Clear();
            Manager.m_listMapTemplate.Add(StageMapBuilder.Build(map ?? Maps.Maps[0], Maps.Props, 1, mergeStatic).GetComponent<ObjectMap>()!);
        }
        World.Frame(Step);
        for (int i = 0; i < 10; i++) World.Frame(Step);
        _laps = new StageLaps(World, Manager, style, superStar, lapEnd);
    }

    /// <summary>The shipped map of stage <paramref name="stage"/> (1 is the first), in the list's order.</summary>
    public static StageMapData ShippedMap(int stage)
    {
        var folder = Path.Combine(TwinkloContent.ResourceFolder, "Maps");
        using var list = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "maps.json")));
        var name = list.RootElement.GetProperty("stages")[stage - 1].GetString()!;
        return StageMapFile.Parse(name, File.ReadAllText(Path.Combine(folder, name + ".json")));
    }

    public int Laps => _laps.Laps;

    public int Followers => _laps.Followers;

    /// <summary>One frame of one physics step, with the bot's drag sample.</summary>
    public void Frame()
    {
        _laps.BeforeFrame();
        World.Frame(Step);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>Plays <paramref name="n"/> frames without drawing them: the stage moves on at the headless frame's cost.</summary>
    public void Undrawn(int n)
    {
        World.Renderer = null;
        try { Frames(n); }
        finally { World.Renderer = Renderer; }
    }

    /// <summary>A map of <paramref name="count"/> track objects, one a unit along the track, beside the idol's line so none is taken.</summary>
    public static StageMapData MapOf(int count)
    {
        var map = new StageMapData { Name = "bench " + count, Title = "Bench", Length = count + 40f };
        for (int i = 0; i < count; i++)
        {
            float z = 10f + i;
            float x = i % 2 == 0 ? -2.3f : 2.3f;
            var kind = (i % 5) switch
            {
                0 or 4 => TrackItemKind.Star,
                1 => TrackItemKind.Banana,
                2 => TrackItemKind.Paparazzo,
                _ => TrackItemKind.Fan,
            };
            map.Items.Add(new TrackItem(kind, x, z));
        }
        map.Items.Add(new TrackItem(TrackItemKind.End, 0f, count + 30f));
        return map;
    }
}
