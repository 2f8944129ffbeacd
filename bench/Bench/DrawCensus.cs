using Raylib_cs;
using Kite;
using Kite.Raylib;
using RL = Raylib_cs.Raylib;

namespace Bench;

/// <summary>
/// The draw calls of the shipped stage at SuperStar with a full column of fans, frame by frame over a stretch
/// of play in a window, and what the main camera's calls go to (by the map's or the scene's top-level part).
/// Run with --draw-census under a virtual display.
/// </summary>
public static class DrawCensus
{
    public static void Run(int frames = 1500, int width = 450, int height = 800, int stage = 1)
    {
        if (!RaylibHost.DisplayAvailable) throw new InvalidOperationException("The draw census needs a display: run it under xvfb-run.");
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.HiddenWindow);
        RL.InitWindow(width, height, "Draw census");
        RL.SetTargetFPS(0);
        var game = new RunningGame(new WindowScreen(width, height), stage > 1 ? RunningGame.ShippedMap(stage) : null);
        game.Undrawn(840);
        game.Frames(60);
        var renderer = game.Renderer!;
        var calls = new List<double>(frames);
        var vertices = new List<double>(frames);
        int most = 0;
        for (int i = 0; i < frames; i++)
        {
            game.Frame();
            calls.Add(renderer.LastDrawCalls);
            vertices.Add(renderer.LastVertices);
            most = Math.Max(most, renderer.LastDrawCalls);
        }
        calls.Sort();
        vertices.Sort();
        Console.WriteLine($"{game.Followers} followers, {frames} frames: draw calls median {RenderPairs.Median(calls):F0}, p90 {calls[(int)(frames * 0.9)]:F0}, most {most}; "
                          + $"vertices median {RenderPairs.Median(vertices):F0}; overlay calls {renderer.LastOverlayDrawCalls}");

        // What one frame's renderers in view belong to.
        var parts = new Dictionary<string, int>();
        foreach (var cam in Objects.FindComponents<Camera>())
        {
            if (!cam.IsActiveAndEnabled) continue;
            var px = cam.PixelRect;
            var planes = Frustum.Of(cam, px.Width / MathF.Max(1e-3f, px.Height));
            foreach (var r in Objects.FindComponents<MeshRenderer>())
            {
                if (!r.IsActiveAndEnabled || r.Mesh is null || r.Material is null || !cam.DrawsLayer(r.SceneObject.Layer)) continue;
                var (center, radius) = r.WorldBounds;
                if (!Frustum.Touches(planes, center, radius)) continue;
                string key = cam.SceneObject.Name + ": " + PartOf(r.SceneObject);
                parts[key] = parts.GetValueOrDefault(key) + 1;
            }
        }
        foreach (var (k, v) in parts.OrderByDescending(p => p.Value)) Console.WriteLine($"  {v,4}  {k}");
        game.World.Renderer = null;
        renderer.Dispose();
        RL.CloseWindow();
    }

    private static string PartOf(SceneObject o)
    {
        // The object's path with section numbers and positions taken out, to its third level.
        var names = new List<string>();
        for (var t = o.Transform; t is not null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        var kept = names.Take(4).Select(n => n.Split(' ')[0]);
        return string.Join("/", kept) + (names.Count > 4 ? "/…" : "");
    }
}
