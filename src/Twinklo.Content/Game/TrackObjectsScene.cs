using System.Collections.Immutable;
using System.Numerics;
using Kite;
using static Twinklo.Content.Game.Authoring;

namespace Twinklo.Content.Game;

/// <summary>
/// The scene "TrackObjects": every kind of thing a stage puts on the track, side by side on a wide strip of
/// track, each named, seen from where the game's camera stands when the idol is 20 units short of them.
/// </summary>
public static class TrackObjectsScene
{
    public const string Name = "TrackObjects";
    /// <summary>How far ahead of the idol the row stands.</summary>
    public const float Distance = 20f;

    /// <summary>The kinds in the row, left to right, with their names.</summary>
    public static readonly ImmutableArray<(string Json, string Label)> Row =
    [
        ("""{ "type": "star", "x": -6, "z": 20 }""", "Star"),
        ("""{ "type": "banana", "x": -4, "z": 20 }""", "Banana"),
        ("""{ "type": "npc", "kind": "E_paparazzi", "x": -2, "z": 20 }""", "Paparazzo"),
        ("""{ "type": "walker", "x": 0, "z": 20, "toX": 1 }""", "Walker"),
        ("""{ "type": "fanJoin", "x": 2, "z": 20 }""", "Joining fan"),
        ("""{ "type": "magnet", "x": 4, "z": 20 }""", "Magnet"),
        ("""{ "type": "cart", "x": 6, "z": 20, "toX": 5 }""", "Cart"),
    ];

    public static void Register(World world)
    {
        var mats = new StageMaterials();
        world.Scenes.Register(Name, scene => Build(scene, mats));
    }

    /// <summary>The row as a map: a track 15 units wide with one of each kind across it.</summary>
    public static StageMapData Map()
    {
        var objects = string.Join(", ", Row.Select(r => r.Json));
        return StageMapFile.Parse("track_objects", $$"""{ "title": "Track objects", "length": 60, "width": 15, "objects": [ {{objects}}, { "type": "end", "z": 50 } ] }""");
    }

    private static void Build(Scene scene, StageMaterials mats)
    {
        StageBackdrops.LightAsDay(scene, 0.03f);

        var backdrops = StageBackdrops.Build(scene, mats);
        for (int i = 1; i < backdrops.Count; i++) backdrops[i].SetActive(false);

        // Where the follow camera stands behind an idol at the start spot.
        var camObject = scene.Add(new SceneObject("Main Camera") { Tag = Camera.MainTag });
        var cam = camObject.AddComponent<Camera>();
        cam.Clear = CameraClear.KeepColor;
        cam.CullingMask = ~StageBackdrops.Mask;
        cam.FieldOfView = 56f;
        cam.FarClip = 80f;
        camObject.Transform.Position = StageMapBuilder.CameraSpot;
        camObject.Transform.LookAt(new Vector3(0f, 0.8f, Distance));
        foreach (var bg in backdrops) bg.AddComponent<Orvane.Utility.CameraResolution>();
        camObject.AddComponent<Orvane.Utility.CameraResolution>();

        var props = new TrackProps(mats);
        var data = Map();
        var map = StageMapBuilder.Build(data, props);
        scene.Add(map);
        // No goal here: only the row.
        map.Transform.Find("EndStage")?.SceneObject.SetActive(false);
        int i2 = 0;
        foreach (var item in data.Items)
        {
            if (item.Kind == TrackItemKind.End) continue;
            // Every other name a row higher, so the names stay clear of each other.
            TrackProps.Label(map, "Name " + i2, Row[i2].Label, Color.White, new Vector3(item.X, 2.6f + (i2 % 2) * 0.8f, item.Z), 0.7f).Fogged = false;
            i2++;
        }
    }
}
