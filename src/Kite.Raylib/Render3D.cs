using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineMaterial = Kite.Material;
using EngineBlend = Kite.BlendMode;
using GpuMesh = Kite.Raylib.GpuMeshCache.GpuMesh;

namespace Kite.Raylib;

/// <summary>
/// Draws the cameras' views: per camera, the live mesh renderers of its layers that lie in its view,
/// opaque ones grouped by material and mesh (a group of several draws as one instanced call), then the
/// blended ones far to near, then the effects. Each material draws with the shader form made to its
/// measure (<see cref="ShaderForms"/>); meshes come from the <see cref="GpuMeshCache"/>.
/// The engine's world is left-handed (+Z forward); GL is right-handed, so everything is mirrored in Z on
/// the way in and triangle winding is reversed at upload.
/// </summary>
internal sealed unsafe class Render3D : IDisposable
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);
    // A hidden bone's vertices all fall on one point (w stays 1), so its triangles have no area and are dropped.
    private static readonly Matrix4x4 Collapsed = new(0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1);

    private struct DrawItem
    {
        public GpuMesh Gpu;
        /// <summary>Set for a figure drawn on its bones; its world matrix is then unused.</summary>
        public SkinnedMeshRenderer? Skin;
        public EngineMaterial Material;
        public Matrix4x4 World;
        public float Distance;
        public long Order;
        /// <summary>Small enough in the world for fog per vertex.</summary>
        public bool Small;
    }

    // Cached delegates: sorting a span with them allocates nothing (an IComparer would be wrapped each time).
    // Grouped by material and mesh (one group, one draw), near to far inside a group.
    private static readonly Comparison<DrawItem> OpaqueOrder = static (a, b) =>
    {
        int c = a.Material.RenderId.CompareTo(b.Material.RenderId);
        if (c != 0) return c;
        c = a.Gpu.Id.CompareTo(b.Gpu.Id);
        if (c != 0) return c;
        c = a.Distance.CompareTo(b.Distance);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    };

    private struct Batch
    {
        public int Start, Count;
        public float Nearest;
    }

    // Groups drawn nearest first: what stands in front fills the depth buffer, and the software rasterizer
    // skips the shading of what lies behind it.
    private static readonly Comparison<Batch> NearFirst = static (a, b) =>
    {
        int c = a.Nearest.CompareTo(b.Nearest);
        return c != 0 ? c : a.Start.CompareTo(b.Start);
    };

    private static readonly Comparison<DrawItem> FarToNear = static (a, b) =>
    {
        int c = b.Distance.CompareTo(a.Distance);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    };

    private readonly GpuMeshCache _meshes = new();
    private readonly ShaderForms _forms;
    private readonly List<Camera> _cameras = new();
    private DrawItem[] _opaque = new DrawItem[256];
    private DrawItem[] _blended = new DrawItem[64], _waiting = new DrawItem[64];
    private int _waitingCount;
    private Batch[] _batches = new Batch[128];
    private int _opaqueCount, _blendedCount;
    private Matrix4x4* _instances;
    private Matrix4x4* _bones = (Matrix4x4*)NativeMemory.Alloc((nuint)SkinnedMeshRenderer.MaxBones, (nuint)sizeof(Matrix4x4));
    private int _instanceCapacity;
    private readonly EffectsDrawer _effects;

    public Render3D(TextureCache textures)
    {
        _forms = new ShaderForms(textures);
        _effects = new EffectsDrawer(textures);
    }

    /// <summary>
    /// Meshes whose ball in the world has a smaller radius are fogged per vertex (a figure, a star, a prop):
    /// their corners lie close, so it looks as fog per pixel does, and the pixels they cover skip its work. 0 fogs every pixel.
    /// </summary>
    public float VertexFogRadius { get; set; } = 2f;

    /// <summary>Groups of at least this many equal draws go as one instanced call; 0 never instances.</summary>
    public int InstancingThreshold { get; set; } = FrameRenderer.DefaultInstancingThreshold;

    private IDrawRecorder? _recorder;

    /// <summary>Hears each view, state change and draw with the values sent.</summary>
    public IDrawRecorder? Recorder
    {
        get => _recorder;
        set
        {
            _recorder = value;
            _forms.Recorder = value;
            _effects.Recorder = value;
        }
    }

    /// <summary>The frame being drawn, stamped on every mesh it uses.</summary>
    public long Frame
    {
        get => _meshes.Frame;
        set => _meshes.Frame = value;
    }

    /// <summary>Meshes with a record here (uploaded, or found undrawable).</summary>
    public int MeshCount => _meshes.Count;

    /// <summary>Unloads every mesh not used since <paramref name="frame"/>; a mesh used again later is uploaded again.</summary>
    public void ReleaseUnusedSince(long frame) => _meshes.ReleaseUnusedSince(frame);

    /// <summary>Draw calls and culled renderers of the last frame, for measuring.</summary>
    public int LastDrawCalls { get; private set; }
    /// <summary>Vertices handed to the driver in the last frame (each instance counted).</summary>
    public long LastVertices { get; private set; }
    public int LastCulled { get; private set; }

    /// <summary>Draws every live camera in depth order. Returns false when there is no camera.</summary>
    public bool DrawCameras(World world, in ScreenArea area)
    {
        var set = world.Registry.Of<Camera>();
        if (set.Count == 0) return false;
        _cameras.Clear();
        foreach (var c in set) _cameras.Add(c);
        // Insertion sort: stable, so cameras of equal depth keep the order they were switched on in.
        for (int i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            int j = i - 1;
            while (j >= 0 && _cameras[j].Depth > c.Depth)
            {
                _cameras[j + 1] = _cameras[j];
                j--;
            }
            _cameras[j + 1] = c;
        }
        LastDrawCalls = 0;
        LastVertices = 0;
        LastCulled = 0;
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        for (int i = 0; i < _cameras.Count; i++)
        {
            if (BackdropBehind && i + 1 < _cameras.Count && Covers(_cameras[i + 1], _cameras[i]))
            {
                DrawBehind(world, _cameras[i], _cameras[i + 1], area);
                i++;
                continue;
            }
            DrawCamera(world, _cameras[i], area);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, area.FramebufferWidth, area.FramebufferHeight);
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
        Rlgl.DisableDepthTest();
        Rlgl.DisableScissorTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        _cameras.Clear();
        return true;
    }

    /// <summary>
    /// Draw a backdrop camera after the opaque meshes of the camera in front of it (see <see cref="DrawBehind"/>);
    /// off draws each camera whole in depth order.
    /// </summary>
    public bool BackdropBehind { get; set; } = true;

    // Depth shares of a backdrop drawn behind: the front camera's view within [0, Split), the backdrop's in
    // [Split, BackdropFar), so whatever the front drew hides the backdrop and the cleared far depth does not.
    private const float Split = 1f - 1f / 64f, BackdropFar = 1f - 1f / 4096f;

    /// <summary>
    /// <paramref name="front"/> draws right after <paramref name="back"/> over its whole view, keeping its
    /// colours: everything <paramref name="back"/> draws where <paramref name="front"/> draws opaque is painted
    /// over unseen.
    /// </summary>
    private static bool Covers(Camera front, Camera back)
        => back.Clear == CameraClear.Color && front.Clear == CameraClear.KeepColor && front.PixelRect == back.PixelRect;

    /// <summary>
    /// A backdrop and the camera in front of it, drawn so that the backdrop's pixels behind the front's opaque
    /// meshes are never shaded: the front's opaque meshes first, then the backdrop whole, behind them in depth,
    /// then the front's blended meshes and effects over both. The picture is the one of drawing them in turn;
    /// the software rasterizer skips the hidden pixels of the sky, the stands and the beams.
    /// </summary>
    private void DrawBehind(World world, Camera back, Camera front, in ScreenArea area)
    {
        if (!Begin(front, area, back.Background, out var frontView, 0f, Split)) return;
        _forms.BeginView(world, frontView.Eye);
        Collect(world, front, frontView.Aspect);
        DrawOpaque();
        // The front's blended list waits while the backdrop's is drawn.
        (_blended, _waiting) = (_waiting, _blended);
        (_blendedCount, _waitingCount) = (0, _blendedCount);

        if (Begin(back, area, null, out var backView, Split, BackdropFar, clear: false))
        {
            _forms.BeginView(world, backView.Eye);
            Collect(world, back, backView.Aspect);
            DrawOpaque();
            DrawBlended();
            _effects.Draw(world, back, world.Scenes.Active.Render);
            Rlgl.DrawRenderBatchActive();
        }
        Array.Clear(_blended, 0, _blendedCount);

        (_blended, _waiting) = (_waiting, _blended);
        (_blendedCount, _waitingCount) = (_waitingCount, 0);
        Rlgl.SetMatrixProjection(frontView.Projection);
        Rlgl.SetMatrixModelView(frontView.View);
        _recorder?.BeginView(frontView.Recorded with { Clear = CameraClear.Nothing });
        _forms.BeginView(world, frontView.Eye);
        DrawBlended();
        _effects.Draw(world, front, world.Scenes.Active.Render);
        Rlgl.DrawRenderBatchActive();
    }

    private readonly struct ViewSetup
    {
        public Vector3 Eye { get; init; }
        public float Aspect { get; init; }
        public Matrix4x4 Projection { get; init; }
        public Matrix4x4 View { get; init; }
        public RecordedView Recorded { get; init; }
    }

    private void DrawCamera(World world, Camera cam, in ScreenArea area)
    {
        if (!Begin(cam, area, null, out var view, 0f, 1f)) return;
        _forms.BeginView(world, view.Eye);

        Collect(world, cam, view.Aspect);
        DrawOpaque();
        DrawBlended();
        _effects.Draw(world, cam, world.Scenes.Active.Render);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Sets up the viewport, the clearing and the matrices of <paramref name="cam"/>, its depth within
    /// [<paramref name="depthFrom"/>, <paramref name="depthTo"/>) of the buffer's range. <paramref name="clearWith"/>
    /// clears colour and depth with that colour whatever the camera's own clearing; without <paramref name="clear"/>
    /// nothing is cleared. False when nothing of its view is on screen.
    /// </summary>
    private bool Begin(Camera cam, in ScreenArea area, Color? clearWith, out ViewSetup setup, float depthFrom, float depthTo, bool clear = true)
    {
        setup = default;
        var px = cam.PixelRect;
        // The part of the viewport on the screen; a viewport wholly off screen draws nothing, and nothing
        // draws beside the screen (on the window's bars).
        float x0 = MathF.Max(0f, px.X), y0 = MathF.Max(0f, px.Y);
        float x1 = MathF.Min(area.Width, px.XMax), y1 = MathF.Min(area.Height, px.YMax);
        if (x1 - x0 < 0.5f || y1 - y0 < 0.5f) return false;
        var (vx, vy, vw, vh) = area.Viewport(px.X, px.Y, px.Width, px.Height);
        var (cx, cy, cw, ch) = area.Viewport(x0, y0, x1 - x0, y1 - y0);

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(cx, cy, cw, ch);
        Rlgl.EnableDepthMask();
        if (clearWith is { } with)
        {
            Rlgl.ClearColor(with.R8(), with.G8(), with.B8(), 255);
            Rlgl.ClearScreenBuffers();
        }
        else if (clear && cam.Clear == CameraClear.Color)
        {
            var bg = cam.Background;
            Rlgl.ClearColor(bg.R8(), bg.G8(), bg.B8(), 255);
            Rlgl.ClearScreenBuffers();
        }
        else if (clear && cam.Clear == CameraClear.KeepColor)
        {
            // Depth only: draw over what earlier cameras left.
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }

        var t = cam.Transform;
        var eye = Flip(t.Position);
        var target = Flip(t.Position + t.Forward);
        var up = Flip(t.Up);
        float aspect = px.Width / MathF.Max(1e-3f, px.Height);
        // Out-of-range lens values would make a degenerate view: keep them drawable.
        float size = MathF.Max(1e-3f, cam.OrthographicSize);
        float fov = Mathx.Clamp(cam.FieldOfView, 0.1f, 179f);
        float near = MathF.Max(1e-4f, cam.NearClip), far = MathF.Max(near + 1e-3f, cam.FarClip);
        Matrix4x4 proj = cam.Orthographic
            ? Raymath.MatrixOrtho(-size * aspect, size * aspect, -size, size, near, far)
            : Raymath.MatrixPerspective(fov * Mathx.Deg2Rad, aspect, near, far);
        var view = Raymath.MatrixLookAt(eye, target, up);
        if (depthFrom != 0f || depthTo != 1f)
        {
            // Clip z' = (to - from) z + (to + from - 1) w: the view's depth [-1, 1] lands in [2 from - 1, 2 to - 1]
            // (Mrc is row r, column c of raymath's matrix, which maps column vectors).
            var squeeze = Matrix4x4.Identity;
            squeeze.M33 = depthTo - depthFrom;
            squeeze.M34 = depthTo + depthFrom - 1f;
            proj = Matrix4x4.Multiply(squeeze, proj);
        }
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        // What was cleared, for a recorder that replays the frame.
        var cleared = clearWith is not null ? CameraClear.Color : clear ? cam.Clear : CameraClear.Nothing;
        var recorded = new RecordedView(cam, vx, vy, vw, vh, cx, cy, cw, ch, cleared, clearWith ?? cam.Background, proj, view);
        _recorder?.BeginView(recorded);
        setup = new ViewSetup { Eye = eye, Aspect = aspect, Projection = proj, View = view, Recorded = recorded };
        return true;
    }

    /// <summary>Fills the opaque and blended lists with what this camera sees.</summary>
    private void Collect(World world, Camera cam, float aspect)
    {
        _opaqueCount = 0;
        _blendedCount = 0;
        var planes = Frustum.Of(cam, aspect);
        var camPos = cam.Transform.Position;
        var camFwd = cam.Transform.Forward;
        // Half the view's height at depth 1 (at any depth for an orthographic view).
        float halfView = cam.Orthographic ? MathF.Max(1e-3f, cam.OrthographicSize) : MathF.Tan(Mathx.Clamp(cam.FieldOfView, 0.1f, 179f) * Mathx.Deg2Rad * 0.5f);
        int order = 0;
        foreach (var r in world.Registry.Of<MeshRenderer>())
        {
            int i = order++;
            var mesh = r.Mesh;
            var mat = r.Material;
            if (mesh is null || mat is null || !cam.DrawsLayer(r.SceneObject.Layer)) continue;
            var (center, radius) = r.WorldBounds;
            if (!Frustum.Touches(planes, center, radius))
            {
                LastCulled++;
                continue;
            }
            float distance = Vector3.Dot(center - camPos, camFwd);
            if (mesh.LowDetail is { } low)
            {
                float across = radius / (halfView * (cam.Orthographic ? 1f : MathF.Max(distance, 1e-3f)));
                if (across < mesh.LowDetailBelow) mesh = low;
            }
            var gpu = _meshes.Get(mesh);
            if (gpu is null) continue;
            var item = new DrawItem
            {
                Gpu = gpu, Material = mat, World = r.Transform.WorldMatrix, Order = i, Distance = distance, Small = radius < VertexFogRadius,
            };
            if (mat.Blend == EngineBlend.Opaque) Push(ref _opaque, ref _opaqueCount, item);
            else Push(ref _blended, ref _blendedCount, item);
        }
        foreach (var r in world.Registry.Of<SkinnedMeshRenderer>())
        {
            int i = order++;
            var mesh = r.Mesh;
            var mat = r.Material;
            if (mesh is null || mat is null || mesh.BoneIndices.Length != mesh.VertexCount || !cam.DrawsLayer(r.SceneObject.Layer)) continue;
            var (center, radius) = r.WorldBounds;
            if (!Frustum.Touches(planes, center, radius))
            {
                LastCulled++;
                continue;
            }
            float distance = Vector3.Dot(center - camPos, camFwd);
            if (mesh.LowDetail is { } low && low.BoneIndices.Length == low.VertexCount)
            {
                float across = radius / (halfView * (cam.Orthographic ? 1f : MathF.Max(distance, 1e-3f)));
                if (across < mesh.LowDetailBelow) mesh = low;
            }
            var gpu = _meshes.Get(mesh);
            if (gpu is null) continue;
            var item = new DrawItem { Gpu = gpu, Skin = r, Material = mat, Order = i, Distance = distance, Small = radius < VertexFogRadius };
            if (mat.Blend == EngineBlend.Opaque) Push(ref _opaque, ref _opaqueCount, item);
            else Push(ref _blended, ref _blendedCount, item);
        }
        _opaque.AsSpan(0, _opaqueCount).Sort(OpaqueOrder);
        _blended.AsSpan(0, _blendedCount).Sort(FarToNear);
    }

    private static void Push(ref DrawItem[] list, ref int count, in DrawItem item)
    {
        if (count == list.Length) Array.Resize(ref list, list.Length * 2);
        list[count++] = item;
    }

    private void DrawOpaque()
    {
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        _recorder?.State(RecordedState.DepthWriteOn);
        _recorder?.State(RecordedState.BlendAlpha);
        int batches = 0;
        for (int i = 0; i < _opaqueCount;)
        {
            int j = i + 1;
            while (j < _opaqueCount && ReferenceEquals(_opaque[j].Material, _opaque[i].Material) && ReferenceEquals(_opaque[j].Gpu, _opaque[i].Gpu)) j++;
            if (batches == _batches.Length) Array.Resize(ref _batches, _batches.Length * 2);
            _batches[batches++] = new Batch { Start = i, Count = j - i, Nearest = _opaque[i].Distance };
            i = j;
        }
        _batches.AsSpan(0, batches).Sort(NearFirst);
        for (int b = 0; b < batches; b++)
        {
            int i = _batches[b].Start, n = _batches[b].Count;
            ref var first = ref _opaque[i];
            var current = first.Material;
            bool skinned = first.Skin is not null;
            bool instanced = !skinned && InstancingThreshold > 0 && n >= InstancingThreshold;
            var form = _forms.Use(current, instanced, skinned, first.Small);
            if (current.DoubleSided) CullOff();
            if (instanced)
            {
                EnsureInstances(n);
                for (int k = 0; k < n; k++) _instances[k] = Matrix4x4.Transpose(_opaque[i + k].World * Mirror);
                RL.DrawMeshInstanced(first.Gpu.Mesh, form.Material, _instances, n);
                _recorder?.Instanced(form.Form, first.Gpu.Source, new ReadOnlySpan<Matrix4x4>(_instances, n));
                LastDrawCalls++;
                LastVertices += (long)first.Gpu.Mesh.VertexCount * n;
            }
            else
            {
                for (int k = i; k < i + n; k++)
                {
                    DrawOne(in _opaque[k], form);
                    LastDrawCalls++;
                    LastVertices += _opaque[k].Gpu.Mesh.VertexCount;
                }
            }
            if (current.DoubleSided) CullOn();
        }
        // Let go of the references until the next frame.
        Array.Clear(_opaque, 0, _opaqueCount);
    }

    private void DrawBlended()
    {
        if (_blendedCount == 0) return;
        Rlgl.DisableDepthMask();
        _recorder?.State(RecordedState.DepthWriteOff);
        var mode = (EngineBlend)(-1);
        for (int i = 0; i < _blendedCount; i++)
        {
            ref var item = ref _blended[i];
            if (item.Material.Blend != mode)
            {
                mode = item.Material.Blend;
                Rlgl.SetBlendMode(mode == EngineBlend.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
                _recorder?.State(mode == EngineBlend.Additive ? RecordedState.BlendAdditive : RecordedState.BlendAlpha);
            }
            var form = _forms.Use(item.Material, false, item.Skin is not null, item.Small);
            if (item.Material.DoubleSided) CullOff();
            DrawOne(in item, form);
            LastDrawCalls++;
            LastVertices += item.Gpu.Mesh.VertexCount;
            if (item.Material.DoubleSided) CullOn();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        _recorder?.State(RecordedState.BlendAlpha);
        _recorder?.State(RecordedState.DepthWriteOn);
        Array.Clear(_blended, 0, _blendedCount);
    }

    private void DrawOne(in DrawItem item, ShaderForms.FormShader form)
    {
        if (item.Skin is not { } skin)
        {
            var model = Matrix4x4.Transpose(item.World * Mirror);
            RL.DrawMesh(item.Gpu.Mesh, form.Material, model);
            _recorder?.Mesh(form.Form, item.Gpu.Source, in model);
            return;
        }
        // Each bone's placement goes to the shader; a bone gone or switched off takes its vertices out of sight.
        var bones = skin.Bones;
        int n = Math.Min(bones.Length, SkinnedMeshRenderer.MaxBones);
        for (int b = 0; b < n; b++)
        {
            var t = bones[b];
            _bones[b] = t is null || t.IsDestroyed || !t.SceneObject.ActiveInHierarchy ? Collapsed : Matrix4x4.Transpose(t.WorldMatrix * Mirror);
        }
        for (int b = n; b < SkinnedMeshRenderer.MaxBones; b++) _bones[b] = Collapsed;
        var mesh = item.Gpu.Mesh;
        mesh.BoneMatrices = _bones;
        mesh.BoneCount = SkinnedMeshRenderer.MaxBones;
        RL.DrawMesh(mesh, form.Material, Matrix4x4.Identity);
        _recorder?.Skinned(form.Form, item.Gpu.Source, new ReadOnlySpan<Matrix4x4>(_bones, SkinnedMeshRenderer.MaxBones));
    }

    private void CullOff()
    {
        Rlgl.DisableBackfaceCulling();
        _recorder?.State(RecordedState.CullOff);
    }

    private void CullOn()
    {
        Rlgl.EnableBackfaceCulling();
        _recorder?.State(RecordedState.CullOn);
    }

    private void EnsureInstances(int n)
    {
        if (n <= _instanceCapacity) return;
        int cap = Math.Max(n, Math.Max(64, _instanceCapacity * 2));
        if (_instances != null) NativeMemory.Free(_instances);
        _instances = (Matrix4x4*)NativeMemory.Alloc((nuint)cap, (nuint)sizeof(Matrix4x4));
        _instanceCapacity = cap;
    }

    internal static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    public void Dispose()
    {
        _meshes.Dispose();
        _effects.Dispose();
        _forms.Dispose();
        if (_instances != null) NativeMemory.Free(_instances);
        _instances = null;
        _instanceCapacity = 0;
        if (_bones != null) NativeMemory.Free(_bones);
        _bones = null;
    }
}
