using System.Numerics;

namespace Kite;

/// <summary>
/// Base of the colliders. A solid collider blocks character controllers; a trigger volume blocks nothing
/// and instead reports colliders entering it (OnContact on its own object's components, after the physics
/// step in which the overlap began). Only enabled colliders on live objects take part; switching one off
/// and on again, or deactivating and reactivating its object, makes every overlap new, so it enters again.
/// Shape fields may be changed at any time; the next physics step sees the new shape.
/// </summary>
public abstract class Collider : Component
{
    public bool IsTrigger;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center;

    // Bookkeeping of the physics world; reset whenever the collider joins it.
    internal int _physicsId;
    internal int _listIndex = -1;
    internal int _solidIndex = -1;
    internal WorldShape _shape;
    internal int _placementVersion = int.MinValue;
    internal ShapeKey _shapeKey;
    internal bool _moved;
    internal bool _oversized;
    internal int _queryStamp;
    internal int _cx0, _cy0, _cz0, _cx1, _cy1, _cz1;
    internal bool _inGrid;
    internal bool _gridTrigger;

    /// <summary>Axis-aligned world bounds of the shape as of the last physics update.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            var s = ComputeWorldShape();
            return (s.Min, s.Max);
        }
    }

    /// <summary>Solid for character controllers: not a trigger (controllers are always solid).</summary>
    internal virtual bool BlocksControllers => !IsTrigger;

    internal virtual bool ActsAsTrigger => IsTrigger;

    protected sealed override void OnEnable()
    {
        World.Registry.Of<Collider>().Add(this);
        (World.Physics as PhysicsWorld)?.Register(this);
        OnColliderEnabled();
    }

    protected sealed override void OnDisable()
    {
        World.Registry.Of<Collider>().Remove(this);
        (World.Physics as PhysicsWorld)?.Unregister(this);
        OnColliderDisabled();
    }

    private protected virtual void OnColliderEnabled() { }
    private protected virtual void OnColliderDisabled() { }

    /// <summary>The values that decide the shape, besides the placement; a change means the shape moved.</summary>
    internal abstract ShapeKey GetShapeKey();

    internal abstract WorldShape ComputeWorldShape();

    /// <summary>World scale along the object's local axes (the lengths of the world matrix's rows).</summary>
    private protected static void Axes(Transform t, out Vector3 ax, out Vector3 ay, out Vector3 az, out Vector3 scale)
    {
        var m = t.WorldMatrix;
        var rx = new Vector3(m.M11, m.M12, m.M13);
        var ry = new Vector3(m.M21, m.M22, m.M23);
        var rz = new Vector3(m.M31, m.M32, m.M33);
        scale = new Vector3(rx.Length(), ry.Length(), rz.Length());
        ax = scale.X > 1e-9f ? rx / scale.X : Vector3.UnitX;
        ay = scale.Y > 1e-9f ? ry / scale.Y : Vector3.UnitY;
        az = scale.Z > 1e-9f ? rz / scale.Z : Vector3.UnitZ;
    }

    /// <summary>True when the collider overlaps <paramref name="other"/> now (both as currently placed).</summary>
    public bool Overlaps(Collider other)
    {
        var a = ComputeWorldShape();
        var b = other.ComputeWorldShape();
        return Geometry.Overlaps(a, b);
    }
}

internal struct ShapeKey : IEquatable<ShapeKey>
{
    public Vector3 A, B;
    public float C;
    public int Flags;

    public readonly bool Equals(ShapeKey o) => A == o.A && B == o.B && C == o.C && Flags == o.Flags;
    public override readonly bool Equals(object? obj) => obj is ShapeKey k && Equals(k);
    public override readonly int GetHashCode() => HashCode.Combine(A, B, C, Flags);
}

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>, turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;

    internal override ShapeKey GetShapeKey() => new() { A = Center, B = Size, Flags = IsTrigger ? 1 : 0 };

    internal override WorldShape ComputeWorldShape()
    {
        var t = Transform;
        Axes(t, out var ax, out var ay, out var az, out var scale);
        var center = t.TransformPoint(Center);
        var half = new Vector3(MathF.Abs(Size.X) * scale.X, MathF.Abs(Size.Y) * scale.Y, MathF.Abs(Size.Z) * scale.Z) * 0.5f;
        return WorldShape.Box(center, ax, ay, az, half);
    }
}

/// <summary>A ball of <see cref="Radius"/> around <see cref="Collider.Center"/>; the largest scale axis scales it.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    internal override ShapeKey GetShapeKey() => new() { A = Center, C = Radius, Flags = IsTrigger ? 1 : 0 };

    internal override WorldShape ComputeWorldShape()
    {
        var t = Transform;
        Axes(t, out _, out _, out _, out var scale);
        var c = t.TransformPoint(Center);
        float r = MathF.Abs(Radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        return WorldShape.Round(c, c, r);
    }
}

public enum CapsuleAxis
{
    X,
    Y,
    Z,
}

/// <summary>
/// A capsule: a cylinder with half-ball ends, <see cref="Height"/> tall overall (ends included) along
/// <see cref="Axis"/>. Its height scales with that axis, its radius with the larger of the other two.
/// </summary>
public class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    public float Height = 2f;
    public CapsuleAxis Axis = CapsuleAxis.Y;

    internal override ShapeKey GetShapeKey() => new() { A = Center, B = new Vector3(Radius, Height, (int)Axis), Flags = IsTrigger ? 1 : 0 };

    internal override WorldShape ComputeWorldShape()
    {
        var t = Transform;
        Axes(t, out var ax, out var ay, out var az, out var scale);
        Vector3 dir;
        float along, across;
        switch (Axis)
        {
            case CapsuleAxis.X: dir = ax; along = scale.X; across = MathF.Max(scale.Y, scale.Z); break;
            case CapsuleAxis.Z: dir = az; along = scale.Z; across = MathF.Max(scale.X, scale.Y); break;
            default: dir = ay; along = scale.Y; across = MathF.Max(scale.X, scale.Z); break;
        }
        float r = MathF.Abs(Radius) * across;
        float halfSegment = MathF.Max(0f, MathF.Abs(Height) * 0.5f * along - r);
        var c = t.TransformPoint(Center);
        return WorldShape.Round(c - dir * halfSegment, c + dir * halfSegment, r);
    }
}
