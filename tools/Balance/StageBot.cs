using System.Numerics;
using Twinklo.Engine;

namespace Twinklo.Balance;

/// <summary>How a bot plays.</summary>
public enum BotStyle
{
    /// <summary>Steers to stars and up doors and away from bananas, paparazzi and down doors.</summary>
    Careful,
    /// <summary>Never steers: walks straight down the middle.</summary>
    Straight,
    /// <summary>Steers into every banana, paparazzo and down door.</summary>
    Reckless,
    /// <summary>Chases stars and nothing else: the greedy line through hazards and doors.</summary>
    Greedy,
}

/// <summary>
/// Plays a running stage through the input state, as a finger would: every frame it looks at what lies
/// ahead on the track, picks the line worth the most, and drags one sample toward it. The drag is one
/// side step per physics step, as fast sideways as the walk is forward, so a line is reachable when it
/// is no further across than ahead.
/// </summary>
public sealed class StageBot
{
    public const float Horizon = 16f;
    private const float Finger = 2f;

    private readonly World _world;
    private readonly MainGameManager _manager;
    private readonly List<Thing> _ahead = new();
    private readonly List<ObjectEvent> _pickups = new();
    private readonly List<ObjectNpc> _people = new();
    private readonly List<ObjectSelectUpEvent> _ups = new();
    private readonly List<ObjectSelectDownEvent> _downs = new();
    private float _fingerX = 300f;
    private bool _down;

    public BotStyle Style { get; }

    /// <summary>The line the bot steers to in the last frame.</summary>
    public float TargetX { get; private set; }

    public StageBot(World world, MainGameManager manager, BotStyle style)
    {
        _world = world;
        _manager = manager;
        Style = style;
    }

    private struct Thing
    {
        public float X0, X1, Z;
        public float Weight;
    }

    /// <summary>Feeds this frame's drag sample (call before the frame).</summary>
    public void Drive()
    {
        if (Style == BotStyle.Straight) return;
        var body = _manager.m_movehandler;
        if (!body.Present() || _manager.isMoveStopEvent) return;
        var p = body.Transform.Position;
        float half = HalfWidth() - 0.35f;
        See(p);
        float best = p.X, bestScore = float.NegativeInfinity;
        for (float x = -half; x <= half + 1e-3f; x += 0.1f)
        {
            float s = Score(x, p);
            if (s > bestScore + 1e-4f) { best = x; bestScore = s; }
        }
        TargetX = best;
        float dx = best - p.X;
        if (MathF.Abs(dx) < 0.06f) return;
        _fingerX += dx > 0 ? Finger : -Finger;
        _world.Input.FeedTouch(0, _down ? TouchPhase.Moved : TouchPhase.Began, new Vector2(_fingerX, 400f), Vector2.Zero);
        if (!_down)
        {
            // The first sample only puts the finger down; the next one moves it.
            _down = true;
            _fingerX += dx > 0 ? Finger : -Finger;
        }
    }

    /// <summary>What a line ending at <paramref name="x"/> meets: each thing ahead where the line will be when it gets there.</summary>
    private float Score(float x, Vector3 p)
    {
        float score = -0.05f * MathF.Abs(x - p.X);
        foreach (var t in _ahead)
        {
            float dz = t.Z - p.Z;
            float at = p.X + Math.Clamp(x - p.X, -dz, dz);
            if (at < t.X0 || at > t.X1) continue;
            score += t.Weight / (1f + dz * 0.08f);
        }
        return score;
    }

    private void See(Vector3 p)
    {
        _ahead.Clear();
        var map = _manager.m_curStageMap;
        if (!map.Present()) return;
        bool careful = Style == BotStyle.Careful;
        bool greedy = Style == BotStyle.Greedy;
        _pickups.Clear();
        map.SceneObject.GetComponentsInChildren(_pickups);
        foreach (var e in _pickups)
        {
            float w = e.m_eEvent switch
            {
                ObjectEvent.E_Event.Star => careful || greedy ? 1f : 0f,
                ObjectEvent.E_Event.Banana => greedy ? 0f : careful ? -9f : 9f,
                _ => 0f,
            };
            Add(e, w, e.m_eEvent == ObjectEvent.E_Event.Banana ? 0.78f : 0.6f, p);
        }
        _people.Clear();
        map.SceneObject.GetComponentsInChildren(_people);
        foreach (var n in _people)
            if (n.eNpc == ObjectNpc.E_NPC.E_paparazzi && n.GetComponent<BoxCollider>() is { Enabled: true })
                Add(n, greedy ? 0f : careful ? -9f : 9f, 0.82f, p);
        _ups.Clear();
        map.SceneObject.GetComponentsInChildren(_ups);
        foreach (var d in _ups) Add(d, greedy ? 0f : careful ? 6f : -6f, -1f, p);
        _downs.Clear();
        map.SceneObject.GetComponentsInChildren(_downs);
        foreach (var d in _downs)
            if (d.GetComponent<MeshRenderer>() is { Enabled: true })
                Add(d, greedy ? 0f : careful ? -10f : 10f, -1f, p);
    }

    /// <summary>A thing within the horizon; <paramref name="reach"/> is how near the line must pass, or below 0 for a door's own width.</summary>
    private void Add(Component c, float weight, float reach, Vector3 p)
    {
        if (weight == 0f) return;
        var at = c.Transform.Position;
        float dz = at.Z - p.Z;
        if (dz <= 0.05f || dz > Horizon) return;
        float x0, x1;
        if (reach < 0f && c.GetComponent<BoxCollider>() is { } box)
        {
            float half = box.Size.X * 0.5f;
            x0 = at.X - half + 0.15f;
            x1 = at.X + half - 0.15f;
        }
        else
        {
            x0 = at.X - reach;
            x1 = at.X + reach;
        }
        _ahead.Add(new Thing { X0 = x0, X1 = x1, Z = at.Z, Weight = weight });
    }

    private float HalfWidth()
    {
        var map = _manager.m_curStageMap;
        var wall = map.Present() ? map.Transform.Find("Track/Wall R") : null;
        return wall is null ? 3f : wall.LocalPosition.X - 0.2f;
    }
}
