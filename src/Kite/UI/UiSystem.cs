using System.Numerics;

namespace Kite;

internal static partial class EngineModules
{
    static partial void InstallUi(World world)
    {
        var ui = new UiSystem(world);
        world.Ui = ui;
        world.AddSystem(FramePhase.Ui, ui);
        world.AddDrawProducer(ui);
        // World labels draw their texts with the UI's fonts.
        world.TextImages = new TextImageMaker(ui, world.Glyphs);
    }
}

/// <summary>
/// The UI of one world. In the frame's UI phase it runs: the canvases' sizes, pending layout
/// rebuilds, pointer events, scroll views and the focused text field, button tint fades, and rebuilds
/// once more for what the events changed. As a draw producer it fills the overlay with every live canvas,
/// lowest order first. A screen that does not change draws without allocating and lays no text out again.
/// </summary>
public sealed class UiSystem : IWorldSystem, IDrawProducer
{
    private readonly World _world;
    private readonly List<UiRect> _rebuilds = new();
    private readonly List<UiRect> _rebuildWork = new();
    private readonly List<Canvas> _roots = new();
    private readonly List<Graphic> _fades = new();

    internal UiSystem(World world)
    {
        _world = world;
        Events = new UiEvents(this);
    }

    /// <summary>The UI system of a world.</summary>
    public static UiSystem For(World world) => world.Ui ?? throw new InvalidOperationException("The world has no UI system.");

    public static UiSystem Current => For(World.Current);

    public UiEvents Events { get; }

    /// <summary>The font of plain texts that name none.</summary>
    public Font? DefaultFont { get; set; }

    /// <summary>The font asset of rich texts that name none.</summary>
    public FontAsset? DefaultFontAsset { get; set; }

    /// <summary>The text field taking the keyboard, or none.</summary>
    public TextField? Focused { get; private set; }

    /// <summary>Layout rebuilds run in this world; a steady screen adds none.</summary>
    public long LayoutRebuilds { get; internal set; }

    /// <summary>Text layouts built or measured for this world's texts; a steady screen adds none.</summary>
    public long TextLayouts { get; internal set; }

    // Layout's working state: one rebuild at a time, on the main thread.
    internal bool LayoutApplying;
    internal readonly List<UiRect> LayoutWork = new();
    internal readonly RichMarkup RichParser = new();

    // --- frame ---

    public void Run(World world)
    {
        RunRebuilds();
        Events.Process(world);
        foreach (var s in world.Registry.Of<ScrollView>()) s.Step(world.Time.UnscaledDeltaTime);
        if (Focused is not null)
        {
            if (!Focused.IsActiveAndEnabled || Focused.IsDestroyed) Focused = null;
            else Focused.Step(world);
        }
        float dt = world.Time.UnscaledDeltaTime;
        for (int i = _fades.Count - 1; i >= 0; i--)
        {
            var g = _fades[i];
            if (g.IsDestroyed || !g.StepFade(dt)) _fades.RemoveAt(i);
        }
        CheckDriverSizes(world);
        RunRebuilds();
    }

    internal void StartFade(Graphic g)
    {
        if (!_fades.Contains(g)) _fades.Add(g);
    }

    internal void QueueRebuild(UiRect root)
    {
        if (root._rebuildQueued) return;
        root._rebuildQueued = true;
        _rebuilds.Add(root);
    }

    /// <summary>Runs every pending layout rebuild now.</summary>
    public void RunRebuilds()
    {
        while (_rebuilds.Count > 0)
        {
            _rebuildWork.AddRange(_rebuilds);
            _rebuilds.Clear();
            for (int i = 0; i < _rebuildWork.Count; i++)
            {
                var r = _rebuildWork[i];
                r._rebuildQueued = false;
                if (r.IsDestroyed || !r.SceneObject.IsLive) continue;
                Layout.Rebuild(r);
            }
            _rebuildWork.Clear();
        }
    }

    /// <summary>A layout or fitter whose rectangle changed size (a resized window, a parent's layout) is rebuilt.</summary>
    private void CheckDriverSizes(World world)
    {
        foreach (var g in world.Registry.Of<LayoutGroup>())
        {
            var r = g.SceneObject.Rect;
            if (r is not null && r.Size != g._lastSize) Layout.MarkForRebuild(r);
        }
        foreach (var f in world.Registry.Of<SizeFitter>())
        {
            var r = f.SceneObject.Rect;
            if (r is not null && r.Size != f._lastSize) Layout.MarkForRebuild(r);
        }
    }

    // --- focus ---

    internal void Focus(TextField field)
    {
        if (ReferenceEquals(Focused, field)) return;
        var old = Focused;
        Focused = field;
        if (old.Present()) old.OnBlur();
    }

    internal void Blur(TextField field)
    {
        if (!ReferenceEquals(Focused, field)) return;
        Focused = null;
        field.OnBlur();
    }

    /// <summary>A press elsewhere than on the focused field takes the focus away.</summary>
    internal void BlurUnless(SceneObject? pressed)
    {
        var f = Focused;
        if (f is null) return;
        if (pressed is not null && pressed.Transform.IsChildOf(f.Transform)) return;
        Blur(f);
    }

    // --- canvases ---

    private void CollectRoots()
    {
        _roots.Clear();
        foreach (var c in _world.Registry.Of<Canvas>())
        {
            if (c.SceneObject.Rect is null || !c.IsRoot) continue;
            // Insertion by order, then hierarchy: few canvases, and no delegate to allocate.
            long key = OrderKey(c);
            int at = _roots.Count;
            while (at > 0 && Compare(_roots[at - 1], c, key) > 0) at--;
            _roots.Insert(at, c);
        }
    }

    private static int Compare(Canvas a, Canvas b, long bKey)
    {
        if (a.SortOrder != b.SortOrder) return a.SortOrder.CompareTo(b.SortOrder);
        return OrderKey(a).CompareTo(bKey);
    }

    private static long OrderKey(Canvas c)
    {
        var root = c.Transform.Root;
        var scene = root.SceneObject.Scene;
        long sceneOrder = scene?.LoadOrder ?? 0;
        int index = scene is null ? 0 : scene.RootList.IndexOf(root.SceneObject);
        return sceneOrder * 1_000_000L + index;
    }

    /// <summary>Live root canvases in drawing order.</summary>
    public IReadOnlyList<Canvas> RootCanvases
    {
        get
        {
            CollectRoots();
            return _roots;
        }
    }

    // --- hit testing ---

    /// <summary>The topmost hit target under a screen point (pixels from the bottom left), or none.</summary>
    public Graphic? HitTest(Vector2 screen) => HitTest(screen, out _);

    public Graphic? HitTest(Vector2 screen, out Camera? camera)
    {
        CollectRoots();
        camera = null;
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            var c = _roots[i];
            if (!c.PixelRect.Contains(screen)) continue;
            var hit = HitNode(c.SceneObject.Rect!, c.ScreenToCanvas(screen));
            if (hit is not null)
            {
                camera = c.Mode == CanvasMode.CameraViewport ? c.Camera : null;
                return hit;
            }
        }
        return null;
    }

    private static Graphic? HitNode(UiRect r, Vector2 canvasPoint)
    {
        var obj = r.SceneObject;
        if (!obj.IsLive) return null;
        var comps = obj._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiGroup g && g.IsActiveAndEnabled && !g.BlocksHits) return null;
        var local = r.CanvasToLocal(canvasPoint);
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ClipRect clip && clip.IsActiveAndEnabled && !r.LocalRect.Contains(local)) return null;
        var kids = r.Children;
        for (int i = kids.Count - 1; i >= 0; i--)
        {
            if (kids[i] is not UiRect k) continue;
            var hit = HitNode(k, canvasPoint);
            if (hit is not null) return hit;
        }
        for (int i = comps.Count - 1; i >= 0; i--)
            if (comps[i] is Graphic gr && gr.HitTarget && gr.IsActiveAndEnabled && gr.Hit(local)) return gr;
        return null;
    }

    // --- drawing ---

    public void Produce(World world, DrawList2D overlay)
    {
        CollectRoots();
        float screenH = Platform.ScreenHeight;
        for (int i = 0; i < _roots.Count; i++)
        {
            var c = _roots[i];
            var px = c.PixelRect;
            float s = c.ScaleFactor;
            // Canvas units to overlay pixels: scale, move to the covered area, flip y to the top-left origin.
            var toPixels = Matrix3x2.CreateScale(s) * Matrix3x2.CreateTranslation(px.X, px.Y) * new Matrix3x2(1, 0, 0, -1, 0, screenH);
            DrawNode(overlay, c.SceneObject.Rect!, toPixels, 1f, s);
        }
    }

    private void DrawNode(DrawList2D list, UiRect r, Matrix3x2 canvasToPixels, float alpha, float scale)
    {
        var obj = r.SceneObject;
        if (!obj.IsLive) return;
        var comps = obj._components;
        bool clipped = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is UiGroup g) alpha *= Mathx.Clamp01(g.Alpha);
            else if (c is ClipRect && !clipped)
            {
                var m = r.ToCanvas * canvasToPixels;
                var lr = r.LocalRect;
                var a = Vector2.Transform(new Vector2(lr.X, lr.Y), m);
                var b = Vector2.Transform(new Vector2(lr.XMax, lr.YMax), m);
                list.PushClip(Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
                clipped = true;
            }
        }
        if (alpha <= 0f)
        {
            if (clipped) list.PopClip();
            return;
        }
        Matrix3x2 toPixels = default;
        bool haveMatrix = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.IsActiveAndEnabled) continue;
            if (!haveMatrix)
            {
                toPixels = r.ToCanvas * canvasToPixels;
                haveMatrix = true;
            }
            try { g.Draw(new UiDrawContext(list, toPixels, alpha, scale, _world.Glyphs)); }
            catch (Exception e) { Log.HookFailedSwitchOff(e, g, "drawing"); }
        }
        var kids = r.Children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i] is UiRect k) DrawNode(list, k, canvasToPixels, alpha, scale);
        if (clipped) list.PopClip();
    }
}

/// <summary>Clips what its object's children draw to its rectangle, and hides them from the pointer outside it.</summary>
public sealed class ClipRect : Component
{
}

/// <summary>Fades and switches off a whole UI subtree: opacity, and whether it takes pointer events.</summary>
public sealed class UiGroup : Component
{
    public float Alpha = 1f;
    /// <summary>When false, pointer events pass through the subtree to what lies beneath.</summary>
    public bool BlocksHits = true;
    /// <summary>When false, buttons and fields in the subtree do not react.</summary>
    public bool Interactable = true;

    /// <summary>False when this object or a parent has a group that is not interactable.</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is UiGroup g && g.IsActiveAndEnabled && !g.Interactable) return false;
        }
        return true;
    }
}
