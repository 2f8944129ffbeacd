using System.Numerics;
using Kite;

/// <summary>
/// Planned lines: every physics step the idol walks one step forward and the finger may move it one step
/// to either side, so the lines it can walk are paths through a grid of steps along and across the track.
/// A pass backward over that grid finds the path that touches no hazard or down door, passes every up
/// door it can and takes the most stars. The best style plans the whole map once, before the start; the
/// human-like styles plan the stretch they look ahead over, again and again, with the doors they misread
/// the wrong way round. Things that walk across the track are placed where they will be when the idol
/// gets there (on a whole-map plan, the event gates on the way stop her for as long as their events last).
/// The grids are kept and reused, so planning again makes no garbage.
/// </summary>
public sealed partial class StageBot
{
    private const float Cell = 0.1f;
    private const float Forbidden = -1000f;
    private const float UpDoorWorth = 50f;
    /// <summary>How long the hug and the selfie stop the idol (measured in the game).</summary>
    public const float HugStopSeconds = 4.6f, SelfieStopSeconds = 3.4f;

    private float[] _reward = [], _value = [], _next = [];
    // The move from each cell of each step (0, 1 or -1 across), as numbers so a row is written a vector at a time.
    private float[] _move = [];
    private float[] _path = [];
    private int _pathSteps;
    private float _pathZ0;
    private readonly List<(float Z, float Seconds)> _stops = new();

    /// <summary>Up doors, stars and hazards the whole-map line meets (known once a map is read by the best style).</summary>
    public int PlannedStars { get; private set; }
    public int PlannedUpDoors { get; private set; }
    public int PlannedHits { get; private set; }

    private float PlanStep => WalkSpeed * _world.Time.FixedDeltaTime;

    /// <summary>Where the last plan puts the idol when she is at <paramref name="z"/>.</summary>
    public float PlannedX(float z) => PathX(z);

    private float PathX(float z)
    {
        if (_pathSteps == 0) return 0f;
        int k = (int)MathF.Round((z - _pathZ0) / PlanStep);
        return _path[Math.Clamp(k, 0, _pathSteps - 1)];
    }

    private void PlanWholeMap(ObjectMap map)
    {
        float z0 = map.m_StartSpot.Present() ? map.m_StartSpot.Transform.Position.Z : 0f;
        float z1 = map.m_EndSpot.Present() ? map.m_EndSpot.Transform.Position.Z : _things.Count > 0 ? _things[^1].Z : z0;
        float x0 = _manager.m_movehandler.Present() ? _manager.m_movehandler.Transform.Position.X : 0f;
        _stops.Clear();
        foreach (var t in _things)
        {
            if (t.Kind != Kind.Up || t.Part is not ObjectSelectUpEvent up) continue;
            float s = up.upEvent switch
            {
                ObjectSelectUpEvent.E_SelectUpEvent.HUG => HugStopSeconds,
                ObjectSelectUpEvent.E_SelectUpEvent.FAN => SelfieStopSeconds,
                _ => 0f,
            };
            if (s > 0f) _stops.Add((t.Z, s));
        }
        var (stars, ups, hits) = PlanLine(z0, z1, x0, wholeMap: true);
        PlannedStars = stars;
        PlannedUpDoors = ups;
        PlannedHits = hits;
    }

    /// <summary>Plans from (<paramref name="x0"/>, <paramref name="z0"/>) to <paramref name="z1"/> into the path; gives what the line meets.</summary>
    private (int Stars, int Ups, int Hits) PlanLine(float z0, float z1, float x0, bool wholeMap)
    {
        float step = PlanStep, walk = WalkSpeed, limit = Half;
        int steps = Math.Max(1, (int)MathF.Ceiling((z1 - z0) / step) + 1);
        int cells = (int)MathF.Round(2f * limit / Cell) + 1;
        if (_reward.Length < steps * cells)
        {
            _reward = new float[steps * cells];
            _move = new float[steps * cells];
        }
        if (_value.Length < cells)
        {
            _value = new float[cells];
            _next = new float[cells];
        }
        if (_path.Length < steps) _path = new float[steps];
        Array.Clear(_reward, 0, steps * cells);

        // A person keeps clear of trouble by about as much as they know their hand may stray.
        float berth = _skill is { } sk ? 1.5f * sk.AimError : 0f;
        // While a magnet pulls, the stars near the idol come by themselves: the line need not chase them.
        var magnet = wholeMap ? null : _manager.m_movehandler?.GetComponent<StarMagnet>();
        bool pulling = magnet is not null && magnet.IsOn;
        for (int i = wholeMap ? 0 : _first; i < _things.Count; i++)
        {
            var t = _things[i];
            if (t.Z > z1 + 1f) break;
            if (t.Z < z0 - 1f || !wholeMap && !Live(t)) continue;
            int kc = (int)MathF.Round((t.Z - z0) / step);
            switch (Perceived(t))
            {
                case Kind.Star:
                    if (!pulling) Mark(steps, cells, kc, kc, t.X0, t.X1, 1f);
                    break;
                case Kind.Up:
                    Mark(steps, cells, kc, kc, t.X0, t.X1, UpDoorWorth);
                    break;
                case Kind.FanJoin:
                    Mark(steps, cells, kc, kc, t.X0, t.X1, 5f);
                    break;
                case Kind.Magnet:
                    Mark(steps, cells, kc, kc, t.X0, t.X1, 8f);
                    break;
                case Kind.Down:
                    // Its whole box, with the idol's width and a margin round it: not to be brushed.
                    Mark(steps, cells, kc - 4, kc + 4, t.X0 - 0.15f - IdolRadius - 0.05f - berth, t.X1 + 0.15f + IdolRadius + 0.05f + berth, Forbidden);
                    break;
                default:
                {
                    int reachSteps = (int)MathF.Ceiling(0.8f / step);
                    for (int k = kc - reachSteps; k <= kc + reachSteps; k++)
                    {
                        if (k < 0 || k >= steps) continue;
                        float z = z0 + k * step;
                        float c = t.Walker is not { } w ? t.Part.Transform.Position.X
                            : wholeMap ? w.XAfter(WalkerSeconds(w, t.Z, z, walk))
                            : w.PredictX(z0, (z - z0) / walk, walk);
                        Mark(steps, cells, k, k, c - t.Reach - berth, c + t.Reach + berth, Forbidden);
                    }
                    break;
                }
            }
        }

        // Backward: the best total from each cell of each step to the end, and the move that gets it. A side
        // step costs a little more the later it comes, so a line moves as soon as it means to, not at the
        // last moment (a plan that keeps putting a move off never makes it).
        var value = _value;
        var next = _next;
        var reward = _reward;
        var move = _move;
        for (int k = steps - 1; k >= 0; k--)
        {
            int row = k * cells;
            if (k == steps - 1)
            {
                for (int j = 0; j < cells; j++)
                {
                    value[j] = 0f + reward[row + j];
                    move[row + j] = 0;
                }
            }
            else
            {
                // Staying wins a tie, then a step right, then a step left.
                float cost = 0.002f + 0.004f * k / steps;
                Row(next, value, reward.AsSpan(row, cells), move.AsSpan(row, cells), cells, cost);
            }
            (value, next) = (next, value);
        }

        int cell = Math.Clamp((int)MathF.Round((x0 + limit) / Cell), 0, cells - 1);
        int stars = 0, ups = 0, hits = 0;
        for (int k = 0; k < steps; k++)
        {
            _path[k] = -limit + cell * Cell;
            float r = _reward[k * cells + cell];
            if (r <= Forbidden / 2f) hits++;
            else if (r >= UpDoorWorth) ups++;
            else if (r >= 1f) stars += (int)r;
            cell = Math.Clamp(cell + (int)_move[k * cells + cell], 0, cells - 1);
        }
        _pathSteps = steps;
        _pathZ0 = z0;
        return (stars, ups, hits);
    }

    /// <summary>
    /// One step of the backward pass: each cell's best of staying, a step right and a step left (in that order
    /// on a tie) over the next step's totals, plus its own reward. The middle goes a vector at a time, the
    /// same sums and comparisons as one cell at a time.
    /// </summary>
    private static void Row(float[] next, float[] value, ReadOnlySpan<float> reward, Span<float> move, int cells, float cost)
    {
        int j = 0;
        int w = Vector<float>.Count;
        if (Vector.IsHardwareAccelerated && cells >= w + 2)
        {
            CellStep(next, value, reward, move, cells, cost, 0);
            var costs = new Vector<float>(cost);
            var right = Vector<float>.One;
            var left = -Vector<float>.One;
            for (j = 1; j + w < cells; j += w)
            {
                var stay = new Vector<float>(next, j);
                var r = new Vector<float>(next, j + 1) - costs;
                var l = new Vector<float>(next, j - 1) - costs;
                var toRight = Vector.GreaterThan(r, stay);
                var best = Vector.ConditionalSelect(toRight, r, stay);
                var d = Vector.ConditionalSelect(toRight, right, Vector<float>.Zero);
                var toLeft = Vector.GreaterThan(l, best);
                best = Vector.ConditionalSelect(toLeft, l, best);
                d = Vector.ConditionalSelect(toLeft, left, d);
                (best + new Vector<float>(reward[j..])).CopyTo(value, j);
                d.CopyTo(move[j..]);
            }
        }
        for (; j < cells; j++) CellStep(next, value, reward, move, cells, cost, j);
    }

    private static void CellStep(float[] next, float[] value, ReadOnlySpan<float> reward, Span<float> move, int cells, float cost, int j)
    {
        float bestV = next[j], bestD = 0f;
        if (j + 1 < cells && next[j + 1] - cost > bestV) { bestV = next[j + 1] - cost; bestD = 1f; }
        if (j > 0 && next[j - 1] - cost > bestV) { bestV = next[j - 1] - cost; bestD = -1f; }
        value[j] = bestV + reward[j];
        move[j] = bestD;
    }

    /// <summary>What the player takes a thing for: a misread gate's doors swap.</summary>
    private Kind Perceived(in Thing t)
    {
        if (t.Gate >= 0 && t.Gate < _misread.Length && _misread[t.Gate]) return t.Kind == Kind.Up ? Kind.Down : t.Kind == Kind.Down ? Kind.Up : t.Kind;
        return t.Kind;
    }

    private void Mark(int steps, int cells, int k0, int k1, float x0, float x1, float add)
    {
        float limit = Half;
        int j0 = Math.Max(0, (int)MathF.Ceiling((x0 + limit) / Cell - 1e-3f));
        int j1 = Math.Min(cells - 1, (int)MathF.Floor((x1 + limit) / Cell + 1e-3f));
        for (int k = Math.Max(0, k0); k <= Math.Min(steps - 1, k1); k++)
        {
            for (int j = j0; j <= j1; j++)
            {
                ref float r = ref _reward[k * cells + j];
                // A forbidden cell stays forbidden, whatever else lies there.
                if (add <= Forbidden / 2f) r = Forbidden;
                else if (r > Forbidden / 2f) r += add;
            }
        }
    }

    /// <summary>How long a walker has been walking when the idol is at <paramref name="z"/>, on a line through every up door.</summary>
    private float WalkerSeconds(TrackWalker w, float walkerZ, float z, float walk)
    {
        float wake = walkerZ - w.Wake;
        if (z <= wake) return 0f;
        float s = (z - wake) / walk;
        foreach (var (sz, sec) in _stops)
            if (sz > wake && sz < z) s += sec;
        return s;
    }
}
