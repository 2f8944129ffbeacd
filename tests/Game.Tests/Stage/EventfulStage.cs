using System.Numerics;
using Kite;

namespace Game.Tests.Stage;

/// <summary>
/// A stage whose track objects stand right on the character's path, so every one of them fires: stars,
/// bananas, paparazzi, fans, and gates whose up or down door the character walks through. Past the last
/// object the character goes back to the start and every object is set up again, so a long run keeps
/// meeting them.
/// </summary>
public sealed class EventfulStage
{
    private const string EvenTuning = """
        { "superstar_gauge": { "star": 10, "banana": -10, "paparazzi": -15, "door_success": 20, "door_fail": -20,
          "level_rookie": 20, "level_celebrity": 40, "level_star": 60, "level_superstar": 80,
          "level1_fan_Max": 6, "level2_fan_Max": 6, "level3_fan_Max": 6, "level4_fan_Max": 6, "level5_fan_Max": 6 } }
        """;

    public const float TrackEnd = 30f;

    public StageFixture Fixture { get; }
    private readonly List<SceneObject> _objects = new();
    private readonly List<Component> _parts = new();

    /// <summary>Contacts that really happened: stars, bananas, paparazzi, fans, up doors, down doors.</summary>
    public int Laps { get; private set; }

    private EventfulStage(StageFixture fx) => Fixture = fx;

    public static EventfulStage Build()
    {
        var fx = new StageFixture(slots: 6, tuning: EvenTuning);
        var stage = new EventfulStage(fx);
        fx.AddMap(b =>
        {
            b.Star(3f);
            b.Star(5f);
            b.Banana(8f);
            b.Star(11f);
            b.Person(ObjectNpc.E_NPC.E_paparazzi, 14f);
            b.Person(ObjectNpc.E_NPC.E_fan, 17f);
            // A gate's up door covers the track left of its split: split at +1 puts the up door on the path, at -1 the down door.
            b.Gate(20f, ObjectSelectUpEvent.E_SelectUpEvent.VOCAL, x: 1f);
            b.Star(23f);
            b.Gate(26f, ObjectSelectUpEvent.E_SelectUpEvent.DANCE, ObjectSelectDownEvent.E_SelectDownEvent.DATE, x: -1f);
        });
        fx.Start();
        fx.Steps(10);
        for (int i = 0; i < 6; i++) fx.Player.AddFan(6);
        fx.TouchStart();
        var root = fx.CurrentMap.Transform;
        for (int i = 0; i < root.ChildCount; i++) stage.Collect(root.GetChild(i));
        return stage;
    }

    private void Collect(Transform t)
    {
        _objects.Add(t.SceneObject);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i));
    }

    /// <summary>Runs frames of one physics step each; past the track's end the lap starts over with every object set up again.</summary>
    public void Run(int frames)
    {
        var fx = Fixture;
        var body = fx.PlayerObject.Transform;
        for (int i = 0; i < frames; i++)
        {
            if (body.Position.Z > TrackEnd) NewLap(body);
            fx.World.Frame(0.02f);
        }
    }

    private void NewLap(Transform body)
    {
        Laps++;
        body.Position = new Vector3(0f, 0f, 0f);
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            o.SetActive(true);
            o.GetComponents(_parts);
            for (int k = 0; k < _parts.Count; k++)
            {
                if (_parts[k] is Collider c) c.Enabled = true;
                else if (_parts[k] is MeshRenderer m) m.Enabled = true;
            }
            _parts.Clear();
        }
    }
}
