using System.Numerics;

namespace Kite;

internal enum ShapeKind : byte
{
    /// <summary>An oriented box.</summary>
    Box,
    /// <summary>A segment with a radius: a sphere when both ends coincide, else a capsule.</summary>
    Round,
}

/// <summary>A collider's shape placed in the world, with its axis-aligned bounds.</summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    // Box
    public Vector3 Center;
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 Half;
    // Round
    public Vector3 A, B;
    public float Radius;
    // Bounds
    public Vector3 Min, Max;

    public static WorldShape Box(Vector3 center, Vector3 axisX, Vector3 axisY, Vector3 axisZ, Vector3 half)
    {
        var s = new WorldShape { Kind = ShapeKind.Box, Center = center, AxisX = axisX, AxisY = axisY, AxisZ = axisZ, Half = half };
        var ext = new Vector3(
            MathF.Abs(axisX.X) * half.X + MathF.Abs(axisY.X) * half.Y + MathF.Abs(axisZ.X) * half.Z,
            MathF.Abs(axisX.Y) * half.X + MathF.Abs(axisY.Y) * half.Y + MathF.Abs(axisZ.Y) * half.Z,
            MathF.Abs(axisX.Z) * half.X + MathF.Abs(axisY.Z) * half.Y + MathF.Abs(axisZ.Z) * half.Z);
        s.Min = center - ext;
        s.Max = center + ext;
        return s;
    }

    public static WorldShape Round(Vector3 a, Vector3 b, float radius)
    {
        var r = new Vector3(radius);
        return new WorldShape
        {
            Kind = ShapeKind.Round, A = a, B = b, Radius = radius, Center = (a + b) * 0.5f,
            Min = Vector3.Min(a, b) - r, Max = Vector3.Max(a, b) + r,
        };
    }

    public readonly WorldShape Translated(Vector3 d)
    {
        var s = this;
        s.Center += d;
        s.A += d;
        s.B += d;
        s.Min += d;
        s.Max += d;
        return s;
    }

    public readonly bool BoundsOverlap(in WorldShape o)
        => Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;
}

/// <summary>Closest points, overlap tests and penetration between the two shape kinds.</summary>
internal static class Geometry
{
    public static bool Overlaps(in WorldShape a, in WorldShape b)
    {
        if (!a.BoundsOverlap(b)) return false;
        if (a.Kind == ShapeKind.Round && b.Kind == ShapeKind.Round)
        {
            float r = a.Radius + b.Radius;
            return SegmentSegmentDistanceSq(a.A, a.B, b.A, b.B, out _, out _) <= r * r;
        }
        if (a.Kind == ShapeKind.Box && b.Kind == ShapeKind.Box) return BoxesOverlap(a, b);
        ref readonly var box = ref a.Kind == ShapeKind.Box ? ref a : ref b;
        ref readonly var round = ref a.Kind == ShapeKind.Box ? ref b : ref a;
        return SegmentBoxDistanceSq(round.A, round.B, box, out _, out _) <= round.Radius * round.Radius;
    }

    /// <summary>
    /// How far a round shape reaches into <paramref name="other"/>: the unit normal pushing the round shape
    /// out, and the depth along it (negative when apart: the gap). False when the shapes are far apart.
    /// </summary>
    public static bool Penetration(in WorldShape round, in WorldShape other, float margin, out Vector3 normal, out float depth)
    {
        normal = Vector3.UnitY;
        depth = 0f;
        if (other.Kind == ShapeKind.Round)
        {
            float reach = round.Radius + other.Radius;
            float d2 = SegmentSegmentDistanceSq(round.A, round.B, other.A, other.B, out var p, out var q);
            if (d2 > (reach + margin) * (reach + margin)) return false;
            float d = MathF.Sqrt(d2);
            if (d > 1e-6f) normal = (p - q) / d;
            else
            {
                // Centres coincide: push sideways, away from the other's centre if possible.
                var away = round.Center - other.Center;
                away.Y = 0;
                normal = away.LengthSquared() > 1e-10f ? Vector3.Normalize(away) : Vector3.UnitX;
            }
            depth = reach - d;
            return true;
        }
        else
        {
            float d2 = SegmentBoxDistanceSq(round.A, round.B, other, out var p, out var q);
            float r = round.Radius;
            if (d2 > (r + margin) * (r + margin)) return false;
            if (d2 > 1e-12f)
            {
                float d = MathF.Sqrt(d2);
                normal = (p - q) / d;
                depth = r - d;
                return true;
            }
            // The segment reaches inside the box: leave through the nearest face.
            var local = p - other.Center;
            float lx = Vector3.Dot(local, other.AxisX), ly = Vector3.Dot(local, other.AxisY), lz = Vector3.Dot(local, other.AxisZ);
            float dx = other.Half.X - MathF.Abs(lx), dy = other.Half.Y - MathF.Abs(ly), dz = other.Half.Z - MathF.Abs(lz);
            if (dx <= dy && dx <= dz) { normal = other.AxisX * (lx < 0 ? -1f : 1f); depth = r + dx; }
            else if (dy <= dz) { normal = other.AxisY * (ly < 0 ? -1f : 1f); depth = r + dy; }
            else { normal = other.AxisZ * (lz < 0 ? -1f : 1f); depth = r + dz; }
            return true;
        }
    }

    public static Vector3 ClosestPointOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        if (l2 < 1e-12f) return a;
        float t = Mathx.Clamp01(Vector3.Dot(p - a, ab) / l2);
        return a + ab * t;
    }

    /// <summary>Squared distance between segments p1q1 and p2q2, with the closest points on each.</summary>
    public static float SegmentSegmentDistanceSq(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        const float eps = 1e-10f;
        if (a <= eps && e <= eps)
        {
            c1 = p1; c2 = p2;
            return (c1 - c2).LengthSquared();
        }
        if (a <= eps)
        {
            s = 0f;
            t = Mathx.Clamp01(f / e);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= eps)
            {
                t = 0f;
                s = Mathx.Clamp01(-c / a);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > eps ? Mathx.Clamp01((b * f - c * e) / denom) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Mathx.Clamp01(-c / a); }
                else if (t > 1f) { t = 1f; s = Mathx.Clamp01((b - c) / a); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
        return (c1 - c2).LengthSquared();
    }

    /// <summary>The point of the box nearest to <paramref name="p"/> (p itself when inside).</summary>
    public static Vector3 ClosestPointOnBox(in WorldShape box, Vector3 p)
    {
        var d = p - box.Center;
        float x = Mathx.Clamp(Vector3.Dot(d, box.AxisX), -box.Half.X, box.Half.X);
        float y = Mathx.Clamp(Vector3.Dot(d, box.AxisY), -box.Half.Y, box.Half.Y);
        float z = Mathx.Clamp(Vector3.Dot(d, box.AxisZ), -box.Half.Z, box.Half.Z);
        return box.Center + box.AxisX * x + box.AxisY * y + box.AxisZ * z;
    }

    /// <summary>
    /// Squared distance between segment ab and a box, with the closest points (on the segment and on the box).
    /// The distance along the segment is convex, so a ternary search finds its minimum.
    /// </summary>
    public static float SegmentBoxDistanceSq(Vector3 a, Vector3 b, in WorldShape box, out Vector3 onSegment, out Vector3 onBox)
    {
        var ab = b - a;
        if (ab.LengthSquared() < 1e-12f)
        {
            onSegment = a;
            onBox = ClosestPointOnBox(box, a);
            return (onSegment - onBox).LengthSquared();
        }
        float lo = 0f, hi = 1f;
        for (int i = 0; i < 28; i++)
        {
            float m1 = lo + (hi - lo) * (1f / 3f), m2 = hi - (hi - lo) * (1f / 3f);
            var p1 = a + ab * m1;
            var p2 = a + ab * m2;
            float f1 = (p1 - ClosestPointOnBox(box, p1)).LengthSquared();
            float f2 = (p2 - ClosestPointOnBox(box, p2)).LengthSquared();
            if (f1 < f2) hi = m2;
            else if (f1 > f2) lo = m1;
            else
            {
                // A flat stretch (often inside the box): take its middle, which is the deepest point.
                lo = m1; hi = m2;
            }
        }
        float t = (lo + hi) * 0.5f;
        onSegment = a + ab * t;
        onBox = ClosestPointOnBox(box, onSegment);
        return (onSegment - onBox).LengthSquared();
    }

    /// <summary>Separating-axis test of two oriented boxes.</summary>
    public static bool BoxesOverlap(in WorldShape a, in WorldShape b)
    {
        Span<Vector3> axes = stackalloc Vector3[15];
        axes[0] = a.AxisX; axes[1] = a.AxisY; axes[2] = a.AxisZ;
        axes[3] = b.AxisX; axes[4] = b.AxisY; axes[5] = b.AxisZ;
        int n = 6;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var c = Vector3.Cross(axes[i], axes[3 + j]);
                if (c.LengthSquared() > 1e-8f) axes[n++] = c;
            }
        var d = b.Center - a.Center;
        for (int i = 0; i < n; i++)
        {
            var ax = axes[i];
            float ra = a.Half.X * MathF.Abs(Vector3.Dot(a.AxisX, ax)) + a.Half.Y * MathF.Abs(Vector3.Dot(a.AxisY, ax)) + a.Half.Z * MathF.Abs(Vector3.Dot(a.AxisZ, ax));
            float rb = b.Half.X * MathF.Abs(Vector3.Dot(b.AxisX, ax)) + b.Half.Y * MathF.Abs(Vector3.Dot(b.AxisY, ax)) + b.Half.Z * MathF.Abs(Vector3.Dot(b.AxisZ, ax));
            if (MathF.Abs(Vector3.Dot(d, ax)) > ra + rb) return false;
        }
        return true;
    }

    /// <summary>Distance along a ray (unit direction) to where it enters the shape; false when it misses within maxDistance.</summary>
    public static bool Raycast(in WorldShape s, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = -dir;
        if (s.Kind == ShapeKind.Box)
        {
            var o = origin - s.Center;
            float tMin = 0f, tMax = maxDistance;
            int hitAxis = -1;
            float hitSign = 0f;
            for (int i = 0; i < 3; i++)
            {
                var axis = i == 0 ? s.AxisX : i == 1 ? s.AxisY : s.AxisZ;
                float h = i == 0 ? s.Half.X : i == 1 ? s.Half.Y : s.Half.Z;
                float e = Vector3.Dot(o, axis), f = Vector3.Dot(dir, axis);
                if (MathF.Abs(f) < 1e-9f)
                {
                    if (e < -h || e > h) return false;
                    continue;
                }
                float t1 = (-h - e) / f, t2 = (h - e) / f;
                float sign = -1f;
                if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
                if (t1 > tMin) { tMin = t1; hitAxis = i; hitSign = sign; }
                if (t2 < tMax) tMax = t2;
                if (tMin > tMax) return false;
            }
            distance = tMin;
            if (hitAxis >= 0) normal = (hitAxis == 0 ? s.AxisX : hitAxis == 1 ? s.AxisY : s.AxisZ) * hitSign;
            return true;
        }
        // Round: march along the ray by the distance to the surface (sphere tracing) - exact enough and simple.
        float t = 0f;
        for (int i = 0; i < 64 && t <= maxDistance; i++)
        {
            var p = origin + dir * t;
            var c = ClosestPointOnSegment(s.A, s.B, p);
            float d = (p - c).Length() - s.Radius;
            if (d < 1e-4f)
            {
                distance = t;
                var n = p - c;
                normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -dir;
                return true;
            }
            t += d;
        }
        return false;
    }
}
