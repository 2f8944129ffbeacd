using System.Numerics;
using Kite;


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
/// is no further across than ahead. It reads the map once, in track order, and then looks only at the
/// stretch ahead, so a frame of it costs the same on a long map and allocates nothing.
/// </summary>
public sealed class StageBot
{
    public const float Horizon = 16f;
    private const float Finger = 2f;

    private readonly World _world;
    private readonly MainGameManager _manager;
    private readonly List<Thing> _things = new();
    private readonly List<Component> _scratch = new();
    private ObjectMap? _map;
    private int _first;
    private float _half = 3f;
    private float _fingerX = 300f;
    private bool _down;

    public BotStyle Style { get; }

    /// <summary>The line the bot steered to in the last frame.</summary>
    public float TargetX { get; private set; }

    public StageBot(World world, MainGameManager manager, BotStyle style)
    {
        _world = world;
        _manager = manager;
        Style = style;
    }

    private enum Kind { Star, Banana, Paparazzo, Up, Down }

    private struct Thing
    {
        public Component Part;
        public Kind Kind;
        public float X0, X1, Z;
    }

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
        float limit = _half - 0.35f;
        float best = p.X, bestScore = float.NegativeInfinity;
        for (float x = -limit; x <= limit + 1e-3f; x += 0.1f)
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

    /// <summary>What a line ending at <paramref name="x"/> meets: each live thing ahead, where the line will be when it gets there.</summary>
    private float Score(float x, Vector3 p)
    {
        float score = -0.05f * MathF.Abs(x - p.X);
        for (int i = _first; i < _things.Count; i++)
        {
            var t = _things[i];
            float dz = t.Z - p.Z;
            if (dz > Horizon) break;
            if (dz <= 0.05f) continue;
            float w = Weight(t.Kind);
            if (w == 0f) continue;
            float at = p.X + Math.Clamp(x - p.X, -dz, dz);
            if (at < t.X0 || at > t.X1 || !Live(t)) continue;
            score += w / (1f + dz * 0.08f);
        }
        return score;
    }

    private float Weight(Kind k)
    {
        switch (Style)
        {
            case BotStyle.Careful:
                return k switch { Kind.Star => 1f, Kind.Up => 6f, Kind.Down => -10f, _ => -9f };
            case BotStyle.Greedy:
                return k == Kind.Star ? 1f : 0f;
            default: // reckless
                return k switch { Kind.Star => 0f, Kind.Up => -6f, Kind.Down => 10f, _ => 9f };
        }
    }

    private static bool Live(in Thing t)
    {
        var o = t.Part.SceneObject;
        if (!o.ActiveInHierarchy) return false;
        return t.Kind switch
        {
            Kind.Paparazzo => o.GetComponent<BoxCollider>() is { Enabled: true },
            Kind.Down => o.GetComponent<MeshRenderer>() is { Enabled: true },
            _ => true,
        };
    }

    /// <summary>Reads a new map's things once, in track order.</summary>
    private void Read(ObjectMap? map)
    {
        if (ReferenceEquals(map, _map)) return;
        _map = map;
        _things.Clear();
        _first = 0;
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
            }
        }
        _scratch.Clear();
        _things.Sort(static (a, b) => a.Z.CompareTo(b.Z));
    }

    /// <summary>A thing with how near a line must pass, or below 0 for a door's own width.</summary>
    private void Add(Component c, Kind kind, float reach)
    {
        var at = c.Transform.Position;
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
        _things.Add(new Thing { Part = c, Kind = kind, X0 = x0, X1 = x1, Z = at.Z });
    }
}

/// <summary>
/// Lets a bot play the game in the window: it taps to start, steers, and after a moment presses Next or
/// Retry on the popup, stage after stage. Each stage's end is logged with the frame times it saw.
/// </summary>
public sealed class AutoPlay : Component
{
    public BotStyle Style = BotStyle.Careful;
    /// <summary>Seconds to wait before tapping the start overlay, and before a popup's button (long enough to watch the count-up).</summary>
    public float Pause = 1.2f, PopupPause = 3f;

    private StageBot? _bot;
    private float _wait;
    private bool _tapping;
    private Vector2 _tapAt;
    private int _frames;
    private double _frameSum;
    private float _worst;
    private float _runTime;

    protected override void OnFrame()
    {
        var manager = MainGameManager.Instance;
        if (manager is null) return;
        _bot ??= new StageBot(World, manager, Style);
        float dt = Time.UnscaledDeltaTime;
        if (_tapping)
        {
            World.Input.FeedTouch(1, TouchPhase.Ended, _tapAt, Vector2.Zero);
            _tapping = false;
            return;
        }
        var hud = manager.m_InGame;
        var start = hud.Present() ? hud.Transform.Find(InGame.TouchStartPath) : null;
        Transform? button = null;
        bool popup = false;
        bool resume = false;
        if (Objects.FindComponent<PauseOverlay>() is { IsShown: true } paused) (button, resume) = (paused.m_btnResume.Present() ? paused.m_btnResume.Transform : null, true);
        else if (start is not null && start.SceneObject.ActiveInHierarchy) button = start.Find("BtnStart");
        else if (Objects.FindComponent<ResultPopup>() is { } result) (button, popup) = (result.Transform.Find(ResultPopup.NextButtonPath), true);
        else if (Objects.FindComponent<FailPopup>() is { } fail) (button, popup) = (fail.Transform.Find(FailPopup.RetryButtonPath), true);
        if (button is not null)
        {
            if (_frames > 0 && !resume) Report(manager);
            _wait += dt;
            if (_wait < (popup ? PopupPause : Pause) || button.SceneObject.Rect is not { } rect) return;
            _wait = 0f;
            _tapAt = rect.ScreenRect.Center;
            World.Input.FeedTouch(1, TouchPhase.Began, _tapAt, Vector2.Zero);
            _tapping = true;
            return;
        }
        _wait = 0f;
        _bot.Drive();
        _frames++;
        _frameSum += dt;
        _runTime += Time.DeltaTime;
        if (dt > _worst) _worst = dt;
    }

    /// <summary>What the store holds when the program ends: testers compare it with the file left behind.</summary>
    protected override void OnQuit()
    {
        // The managers may have marked themselves closing already: found, not asked for by Instance.
        var manager = Objects.FindComponent<MainGameManager>();
        var data = Objects.FindComponent<DataManager>();
        if (manager is null || data is null) return;
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "autoplay ({0}): quit in stage {1} with {2} stars taken in it; stored: {3} stars in all, stage {4}",
            Style, manager.GetCurrentStageLevel(), manager.GetCurrentStar(), data.GetTotalStar(), data.GetPlayedLevel()));
    }

    private void Report(MainGameManager manager)
    {
        var data = manager.m_iCurrentGameData;
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "autoplay ({0}): stage {1} ended at gauge {2} with {3} stars after {4:0.0} s; {5} frames, {6:0.00} ms a frame on average, {7:0.0} ms at worst",
            Style, data.i_stageLevel, data.i_superStarGauge, data.i_starCount, _runTime, _frames, _frameSum / _frames * 1000.0, _worst * 1000f));
        _frames = 0;
        _frameSum = 0;
        _worst = 0f;
        _runTime = 0f;
    }
}
