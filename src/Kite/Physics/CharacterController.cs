using System.Numerics;

namespace Kite;

[Flags]
public enum CollisionFlags
{
    None = 0,
    /// <summary>Touched something at its side (a wall) and slid along it.</summary>
    Sides = 1,
    /// <summary>Touched something above.</summary>
    Above = 2,
    /// <summary>Stands on something.</summary>
    Below = 4,
}

/// <summary>
/// An upright capsule moved only by <see cref="Move"/>: it goes by the vector it is given, slides along
/// solid colliders at its sides, and never moves itself up or down (no gravity, no stepping, no climbing;
/// a vertical part of the vector is applied as given and stops at floors and ceilings). Surfaces flatter
/// than <see cref="SlopeLimit"/> count as ground and never block sideways motion. Switched off (disabled,
/// or its object inactive) it neither moves nor takes part in contacts; its object may then be placed freely.
/// Trigger volumes it walks into report it after the physics step.
/// </summary>
public sealed class CharacterController : Collider
{
    public float Radius = 0.5f;
    /// <summary>Overall height, half-ball ends included.</summary>
    public float Height = 2f;
    /// <summary>Contacts this close count for the flags without being pushed out of.</summary>
    public float SkinWidth = 0.01f;
    /// <summary>Surfaces tilted less than this (degrees) are ground or ceiling, steeper ones are walls.</summary>
    public float SlopeLimit = 45f;

    public CharacterController() => Center = new Vector3(0f, 1f, 0f);

    [RuntimeState] public CollisionFlags Flags;
    [RuntimeState] public Vector3 Velocity;
    private bool _warnedOff;

    public bool IsGrounded => (Flags & CollisionFlags.Below) != 0;

    internal override bool BlocksControllers => true;
    internal override bool ActsAsTrigger => false;

    private protected override void OnColliderEnabled() => _warnedOff = false;

    internal override ShapeKey GetShapeKey() => new() { A = Center, B = new Vector3(Radius, Height, 0f), Flags = 2 };

    internal override WorldShape ComputeWorldShape()
    {
        var t = Transform;
        Axes(t, out _, out _, out _, out var scale);
        float r = MathF.Abs(Radius) * MathF.Max(scale.X, scale.Z);
        float halfSegment = MathF.Max(0f, MathF.Abs(Height) * 0.5f * scale.Y - r);
        var c = t.TransformPoint(Center);
        return WorldShape.Round(c - Vector3.UnitY * halfSegment, c + Vector3.UnitY * halfSegment, r);
    }

    /// <summary>
    /// Moves by <paramref name="motion"/> (world units), sliding along walls. Returns what it touched.
    /// A controller that is switched off does not move (a warning is logged once per switch-off).
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!IsActiveAndEnabled || World.Physics is not PhysicsWorld pw)
        {
            if (!_warnedOff && !IsDestroyed)
            {
                _warnedOff = true;
                Log.Warning($"Move on the switched-off character controller of '{Name}' is ignored.");
            }
            return CollisionFlags.None;
        }
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z))
        {
            Log.Warning($"Character controller '{Name}' was asked to move by {motion}; ignored.");
            return CollisionFlags.None;
        }
        var t = Transform;
        var start = t.Position;
        var shape0 = ComputeWorldShape();
        var flags = pw.MoveController(this, shape0, motion, out var delta);
        if (delta != Vector3.Zero) t.Position = start + delta;
        Flags = flags;
        float dt = World.Time.DeltaTime;
        Velocity = dt > 0f ? delta / dt : Vector3.Zero;
        return flags;
    }

    /// <summary>Cosine of the slope limit: normals with a larger up part are ground.</summary>
    internal float GroundCos => MathF.Cos(Mathx.Clamp(SlopeLimit, 0f, 89.9f) * Mathx.Deg2Rad);
}
