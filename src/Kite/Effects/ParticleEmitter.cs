using System.Numerics;

namespace Kite;

public enum ParticleLook
{
    /// <summary>Camera-facing images (sparkles, glows).</summary>
    Billboard,
    /// <summary>Small meshes that tumble (confetti, petals, stars).</summary>
    Mesh,
}

public enum EmitShape
{
    /// <summary>From the emitter's position in every direction.</summary>
    Point,
    /// <summary>From inside a ball of <see cref="ParticleEmitter.ShapeRadius"/>, outward.</summary>
    Sphere,
    /// <summary>Up the emitter's +Y axis, spread by <see cref="ParticleEmitter.ConeAngle"/>, from a disc of <see cref="ParticleEmitter.ShapeRadius"/>.</summary>
    Cone,
    /// <summary>From a ring of <see cref="ParticleEmitter.ShapeRadius"/> in the emitter's XZ plane, outward (auras).</summary>
    Ring,
}

/// <summary>A number of particles let out at once, <see cref="Time"/> seconds into each cycle.</summary>
public struct ParticleBurst
{
    public ParticleBurst(float time, int count)
    {
        Time = time;
        Count = count;
    }

    public float Time;
    public int Count;
}

internal struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Vector3 Axis;
    public float Age, Life;
    public float Size;
    public float Angle, Spin;
    public Color Color;
}

/// <summary>
/// Lets out short-lived particles: a steady rate and bursts per cycle, looping or once. Each particle has
/// a life, a speed along the shape's direction, gravity and drag, and takes its colour and size from the
/// curves over its life. Switching the object off clears it; with <see cref="PlayOnEnable"/> switching it
/// on plays from the start, so restarting an effect is "off, then on".
/// </summary>
public sealed class ParticleEmitter : Component
{
    public bool PlayOnEnable = true;
    public bool Looping = true;
    /// <summary>Seconds of one cycle.</summary>
    public float Duration = 1f;
    /// <summary>Particles per second while a cycle runs.</summary>
    public float Rate = 10f;
    public List<ParticleBurst> Bursts = new();
    public int MaxParticles = 200;

    /// <summary>Ranges (min, max): a value is drawn in between for each particle.</summary>
    public Vector2 Lifetime = new(0.6f, 1f);
    public Vector2 Speed = new(1f, 2f);
    public Vector2 Size = new(0.1f, 0.2f);
    /// <summary>Degrees per second.</summary>
    public Vector2 Spin = Vector2.Zero;

    public EmitShape Shape = EmitShape.Sphere;
    public float ShapeRadius = 0.1f;
    public float ConeAngle = 25f;
    /// <summary>World units per second squared.</summary>
    public Vector3 Gravity = Vector3.Zero;
    /// <summary>Part of the speed lost per second.</summary>
    public float Drag;
    /// <summary>Particles move with the emitter when false (auras); stay where they were let out when true (trails, bursts).</summary>
    public bool WorldSpace = true;

    /// <summary>A start colour drawn for each particle; white when empty.</summary>
    public List<Color> StartColors = new();
    public ColorGradient ColorOverLife = new();
    public FloatCurve SizeOverLife = new();

    public ParticleLook Look = ParticleLook.Billboard;
    /// <summary>The billboard image; a soft dot when none.</summary>
    public Texture2D? Texture;
    /// <summary>The particle mesh for <see cref="ParticleLook.Mesh"/>; a small square card when none.</summary>
    public Mesh? Mesh;
    public BlendMode Blend = BlendMode.Additive;
    public bool Fogged = true;

    internal Particle[] _particles = [];
    internal int _count;
    private bool _playing;
    private bool _emitting;
    private float _cycleTime;
    private float _rateCarry;

    public int ParticleCount => _count;

    /// <summary>True from <see cref="Play"/> until a one-shot cycle has ended and its last particle died.</summary>
    public bool IsPlaying => _playing;

    /// <summary>True while it lets out new particles.</summary>
    public bool IsEmitting => _emitting;

    protected override void OnEnable()
    {
        World.Registry.Of<ParticleEmitter>().Add(this);
        _count = 0;
        ReserveCycle();
        if (PlayOnEnable) Play();
    }

    // A copy (a map, a pooled figure) makes its room when it is made: an effect that first comes on mid-run makes nothing then.
    internal override void AfterCopied() => ReserveCycle();

    /// <summary>Room for what one cycle can hold alive, made before the effect plays rather than at its first burst.</summary>
    private void ReserveCycle()
    {
        int bursts = 0;
        for (int b = 0; b < Bursts.Count; b++) bursts += Math.Max(0, Bursts[b].Count);
        Reserve(bursts + (int)MathF.Ceiling(MathF.Max(0f, Rate) * MathF.Max(0f, MathF.Max(Lifetime.X, Lifetime.Y))) + 1);
    }

    protected override void OnDisable()
    {
        World.Registry.Of<ParticleEmitter>().Remove(this);
        _count = 0;
        _playing = false;
        _emitting = false;
    }

    /// <summary>Starts a cycle from its beginning (bursts at time 0 go out at the next update).</summary>
    public void Play()
    {
        _playing = true;
        _emitting = true;
        _cycleTime = -1f; // marks a fresh start, so bursts at 0 fire
        _rateCarry = 0f;
    }

    /// <summary>Stops letting out particles; the living ones play out unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear)
        {
            _count = 0;
            _playing = false;
        }
    }

    /// <summary>Lets out <paramref name="count"/> particles now.</summary>
    public void Emit(int count)
    {
        var rng = ParticleSystem.RandomOf(WorldOrNull);
        var world = Transform.WorldMatrix;
        Reserve(_count + count);
        for (int i = 0; i < count; i++) Spawn(rng, world);
        _playing = true;
    }

    private void Spawn(RandomSource rng, in Matrix4x4 world)
    {
        if (_count >= Math.Max(0, MaxParticles)) return;
        if (_count == _particles.Length) Reserve(_count + 1);
        if (_count >= _particles.Length) return;

        Vector3 pos, dir;
        switch (Shape)
        {
            case EmitShape.Point:
                pos = Vector3.Zero;
                dir = RandomDirection(rng);
                break;
            case EmitShape.Cone:
            {
                float a = rng.Range(0f, MathF.PI * 2f);
                float r = ShapeRadius * MathF.Sqrt(rng.Value);
                pos = new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
                float spread = Mathx.Clamp(ConeAngle, 0f, 180f) * Mathx.Deg2Rad;
                // Even over the cap of the cone, not bunched at its axis.
                float cosT = 1f - rng.Value * (1f - MathF.Cos(spread));
                float sinT = MathF.Sqrt(MathF.Max(0f, 1f - cosT * cosT));
                float b = rng.Range(0f, MathF.PI * 2f);
                dir = new Vector3(MathF.Cos(b) * sinT, cosT, MathF.Sin(b) * sinT);
                break;
            }
            case EmitShape.Ring:
            {
                float a = rng.Range(0f, MathF.PI * 2f);
                var o = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                pos = o * ShapeRadius;
                dir = o;
                break;
            }
            default:
                dir = RandomDirection(rng);
                pos = dir * ShapeRadius * MathF.Cbrt(rng.Value);
                break;
        }
        float speed = rng.Range(Speed.X, Speed.Y);
        var vel = dir * speed;
        if (WorldSpace)
        {
            pos = Vector3.Transform(pos, world);
            vel = Vector3.TransformNormal(vel, world);
            float s = new Vector3(world.M11, world.M12, world.M13).Length();
            if (s > 1e-6f) vel /= s; // speeds are world units whatever the emitter's scale
        }
        ref var p = ref _particles[_count++];
        p.Position = pos;
        p.Velocity = vel;
        p.Age = 0f;
        p.Life = MathF.Max(0.01f, rng.Range(Lifetime.X, Lifetime.Y));
        p.Size = rng.Range(Size.X, Size.Y);
        p.Angle = rng.Range(0f, 360f);
        p.Spin = rng.Range(Spin.X, Spin.Y) * (rng.Value < 0.5f ? -1f : 1f);
        p.Axis = RandomDirection(rng);
        p.Color = StartColors.Count > 0 ? StartColors[rng.Range(0, StartColors.Count)] : Color.White;
    }

    /// <summary>Room for <paramref name="needed"/> particles (within the maximum), grown in one step: a burst makes one array, not one per doubling.</summary>
    private void Reserve(int needed)
    {
        int max = Math.Max(0, MaxParticles);
        needed = Math.Min(needed, max);
        if (_particles.Length >= needed) return;
        int size = Math.Min(max, Math.Max(needed, Math.Min(_particles.Length * 2, needed + 16)));
        Array.Resize(ref _particles, size);
    }

    private static Vector3 RandomDirection(RandomSource rng)
    {
        float z = rng.Range(-1f, 1f);
        float a = rng.Range(0f, MathF.PI * 2f);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(MathF.Cos(a) * r, z, MathF.Sin(a) * r);
    }

    /// <summary>Advances the cycle and every particle by <paramref name="dt"/>.</summary>
    internal void Advance(float dt, RandomSource rng)
    {
        if (!_playing) return;
        var world = Transform.WorldMatrix;
        if (_emitting) EmitFor(dt, rng, world);

        float drag = Mathx.Clamp01(Drag * dt);
        // Particles in the emitter's own space feel gravity turned into that space.
        var gravity = Gravity;
        if (!WorldSpace && gravity != Vector3.Zero && Matrix4x4.Invert(world, out var inv)) gravity = Vector3.TransformNormal(gravity, inv);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity += gravity * dt;
            p.Velocity *= 1f - drag;
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
        }
        if (!_emitting && _count == 0) _playing = false;
    }

    private void EmitFor(float dt, RandomSource rng, in Matrix4x4 world)
    {
        float duration = MathF.Max(0.01f, Duration);
        float from = _cycleTime;
        float to = (from < 0f ? 0f : from) + dt;
        // Bursts whose time falls in (from, to]; a fresh start counts time 0.
        for (int b = 0; b < Bursts.Count; b++)
        {
            float t = Bursts[b].Time;
            if ((t > from && t <= to) || (from < 0f && t <= 0f))
            {
                Reserve(_count + Bursts[b].Count);
                for (int k = 0; k < Bursts[b].Count; k++) Spawn(rng, world);
            }
        }
        _rateCarry += Rate * dt;
        int n = (int)_rateCarry;
        _rateCarry -= n;
        for (int k = 0; k < n; k++) Spawn(rng, world);

        if (to >= duration)
        {
            if (Looping)
            {
                // Next cycle: bursts early in it that this frame already passed go out now.
                float over = to - duration;
                for (int b = 0; b < Bursts.Count; b++)
                    if (Bursts[b].Time <= over)
                    {
                        Reserve(_count + Bursts[b].Count);
                        for (int k = 0; k < Bursts[b].Count; k++) Spawn(rng, world);
                    }
                _cycleTime = over;
            }
            else
            {
                _cycleTime = duration;
                _emitting = false;
            }
        }
        else _cycleTime = to;
    }

    /// <summary>Where a particle is drawn, in world space.</summary>
    internal Vector3 WorldPosition(in Particle p, in Matrix4x4 world) => WorldSpace ? p.Position : Vector3.Transform(p.Position, world);
}
