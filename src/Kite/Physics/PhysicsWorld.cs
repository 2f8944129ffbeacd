using System.Numerics;

namespace Kite;

/// <summary>What a ray hit.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
}

/// <summary>
/// The world's colliders, kept in a uniform grid so that a query or a moving collider only looks at its
/// neighbours. After each physics step it finds the trigger volumes that a collider newly overlaps and
/// reports them (enter semantics: once per overlap, again after leaving and coming back). Two trigger volumes
/// never pair: a trigger hears bodies (solid colliders and character controllers) only. Each cell keeps its
/// triggers apart from its bodies, so a trigger that comes on looks only at the bodies near it, and pairs of
/// which neither side moved keep their state without a test: a stage packed with resting triggers costs in
/// proportion to what moves and what lies near it.
/// </summary>
public sealed class PhysicsWorld : IPhysicsSimulation
{
    private sealed class Cell
    {
        // Room for a busy stretch of track: a cell that must grow allocates the first time something walks in.
        public readonly List<Collider> Triggers = new(16);
        public readonly List<Collider> Bodies = new(4);
        public bool IsEmpty => Triggers.Count == 0 && Bodies.Count == 0;
    }

    [Flags]
    private enum Kinds { Bodies = 1, Triggers = 2, Both = 3 }

    /// <summary>
    /// Pair keys hold two small ids in the high and low halves; the default hash of a long folds them together
    /// (a ^ b), so neighbouring pairs would collide by the thousand. These are spread over the whole range.
    /// </summary>
    private sealed class PairHash : IEqualityComparer<long>
    {
        public static readonly PairHash Instance = new();
        public bool Equals(long a, long b) => a == b;
        public int GetHashCode(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 32);
    }

    private struct Entered
    {
        public Collider Trigger, Other;
        public int TriggerId, OtherId;
    }

    // A cached delegate: sorting a span with it allocates nothing (an IComparer would be wrapped anew each time).
    private static readonly Comparison<Entered> EnteredOrder = static (a, b) =>
    {
        int c = a.TriggerId.CompareTo(b.TriggerId);
        return c != 0 ? c : a.OtherId.CompareTo(b.OtherId);
    };

    /// <summary>Colliders spanning more cells than this are checked against everything instead.</summary>
    private const int MaxCellsPerCollider = 512;

    private readonly float _cellSize;
    private readonly List<Collider> _colliders = new();
    /// <summary>The colliders that block controllers, kept apart so a move only refreshes those.</summary>
    private readonly List<Collider> _solids = new();
    private readonly Dictionary<int, Collider> _byId = new();
    private readonly Dictionary<long, Cell> _cells = new();
    private readonly Stack<Cell> _cellPool = new();
    private readonly List<Collider> _oversized = new();
    private readonly List<Collider> _candidates = new();
    private HashSet<long> _previous = new(PairHash.Instance);
    private HashSet<long> _current = new(PairHash.Instance);
    private readonly List<Entered> _entered = new();
    private int _nextId;
    private int _stamp;

    public PhysicsWorld(float cellSize = 4f) => _cellSize = MathF.Max(0.25f, cellSize);

    /// <summary>The simulation of the current world, when it is this kind.</summary>
    public static PhysicsWorld? Current => World.Current.Physics as PhysicsWorld;

    /// <summary>Colliders taking part now.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Trigger overlaps held after the last step.</summary>
    public int OverlapCount => _previous.Count;

    /// <summary>Narrow-phase tests run in the last step (for measuring the broad phase).</summary>
    public int LastStepTests { get; private set; }

    // --- membership ---

    internal void Register(Collider c)
    {
        if (c._physicsId != 0) return;
        c._physicsId = ++_nextId;
        c._listIndex = _colliders.Count;
        c._placementVersion = int.MinValue;
        c._moved = true;
        c._inGrid = false;
        c._oversized = false;
        _colliders.Add(c);
        _byId[c._physicsId] = c;
        c._solidIndex = -1;
        KeepSolidList(c);
        Refresh(c);
    }

    internal void Unregister(Collider c)
    {
        if (c._physicsId == 0) return;
        RemoveFromGrid(c);
        int i = c._listIndex;
        int last = _colliders.Count - 1;
        if (i >= 0 && i <= last && ReferenceEquals(_colliders[i], c))
        {
            _colliders[i] = _colliders[last];
            _colliders[i]._listIndex = i;
            _colliders.RemoveAt(last);
        }
        _byId.Remove(c._physicsId);
        RemoveSolid(c);
        c._physicsId = 0;
        c._listIndex = -1;
    }

    /// <summary>Puts a collider into the solid list or takes it out, as its trigger flag says now.</summary>
    private void KeepSolidList(Collider c)
    {
        bool solid = c.BlocksControllers;
        if (solid == c._solidIndex >= 0) return;
        if (solid)
        {
            c._solidIndex = _solids.Count;
            _solids.Add(c);
        }
        else RemoveSolid(c);
    }

    private void RemoveSolid(Collider c)
    {
        int i = c._solidIndex;
        if (i < 0) return;
        int last = _solids.Count - 1;
        _solids[i] = _solids[last];
        _solids[i]._solidIndex = i;
        _solids.RemoveAt(last);
        c._solidIndex = -1;
    }

    // --- keeping shapes and grid current ---

    /// <summary>Brings every collider's world shape up to date; returns nothing, marks the ones that moved.</summary>
    internal void SyncAll()
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            KeepSolidList(c);
            Refresh(c);
        }
    }

    private void SyncSolids()
    {
        for (int i = 0; i < _solids.Count; i++) Refresh(_solids[i]);
    }

    private void Refresh(Collider c)
    {
        int v = c.Transform.Version;
        var key = c.GetShapeKey();
        if (v == c._placementVersion && key.Equals(c._shapeKey) && c._inGrid && c._gridTrigger == c.ActsAsTrigger) return;
        c._placementVersion = v;
        c._shapeKey = key;
        var s = c.ComputeWorldShape();
        if (c._inGrid && c._gridTrigger == c.ActsAsTrigger && s.Min == c._shape.Min && s.Max == c._shape.Max && SameShape(s, c._shape)) return;
        c._shape = s;
        c._moved = true;
        PlaceInGrid(c);
    }

    private static bool SameShape(in WorldShape a, in WorldShape b)
        => a.Kind == b.Kind && a.Center == b.Center && a.A == b.A && a.B == b.B && a.Radius == b.Radius
           && a.AxisX == b.AxisX && a.AxisY == b.AxisY && a.AxisZ == b.AxisZ && a.Half == b.Half;

    private int CellOf(float v) => (int)MathF.Floor(v / _cellSize);

    private static long Key(int x, int y, int z)
        => ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);

    private void PlaceInGrid(Collider c)
    {
        ref var s = ref c._shape;
        if (!IsFinite(s.Min) || !IsFinite(s.Max))
        {
            RemoveFromGrid(c);
            Log.Warning($"Collider of '{c.Name}' has no finite placement; it is left out of the simulation until it has one.");
            c._inGrid = true; // do not warn again until it moves
            c._gridTrigger = c.ActsAsTrigger;
            return;
        }
        int x0 = CellOf(s.Min.X), y0 = CellOf(s.Min.Y), z0 = CellOf(s.Min.Z);
        int x1 = CellOf(s.Max.X), y1 = CellOf(s.Max.Y), z1 = CellOf(s.Max.Z);
        bool trigger = c.ActsAsTrigger;
        if (c._inGrid && !c._oversized && c._gridTrigger == trigger && x0 == c._cx0 && y0 == c._cy0 && z0 == c._cz0 && x1 == c._cx1 && y1 == c._cy1 && z1 == c._cz1)
            return;
        RemoveFromGrid(c);
        c._gridTrigger = trigger;
        long count = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        c._inGrid = true;
        if (count > MaxCellsPerCollider)
        {
            c._oversized = true;
            _oversized.Add(c);
            return;
        }
        c._oversized = false;
        c._cx0 = x0; c._cy0 = y0; c._cz0 = z0; c._cx1 = x1; c._cy1 = y1; c._cz1 = z1;
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                {
                    long k = Key(x, y, z);
                    if (!_cells.TryGetValue(k, out var cell))
                    {
                        cell = _cellPool.Count > 0 ? _cellPool.Pop() : new Cell();
                        _cells[k] = cell;
                    }
                    (trigger ? cell.Triggers : cell.Bodies).Add(c);
                }
    }

    private void RemoveFromGrid(Collider c)
    {
        if (!c._inGrid) return;
        c._inGrid = false;
        if (c._oversized)
        {
            _oversized.Remove(c);
            c._oversized = false;
            return;
        }
        for (int x = c._cx0; x <= c._cx1; x++)
            for (int y = c._cy0; y <= c._cy1; y++)
                for (int z = c._cz0; z <= c._cz1; z++)
                {
                    long k = Key(x, y, z);
                    if (!_cells.TryGetValue(k, out var cell)) continue;
                    (c._gridTrigger ? cell.Triggers : cell.Bodies).Remove(c);
                    // Empty cells go back to the pool, so a walk into new ground reuses them.
                    if (cell.IsEmpty)
                    {
                        _cells.Remove(k);
                        _cellPool.Push(cell);
                    }
                }
        c._cx0 = c._cy0 = c._cz0 = 0;
        c._cx1 = c._cy1 = c._cz1 = -1;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Collects colliders of the kinds asked for whose bounds touch [min, max] into <see cref="_candidates"/>, each once.</summary>
    private void Gather(Vector3 min, Vector3 max, Collider? except, Kinds kinds)
    {
        _candidates.Clear();
        int stamp = ++_stamp;
        if (except is not null) except._queryStamp = stamp;
        if (!IsFinite(min) || !IsFinite(max)) return;
        int x0 = CellOf(min.X), y0 = CellOf(min.Y), z0 = CellOf(min.Z);
        int x1 = CellOf(max.X), y1 = CellOf(max.Y), z1 = CellOf(max.Z);
        long count = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        if (count > MaxCellsPerCollider)
        {
            // A huge query: walking every collider is cheaper than walking the cells.
            for (int i = 0; i < _colliders.Count; i++)
                if (Wanted(_colliders[i], kinds)) Consider(_colliders[i], min, max, stamp);
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                {
                    if (!_cells.TryGetValue(Key(x, y, z), out var cell)) continue;
                    if ((kinds & Kinds.Bodies) != 0)
                    {
                        var items = cell.Bodies;
                        for (int i = 0; i < items.Count; i++) Consider(items[i], min, max, stamp);
                    }
                    if ((kinds & Kinds.Triggers) != 0)
                    {
                        var items = cell.Triggers;
                        for (int i = 0; i < items.Count; i++) Consider(items[i], min, max, stamp);
                    }
                }
        for (int i = 0; i < _oversized.Count; i++)
            if (Wanted(_oversized[i], kinds)) Consider(_oversized[i], min, max, stamp);
    }

    private static bool Wanted(Collider c, Kinds kinds) => (kinds & (c._gridTrigger ? Kinds.Triggers : Kinds.Bodies)) != 0;

    private void Consider(Collider c, Vector3 min, Vector3 max, int stamp)
    {
        if (c._queryStamp == stamp) return;
        c._queryStamp = stamp;
        ref var s = ref c._shape;
        if (s.Min.X <= max.X && s.Max.X >= min.X && s.Min.Y <= max.Y && s.Max.Y >= min.Y && s.Min.Z <= max.Z && s.Max.Z >= min.Z)
            _candidates.Add(c);
    }

    // --- the step ---

    public void Step(World world, float deltaSeconds)
    {
        SyncAll();
        DetectContacts();
        Dispatch(world);
    }

    private static long PairKey(int triggerId, int otherId) => ((long)triggerId << 32) | (uint)otherId;

    private void DetectContacts()
    {
        _current.Clear();
        int tests = 0;
        // Pairs of which neither side moved keep their state.
        foreach (var key in _previous)
        {
            int a = (int)(key >> 32), b = (int)(key & 0xFFFFFFFF);
            if (_byId.TryGetValue(a, out var ca) && _byId.TryGetValue(b, out var cb) && !ca._moved && !cb._moved && ca.ActsAsTrigger)
                _current.Add(key);
        }
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c._moved) continue;
            bool ct = c.ActsAsTrigger;
            // A trigger looks for bodies only; a body for triggers (two bodies make no contact).
            Gather(c._shape.Min, c._shape.Max, c, ct ? Kinds.Bodies : Kinds.Triggers);
            for (int j = 0; j < _candidates.Count; j++)
            {
                var o = _candidates[j];
                // A pair of two moved colliders is tested once, from the one with the lower id.
                if (o._moved && o._physicsId < c._physicsId) continue;
                bool ot = o.ActsAsTrigger;
                if (ct == ot) continue;
                tests++;
                if (!Geometry.Overlaps(c._shape, o._shape)) continue;
                if (ct) _current.Add(PairKey(c._physicsId, o._physicsId));
                if (ot) _current.Add(PairKey(o._physicsId, c._physicsId));
            }
        }
        LastStepTests = tests;

        _entered.Clear();
        foreach (var key in _current)
        {
            if (_previous.Contains(key)) continue;
            int a = (int)(key >> 32), b = (int)(key & 0xFFFFFFFF);
            _entered.Add(new Entered { Trigger = _byId[a], Other = _byId[b], TriggerId = a, OtherId = b });
        }
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_entered).Sort(EnteredOrder);
        for (int i = 0; i < _colliders.Count; i++) _colliders[i]._moved = false;
        (_previous, _current) = (_current, _previous);
    }

    private void Dispatch(World world)
    {
        for (int i = 0; i < _entered.Count; i++)
        {
            var e = _entered[i];
            // An earlier contact may have switched either side off.
            if (e.Trigger._physicsId != e.TriggerId || e.Other._physicsId != e.OtherId) continue;
            if (!e.Trigger.IsActiveAndEnabled || !e.Other.IsActiveAndEnabled) continue;
            world.DispatchContact(e.Trigger.SceneObject, e.Other);
        }
        _entered.Clear();
    }

    // --- character controllers ---

    private const int MaxResolveIterations = 4;

    internal CollisionFlags MoveController(CharacterController cc, WorldShape shape0, Vector3 motion, out Vector3 delta)
    {
        SyncSolids();
        var flags = CollisionFlags.None;
        float groundCos = cc.GroundCos;
        float skin = MathF.Max(0f, cc.SkinWidth);
        delta = Vector3.Zero;

        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        float length = horizontal.Length();
        // Gather once around the whole sweep; everything the capsule can touch on the way is in it.
        var sweepMin = Vector3.Min(shape0.Min, shape0.Min + motion) - new Vector3(skin + 0.01f);
        var sweepMax = Vector3.Max(shape0.Max, shape0.Max + motion) + new Vector3(skin + 0.01f);
        Gather(sweepMin, sweepMax, cc, Kinds.Bodies);
        for (int i = _candidates.Count - 1; i >= 0; i--)
            if (!_candidates[i].BlocksControllers) _candidates.RemoveAt(i);

        if (length > 0f)
        {
            float maxStep = MathF.Max(0.01f, shape0.Radius * 0.5f);
            int steps = Math.Clamp((int)MathF.Ceiling(length / maxStep), 1, 64);
            var step = horizontal / steps;
            for (int s = 0; s < steps; s++)
            {
                delta += step;
                for (int it = 0; it < MaxResolveIterations; it++)
                {
                    if (!DeepestSideContact(shape0.Translated(delta), skin, groundCos, ref flags, out var pushDir, out float push)) break;
                    flags |= CollisionFlags.Sides;
                    delta += pushDir * push;
                    // Slide: the rest of the way loses its part that runs into the wall.
                    float into = Vector3.Dot(step, pushDir);
                    if (into < 0f) step -= pushDir * into;
                }
            }
        }
        else
        {
            // Still report what the capsule rests against.
            DeepestSideContact(shape0, skin, groundCos, ref flags, out _, out _);
        }

        if (motion.Y != 0f)
        {
            // In slices no longer than half the radius, so a long fall cannot pass through a floor.
            float maxStep = MathF.Max(0.01f, shape0.Radius * 0.5f);
            int steps = Math.Clamp((int)MathF.Ceiling(MathF.Abs(motion.Y) / maxStep), 1, 64);
            float step = motion.Y / steps;
            for (int s = 0; s < steps; s++)
            {
                delta.Y += step;
                if (!DeepestVerticalContact(shape0.Translated(delta), motion.Y, groundCos, out float back)) continue;
                flags |= motion.Y < 0f ? CollisionFlags.Below : CollisionFlags.Above;
                // Stop at the surface, but never move against the request.
                delta.Y -= MathF.Sign(motion.Y) * MathF.Min(back, MathF.Abs(step) * (s + 1));
                break;
            }
        }
        return flags;
    }

    /// <summary>The side contact that reaches deepest, as a horizontal push out; flags ground and ceiling touches.</summary>
    private bool DeepestSideContact(in WorldShape shape, float skin, float groundCos, ref CollisionFlags flags, out Vector3 pushDir, out float push)
    {
        pushDir = Vector3.Zero;
        push = 0f;
        bool found = false;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var o = _candidates[i];
            if (!Geometry.Penetration(shape, o._shape, skin, out var n, out float depth)) continue;
            if (depth < -skin) continue;
            if (n.Y >= groundCos) { flags |= CollisionFlags.Below; continue; }
            if (n.Y <= -groundCos) { flags |= CollisionFlags.Above; continue; }
            if (depth <= 1e-5f) continue;
            var flat = new Vector3(n.X, 0f, n.Z);
            float fl = flat.Length();
            if (fl < 1e-5f) continue;
            float p = MathF.Min(depth / fl + 1e-4f, shape.Radius * 2f);
            if (p > push)
            {
                push = p;
                pushDir = flat / fl;
                found = true;
            }
        }
        return found;
    }

    /// <summary>How far a vertical move reached into a floor (moving down) or a ceiling (moving up).</summary>
    private bool DeepestVerticalContact(in WorldShape shape, float dy, float groundCos, out float back)
    {
        back = 0f;
        bool found = false;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var o = _candidates[i];
            if (!Geometry.Penetration(shape, o._shape, 0f, out var n, out float depth) || depth <= 1e-5f) continue;
            bool relevant = dy < 0f ? n.Y >= groundCos : n.Y <= -groundCos;
            if (!relevant) continue;
            float b = depth / MathF.Max(MathF.Abs(n.Y), 1e-3f);
            if (b > back)
            {
                back = b;
                found = true;
            }
        }
        return found;
    }

    // --- queries ---

    /// <summary>Colliders overlapping a ball, in no particular order. Triggers only when asked.</summary>
    public void OverlapSphere(Vector3 center, float radius, List<Collider> results, bool includeTriggers = false)
    {
        SyncAll();
        var probe = WorldShape.Round(center, center, radius);
        Gather(probe.Min, probe.Max, null, includeTriggers ? Kinds.Both : Kinds.Bodies);
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (c.ActsAsTrigger && !includeTriggers) continue;
            if (Geometry.Overlaps(probe, c._shape)) results.Add(c);
        }
        _candidates.Clear();
    }

    /// <summary>The nearest collider along a ray within <paramref name="maxDistance"/>. Triggers only when asked.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = 1000f, bool includeTriggers = false)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0f)) return false;
        SyncAll();
        var dir = Vector3.Normalize(direction);
        var end = origin + dir * maxDistance;
        Gather(Vector3.Min(origin, end), Vector3.Max(origin, end), null, includeTriggers ? Kinds.Both : Kinds.Bodies);
        bool any = false;
        float best = maxDistance;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (c.ActsAsTrigger && !includeTriggers) continue;
            if (!Geometry.Raycast(c._shape, origin, dir, best, out float d, out var n) || d > best) continue;
            best = d;
            any = true;
            hit = new RaycastHit { Collider = c, Distance = d, Point = origin + dir * d, Normal = n };
        }
        _candidates.Clear();
        return any;
    }
}
