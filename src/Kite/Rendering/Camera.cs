using System.Numerics;

namespace Kite;

public enum CameraClear
{
    /// <summary>Fills the viewport with the background colour first.</summary>
    Color,
    /// <summary>Keeps the colour drawn by earlier cameras; clears depth only.</summary>
    KeepColor,
    /// <summary>Clears nothing.</summary>
    Nothing,
}

/// <summary>
/// A view of the scene. Viewport in normalized screen coordinates (origin bottom left); screen points in
/// pixels from the bottom left. World space: +X right, +Y up, +Z forward.
/// </summary>
public sealed class Camera : Component
{
    public const string MainTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public bool Orthographic;
    /// <summary>Half the viewport's height in world units, for orthographic cameras.</summary>
    public float OrthographicSize = 5f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;
    public Color Background = new(0.19f, 0.3f, 0.47f);
    public CameraClear Clear = CameraClear.Color;
    /// <summary>Cameras draw in increasing depth order.</summary>
    public float Depth;
    /// <summary>Bit mask of object layers this camera draws.</summary>
    public int CullingMask = -1;
    public Rect Viewport = new(0, 0, 1, 1);

    protected override void OnEnable() => World.Registry.Of<Camera>().Add(this);
    protected override void OnDisable() => World.Registry.Of<Camera>().Remove(this);

    /// <summary>The first live camera tagged "MainCamera", or none.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in World.Current.Registry.Of<Camera>())
                if (c.SceneObject.Tag == MainTag) return c;
            return null;
        }
    }

    public bool DrawsLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>The viewport in screen pixels (bottom-left origin).</summary>
    public Rect PixelRect
    {
        get
        {
            // A camera in no scene has no screen to cover.
            var screen = WorldOrNull?.Platform.Screen;
            float w = screen?.Width ?? 0, h = screen?.Height ?? 0;
            return new Rect(Viewport.X * w, Viewport.Y * h, Viewport.Width * w, Viewport.Height * h);
        }
    }

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>World to view: the camera at the origin looking along +Z.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(m, out var inv);
            return inv;
        }
    }

    /// <summary>View to clip space (depth 0 at the near plane, 1 at the far plane).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float aspect = Aspect;
            if (Orthographic)
                return Matrix4x4.CreateOrthographicLeftHanded(OrthographicSize * 2f * aspect, OrthographicSize * 2f, NearClip, FarClip);
            return Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(FieldOfView * Mathx.Deg2Rad, aspect, NearClip, FarClip);
        }
    }

    /// <summary>Screen pixels (x, y) and distance in front of the camera (z) of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        float w = Orthographic ? 1f : clip.W;
        if (MathF.Abs(w) < 1e-9f) w = 1e-9f;
        float nx = clip.X / w, ny = clip.Y / w;
        var r = PixelRect;
        return new Vector3(r.X + (nx + 1f) * 0.5f * r.Width, r.Y + (ny + 1f) * 0.5f * r.Height, view.Z);
    }

    /// <summary>The world point at screen pixels (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = PixelRect;
        float nx = r.Width > 0 ? (screen.X - r.X) / r.Width * 2f - 1f : 0f;
        float ny = r.Height > 0 ? (screen.Y - r.Y) / r.Height * 2f - 1f : 0f;
        Vector3 view;
        if (Orthographic)
        {
            view = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, screen.Z);
        }
        else
        {
            float t = MathF.Tan(FieldOfView * 0.5f * Mathx.Deg2Rad);
            view = new Vector3(nx * t * Aspect * screen.Z, ny * t * screen.Z, screen.Z);
        }
        return Transform.Position + Vector3.Transform(view, Transform.Rotation);
    }

    /// <summary>Screen pixels to the viewport's own 0..1 coordinates (origin at its bottom left); z passes through.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width > 0 ? (screen.X - r.X) / r.Width : 0f, r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0f, screen.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world) => ScreenToViewportPoint(WorldToScreenPoint(world));

    /// <summary>True when a world point lies in front of the camera and inside its viewport.</summary>
    public bool SeesPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return v.Z > NearClip && v.Z < FarClip && v.X >= 0f && v.X <= 1f && v.Y >= 0f && v.Y <= 1f;
    }
}
