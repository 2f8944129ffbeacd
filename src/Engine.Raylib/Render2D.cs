/*
 * Replays a DrawList2D in its own order through raylib's immediate batch. Draw binds textures from
 * the shared TextureCache, adds four vertices per quad, and flushes the batch at each clip command
 * so that a clip touches only the quads after it. Culling is off while it runs and back on at the
 * end.
 */
using Raylib_cs;
using Twinklo.Engine;
using RL = Raylib_cs.Raylib;

namespace Twinklo.Engine.Raylib;

/// <summary>Draws the engine's overlay draw list: textured quads and clip rectangles, in screen pixels from the top left.</summary>
internal sealed class Render2D
{
    private readonly TextureCache _textures;

    public Render2D(TextureCache textures) => _textures = textures;

    public void Draw(DrawList2D list)
    {
        var cmds = list.Commands;
        if (cmds.Length == 0) return;
        Rlgl.DisableBackfaceCulling();
        bool clipping = false;
        // No texture is taken as bound yet, so the first quad sets its own.
        uint bound = uint.MaxValue;
        for (int i = 0; i < cmds.Length; i++)
        {
            ref readonly var c = ref cmds[i];
            switch (c.Kind)
            {
                case DrawCommandKind.Quad:
                {
                    uint tex = _textures.Get(c.Texture);
                    if (tex != bound)
                    {
                        Rlgl.SetTexture(tex);
                        bound = tex;
                    }
                    // Makes room for four vertices before the quad begins, flushing a full batch
                    // if need be, so that a quad is not split between two batches.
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
                    // Quads already queued belong to the previous clip and must be drawn before
                    // the scissor changes.
                    Rlgl.DrawRenderBatchActive();
                    // Drawing the batch resets its texture to the default one.
                    bound = uint.MaxValue;
                    var r = c.Clip;
                    // A clip that starts at or left of -100000 stands for no clipping, so the
                    // scissor is switched off instead of set.
                    bool whole = r.X <= -1e5f;
                    if (whole)
                    {
                        if (clipping) RL.EndScissorMode();
                        clipping = false;
                    }
                    else
                    {
                        RL.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
                        clipping = true;
                    }
                    break;
                }
            }
        }
        Rlgl.SetTexture(0);
        // The last quads are flushed while their scissor is still in force; ending it first would
        // let them spill outside their clip.
        Rlgl.DrawRenderBatchActive();
        if (clipping) RL.EndScissorMode();
        Rlgl.EnableBackfaceCulling();
    }
}
