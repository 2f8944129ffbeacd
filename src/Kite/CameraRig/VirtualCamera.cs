using System.Numerics;

namespace Kite;

/// <summary>
/// A camera placement that drives the main camera while its scene object is active and it is the rig's
/// choice: the highest <see cref="Priority"/> among the live virtual cameras, and among equals the one
/// switched on last. Each frame, after the frame hooks and routines, it places its own transform (where
/// it stands and looks) and the rig copies that, with <see cref="FieldOfView"/>, onto the main camera.
/// Moving a virtual camera's transform by hand is allowed: damped motion starts from where it stands.
/// </summary>
public abstract class VirtualCamera : Component
{
    public int Priority = 10;

    /// <summary>Vertical field of view in degrees given to the main camera (the lens).</summary>
    public float FieldOfView = 60f;

    /// <summary>
    /// Added to where the main camera stands while this camera drives it, undamped, on top of the
    /// placement: a jolt that leaves the camera's own path as it was.
    /// </summary>
    public Vector3 Shake;

    internal long _activation;

    /// <summary>True while this camera drives the main camera.</summary>
    public bool IsDriving => WorldOrNull?.GetSystem<CameraRig>()?.ActiveCamera == this;

    protected sealed override void OnEnable()
    {
        // The latest switched on wins among equals: the world's sequence orders them.
        _activation = World.NextSequence();
        World.Registry.Of<VirtualCamera>().Add(this);
        OnCameraEnabled();
    }

    protected sealed override void OnDisable() => World.Registry.Of<VirtualCamera>().Remove(this);

    private protected virtual void OnCameraEnabled() { }

    /// <summary>Places the camera's own transform for this frame; <paramref name="dt"/> is the frame's game time.</summary>
    internal abstract void UpdatePlacement(float dt);

    /// <summary>The fraction of a gap closed in <paramref name="dt"/> by damping of <paramref name="seconds"/> (0: all of it).</summary>
    internal static float DampFactor(float seconds, float dt)
    {
        if (!(seconds > 0f)) return 1f;
        if (!(dt > 0f)) return 0f;
        // Most of the gap (99 %) closes within the damping time, whatever the frame rate.
        return 1f - MathF.Exp(-4.6f * dt / seconds);
    }

    internal static Vector3 Damp(Vector3 current, Vector3 desired, Vector3 damping, float dt)
        => new(
            current.X + (desired.X - current.X) * DampFactor(damping.X, dt),
            current.Y + (desired.Y - current.Y) * DampFactor(damping.Y, dt),
            current.Z + (desired.Z - current.Z) * DampFactor(damping.Z, dt));

    /// <summary>Turns toward a world point, damped by <paramref name="seconds"/> (0: at once).</summary>
    private protected void TurnToward(Vector3 point, float seconds, float dt)
    {
        var t = Transform;
        var d = point - t.Position;
        if (d.LengthSquared() < 1e-10f) return;
        var look = Mathx.LookRotation(d, Vector3.UnitY);
        float f = DampFactor(seconds, dt);
        t.Rotation = f >= 1f ? look : Quaternion.Slerp(t.Rotation, look, f);
    }

    /// <summary>A rotation about world up by <paramref name="degrees"/>; +90 turns forward (+Z) to the right (+X).</summary>
    internal static Quaternion Heading(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * Mathx.Deg2Rad);

    /// <summary>The heading of a transform's forward, in degrees about world up.</summary>
    internal static float HeadingOf(Transform t)
    {
        var f = t.Forward;
        return MathF.Atan2(f.X, f.Z) * Mathx.Rad2Deg;
    }
}

/// <summary>How a follow camera's offset is measured.</summary>
public enum FollowBinding
{
    /// <summary>Along the world's axes: the camera keeps its compass direction when the target turns.</summary>
    World,
    /// <summary>Turned with the target's heading (about world up only): the camera stays behind the target.</summary>
    TargetHeading,
}

public enum FollowAim
{
    /// <summary>Keeps the camera's own rotation (as authored or set by hand).</summary>
    None,
    /// <summary>Looks at <see cref="FollowCamera.LookAt"/> (the target when none) plus <see cref="FollowCamera.AimOffset"/>.</summary>
    LookAtTarget,
}

/// <summary>Where a follow camera's body stands relative to its target.</summary>
[Serializable]
public sealed class FollowBody
{
    /// <summary>From the target to the camera.</summary>
    public Vector3 FollowOffset = new(0f, 3f, -6f);

    /// <summary>Seconds to close most of a gap, per axis of the binding; 0 follows at once.</summary>
    public Vector3 Damping = new(0.3f, 0.3f, 0.3f);

    public FollowBinding Binding = FollowBinding.World;
}

/// <summary>Trails a target at the body's follow offset.</summary>
public sealed class FollowCamera : VirtualCamera
{
    public Transform? Target;
    public FollowBody Body = new();
    public FollowAim Aim = FollowAim.None;
    public Transform? LookAt;
    public Vector3 AimOffset;
    /// <summary>Seconds to turn most of the way toward the aim point; 0 turns at once.</summary>
    public float AimDamping;

    /// <summary>Where the body wants to stand this frame (the target's position plus the offset).</summary>
    public Vector3 DesiredPosition
    {
        get
        {
            if (!Target.Present()) return Transform.Position;
            var body = Body ?? new FollowBody();
            var offset = body.Binding == FollowBinding.TargetHeading ? Vector3.Transform(body.FollowOffset, Heading(HeadingOf(Target))) : body.FollowOffset;
            return Target.Position + offset;
        }
    }

    internal override void UpdatePlacement(float dt)
    {
        if (!Target.Present()) return;
        var body = Body ?? new FollowBody();
        var t = Transform;
        var desired = DesiredPosition;
        if (body.Binding == FollowBinding.TargetHeading)
        {
            // Damp in the target's heading frame, so "behind" lags separately from "beside".
            var frame = Heading(HeadingOf(Target));
            var inv = Quaternion.Inverse(frame);
            var cur = Vector3.Transform(t.Position, inv);
            var des = Vector3.Transform(desired, inv);
            t.Position = Vector3.Transform(Damp(cur, des, body.Damping, dt), frame);
        }
        else t.Position = Damp(t.Position, desired, body.Damping, dt);

        if (Aim == FollowAim.LookAtTarget)
        {
            var look = LookAt.Present() ? LookAt : Target;
            TurnToward(look.Position + AimOffset, AimDamping, dt);
        }
    }
}

public enum OrbitHeading
{
    /// <summary>Heading 0 looks along world forward (+Z): the camera stands on the target's -Z side.</summary>
    World,
    /// <summary>Heading 0 is the target's own heading: the camera stands behind it.</summary>
    Target,
}

/// <summary>
/// Circles a target at <see cref="Radius"/> and <see cref="Height"/>, always looking at it. The heading
/// bias (degrees about world up, positive turns the camera clockwise seen from above) swings it around:
/// 0 stands behind, 180 in front looking back.
/// </summary>
public sealed class OrbitCamera : VirtualCamera
{
    public Transform? Target;
    /// <summary>The point looked at; the target when none.</summary>
    public Transform? LookAt;
    public float Radius = 5f;
    public float Height = 1.5f;
    public float HeadingBias;
    public OrbitHeading HeadingFrom = OrbitHeading.World;
    /// <summary>Added to the look-at point (a face rather than the feet).</summary>
    public Vector3 LookOffset = new(0f, 1f, 0f);
    /// <summary>Seconds to close most of a gap in position; 0 follows at once.</summary>
    public float Damping;

    public Vector3 DesiredPosition
    {
        get
        {
            if (!Target.Present()) return Transform.Position;
            float heading = HeadingBias + (HeadingFrom == OrbitHeading.Target ? HeadingOf(Target) : 0f);
            return Target.Position + Vector3.Transform(new Vector3(0f, Height, -Radius), Heading(heading));
        }
    }

    internal override void UpdatePlacement(float dt)
    {
        if (!Target.Present()) return;
        var t = Transform;
        float f = DampFactor(Damping, dt);
        var desired = DesiredPosition;
        t.Position = f >= 1f ? desired : Vector3.Lerp(t.Position, desired, f);
        var look = LookAt.Present() ? LookAt : Target;
        TurnToward(look.Position + LookOffset, 0f, dt);
    }
}
