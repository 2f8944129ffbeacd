using System.Numerics;

namespace Kite.Raylib;

/// <summary>A camera's six view planes, in the engine's own (left-handed) world space.</summary>
internal struct FrustumPlanes
{
    public Vector4 P0, P1, P2, P3, P4, P5;
}

/// <summary>Culling: what lies wholly outside a camera's view is not drawn.</summary>
internal static class Frustum
{
    public static FrustumPlanes Of(Camera cam, float aspect)
    {
        Matrix4x4 proj = cam.Orthographic
            ? Matrix4x4.CreateOrthographicLeftHanded(cam.OrthographicSize * 2f * aspect, cam.OrthographicSize * 2f, cam.NearClip, cam.FarClip)
            : Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(Mathx.Clamp(cam.FieldOfView, 0.1f, 179f) * Mathx.Deg2Rad, aspect, cam.NearClip, cam.FarClip);
        var m = cam.ViewMatrix * proj;
        // Row vectors: clip = p * m, so each clip coordinate is p against a column of m.
        var cx = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var cy = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var cz = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var cw = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new FrustumPlanes
        {
            P0 = Normalize(cw + cx), P1 = Normalize(cw - cx),
            P2 = Normalize(cw + cy), P3 = Normalize(cw - cy),
            P4 = Normalize(cz), P5 = Normalize(cw - cz),
        };
    }

    /// <summary>Whether a sphere at <paramref name="c"/> of radius <paramref name="r"/> reaches into the view.</summary>
    public static bool Touches(in FrustumPlanes p, Vector3 c, float r)
    {
        var h = new Vector4(c, 1f);
        return Vector4.Dot(p.P0, h) >= -r && Vector4.Dot(p.P1, h) >= -r && Vector4.Dot(p.P2, h) >= -r
               && Vector4.Dot(p.P3, h) >= -r && Vector4.Dot(p.P4, h) >= -r && Vector4.Dot(p.P5, h) >= -r;
    }

    private static Vector4 Normalize(Vector4 p)
    {
        float l = new Vector3(p.X, p.Y, p.Z).Length();
        return l > 1e-12f ? p / l : p;
    }
}
