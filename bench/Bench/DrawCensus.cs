/*
 * Measures how the game's stage is drawn in a real window, with RunningGame playing and its
 * renderer giving the counts. Run goes through a stretch of frames and lists draw calls, vertices
 * and, through InView and PartOf, what the cameras have in view. Pairs and PixelCosts time ways of
 * drawing against each other, and Shot saves one picture. Each opens its own window and ends in
 * the same order: the renderer is taken off the world, then disposed, and only then is the window
 * closed, because GPU objects need its context to be released.
 */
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
    /// <summary>
    /// frames must be at least 1, since the percentiles index into the sorted lists. Stage 1 hands
    /// RunningGame no map; a higher number hands it that shipped map.
    /// </summary>
    public static void Run(int frames = 1500, int width = 450, int height = 800, int stage = 1)
    {
        if (!RaylibHost.DisplayAvailable) throw new InvalidOperationException("The draw census needs a display: run it under xvfb-run.");
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // The library reads this flag when it makes the window, so it has to come before
        // InitWindow.
        RL.SetConfigFlags(ConfigFlags.HiddenWindow);
        RL.InitWindow(width, height, "Draw census");
        // Zero turns off the library's own frame limiter.
        RL.SetTargetFPS(0);
        var game = new RunningGame(new WindowScreen(width, height), stage > 1 ? RunningGame.ShippedMap(stage) : null);
        // The run-up to the measured stretch; nothing of it enters the lists, which are made after
        // it.
        game.Undrawn(840);
        game.Frames(60);
        var renderer = game.Renderer!;
        var calls = new List<double>(frames);
        var vertices = new List<double>(frames);
        int most = 0;
        // What the calls go to, on average over the frames and in the frame that drew the most.
        var mean = new Dictionary<string, double>();
        var atMost = new Dictionary<string, int>();
        for (int i = 0; i < frames; i++)
        {
            game.Frame();
            calls.Add(renderer.LastDrawCalls);
            vertices.Add(renderer.LastVertices);
            var parts = InView(game.World);
            // Dividing by the whole number of frames makes a frame without the part count as zero:
            // 3 renderers in view in 750 of 1500 frames give 1.5.
            foreach (var (k, v) in parts) mean[k] = mean.GetValueOrDefault(k) + v / (double)frames;
            // Tested before most is raised, and strictly greater, so of equal frames the first is
            // kept. InView makes a new dictionary at each call, so holding the reference is
            // enough.
            if (renderer.LastDrawCalls > most) atMost = parts;
            most = Math.Max(most, renderer.LastDrawCalls);
        }
        // The percentile below is read by position, which needs sorted values: of 1500 frames p90
        // is the one at index 1350.
        calls.Sort();
        vertices.Sort();
        Console.WriteLine($"{game.Followers} followers, {frames} frames: draw calls median {RenderPairs.Median(calls):F0}, p90 {calls[(int)(frames * 0.9)]:F0}, most {most}; "
                          + $"vertices median {RenderPairs.Median(vertices):F0}; overlay calls {renderer.LastOverlayDrawCalls}");

        Console.WriteLine("Renderers in view a frame, on average (equal ones may share one instanced call):");
        // One dictionary holds two kinds of sums: keys that begin with "vertices: " are vertices,
        // the others are renderers.
        foreach (var (k, v) in mean.Where(p => !p.Key.StartsWith("vertices: ")).OrderByDescending(p => p.Value)) Console.WriteLine($"  {v,6:F1}  {k}");
        Console.WriteLine("Vertices in view a frame, on average:");
        foreach (var (k, v) in mean.Where(p => p.Key.StartsWith("vertices: ")).OrderByDescending(p => p.Value)) Console.WriteLine($"  {v,8:F0}  {k["vertices: ".Length..]}");
        Console.WriteLine($"Renderers in view in the frame of the most calls ({most}):");
        foreach (var (k, v) in atMost.Where(p => !p.Key.StartsWith("vertices: ")).OrderByDescending(p => p.Value)) Console.WriteLine($"  {v,4}  {k}");
        // The world lets go of the renderer before it is disposed, and the window goes last, as it
        // owns the context the GPU objects live in.
        game.World.Renderer = null;
        renderer.Dispose();
        RL.CloseWindow();
    }

    /// <summary>
    /// Frame times of the ways of drawing the stage, in turns within one process: two games of the first stage
    /// at SuperStar, one with its sections' static meshes merged and one without, drawn with or without
    /// instanced calls for groups of equal draws, the backdrop first or behind the track; blocks of frames in
    /// a fresh order every round.
    /// </summary>
    public static void Pairs(int width, int height, int rounds = 60, int block = 40)
    {
        if (!RaylibHost.DisplayAvailable) throw new InvalidOperationException("The draw pairs need a display: run them under xvfb-run.");
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(width, height, "Draw pairs");
        RL.SetTargetFPS(0);
        // Both games share one window. The three merged variants below also share one game and
        // differ only in the settings of its renderer.
        var parts = new RunningGame(new WindowScreen(width, height), mergeStatic: false);
        var merged = new RunningGame(new WindowScreen(width, height));
        parts.Frames(900);
        merged.Frames(900);
        (string Name, RunningGame Game, int Threshold, bool Behind)[] variants =
        [
            ("each static mesh its own draw, backdrop first", parts, 0, false),
            ("sections merged, backdrop first", merged, 0, false),
            ("merged, 8 or more instanced, backdrop first", merged, 8, false),
            ("merged, 8 or more instanced, backdrop behind", merged, 8, true),
        ];
        var times = variants.Select(_ => new List<double>()).ToArray();
        var calls = variants.Select(_ => new List<double>()).ToArray();
        var vertices = variants.Select(_ => new List<double>()).ToArray();
        var order = Enumerable.Range(0, variants.Length).ToArray();
        // A fixed seed, so each run goes through the same series of orders.
        var random = new Random(7);
        var sw = new System.Diagnostics.Stopwatch();
        for (int r = 0; r < rounds; r++)
        {
            // Each round gives every variant one turn in a new order, so a slow drift of the
            // machine or of the game doesn't fall on one variant alone.
            random.Shuffle(order);
            foreach (int v in order)
            {
                var (_, game, threshold, behind) = variants[v];
                // Set at each turn, because variants that share a game leave their settings behind
                // in its renderer.
                game.Renderer!.InstancingThreshold = threshold;
                game.Renderer.BackdropBehind = behind;
                // The first frames of a turn settle the switch; only the rest count.
                for (int i = 0; i < block; i++)
                {
                    sw.Restart();
                    game.Frame();
                    // Read before the lists are touched, so that their growth isn't part of the
                    // frame's time.
                    double ms = sw.Elapsed.TotalMilliseconds;
                    // By default 35 of the 40 frames count, which makes 2100 samples a variant
                    // over 60 rounds. A block of 5 or fewer would leave the lists empty.
                    if (i < 5) continue;
                    times[v].Add(ms);
                    calls[v].Add(game.Renderer.LastDrawCalls);
                    vertices[v].Add(game.Renderer.LastVertices);
                }
            }
        }
        // /proc/loadavg exists on Linux only; its first field is the load over the last minute.
        Console.WriteLine($"{width} x {height}, {rounds} rounds of {block} frames each, load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]} at the end:");
        // Each ratio is taken against the first variant, so its place in the array matters.
        double baseline = RenderPairs.Median(times[0]);
        for (int v = 0; v < variants.Length; v++)
        {
            var t = times[v];
            t.Sort();
            // Sorted so that the last entry is the greatest, which the report prints as the most.
            calls[v].Sort();
            vertices[v].Sort();
            Console.WriteLine($"  {variants[v].Name,-50} p50 {RenderPairs.Median(t),6:F2} ms  p90 {t[(int)(t.Count * 0.9)],6:F2}  p99 {t[(int)(t.Count * 0.99)],6:F2}  ratio {RenderPairs.Median(t) / baseline:F2}  calls median {RenderPairs.Median(calls[v]):F0}, most {calls[v][^1]:F0}, vertices median {RenderPairs.Median(vertices[v]):F0}");
        }
        foreach (var g in new[] { parts, merged })
        {
            g.World.Renderer = null;
            g.Renderer!.Dispose();
        }
        RL.CloseWindow();
    }

    /// <summary>
    /// What the parts of the picture cost: the first stage at SuperStar drawn whole, and with one kind of thing
    /// left out at a time, in turns within one process (blocks of frames in a fresh order every round).
    /// </summary>
    public static void PixelCosts(int width, int height, int rounds = 40, int block = 40, bool beforeOnly = false)
    {
        if (!RaylibHost.DisplayAvailable) throw new InvalidOperationException("The pixel costs need a display: run them under xvfb-run.");
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(width, height, "Pixel costs");
        RL.SetTargetFPS(0);
        var game = new RunningGame(new WindowScreen(width, height));
        game.Frames(900);
        var world = game.World;
        // Evaluated once for each list, after the 900 frames: a renderer that comes into being
        // later is in none of them and isn't switched.
        List<MeshRenderer> Renderers(Func<MeshRenderer, bool> which) => Objects.FindComponents<MeshRenderer>().Where(which).ToList();
        string PathOf(Component c)
        {
            // Climbs from the component's object to the root, then turns the names round, so the
            // path reads from the root down.
            var names = new List<string>();
            for (var t = c.Transform; t is not null; t = t.Parent) names.Add(t.SceneObject.Name);
            names.Reverse();
            return string.Join("/", names);
        }
        var backdrop = Renderers(r => r.SceneObject.Layer >= Layers.Backdrop);
        // The slash and the blank are part of the match: an object named "Spot 3" below another
        // one passes, "Spotlight" doesn't.
        var beams = Renderers(r => PathOf(r).Contains("/Spot ") && r.SceneObject.Layer >= Layers.Backdrop);
        var sky = Renderers(r => r.SceneObject.Name == "Sky");
        var blended = Renderers(r => r.Material?.Blend != Kite.BlendMode.Opaque && r.SceneObject.Layer < Layers.Backdrop);
        var track = Renderers(r => PathOf(r).Contains("/Items/"));
        var spotlight = Renderers(r => PathOf(r).EndsWith("FxSuperStar/Spotlight"));
        var stands = Renderers(r => r.SceneObject.Name == "Stands");
        var shadows = Renderers(r => r.SceneObject.Name == "Shadow");
        void Switch(List<MeshRenderer> rs, bool on)
        {
            foreach (var r in rs) r.Enabled = on;
        }
        void TwoSided(List<MeshRenderer> rs, bool on)
        {
            // Renderers can share a material, and Distinct sees to it that its alpha is changed
            // once. An alpha of 0.5 goes to 0.25 and back to 0.5, so the calls with on and off
            // have to come in pairs.
            foreach (var m in rs.Select(r => r.Material!).Distinct())
            {
                m.DoubleSided = on;
                m.Color = m.Color.WithAlpha(on ? m.Color.A / 2f : m.Color.A * 2f);
            }
        }
        // Below, each Off is paired with an On that undoes it, since all the variants draw the
        // same game in turn. Fog, fog radius and backdrop order go back to fixed values, not to
        // values read beforehand, so a changed default has to be changed there too.
        var render = world.Scenes.Active.Render;
        (string Name, Action Off, Action On)[] variants =
        [
            ("the whole picture", () => { }, () => { }),
            ("without the backdrop's meshes", () => Switch(backdrop, false), () => Switch(backdrop, true)),
            ("without the backdrop's beams", () => Switch(beams, false), () => Switch(beams, true)),
            ("without the sky", () => Switch(sky, false), () => Switch(sky, true)),
            ("without blended meshes in front", () => Switch(blended, false), () => Switch(blended, true)),
            ("without the track's sections", () => Switch(track, false), () => Switch(track, true)),
            ("without the superstar's spotlight", () => Switch(spotlight, false), () => Switch(spotlight, true)),
            ("without the backdrop's stands", () => Switch(stands, false), () => Switch(stands, true)),
            ("without the figures' shadows", () => Switch(shadows, false), () => Switch(shadows, true)),
            ("without fog", () => render.FogEnabled = false, () => render.FogEnabled = true),
            ("the beams from both sides at half light (as before)", () => TwoSided(beams, true), () => TwoSided(beams, false)),
            ("fog on every pixel of small meshes too (as before)", () => game.Renderer!.VertexFogRadius = 0f, () => game.Renderer!.VertexFogRadius = 2f),
            ("as before: backdrop first, two-sided beams, fog on every pixel", () =>
            {
                game.Renderer!.BackdropBehind = false;
                TwoSided(beams, true);
                game.Renderer.VertexFogRadius = 0f;
            }, () =>
            {
                game.Renderer!.BackdropBehind = true;
                TwoSided(beams, false);
                game.Renderer.VertexFogRadius = 2f;
            }),
        ];
        // Only the whole picture against the one as it was drawn before, for a closer look at the difference.
        if (beforeOnly) variants = [variants[0], variants[^1]];
        var times = variants.Select(_ => new List<double>()).ToArray();
        // With beforeOnly the array is down to its first and last entries here, so the whole
        // picture must stay first and the combined variant last.
        var order = Enumerable.Range(0, variants.Length).ToArray();
        var random = new Random(7);
        var sw = new System.Diagnostics.Stopwatch();
        for (int r = 0; r < rounds; r++)
        {
            random.Shuffle(order);
            foreach (int v in order)
            {
                // The switch is made outside the stopwatch, and the first five frames after it are
                // drawn but not counted.
                variants[v].Off();
                for (int i = 0; i < block; i++)
                {
                    sw.Restart();
                    game.Frame();
                    if (i >= 5) times[v].Add(sw.Elapsed.TotalMilliseconds);
                }
                variants[v].On();
            }
        }
        Console.WriteLine($"{width} x {height}, {rounds} rounds of {block} frames each, load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]} at the end:");
        // What the savings are measured from. A negative saving means the variant was slower than
        // the whole picture.
        double whole = RenderPairs.Median(times[0]);
        for (int v = 0; v < variants.Length; v++)
        {
            var t = times[v];
            t.Sort();
            Console.WriteLine($"  {variants[v].Name,-52} p50 {RenderPairs.Median(t),6:F2} ms  p99 {t[(int)(t.Count * 0.99)],6:F2}  saves {whole - RenderPairs.Median(t),5:F2} ms");
        }
        game.World.Renderer = null;
        game.Renderer!.Dispose();
        RL.CloseWindow();
    }

    /// <summary>The first stage at SuperStar after some play, saved as a picture (to compare ways of drawing it).</summary>
    public static void Shot(string file, int width, int height, bool backdropBehind)
    {
        if (!RaylibHost.DisplayAvailable) throw new InvalidOperationException("The picture needs a display: run it under xvfb-run.");
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(width, height, "Stage picture");
        RL.SetTargetFPS(0);
        var game = new RunningGame(new WindowScreen(width, height));
        game.Renderer!.BackdropBehind = backdropBehind;
        game.Frames(600);
        var image = RL.LoadImageFromScreen();
        // The library picks the picture's format from the file name's ending.
        RL.ExportImage(image, file);
        RL.UnloadImage(image);
        game.World.Renderer = null;
        game.Renderer.Dispose();
        RL.CloseWindow();
    }

    /// <summary>
    /// Counts the renderers whose bounds touch a camera's view, and the vertices they would draw,
    /// under keys made of the camera's name and the object's part. A renderer seen by two cameras
    /// is counted for both.
    /// </summary>
    private static Dictionary<string, int> InView(World world)
    {
        var parts = new Dictionary<string, int>();
        foreach (var cam in world.Registry.Of<Camera>())
        {
            var px = cam.PixelRect;
            // The height is held above zero, so a camera with an empty rectangle doesn't divide by
            // it.
            var planes = Frustum.Of(cam, px.Width / MathF.Max(1e-3f, px.Height));
            void Count(Component r, Kite.Mesh? mesh, Kite.Material? mat, (System.Numerics.Vector3 Center, float Radius) bounds)
            {
                if (mesh is null || mat is null || !cam.DrawsLayer(r.SceneObject.Layer)) return;
                if (!Frustum.Touches(planes, bounds.Center, bounds.Radius)) return;
                string key = cam.SceneObject.Name + ": " + PartOf(r.SceneObject) + (mat.Blend == Kite.BlendMode.Opaque ? "" : " (blended)");
                parts[key] = parts.GetValueOrDefault(key) + 1;
                // The vertices drawn, with the simpler form chosen as the renderer chooses it.
                float distance = System.Numerics.Vector3.Dot(bounds.Center - cam.Transform.Position, cam.Transform.Forward);
                // Half the view's height at distance 1, or the fixed half height of an
                // orthographic camera. A field of view of 60 degrees gives tan 30°, about 0.58.
                float halfView = cam.Orthographic ? MathF.Max(1e-3f, cam.OrthographicSize) : MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
                // The bounds' radius as a share of half the view's height: radius 1 at distance 10
                // under 60 degrees gives about 0.17, to be compared with LowDetailBelow. A centre
                // at or behind the camera counts as 0.001 away, which makes the share large and
                // favours full detail.
                float across = bounds.Radius / (halfView * (cam.Orthographic ? 1f : MathF.Max(distance, 1e-3f)));
                var drawn = mesh.LowDetail is { } low && across < mesh.LowDetailBelow ? low : mesh;
                parts["vertices: " + key] = parts.GetValueOrDefault("vertices: " + key) + drawn.VertexCount;
            }
            foreach (var r in world.Registry.Of<MeshRenderer>()) Count(r, r.Mesh, r.Material, r.WorldBounds);
            foreach (var r in world.Registry.Of<SkinnedMeshRenderer>()) Count(r, r.Mesh, r.Material, r.WorldBounds);
        }
        return parts;
    }

    private static string PartOf(SceneObject o)
    {
        // The object's path with section numbers and positions taken out, to its third level.
        var names = new List<string>();
        for (var t = o.Transform; t is not null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        // A track section's things by their kind and part.
        int depth = names.Contains("Items") ? 7 : 4;
        // Each name is cut at its first blank, so numbered siblings fall under one key: A/B
        // 3/C/D/E becomes A/B/C/D/…. Four names are kept, or seven when an object named exactly
        // Items is on the path.
        var kept = names.Take(depth).Select(n => n.Split(' ')[0]);
        return string.Join("/", kept) + (names.Count > depth ? "/…" : "");
    }
}
