using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Kite;
using RL = Raylib_cs.Raylib;

namespace Kite.Raylib;

/// <summary>Draws the engine's overlay draw list onto the screen's part of the window.</summary>
internal interface IOverlayDrawer
{
    void Draw(DrawList2D list, in ScreenArea area);
}

/// <summary>
/// Draws the engine's overlay draw list: textured quads and clip rectangles, in screen pixels from the top
/// left. The quads of a frame are written into one vertex buffer and sent to the GPU once; each run of
/// quads with the same texture and clip is one draw, and a clip change is only a new scissor between two
/// draws. The UI's cost so grows with its texture and clip changes, not with every glyph.
/// </summary>
internal sealed unsafe class Render2D : IOverlayDrawer, IDisposable
{
    // 16-bit indices reach 65536 vertices: a frame with more quads goes in several uploads.
    private const int MaxQuads = 16384;
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    [StructLayout(LayoutKind.Sequential)]
    private struct Vertex
    {
        public float X, Y, U, V;
        public uint Rgba;
    }

    private struct Run
    {
        public uint Texture;
        public int Clip; // index into _clips, -1 for none
        public int First, Count;
    }

    private readonly TextureCache _textures;
    private readonly Vertex[] _vertices = new Vertex[MaxQuads * 4];
    private Run[] _runs = new Run[64];
    private Rect[] _clips = new Rect[16];
    private int _runCount, _clipCount, _quadCount;
    private bool _ready;
    private ScreenArea _area;
    private Shader _shader;
    private int _locMvp;
    private uint _vao, _vbo, _ebo;

    public Render2D(TextureCache textures) => _textures = textures;

    /// <summary>Draw calls of the last overlay (batched drawing only).</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Draws the list onto the screen's part of the window, in the screen's own pixels.</summary>
    public void Draw(DrawList2D list, in ScreenArea area)
    {
        var cmds = list.Commands;
        LastDrawCalls = 0;
        if (cmds.Length == 0) return;
        _area = area;
        EnsureReady();
        Rlgl.DrawRenderBatchActive();
        _runCount = _clipCount = _quadCount = 0;
        int clip = -1;
        for (int i = 0; i < cmds.Length; i++)
        {
            ref readonly var c = ref cmds[i];
            if (c.Kind == DrawCommandKind.Quad)
            {
                if (_quadCount == MaxQuads) Flush();
                Add(c, _textures.Get(c.Texture), clip);
                continue;
            }
            // A clip change costs only a new scissor between draws.
            var r = c.Clip;
            if (r.X <= -1e5f) clip = -1;
            else
            {
                if (_clipCount == _clips.Length) Array.Resize(ref _clips, _clips.Length * 2);
                _clips[_clipCount] = r;
                clip = _clipCount++;
            }
        }
        Flush();
    }

    private void Add(in DrawCommand c, uint texture, int clip)
    {
        if (_runCount == 0 || _runs[_runCount - 1].Texture != texture || _runs[_runCount - 1].Clip != clip)
        {
            if (_runCount == _runs.Length) Array.Resize(ref _runs, _runs.Length * 2);
            _runs[_runCount++] = new Run { Texture = texture, Clip = clip, First = _quadCount };
        }
        _runs[_runCount - 1].Count++;
        uint rgba = (uint)c.Color.R8() | (uint)c.Color.G8() << 8 | (uint)c.Color.B8() << 16 | (uint)c.Color.A8() << 24;
        int v = _quadCount * 4;
        _vertices[v] = new Vertex { X = c.P0.X, Y = c.P0.Y, U = c.Uv0.X, V = c.Uv0.Y, Rgba = rgba };
        _vertices[v + 1] = new Vertex { X = c.P1.X, Y = c.P1.Y, U = c.Uv1.X, V = c.Uv1.Y, Rgba = rgba };
        _vertices[v + 2] = new Vertex { X = c.P2.X, Y = c.P2.Y, U = c.Uv2.X, V = c.Uv2.Y, Rgba = rgba };
        _vertices[v + 3] = new Vertex { X = c.P3.X, Y = c.P3.Y, U = c.Uv3.X, V = c.Uv3.Y, Rgba = rgba };
        _quadCount++;
    }

    /// <summary>Uploads the quads gathered so far and draws their runs; the clip in force carries over to what follows.</summary>
    private void Flush()
    {
        if (_quadCount == 0) return;
        var area = _area;
        // The screen's pixels map onto its part of the window; what lies outside it is not drawn.
        var (ax, ay, aw, ah) = area.Whole;
        Rlgl.Viewport(ax, ay, aw, ah);

        fixed (Vertex* p = _vertices) Rlgl.UpdateVertexBuffer(_vbo, p, _quadCount * 4 * sizeof(Vertex), 0);
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_locMvp, Raymath.MatrixOrtho(0, area.Width, area.Height, 0, -1, 1));
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableVertexArray(_vao);
        Rlgl.ActiveTextureSlot(0);
        uint bound = uint.MaxValue;
        int scissor = -2;
        for (int i = 0; i < _runCount; i++)
        {
            ref var run = ref _runs[i];
            if (run.Clip != scissor)
            {
                scissor = run.Clip;
                if (scissor < 0) Rlgl.DisableScissorTest();
                else
                {
                    var (x, y, w, h) = area.ScissorTopLeft(_clips[scissor]);
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(x, y, w, h);
                }
            }
            if (run.Texture != bound)
            {
                bound = run.Texture;
                Rlgl.EnableTexture(bound);
            }
            Rlgl.DrawVertexArrayElements(run.First * 6, run.Count * 6, null);
            LastDrawCalls++;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableScissorTest();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        Rlgl.Viewport(0, 0, area.FramebufferWidth, area.FramebufferHeight);

        // What was clipped when the buffer filled stays clipped after it.
        int carry = _runCount > 0 ? _runs[_runCount - 1].Clip : -1;
        _runCount = 0;
        _quadCount = 0;
        if (carry >= 0)
        {
            _clips[0] = _clips[carry];
            _clipCount = 1;
        }
        else _clipCount = 0;
    }

    private void EnsureReady()
    {
        if (_ready) return;
        _shader = RL.LoadShaderFromMemory(ShaderSources.QuadVertex, ShaderSources.OverlayFragment);
        _locMvp = RL.GetShaderLocation(_shader, "mvp");
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _vbo = Rlgl.LoadVertexBuffer(null, _vertices.Length * sizeof(Vertex), true);
        // The shader's attributes sit at the library's fixed places: position 0, texture coordinate 1, colour 3.
        Rlgl.SetVertexAttribute(0, 2, GlFloat, false, sizeof(Vertex), 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, sizeof(Vertex), 8);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, sizeof(Vertex), 16);
        Rlgl.EnableVertexAttribute(3);
        var indices = new ushort[MaxQuads * 6];
        for (int q = 0; q < MaxQuads; q++)
        {
            // Corners run top-left, top-right, bottom-right, bottom-left: two triangles per quad.
            int v = q * 4, k = q * 6;
            indices[k] = (ushort)v; indices[k + 1] = (ushort)(v + 3); indices[k + 2] = (ushort)(v + 2);
            indices[k + 3] = (ushort)v; indices[k + 4] = (ushort)(v + 2); indices[k + 5] = (ushort)(v + 1);
        }
        fixed (ushort* p = indices) _ebo = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        _ready = true;
    }

    public void Dispose()
    {
        if (!_ready) return;
        Rlgl.UnloadVertexArray(_vao);
        Rlgl.UnloadVertexBuffer(_vbo);
        Rlgl.UnloadVertexBuffer(_ebo);
        RL.UnloadShader(_shader);
        _ready = false;
    }
}
