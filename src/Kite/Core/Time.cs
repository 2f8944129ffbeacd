namespace Kite;

/// <summary>Frame and physics time of one world. Only the loop advances it; nothing here reads a clock.</summary>
public sealed class TimeState
{
    private double _accumulator;
    private double _sinceStart;
    private double _unscaledSinceStart;
    private double _physicsTime;
    private float _deltaTime;

    /// <summary>Fixed physics step in seconds of game time.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Frame deltas longer than this are cut, so a stall costs at most this much simulated time.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Cap on physics steps in one frame; a backlog beyond it is dropped.</summary>
    public int MaxStepsPerFrame { get; set; } = 16;

    public float TimeScale { get; set; } = 1f;

    /// <summary>Game time of this frame (the fixed step while a physics step runs).</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : _deltaTime;

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game time since start, at the beginning of this frame.</summary>
    public float SinceStart => (float)_sinceStart;
    public double SinceStartPrecise => _sinceStart;
    public float UnscaledSinceStart => (float)_unscaledSinceStart;
    public double UnscaledSinceStartPrecise => _unscaledSinceStart;

    /// <summary>Game time of the current (or last) physics step.</summary>
    public float PhysicsTime => (float)_physicsTime;

    public long FrameCount { get; private set; }
    public long PhysicsStepCount { get; private set; }
    public bool InPhysicsStep { get; private set; }

    /// <summary>Physics steps run in the current frame so far.</summary>
    public int StepsThisFrame { get; private set; }

    /// <summary>Game time stood still in this frame (the world was paused or held): only unscaled time moved.</summary>
    public bool Stopped { get; private set; }

    internal void BeginFrame(float realDelta, bool stopped = false)
    {
        if (!(realDelta >= 0f)) realDelta = 0f; // also catches NaN
        if (realDelta > MaximumDeltaTime) realDelta = MaximumDeltaTime;
        UnscaledDeltaTime = realDelta;
        Stopped = stopped;
        _deltaTime = stopped ? 0f : realDelta * MathF.Max(0f, TimeScale);
        _sinceStart += _deltaTime;
        _unscaledSinceStart += realDelta;
        FrameCount++;
        StepsThisFrame = 0;
        _accumulator += _deltaTime;
    }

    internal int TakePhysicsSteps()
    {
        double step = FixedDeltaTime;
        int steps = 0;
        while (_accumulator + 1e-7 >= step && steps < MaxStepsPerFrame)
        {
            _accumulator -= step;
            steps++;
        }
        if (steps == MaxStepsPerFrame && _accumulator >= step) _accumulator = 0;
        if (_accumulator < 0) _accumulator = 0;
        return steps;
    }

    internal void BeginPhysicsStep()
    {
        InPhysicsStep = true;
        PhysicsStepCount++;
        StepsThisFrame++;
        _physicsTime += FixedDeltaTime;
    }

    internal void EndPhysicsStep() => InPhysicsStep = false;
}

/// <summary>Time of the current world.</summary>
public static class Time
{
    private static TimeState T => World.Current.Time;
    public static float DeltaTime => T.DeltaTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static float FixedDeltaTime => T.FixedDeltaTime;
    public static float SinceStart => T.SinceStart;
    public static float UnscaledSinceStart => T.UnscaledSinceStart;
    public static float PhysicsTime => T.PhysicsTime;
    public static long FrameCount => T.FrameCount;
    public static float TimeScale
    {
        get => T.TimeScale;
        set => T.TimeScale = value;
    }
}
