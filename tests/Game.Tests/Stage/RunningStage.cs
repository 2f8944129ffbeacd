using System.Numerics;
using Kite;

namespace Game.Tests.Stage;

/// <summary>
/// A stage in full swing for measuring: a full column of followers, 200 track objects beside the path,
/// the character walking forward and steered by a drag on every frame.
/// </summary>
public sealed class RunningStage
{
    private const string WideTuning = """
        { "superstar_gauge": { "star": 10, "banana": -10, "paparazzi": -15, "door_success": 20, "door_fail": -20,
          "level_rookie": 20, "level_celebrity": 40, "level_star": 60, "level_superstar": 80,
          "level1_fan_Max": 12, "level2_fan_Max": 12, "level3_fan_Max": 12, "level4_fan_Max": 12, "level5_fan_Max": 12 } }
        """;

    public StageFixture Fixture { get; }
    public int TrackObjects { get; private set; }
    private long _frames;

    private RunningStage(StageFixture fx) => Fixture = fx;

    public static RunningStage Build()
    {
        var fx = new StageFixture(slots: null, tuning: WideTuning);
        var stage = new RunningStage(fx);
        fx.AddMap(b =>
        {
            // Beside the path (the character walks along x = 0), so the broad phase sees them go by without contacts.
            for (int i = 0; i < 200; i++)
            {
                float x = i % 2 == 0 ? -4f : 4f;
                float z = i * 0.9f;
                switch (i % 5)
                {
                    case 0: b.Star(z, x); break;
                    case 1: b.Banana(z, x); break;
                    case 2: b.Person(ObjectNpc.E_NPC.E_paparazzi, z, x); break;
                    case 3: b.Person(ObjectNpc.E_NPC.E_fan, z, x); break;
                    default: b.Star(z, x); break;
                }
                stage.TrackObjects++;
            }
        });
        fx.Start();
        fx.Steps(10);
        for (int i = 0; i < fx.Slots.Count; i++) fx.Player.AddFan(fx.Slots.Count);
        fx.TouchStart();
        return stage;
    }

    /// <summary>Lets the followers reach their slots and every list reach its steady size: one whole lap of the track.</summary>
    public void Warm() => Run(1800);

    /// <summary>Runs frames of one physics step each, with a drag sample wobbling left and right.</summary>
    public void Run(int frames)
    {
        var fx = Fixture;
        var body = fx.PlayerObject.Transform;
        for (int i = 0; i < frames; i++)
        {
            // Past the last object the walk starts over, so a long measurement stays among them.
            if (body.Position.Z > 175f) body.Position = new Vector3(body.Position.X, 0f, 0f);
            _frames++;
            float x = 200f + ((_frames & 1) == 0 ? 3f : -3f);
            fx.World.Input.FeedTouch(0, TouchPhase.Moved, new Vector2(x, 400f), Vector2.Zero);
            fx.World.Frame(0.02f);
        }
    }
}
