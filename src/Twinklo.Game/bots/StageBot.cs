using System.Numerics;
using Kite;


/// <summary>How a bot plays.</summary>
public enum BotStyle
{
    /// <summary>Steers to stars and up doors and away from bananas, paparazzi and down doors, seeing everything within its horizon at once.</summary>
    Careful,
    /// <summary>Never steers: walks straight down the middle.</summary>
    Straight,
    /// <summary>Steers into every banana, paparazzo and down door.</summary>
    Reckless,
    /// <summary>Chases stars and nothing else: the greedy line through hazards and doors.</summary>
    Greedy,
    /// <summary>A person new to the game (<see cref="PlayerSkill.Beginner"/>).</summary>
    Beginner,
    /// <summary>A typical casual player (<see cref="PlayerSkill.Average"/>).</summary>
    Average,
    /// <summary>A practised player (<see cref="PlayerSkill.Expert"/>).</summary>
    Expert,
    /// <summary>The best line of the whole map, planned before the start from where everything is and will be.</summary>
    Best,
    /// <summary>Goes to one line across the track at the start (<see cref="StageBot.LaneX"/>) and holds it.</summary>
    Lane,
}

/// <summary>
/// Plays a running stage through the input state, as a finger would: every frame it looks at what lies
/// ahead on the track, picks the line worth the most, and drags one sample toward it. The drag is one
/// side step per physics step, as fast sideways as the walk is forward, so a line is reachable when it
/// is no further across than ahead. It reads the map once, in track order, and then looks only at the
/// stretch ahead, so a frame of it costs the same on a long map and allocates nothing.
/// The human-like styles see only as far as their skill's look-ahead, act on what they saw a reaction
/// time ago, land the idol off the line they meant by their aim error and now and then read a gate the
/// wrong way round; their slips come from their own seed, so a run is repeatable.
/// </summary>
public sealed partial class StageBot
{
    public const float Horizon = 16f;
    private const float Finger = 2f;
    /// <summary>Half the idol's width: its controller's radius.</summary>
    public const float IdolRadius = 0.3f;

    private readonly World _world;
    private readonly MainGameManager _manager;
    private readonly List<Thing> _things = new();
    private readonly List<Component> _scratch = new();
    private readonly List<SceneObject> _gates = new();
    private ObjectMap? _map;
    private int _first;
    private float _half = 3f;
    private float _fingerX = 300f;
    private bool _down;

    private readonly PlayerSkill? _skill;
    private readonly Random _random;
    private bool[] _misread = [];
    // What the player decided, with when: the finger acts on the decision of a reaction time ago.
    private readonly float[] _seenAt = new float[256];
    private readonly float[] _seenX = new float[256];
    private int _seenHead, _seenCount;
    private int _replanIn;
    private double _clockStart = double.NaN;
    private const int ReplanFrames = 4;
    private float _aimBase = float.NaN, _aimOffset, _aimUntil;

    public BotStyle Style { get; }

    /// <summary>The line the lane style goes to and holds.</summary>
    public float LaneX { get; init; }

    /// <summary>A human-like bot: the line it decided on in the last frame, before its reaction and aim.</summary>
    public float DecidedX { get; private set; }

    /// <summary>The line the bot steered to in the last frame.</summary>
    public float TargetX { get; private set; }

    public StageBot(World world, MainGameManager manager, BotStyle style, int seed = 1)
    {
        _world = world;
        _manager = manager;
        Style = style;
        _skill = PlayerSkill.Of(style);
        _random = new Random(seed);
    }

    private enum Kind { Star, Banana, Paparazzo, Up, Down, FanJoin, Magnet }

    private struct Thing
    {
        public Component Part;
        public Kind Kind;
        /// <summary>Across the track: from the middle of a still thing, how near a line must pass to touch it.</summary>
        public float X0, X1, Z;
        /// <summary>Doors: the gate they belong to; -1 for anything else.</summary>
        public int Gate;
        public TrackWalker? Walker;
        public float Reach;
    }

    private float Half => _half - 0.35f;

    /// <summary>Feeds this frame's drag sample (before the frame runs).</summary>
    public void Drive()
    {
        if (Style == BotStyle.Straight) return;
        var body = _manager.m_movehandler;
        if (!body.Present() || _manager.isMoveStopEvent) return;
        Read(_manager.m_curStageMap);
        var p = body.Transform.Position;
        while (_first > 0 && _things[_first - 1].Z >= p.Z - 1f) _first--; // walked back (or was put back)
        while (_first < _things.Count && _things[_first].Z < p.Z - 1f) _first++;
        float best;
        if (_skill is { } skill)
        {
            // The stretch in view is planned again every few frames, from where the moves already on their way
            // will have taken her a reaction from now; the finger acts on the plan a reaction later.
            if (_replanIn-- <= 0 || _pathSteps == 0)
            {
                float lead = WalkSpeed * skill.ReactionSeconds;
                PlanLine(p.Z + lead, p.Z + MathF.Max(skill.LookAhead, lead + 1f), Anticipated(p.X, skill), wholeMap: false);
                _replanIn = ReplanFrames - 1;
            }
            DecidedX = PathX(p.Z + WalkSpeed * skill.ReactionSeconds + PlanStep);
            best = Delayed(DecidedX, skill);
        }
        else best = Style switch
        {
            BotStyle.Lane => Math.Clamp(LaneX, -Half, Half),
            BotStyle.Best => PathX(p.Z + PlanStep),
            _ => BestLine(p, Horizon),
        };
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

    private float BestLine(Vector3 p, float horizon)
    {
        float limit = Half;
        float best = p.X, bestScore = float.NegativeInfinity;
        for (float x = -limit; x <= limit + 1e-3f; x += 0.1f)
        {
            float s = Score(x, p, horizon);
            if (s > bestScore + 1e-4f) { best = x; bestScore = s; }
        }
        return best;
    }

    /// <summary>The line decided a reaction time ago, off by the aim error of the present aim.</summary>
    private float Delayed(float decided, PlayerSkill skill)
    {
        // Time since this bot began, kept small: the world's clock may have run for hours.
        if (double.IsNaN(_clockStart)) _clockStart = _world.Time.SinceStartPrecise;
        float now = (float)(_world.Time.SinceStartPrecise - _clockStart);
        _seenHead = (_seenHead + 1) % _seenAt.Length;
        _seenAt[_seenHead] = now;
        _seenX[_seenHead] = decided;
        if (_seenCount < _seenAt.Length) _seenCount++;
        float acted = float.NaN;
        for (int k = 0; k < _seenCount; k++)
        {
            int i = (_seenHead - k + _seenAt.Length) % _seenAt.Length;
            if (_seenAt[i] > now + 1e-4f) break; // the clock went back: a new world or stage
            if (now - _seenAt[i] >= skill.ReactionSeconds - 1e-4f)
            {
                acted = _seenX[i];
                break;
            }
        }
        var body = _manager.m_movehandler!.Transform.Position;
        if (float.IsNaN(acted)) return body.X; // nothing seen long enough ago: the finger rests
        // A new aim (a new line, or a while on the same one) lands somewhere else around it.
        if (float.IsNaN(_aimBase) || MathF.Abs(acted - _aimBase) > 0.25f || now >= _aimUntil)
        {
            _aimOffset = Gauss() * skill.AimError;
            _aimUntil = now + 0.8f;
        }
        _aimBase = acted;
        return Math.Clamp(acted + _aimOffset, -Half, Half);
    }

    /// <summary>Where the idol will be across the track once the decisions still on their way have been acted on.</summary>
    private float Anticipated(float x, PlayerSkill skill)
    {
        if (double.IsNaN(_clockStart) || _seenCount == 0) return x;
        float now = (float)(_world.Time.SinceStartPrecise - _clockStart);
        float side = PlanStep;
        // Oldest first: the decisions made within the last reaction time, each a frame of the finger.
        for (int k = _seenCount - 1; k >= 0; k--)
        {
            int i = (_seenHead - k + _seenAt.Length) % _seenAt.Length;
            float age = now - _seenAt[i];
            if (age >= skill.ReactionSeconds - 1e-4f || age < 0f) continue;
            float dx = _seenX[i] - x;
            if (MathF.Abs(dx) >= 0.06f) x += MathF.Sign(dx) * MathF.Min(side, MathF.Abs(dx));
        }
        return Math.Clamp(x, -Half, Half);
    }

    private float Gauss()
    {
        double u1 = 1.0 - _random.NextDouble(), u2 = _random.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2.0 * Math.PI * u2));
    }

    /// <summary>What a line ending at <paramref name="x"/> meets: each live thing ahead, where the line will be when it gets there.</summary>
    private float Score(float x, Vector3 p, float horizon)
    {
        float score = -0.05f * MathF.Abs(x - p.X);
        float walk = WalkSpeed;
        for (int i = _first; i < _things.Count; i++)
        {
            var t = _things[i];
            float dz = t.Z - p.Z;
            if (dz > horizon) break;
            if (dz <= 0.05f) continue;
            float w = Weight(t);
            if (w == 0f) continue;
            float at = p.X + Math.Clamp(x - p.X, -dz, dz);
            float x0 = t.X0, x1 = t.X1;
            if (t.Walker is { } walker)
            {
                float c = walker.PredictX(p.Z, dz / walk, walk);
                x0 = c - t.Reach;
                x1 = c + t.Reach;
            }
            if (at < x0 || at > x1 || !Live(t)) continue;
            score += w / (1f + dz * 0.08f);
        }
        return score;
    }

    private float WalkSpeed => _manager.m_movehandler is { } m && m.m_walkSpeed > 0f ? m.m_walkSpeed : 5f;

    private float Weight(in Thing t)
    {
        var k = t.Kind;
        switch (Style)
        {
            case BotStyle.Greedy:
                return k == Kind.Star ? 1f : 0f;
            case BotStyle.Reckless:
                return k switch { Kind.Star or Kind.FanJoin or Kind.Magnet => 0f, Kind.Up => -6f, Kind.Down => 10f, _ => 9f };
            default: // careful, and the people
                return k switch { Kind.Star => 1f, Kind.FanJoin => 3f, Kind.Magnet => 4f, Kind.Up => 6f, Kind.Down => -10f, _ => -9f };
        }
    }

    private static bool Live(in Thing t)
    {
        var o = t.Part.SceneObject;
        if (!o.ActiveInHierarchy) return false;
        // A down door hides its look once passed; everything else that has acted switches its trigger off or goes.
        if (t.Kind == Kind.Down) return o.GetComponent<MeshRenderer>() is { Enabled: true };
        return o.GetComponent<BoxCollider>() is not { Enabled: false };
    }

    /// <summary>Reads a new map's things once, in track order.</summary>
    private void Read(ObjectMap? map)
    {
        if (ReferenceEquals(map, _map)) return;
        _map = map;
        _things.Clear();
        _gates.Clear();
        _first = 0;
        _seenCount = 0;
        _aimBase = float.NaN;
        _pathSteps = 0;
        _replanIn = 0;
        if (!map.Present()) return;
        var wall = map.Transform.Find("Track/Wall R");
        _half = wall is null ? 3f : wall.LocalPosition.X - 0.2f;
        var root = map.SceneObject;
        _scratch.Clear();
        root.GetComponentsInChildren(_scratch, includeInactive: true);
        foreach (var c in _scratch)
        {
            switch (c)
            {
                case ObjectEvent e when e.m_eEvent == ObjectEvent.E_Event.Star: Add(c, Kind.Star, 0.6f); break;
                case ObjectEvent e when e.m_eEvent == ObjectEvent.E_Event.Banana: Add(c, Kind.Banana, 0.78f); break;
                case ObjectNpc n when n.eNpc == ObjectNpc.E_NPC.E_paparazzi: Add(c, Kind.Paparazzo, 0.82f); break;
                case ObjectSelectUpEvent: Add(c, Kind.Up, -1f); break;
                case ObjectSelectDownEvent: Add(c, Kind.Down, -1f); break;
                case ObjectCart: Add(c, Kind.Banana, c.GetComponent<BoxCollider>() is { } cart ? cart.Size.X * 0.5f + IdolRadius + 0.13f : 1.1f); break;
                case ObjectFanJoin: Add(c, Kind.FanJoin, 0.6f); break;
                case ObjectMagnet: Add(c, Kind.Magnet, 0.6f); break;
            }
        }
        _scratch.Clear();
        _things.Sort(static (a, b) => a.Z.CompareTo(b.Z));
        // Which gates this player will read the wrong way round, drawn once per map in track order.
        _misread = new bool[_gates.Count];
        var order = new List<(float Z, int Gate)>();
        for (int g = 0; g < _gates.Count; g++) order.Add((_gates[g].Transform.Position.Z, g));
        order.Sort();
        if (_skill is { } skill)
            foreach (var (_, g) in order) _misread[g] = _random.NextDouble() < skill.MisreadRate;
        if (Style == BotStyle.Best) PlanWholeMap(map);
    }

    /// <summary>A thing with how near the idol's middle must pass to touch it, or below 0 for a door's own width.</summary>
    private void Add(Component c, Kind kind, float reach)
    {
        var at = c.Transform.Position;
        float x0, x1;
        int gate = -1;
        if (reach < 0f && c.GetComponent<BoxCollider>() is { } box)
        {
            float half = box.Size.X * 0.5f;
            x0 = at.X - half + 0.15f;
            x1 = at.X + half - 0.15f;
            var g = c.Transform.Parent?.Parent?.SceneObject;
            if (g is not null)
            {
                gate = _gates.IndexOf(g);
                if (gate < 0)
                {
                    gate = _gates.Count;
                    _gates.Add(g);
                }
            }
        }
        else
        {
            x0 = at.X - reach;
            x1 = at.X + reach;
        }
        _things.Add(new Thing { Part = c, Kind = kind, X0 = x0, X1 = x1, Z = at.Z, Gate = gate, Walker = c.GetComponent<TrackWalker>(), Reach = reach });
    }
}
