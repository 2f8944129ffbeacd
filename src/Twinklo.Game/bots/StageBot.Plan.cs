using Kite;

/// <summary>
/// The best line of a whole map, for the style <see cref="BotStyle.Best"/>: every physics step the idol
/// walks one step forward and the finger may move it one step to either side, so the lines it can walk
/// are paths through a grid of steps along and across the track. A pass backward over that grid finds
/// the path that touches no hazard or down door, passes every up door it can and takes the most stars.
/// Things that walk across the track are placed where they will be when the idol gets there (the event
/// gates on the way stop her for as long as their events last).
/// </summary>
public sealed partial class StageBot
{
    private const float Cell = 0.1f;
    private const float Forbidden = -1000f;
    /// <summary>How long the hug and the selfie stop the idol (measured in the game).</summary>
    public const float HugStopSeconds = 4.6f, SelfieStopSeconds = 3.4f;

    private static readonly int[] Moves = [0, 1, -1];

    private float[]? _plan;
    private float _planZ0, _planStep;

    /// <summary>Up doors, stars and hazards the planned line meets (known once a map is read by the best style).</summary>
    public int PlannedStars { get; private set; }
    public int PlannedUpDoors { get; private set; }
    public int PlannedHits { get; private set; }

    private float PlannedX(float z)
    {
        if (_plan is null || _plan.Length == 0) return 0f;
        int k = (int)MathF.Round((z - _planZ0) / _planStep) + 1;
        return _plan[Math.Clamp(k, 0, _plan.Length - 1)];
    }

    private void Plan(ObjectMap map)
    {
        float walk = WalkSpeed;
        _planStep = walk * _world.Time.FixedDeltaTime;
        _planZ0 = map.m_StartSpot.Present() ? map.m_StartSpot.Transform.Position.Z : 0f;
        float z1 = map.m_EndSpot.Present() ? map.m_EndSpot.Transform.Position.Z : _things.Count > 0 ? _things[^1].Z : _planZ0;
        int steps = Math.Max(1, (int)MathF.Ceiling((z1 - _planZ0) / _planStep) + 1);
        float limit = Half;
        int cells = (int)MathF.Round(2f * limit / Cell) + 1;
        var reward = new float[steps * cells];
        var stops = StopsAlong();

        foreach (var t in _things)
        {
            int kc = (int)MathF.Round((t.Z - _planZ0) / _planStep);
            switch (t.Kind)
            {
                case Kind.Star:
                    Mark(reward, cells, kc, kc, t.X0, t.X1, 1f);
                    break;
                case Kind.Up:
                    Mark(reward, cells, kc, kc, t.X0, t.X1, 50f);
                    break;
                case Kind.Down:
                    // Its whole box, with the idol's width and a margin round it: not to be brushed.
                    Mark(reward, cells, kc - 4, kc + 4, t.X0 - 0.15f - IdolRadius - 0.05f, t.X1 + 0.15f + IdolRadius + 0.05f, Forbidden);
                    break;
                default:
                {
                    int reachSteps = (int)MathF.Ceiling(0.8f / _planStep);
                    for (int k = kc - reachSteps; k <= kc + reachSteps; k++)
                    {
                        if (k < 0 || k >= steps) continue;
                        float c = t.Walker is { } w ? w.XAfter(WalkerSeconds(w, t.Z, _planZ0 + k * _planStep, walk, stops)) : t.Part.Transform.Position.X;
                        Mark(reward, cells, k, k, c - t.Reach, c + t.Reach, Forbidden);
                    }
                    break;
                }
            }
        }

        // Backward: the best total from each cell of each step to the end, and the move that gets it.
        var value = new float[cells];
        var next = new float[cells];
        var move = new sbyte[steps * cells];
        for (int k = steps - 1; k >= 0; k--)
        {
            for (int j = 0; j < cells; j++)
            {
                float bestV = float.NegativeInfinity;
                sbyte bestD = 0;
                if (k < steps - 1)
                {
                    foreach (int d in Moves)
                    {
                        int jj = j + d;
                        if (jj < 0 || jj >= cells) continue;
                        float v = next[jj] - (d == 0 ? 0f : 0.002f);
                        if (v > bestV) { bestV = v; bestD = (sbyte)d; }
                    }
                }
                else bestV = 0f;
                value[j] = bestV + reward[k * cells + j];
                move[k * cells + j] = bestD;
            }
            (value, next) = (next, value);
        }

        var start = _manager.m_movehandler.Present() ? _manager.m_movehandler.Transform.Position.X : 0f;
        int cell = Math.Clamp((int)MathF.Round((start + limit) / Cell), 0, cells - 1);
        _plan = new float[steps];
        int stars = 0, ups = 0, hits = 0;
        for (int k = 0; k < steps; k++)
        {
            _plan[k] = -limit + cell * Cell;
            float r = reward[k * cells + cell];
            if (r <= Forbidden / 2f) hits++;
            else if (r >= 50f) ups++;
            else if (r >= 1f) stars += (int)r;
            cell = Math.Clamp(cell + move[k * cells + cell], 0, cells - 1);
        }
        PlannedStars = stars;
        PlannedUpDoors = ups;
        PlannedHits = hits;
    }

    private void Mark(float[] reward, int cells, int k0, int k1, float x0, float x1, float add)
    {
        float limit = Half;
        int steps = reward.Length / cells;
        for (int k = Math.Max(0, k0); k <= Math.Min(steps - 1, k1); k++)
        {
            int j0 = Math.Max(0, (int)MathF.Ceiling((x0 + limit) / Cell - 1e-3f));
            int j1 = Math.Min(cells - 1, (int)MathF.Floor((x1 + limit) / Cell + 1e-3f));
            for (int j = j0; j <= j1; j++)
            {
                ref float r = ref reward[k * cells + j];
                // A forbidden cell stays forbidden, whatever else lies there.
                if (add <= Forbidden / 2f) r = Forbidden;
                else if (r > Forbidden / 2f) r += add;
            }
        }
    }

    /// <summary>Where along the track the idol stops for an event, and for how long, on a line through every up door.</summary>
    private List<(float Z, float Seconds)> StopsAlong()
    {
        var stops = new List<(float, float)>();
        foreach (var t in _things)
        {
            if (t.Kind != Kind.Up || t.Part is not ObjectSelectUpEvent up) continue;
            float s = up.upEvent switch
            {
                ObjectSelectUpEvent.E_SelectUpEvent.HUG => HugStopSeconds,
                ObjectSelectUpEvent.E_SelectUpEvent.FAN => SelfieStopSeconds,
                _ => 0f,
            };
            if (s > 0f) stops.Add((t.Z, s));
        }
        return stops;
    }

    /// <summary>How long a walker has been walking when the idol is at <paramref name="z"/>.</summary>
    private static float WalkerSeconds(TrackWalker w, float walkerZ, float z, float walk, List<(float Z, float Seconds)> stops)
    {
        float wake = walkerZ - w.Wake;
        if (z <= wake) return 0f;
        float s = (z - wake) / walk;
        foreach (var (sz, sec) in stops)
            if (sz > wake && sz < z) s += sec;
        return s;
    }
}
