/*
 * Replays a 2D draw list through rlgl's immediate batch, one Begin/End pair per quad. Draw swaps
 * in its own viewport, projection and modelview, walks the commands in order, and puts the
 * matrices back at the end. Texture ids come from the cache passed in, and the batch is flushed
 * wherever GL state changes under queued vertices.
 */
using System.Numerics;
using Raylib_cs;
using Kite;
using Kite.Raylib;

namespace Bench;

/// <summary>
/// The overlay drawn the former way, to measure the batched drawer against: a dozen native calls per quad
/// through the immediate batch, the batch flushed at every clip.
/// </summary>
internal sealed class QuadByQuadOverlay(TextureCache textures) : IOverlayDrawer
{
    public void Draw(DrawList2D list, in ScreenArea area)
    {
        var cmds = list.Commands;
        if (cmds.Length == 0) return;
        // Vertices queued earlier must be drawn under the old viewport and matrices, so they are
        // flushed first.
        Rlgl.DrawRenderBatchActive();
        var (ax, ay, aw, ah) = area.Whole;
        Rlgl.Viewport(ax, ay, aw, ah);
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        // Bottom is the height and top is 0, so y grows downward: (0, 0) lands in the area's
        // top-left corner.
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, area.Width, area.Height, 0, -1, 1));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        bool clipping = false;
        // No real texture has this id, so the next quad has to bind its own. It is set again after
        // each clip, because a flush resets the batch's texture.
        uint bound = uint.MaxValue;
        for (int i = 0; i < cmds.Length; i++)
        {
            ref readonly var c = ref cmds[i];
            switch (c.Kind)
            {
                case DrawCommandKind.Quad:
                {
                    uint tex = textures.Get(c.Texture);
                    if (tex != bound)
                    {
                        Rlgl.SetTexture(tex);
                        bound = tex;
                    }
                    Rlgl.CheckRenderBatchLimit(4);
                    Rlgl.Begin(DrawMode.Quads);
                    Rlgl.Color4ub(c.Color.R8(), c.Color.G8(), c.Color.B8(), c.Color.A8());
                    // Quads go top-left, bottom-left, bottom-right, top-right.
                    Rlgl.TexCoord2f(c.Uv0.X, c.Uv0.Y); Rlgl.Vertex2f(c.P0.X, c.P0.Y);
                    Rlgl.TexCoord2f(c.Uv3.X, c.Uv3.Y); Rlgl.Vertex2f(c.P3.X, c.P3.Y);
                    Rlgl.TexCoord2f(c.Uv2.X, c.Uv2.Y); Rlgl.Vertex2f(c.P2.X, c.P2.Y);
                    Rlgl.TexCoord2f(c.Uv1.X, c.Uv1.Y); Rlgl.Vertex2f(c.P1.X, c.P1.Y);
                    Rlgl.End();
                    break;
                }
                case DrawCommandKind.PushClip:
                case DrawCommandKind.PopClip:
                {
                    // Quads queued so far belong to the previous clip, so they are drawn before
                    // the scissor changes.
                    Rlgl.DrawRenderBatchActive();
                    bound = uint.MaxValue;
                    var r = c.Clip;
                    // Push and pop are handled alike: the command's own rectangle is the clip from
                    // here on, and an X of -100000 or less means no clip.
                    if (r.X <= -1e5f)
                    {
                        Rlgl.DisableScissorTest();
                        clipping = false;
                    }
                    else
                    {
                        var (x, y, w, h) = area.ScissorTopLeft(r);
                        Rlgl.EnableScissorTest();
                        Rlgl.Scissor(x, y, w, h);
                        clipping = true;
                    }
                    break;
                }
            }
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        // Reached with clipping on when the list ends inside a clip.
        if (clipping) Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
        Rlgl.Viewport(0, 0, area.FramebufferWidth, area.FramebufferHeight);
    }
}
