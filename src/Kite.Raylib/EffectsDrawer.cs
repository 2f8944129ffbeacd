/*
 * Each call to Draw is one pass for one camera: Collect fills and sorts the item list, then each
 * item goes through DrawEmitter or DrawBoard. Both call Begin to set the drawing state, then Shape
 * and Corner to queue vertices in the library's batch. State applies when the batch is sent, not
 * when vertices are queued, so the batch is flushed before the state changes. The item list is
 * only valid within one Draw, and the shader is loaded by the first Draw that has something to
 * show.
 */
using System.Numerics;
using Raylib_cs;
using Kite;
using RL = Raylib_cs.Raylib;
using EngineBlend = Kite.BlendMode;
using EngineColor = Kite.Color;

namespace Kite.Raylib;

/// <summary>
/// Draws a camera's particles and billboards after its meshes, far to near, through the immediate batch
/// with a small unlit shader that fades them into the fog (additive ones fade to nothing).
/// </summary>
internal sealed unsafe class EffectsDrawer : IDisposable
{
    /// <summary>
    /// One thing to draw: either Emitter or Board is set, and Draw picks the drawing method by
    /// which one it finds.
    /// </summary>
    private struct Item
    {
        public ParticleEmitter? Emitter;
        public Billboard? Board;
        public float Distance;
        public bool OnTop;
        public int Order;
    }

    /// <summary>
    /// Items on top sort after the others, whatever their distance. Among equals, distance 10 comes
    /// before distance 4. The span sort is not stable, so Order breaks ties and keeps items at the
    /// same distance from swapping between frames.
    /// </summary>
    private static readonly Comparison<Item> FarToNear = static (a, b) =>
    {
        if (a.OnTop != b.OnTop) return a.OnTop ? 1 : -1;
        int c = b.Distance.CompareTo(a.Distance);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    };

    private readonly TextureCache _textures;
    private EffectTextures.Set? _defaults; // the drawn world's own effect images
    private Item[] _items = new Item[64];
    private int _count;
    private Shader _shader;
    private int _locView, _locFogColor, _locFogDensity, _locAdditive;
    private bool _ready;

    public EffectsDrawer(TextureCache textures) => _textures = textures;

    /// <summary>Hears each run of shapes and each corner sent.</summary>
    public IDrawRecorder? Recorder { get; set; }

    /// <summary>
    /// Loading waits for the first draw because it needs the window's graphics context.
    /// </summary>
    private void EnsureReady()
    {
        if (_ready) return;
        _shader = RL.LoadShaderFromMemory(ShaderSources.QuadVertex, ShaderSources.EffectFragment);
        _locView = RL.GetShaderLocation(_shader, "viewPosition");
        _locFogColor = RL.GetShaderLocation(_shader, "fogColor");
        _locFogDensity = RL.GetShaderLocation(_shader, "fogDensity");
        _locAdditive = RL.GetShaderLocation(_shader, "additive");
        _ready = true;
    }

    public void Draw(World world, Camera cam, RenderSettings settings)
    {
        Collect(world, cam);
        if (_count == 0) return;
        EnsureReady();
        _defaults = EffectTextures.Of(world);

        // Sends what was queued earlier while the previous shader and state still apply to it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetShader(_shader.Id, _shader.Locs);
        // Corner mirrors positions in Z, so the eye has to be given in the same mirrored space.
        var eye = Render3D.Flip(cam.Transform.Position);
        ShaderForms.SetVec3(_shader, _locView, eye);
        ShaderForms.SetVec3(_shader, _locFogColor, new Vector3(settings.FogColor.R, settings.FogColor.G, settings.FogColor.B));
        // Fog switched off, or a negative density, becomes 0.
        float density = settings.FogEnabled ? MathF.Max(0f, settings.FogDensity) : 0f;
        // Spinning cards can turn their backs to the camera, and culling would make them vanish.
        Rlgl.DisableBackfaceCulling();
        Recorder?.BeginEffects(eye, new Vector3(settings.FogColor.R, settings.FogColor.G, settings.FogColor.B));

        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        var forward = cam.Transform.Forward;
        for (int i = 0; i < _count; i++)
        {
            ref var it = ref _items[i];
            if (it.Emitter is { } e) DrawEmitter(e, density, right, up, forward);
            else if (it.Board is { } b) DrawBoard(b, density, right, up);
        }

        // The last item's vertices must go out before its shader, texture and blend are replaced
        // by the defaults below.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Recorder?.EndEffects();
        // Drops the references, so the reused array does not keep removed emitters and billboards
        // alive.
        Array.Clear(_items, 0, _count);
        _count = 0;
    }

    /// <summary>
    /// Distance is depth along the camera's forward direction, not the straight line to the eye. An
    /// emitter is kept even when its origin lies behind the camera, since its particles may be in
    /// front.
    /// </summary>
    private void Collect(World world, Camera cam)
    {
        _count = 0;
        var camPos = cam.Transform.Position;
        var fwd = cam.Transform.Forward;
        int order = 0;
        foreach (var e in world.Registry.Of<ParticleEmitter>())
        {
            // Counted before the skip tests and carried on into the billboards, so each Order is
            // unique within the pass.
            order++;
            if (e.ParticleCount == 0 || !cam.DrawsLayer(e.SceneObject.Layer)) continue;
            Push(new Item { Emitter = e, Distance = Vector3.Dot(e.Transform.Position - camPos, fwd), Order = order });
        }
        foreach (var b in world.Registry.Of<Billboard>())
        {
            order++;
            if (!cam.DrawsLayer(b.SceneObject.Layer) || b.Height <= 0f || b.Color.A <= 0f) continue;
            float d = Vector3.Dot(b.WorldCenter - camPos, fwd);
            if (d < cam.NearClip && !cam.Orthographic) continue; // behind the camera
            Push(new Item { Board = b, Distance = d, OnTop = b.AlwaysOnTop, Order = order });
        }
        _items.AsSpan(0, _count).Sort(FarToNear);
    }

    private void Push(in Item item)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count++] = item;
    }

    /// <summary>
    /// Fog density and blend hold for a whole batch, so the previous item is flushed first;
    /// otherwise it would be drawn with this item's values. Only opaque items write depth: blended
    /// shapes overlap, and particles within one emitter are not sorted, so a written depth would
    /// cut away those drawn later behind it.
    /// </summary>
    private void Begin(EngineBlend blend, bool fogged, float density, bool onTop, Texture2D texture)
    {
        Rlgl.DrawRenderBatchActive();
        ShaderForms.SetFloat(_shader, _locFogDensity, fogged ? density : 0f);
        ShaderForms.SetFloat(_shader, _locAdditive, blend == EngineBlend.Additive ? 1f : 0f);
        Rlgl.SetBlendMode(blend == EngineBlend.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
        if (blend == EngineBlend.Opaque) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
        if (onTop) Rlgl.DisableDepthTest();
        else Rlgl.EnableDepthTest();
        Rlgl.SetTexture(_textures.GetTexture(texture).Id);
        Recorder?.EffectBatch(blend, fogged ? density : 0f, onTop, texture);
    }

    private void DrawEmitter(ParticleEmitter e, float density, Vector3 right, Vector3 up, Vector3 forward)
    {
        bool mesh = e.Look == ParticleLook.Mesh;
        // Needs the defaults that Draw fetched for this world.
        var texture = e.Texture ?? (mesh ? _defaults!.Card : _defaults!.SoftDot);
        Begin(e.Blend, e.Fogged, density, false, texture);
        var world = e.Transform.WorldMatrix;
        var parts = e._particles;
        int n = e._count;
        if (!mesh)
        {
            for (int i = 0; i < n; i++)
            {
                ref var p = ref parts[i];
                float life = p.Age / p.Life;
                // Half the size, because the corners lie that far to either side of the centre.
                float size = p.Size * e.SizeOverLife.Evaluate(life) * 0.5f;
                if (size <= 0f) continue;
                var c = p.Color * e.ColorOverLife.Evaluate(life);
                if (c.A <= 0f) continue;
                var pos = e.WorldPosition(p, world);
                float a = p.Angle * Mathx.Deg2Rad;
                float cs = MathF.Cos(a) * size, sn = MathF.Sin(a) * size;
                // Turns the camera's axes by the particle's angle. At 90 degrees cs is 0, so rx
                // points up and ry points left: a quarter turn anticlockwise on screen.
                var rx = right * cs + up * sn;
                var ry = up * cs - right * sn;
                // Makes room before the shape is opened, so a full batch is not sent in the middle
                // of a quad.
                Rlgl.CheckRenderBatchLimit(4);
                Shape(true, c);
                Corner(pos - rx + ry, 0, 0);
                Corner(pos - rx - ry, 0, 1);
                Corner(pos + rx - ry, 1, 1);
                Corner(pos + rx + ry, 1, 0);
                Rlgl.End();
            }
            return;
        }
        // The mesh needs a uv for each vertex its indices use; normals may be empty.
        var m = e.Mesh ?? _defaults!.CardMesh;
        var verts = m.Positions;
        var uvs = m.Uvs;
        var normals = m.Normals;
        var idx = m.Indices;
        for (int i = 0; i < n; i++)
        {
            ref var p = ref parts[i];
            float life = p.Age / p.Life;
            float size = p.Size * e.SizeOverLife.Evaluate(life);
            if (size <= 0f) continue;
            var c = p.Color * e.ColorOverLife.Evaluate(life);
            if (c.A <= 0f) continue;
            var pos = e.WorldPosition(p, world);
            var q = Quaternion.CreateFromAxisAngle(p.Axis, p.Angle * Mathx.Deg2Rad);
            // A flat card flashes as it turns toward and away from the camera.
            var faceN = Vector3.Transform(normals.Length > 0 ? normals[0] : Vector3.UnitZ, q);
            // The first normal stands for the whole mesh. Brightness runs from 0.55 edge-on to 1
            // face-on, from either side; a dot product of 0.5 gives 0.775.
            float shade = 0.55f + 0.45f * MathF.Abs(Vector3.Dot(faceN, forward));
            var sc = new EngineColor(c.R * shade, c.G * shade, c.B * shade, c.A);
            Rlgl.CheckRenderBatchLimit(idx.Length);
            Shape(false, sc);
            for (int t = 0; t < idx.Length; t++)
            {
                int k = idx[t];
                var v = pos + Vector3.Transform(verts[k] * size, q);
                Corner(v, uvs[k].X, uvs[k].Y);
            }
            Rlgl.End();
        }
    }

    private void DrawBoard(Billboard b, float density, Vector3 right, Vector3 up)
    {
        var image = b.CurrentImage;
        if (image is null) return;
        Begin(b.Blend, b.Fogged, density, b.AlwaysOnTop, image);
        float h = b.Height * 0.5f;
        // Width follows the image's shape: a height of 2 with a 64 × 128 image gives h = 1 and w =
        // 0.5, so the board is 1 wide.
        float w = h * image.Width / (float)image.Height;
        if (b.UprightOnly)
        {
            var flat = new Vector3(right.X, 0f, right.Z);
            // With the camera rolled onto its side, right has almost no horizontal part, and
            // normalising it would give unusable numbers.
            right = flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : Vector3.UnitX;
            up = Vector3.UnitY;
        }
        var c = b.WorldCenter;
        var rx = right * w;
        var ry = up * h;
        Rlgl.CheckRenderBatchLimit(4);
        Shape(true, b.Color);
        Corner(c - rx + ry, 0, 0);
        Corner(c - rx - ry, 0, 1);
        Corner(c + rx - ry, 1, 1);
        Corner(c + rx + ry, 1, 0);
        Rlgl.End();
    }

    /// <summary>Opens a quad or a run of triangles in one colour.</summary>
    private void Shape(bool quad, EngineColor c)
    {
        // The caller sends the corners next and must close the shape with Rlgl.End.
        Rlgl.Begin(quad ? DrawMode.Quads : DrawMode.Triangles);
        Rlgl.Color4ub(c.R8(), c.G8(), c.B8(), c.A8());
        Recorder?.EffectShape(quad, c);
    }

    private void Corner(Vector3 p, float u, float v)
    {
        // The texture coordinate comes first because the vertex call takes the one currently set.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, -p.Z);
        Recorder?.EffectVertex(p.X, p.Y, -p.Z, u, v);
    }

    public void Dispose()
    {
        // The shader exists only if something was drawn. Clearing the flag makes a second call
        // harmless; the texture cache belongs to the caller and is left alone.
        if (_ready) RL.UnloadShader(_shader);
        _ready = false;
    }
}
