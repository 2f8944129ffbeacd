using System.Collections.Immutable;
using System.Numerics;
using Kite;
using static Twinklo.Content.Game.Authoring;

namespace Twinklo.Content.Game;

/// <summary>Meshes of the track and its objects, made once per content registration and shared by every map.</summary>
public sealed class TrackProps
{
    public readonly StageMaterials Mats;
    /// <summary>Each theme's roadside, backdrop motif and goal.</summary>
    public readonly StageLooks Looks;
    public readonly Mesh Star, Banana, GateFrame, Arrow, EndArch, EndFloor, Marker, Beam, Spot;
    public readonly SceneObject StarSparkle, BananaPuff;
    public readonly Figures.Parts Paparazzo, Crosser;
    public readonly Mesh HazardDisc, WarningSign, JoinRing, Magnet, MagnetPad, Cart;
    public readonly Figures.Parts[] RoadsideFans;
    public readonly AnimationStateMachine PaparazzoMachine, FanMachine, CrosserMachine;
    private readonly Dictionary<float, Mesh> _crossings = new();
    private readonly Dictionary<float, Mesh> _auras = new();
    private readonly Dictionary<(float Width, string Theme), Mesh> _chunks = new();
    private readonly Dictionary<float, Mesh> _rainbows = new();

    public const string DefaultTheme = "pastel";

    /// <summary>The track looks a map may name: its tiles, lane marks, rails and skirt.</summary>
    public static readonly ImmutableArray<string> Themes = ["pastel", "spotlight", "rainbow", "fans", "camera", "boulevard", "parade", "finale"];

    private readonly record struct Look(Color[] Tiles, Color Lane, Color Edge, Color EdgeTop, Color Skirt);

    private static Look LookOf(string theme) => theme switch
    {
        // Six pastel bands, one colour to a tile.
        "rainbow" => new([Color.Hex("#FFC4CF"), Color.Hex("#FFDDB5"), Color.Hex("#FFF3B0"), Color.Hex("#C8F2C2"), Color.Hex("#BFE3FF"), Color.Hex("#DCC8FF")], Color.Hex("#FFFFFF"), Color.Hex("#FF8FC1"), Color.Hex("#FFF3A0"), Color.Hex("#C9B4F2")),
        "spotlight" => new([Color.Hex("#E4E0F2"), Color.Hex("#D6D0EA")], Color.Hex("#FFFFFF"), Color.Hex("#6F7BFF"), Color.Hex("#D6E4FF"), Color.Hex("#8C84B8")),
        "fans" => new([Color.Hex("#FFE0EE"), Color.Hex("#D9F5EA")], Color.Hex("#FFFFFF"), Color.Hex("#FF8FC1"), Color.Hex("#FFE0F0"), Color.Hex("#E0B4D2")),
        "camera" => new([Color.Hex("#CFCAD8"), Color.Hex("#C2BCCF")], Color.Hex("#FFE14D"), Color.Hex("#5A5370"), Color.Hex("#FFE14D"), Color.Hex("#6E6688")),
        // Cream paving with gold lane marks and gold rails.
        "boulevard" => new([Color.Hex("#FFF6DF"), Color.Hex("#F6E7C4")], StageColors.Gold, StageColors.Gold, Color.Hex("#FFF3B0"), Color.Hex("#D9C08A")),
        "parade" => new([Color.Hex("#D8C8F4"), Color.Hex("#C5B0EE")], Color.Hex("#FFD23F"), Color.Hex("#7A4FD6"), Color.Hex("#FFD23F"), Color.Hex("#5B3E9E")),
        // A red carpet between gold rails.
        "finale" => new([Color.Hex("#E0455C"), Color.Hex("#D63A52")], Color.Hex("#FFD9A0"), StageColors.Gold, Color.Hex("#FFF3B0"), Color.Hex("#8E2A3C")),
        _ => new([StageColors.Floor, StageColors.FloorAlt], StageColors.LaneMark, StageColors.Edge, StageColors.EdgeTop, Color.Hex("#C9B4F2")),
    };
    private readonly Dictionary<(float Width, bool Good), Mesh> _panes = new();
    private readonly Dictionary<(float Width, float Height), Mesh> _boards = new();

    public const float ChunkLength = 24f;
    public const float BoardHeight = 0.95f;
    public const float GateHeight = 2.7f;

    public TrackProps(StageMaterials mats)
    {
        Mats = mats;
        Looks = new StageLooks(mats);
        Star = new Shape().Add(Primitives.Star(5, 0.42f, 0.19f, 0.16f, 0.6f), StageColors.Star).Build("Track Star");
        Banana = BananaMesh();
        GateFrame = new Shape().Add(Primitives.RoundedBox(new Vector3(0.3f, GateHeight + 0.3f, 0.3f), 0.1f, 2), StageColors.GateFrame, new Vector3(0, (GateHeight + 0.3f) / 2, 0)).Build("Gate Post");
        Arrow = new Shape()
            .Add(Primitives.Cone(0.28f, 0.34f, 10), Color.White, new Vector3(0, 0.17f, 0))
            .Add(Primitives.Cylinder(0.11f, 0.3f, 8), Color.White, new Vector3(0, -0.13f, 0))
            .Build("Gate Arrow");
        EndArch = ArchMesh();
        EndFloor = new Shape()
            .Add(Primitives.RoundedBox(new Vector3(7.4f, 0.12f, 9f), 0.06f, 1), Color.Hex("#FFF0F8"), new Vector3(0, -0.04f, 4.5f))
            .Add(Primitives.Cylinder(2.2f, 0.02f, 28), Color.Hex("#FFD6EC"), new Vector3(0, 0.03f, 4f))
            .Add(Primitives.Star(5, 1.4f, 0.62f, 0.02f, 0f), StageColors.Gold, new Vector3(0, 0.05f, 4f), new Vector3(90, 0, 0))
            .Build("End Stage Floor");
        Marker = new Shape().Add(Primitives.Cylinder(0.5f, 0.02f, 16), Color.Hex("#FFFFFF")).Build("Start Marker");
        Beam = new Shape().Add(Primitives.Cone(1.2f, 9f, 12), Color.White, new Vector3(0, -4.5f, 0)).Build("Light Beam");
        Spot = new Shape().Add(Primitives.Cylinder(0.3f, 0.35f, 10), Color.Hex("#3B2557"), new Vector3(0, 0, 0), new Vector3(90, 0, 0)).Build("Spot Lamp");
        StarSparkle = StageEffects.StarSparkle();
        BananaPuff = StageEffects.BananaPuff();
        Paparazzo = Figures.MakeParts(new FigureLook
        {
            Hair = Color.Hex("#2A2230"), HairStyle = HairStyle.Short, Top = Color.Hex("#3A3F55"), Bottom = Color.Hex("#23263A"),
            Outfit = Outfit.Coat, Shoes = Color.Hex("#1A1A22"), Prop = HandProp.Camera,
        }, "Paparazzo");
        // The crossing paparazzo: the same trade in a red coat and cap, so he reads as one who moves.
        Crosser = Figures.MakeParts(new FigureLook
        {
            Hair = Color.Hex("#2A2230"), HairStyle = HairStyle.Spiky, Top = Color.Hex("#C8283C"), Bottom = Color.Hex("#23263A"),
            Outfit = Outfit.Coat, Shoes = Color.Hex("#1A1A22"), Prop = HandProp.Camera,
        }, "Crosser");
        CrosserMachine = Figures.CrosserMachine();
        // A red and white warning ring under every banana: from afar it reads as a hazard, not a pickup.
        HazardDisc = new Shape()
            .Add(Primitives.Cylinder(0.72f, 0.02f, 20), Color.Hex("#E8283E"))
            .Add(Primitives.Cylinder(0.56f, 0.025f, 20), Color.Hex("#FFFFFF"))
            .Add(Primitives.Cylinder(0.42f, 0.03f, 20), Color.Hex("#E8283E"))
            .Build("Hazard Disc");
        WarningSign = WarningSignMesh();
        JoinRing = new Shape()
            .Add(Primitives.Torus(0.55f, 0.07f, 24, 6), Color.Hex("#FF6FB0"), new Vector3(0, 0.03f, 0))
            .Add(Primitives.Cylinder(0.5f, 0.015f, 20), Color.Hex("#FFD0E6"))
            .Build("Join Ring");
        Magnet = MagnetMesh();
        MagnetPad = new Shape()
            .Add(Primitives.Cylinder(0.55f, 0.02f, 20), Color.Hex("#3C7BFF"))
            .Add(Primitives.Torus(0.55f, 0.05f, 24, 6), Color.Hex("#BFD6FF"), new Vector3(0, 0.02f, 0))
            .Build("Magnet Pad");
        Cart = CartMesh();
        RoadsideFans = new Figures.Parts[IdolCharacter.FanLooks.Length];
        for (int i = 0; i < RoadsideFans.Length; i++) RoadsideFans[i] = Figures.MakeParts(IdolCharacter.FanLooks[i], "Roadside Fan " + i);
        PaparazzoMachine = Figures.PaparazzoMachine();
        FanMachine = Figures.FanMachine();
    }

    private static Mesh BananaMesh()
    {
        var rod = Primitives.Capsule(0.5f, 2f, 8, 2);
        var s = new Shape();
        // Three bent pieces lying on the floor, tips dark.
        for (int i = -1; i <= 1; i++)
        {
            float a = i * 28f;
            var dir = new Vector3(MathF.Sin(a * Mathx.Deg2Rad), 0, MathF.Cos(a * Mathx.Deg2Rad));
            s.Add(rod, StageColors.Banana, dir * 0.17f + new Vector3(0, 0.08f + MathF.Abs(i) * 0.03f, 0), new Vector3(90 - MathF.Abs(i) * 12f, a, 0), new Vector3(0.15f, 0.17f, 0.15f));
            s.Add(Primitives.Sphere(0.5f, 6, 4), StageColors.BananaTip, dir * 0.52f + new Vector3(0, 0.09f, 0), scale: new Vector3(0.07f));
        }
        // The white inside of the peel and its brown stalk in the middle.
        s.Add(Primitives.Sphere(0.5f, 8, 5), Color.Hex("#FFF8DC"), new Vector3(0, 0.07f, 0), scale: new Vector3(0.2f, 0.12f, 0.2f));
        s.Add(Primitives.Box(new Vector3(0.07f, 0.12f, 0.07f)), StageColors.BananaTip, new Vector3(0, 0.16f, 0));
        return s.Build("Banana");
    }

    /// <summary>A small red-rimmed warning triangle with an exclamation mark, on a short post, facing down the track.</summary>
    private static Mesh WarningSignMesh()
    {
        var s = new Shape();
        s.Add(Triangle(0.66f, 0.04f), Color.Hex("#E8283E"), new Vector3(0, 0.56f, 0));
        s.Add(Triangle(0.46f, 0.05f), Color.Hex("#FFFFFF"), new Vector3(0, 0.54f, 0));
        s.Add(Primitives.Box(new Vector3(0.06f, 0.16f, 0.06f)), Color.Hex("#2A1E2E"), new Vector3(0, 0.57f, 0));
        s.Add(Primitives.Box(new Vector3(0.06f, 0.05f, 0.06f)), Color.Hex("#2A1E2E"), new Vector3(0, 0.45f, 0));
        s.Add(Primitives.Box(new Vector3(0.05f, 0.38f, 0.05f)), Color.Hex("#8A8496"), new Vector3(0, 0.19f, 0.04f));
        return s.Build("Warning Sign");
    }

    /// <summary>An upright triangle, point up, <paramref name="side"/> on a side and <paramref name="depth"/> thick, its middle at the origin.</summary>
    private static Mesh Triangle(float side, float depth)
    {
        float h = side * MathF.Sqrt(3f) / 2f;
        Vector3 top = new(0, h * 2f / 3f, 0), left = new(-side / 2f, -h / 3f, 0), right = new(side / 2f, -h / 3f, 0);
        var b = new MeshBuilder();
        var f = new Vector3(0, 0, -depth / 2f);
        var k = new Vector3(0, 0, depth / 2f);
        b.AddFlatTriangle(top + f, right + f, left + f);
        b.AddFlatTriangle(top + k, left + k, right + k);
        b.AddFlatQuad(left + f, right + f, right + k, left + k);
        b.AddFlatQuad(right + f, top + f, top + k, right + k);
        b.AddFlatQuad(top + f, left + f, left + k, top + k);
        return b.ToMesh("Triangle");
    }

    /// <summary>A red horseshoe magnet with silver poles, standing on its bend.</summary>
    private static Mesh MagnetMesh()
    {
        var s = new Shape();
        var bit = Primitives.RoundedBox(new Vector3(0.16f, 0.16f, 0.16f), 0.05f, 1);
        // The bend: a half ring of blocks, then the two legs with their silver tips.
        for (int i = 0; i <= 8; i++)
        {
            float a = MathF.PI * i / 8f;
            s.Add(bit, Color.Hex("#E8283E"), new Vector3(MathF.Cos(a) * 0.26f, -MathF.Sin(a) * 0.26f, 0), scale: new Vector3(1.15f));
        }
        foreach (float side in new[] { -0.26f, 0.26f })
        {
            s.Add(Primitives.Box(new Vector3(0.18f, 0.3f, 0.18f)), Color.Hex("#E8283E"), new Vector3(side, 0.15f, 0));
            s.Add(Primitives.Box(new Vector3(0.19f, 0.14f, 0.19f)), Color.Hex("#E6ECF5"), new Vector3(side, 0.37f, 0));
        }
        return s.Build("Magnet");
    }

    /// <summary>A striped cart on four wheels, heaped with bananas.</summary>
    private static Mesh CartMesh()
    {
        var s = new Shape();
        float w = 2f * StageMapFile.CartHalfWidth - 0.1f;
        s.Add(Primitives.RoundedBox(new Vector3(w, 0.5f, 0.8f), 0.08f, 2), Color.Hex("#D9304A"), new Vector3(0, 0.5f, 0));
        for (int i = 0; i < 4; i++)
            s.Add(Primitives.Box(new Vector3(w / 8f, 0.51f, 0.81f)), Color.Hex("#FFFFFF"), new Vector3(-w / 2f + w / 8f * (2 * i + 1.5f), 0.5f, 0));
        s.Add(Primitives.Box(new Vector3(w + 0.1f, 0.08f, 0.9f)), Color.Hex("#6B3B2A"), new Vector3(0, 0.78f, 0));
        var wheel = Primitives.Cylinder(0.17f, 0.1f, 12);
        foreach (float x in new[] { -w / 2f + 0.22f, w / 2f - 0.22f })
            foreach (float z in new[] { -0.42f, 0.42f })
                s.Add(wheel, Color.Hex("#2B2233"), new Vector3(x, 0.17f, z), new Vector3(90, 0, 0));
        var rod = Primitives.Capsule(0.5f, 2f, 8, 2);
        for (int i = 0; i < 7; i++)
        {
            float x = -0.45f + i * 0.15f;
            s.Add(rod, StageColors.Banana, new Vector3(x, 0.9f + (i % 2) * 0.06f, (i % 3 - 1) * 0.15f), new Vector3(90, (i * 47) % 180 - 90, 20), new Vector3(0.1f, 0.12f, 0.1f));
        }
        return s.Build("Banana Cart");
    }

    /// <summary>White zebra stripes across a track <paramref name="width"/> wide, where a walker crosses.</summary>
    public Mesh Crossing(float width)
    {
        if (_crossings.TryGetValue(width, out var m)) return m;
        // White bars on a dark band: they read on any floor.
        var s = new Shape().Add(Primitives.Box(new Vector3(width, 0.01f, 1.8f)), Color.Hex("#3E3458"));
        var stripe = Primitives.Box(new Vector3(0.34f, 0.012f, 1.4f));
        for (float x = -width / 2f + 0.35f; x <= width / 2f - 0.3f; x += 0.6f) s.Add(stripe, Color.Hex("#FFFFFF"), new Vector3(x, 0.004f, 0));
        m = s.Build("Crossing " + width);
        _crossings[width] = m;
        return m;
    }

    /// <summary>The glow that rings the idol while a magnet pulls, as wide as its reach.</summary>
    public Mesh MagnetAura(float reach)
    {
        if (_auras.TryGetValue(reach, out var m)) return m;
        m = new Shape().Add(Primitives.Torus(MathF.Min(reach, 1.2f), 0.06f, 28, 6), Color.Hex("#6FA8FF")).Build("Magnet Aura");
        _auras[reach] = m;
        return m;
    }

    private static Mesh ArchMesh()
    {
        var s = new Shape();
        var post = Primitives.RoundedBox(new Vector3(0.5f, 4.4f, 0.5f), 0.15f, 2);
        s.Add(post, Color.Hex("#FF8FC1"), new Vector3(-3.4f, 2.2f, 0));
        s.Add(post, Color.Hex("#FF8FC1"), new Vector3(3.4f, 2.2f, 0));
        s.Add(Primitives.RoundedBox(new Vector3(7.4f, 0.6f, 0.6f), 0.2f, 2), Color.Hex("#8E6CEF"), new Vector3(0, 4.5f, 0));
        s.Add(Primitives.Star(5, 0.8f, 0.36f, 0.25f, 0.6f), StageColors.Gold, new Vector3(0, 5.3f, -0.1f));
        for (int i = 0; i < 9; i++)
            s.Add(Primitives.Sphere(0.5f, 6, 4), i % 2 == 0 ? Color.Hex("#FFF3A0") : Color.Hex("#7AD7FF"), new Vector3(-3.2f + i * 0.8f, 4.5f, -0.32f), scale: new Vector3(0.18f));
        return s.Build("End Arch");
    }

    /// <summary>One piece of track in a theme's look: tiles, lane dashes and the two edge rails; every piece of a map is the same mesh.</summary>
    public Mesh Chunk(float width, string theme = DefaultTheme)
    {
        if (_chunks.TryGetValue((width, theme), out var m)) return m;
        var look = LookOf(theme);
        var s = new Shape();
        var tile = Primitives.Box(new Vector3(width, 0.3f, 2f));
        for (int i = 0; i < (int)(ChunkLength / 2f); i++)
            s.Add(tile, look.Tiles[i % look.Tiles.Length], new Vector3(0, -0.15f, 1f + i * 2f));
        var dash = Primitives.Box(new Vector3(0.08f, 0.02f, 1.1f));
        foreach (float lane in new[] { -width / 6f, width / 6f })
            for (int i = 0; i < (int)(ChunkLength / 3f); i++)
                s.Add(dash, look.Lane, new Vector3(lane, 0.01f, 1.5f + i * 3f));
        var rail = Primitives.RoundedBox(new Vector3(0.35f, 0.45f, ChunkLength), 0.14f, 2);
        var railTop = Primitives.Box(new Vector3(0.12f, 0.04f, ChunkLength));
        foreach (float side in new[] { -1f, 1f })
        {
            s.Add(rail, look.Edge, new Vector3(side * (width / 2f + 0.1f), 0.12f, ChunkLength / 2f));
            s.Add(railTop, look.EdgeTop, new Vector3(side * (width / 2f + 0.1f), 0.36f, ChunkLength / 2f));
        }
        var skirt = Primitives.Box(new Vector3(width + 0.6f, 1.2f, ChunkLength));
        s.Add(skirt, look.Skirt, new Vector3(0, -0.9f, ChunkLength / 2f));
        m = s.Build($"Track {width:0.#} {theme}");
        _chunks[(width, theme)] = m;
        return m;
    }

    /// <summary>A rainbow arching over a track <paramref name="width"/> wide: six bands of half rings.</summary>
    public Mesh Rainbow(float width)
    {
        if (_rainbows.TryGetValue(width, out var m)) return m;
        Color[] bands = [Color.Hex("#FF6F7D"), Color.Hex("#FFA85C"), Color.Hex("#FFE066"), Color.Hex("#7FDB8A"), Color.Hex("#6FB8FF"), Color.Hex("#A98BFF")];
        var s = new Shape();
        float r = width / 2f + 2.2f;
        var block = Primitives.Box(new Vector3(0.42f, 0.42f, 0.3f));
        for (int b = 0; b < bands.Length; b++)
        {
            float rb = r - b * 0.4f;
            int n = 28;
            for (int i = 0; i <= n; i++)
            {
                float a = MathF.PI * i / n;
                s.Add(block, bands[b], new Vector3(MathF.Cos(a) * rb, MathF.Sin(a) * rb, 0), new Vector3(0, 0, a * 180f / MathF.PI));
            }
        }
        m = s.Build("Rainbow " + width);
        _rainbows[width] = m;
        return m;
    }

    /// <summary>The sign board over a door, <paramref name="width"/> wide and <paramref name="height"/> high (white: the material gives the colour).</summary>
    public Mesh Board(float width, float height = BoardHeight)
    {
        width = MathF.Round(width * 10f) / 10f;
        height = MathF.Round(height * 10f) / 10f;
        if (_boards.TryGetValue((width, height), out var m)) return m;
        m = new Shape()
            .Add(Primitives.RoundedBox(new Vector3(width, height, 0.14f), 0.2f, 2), Color.White)
            .Build("Door Board");
        _boards[(width, height)] = m;
        return m;
    }

    /// <summary>The translucent pane of a door, <paramref name="width"/> wide.</summary>
    public Mesh Pane(float width, bool good)
    {
        if (_panes.TryGetValue((width, good), out var m)) return m;
        m = new Shape()
            .Add(Primitives.Box(new Vector3(width, GateHeight - 0.1f, 0.06f)), Color.White, new Vector3(0, (GateHeight - 0.1f) / 2f, 0))
            .Build(good ? "Good Pane" : "Bad Pane");
        _panes[(width, good)] = m;
        return m;
    }

    public static string UpLabel(ObjectSelectUpEvent.E_SelectUpEvent kind) => kind switch
    {
        ObjectSelectUpEvent.E_SelectUpEvent.VOCAL => "♪ VOCAL",
        ObjectSelectUpEvent.E_SelectUpEvent.DANCE => "♫ DANCE",
        ObjectSelectUpEvent.E_SelectUpEvent.HUG => "♥ HUG",
        ObjectSelectUpEvent.E_SelectUpEvent.FAN => "★ FAN",
        _ => "? ? ?",
    };

    public static string DownLabel(ObjectSelectDownEvent.E_SelectDownEvent kind) => kind switch
    {
        ObjectSelectDownEvent.E_SelectDownEvent.SLEEP => "× SLEEP IN",
        ObjectSelectDownEvent.E_SelectDownEvent.DATE => "× SECRET DATE",
        ObjectSelectDownEvent.E_SelectDownEvent.HUG_PASS => "× SKIP HUGS",
        ObjectSelectDownEvent.E_SelectDownEvent.FAN_PASS => "× IGNORE FANS",
        _ => "? ? ?",
    };

    /// <summary>The height of a label of <paramref name="text"/> that fits <paramref name="width"/>, at most <paramref name="most"/>.</summary>
    public static float FittingHeight(string text, float width, float most) => MathF.Min(most, width / (CharWidth * MathF.Max(1, text.Length)));

    /// <summary>Line height of a door's words at which they read from 30 units ahead in a portrait phone window.</summary>
    public const float ReadableLine = 0.6f;

    /// <summary>Width of a capital of the label font, bold, as a share of the line height.</summary>
    public const float CharWidth = 0.53f;

    /// <summary>
    /// A door's words laid out for its board: on as few lines (up to three, broken at spaces) as read at
    /// <see cref="ReadableLine"/> or more, else on the layout that reads largest; with the height of one line
    /// (at most <paramref name="most"/>).
    /// </summary>
    public static (string Text, int Lines, float LineHeight) SignLines(string label, float width, float most = 1f)
    {
        string bestText = label;
        int bestLines = 1;
        float best = FittingHeight(label, width, most);
        for (int lines = 2; lines <= 3 && best < ReadableLine; lines++)
        {
            var text = Orvane.Localization.SignText.Break(label, lines);
            if (text is null) break;
            int longest = 0;
            foreach (var line in text.Split('\n')) longest = Math.Max(longest, line.Length);
            float h = MathF.Min(most, width / (CharWidth * longest));
            if (h <= best) continue;
            (bestText, bestLines, best) = (text, lines, h);
        }
        return (bestText, bestLines, best);
    }

    public static Billboard Label(SceneObject parent, string name, string text, Color color, Vector3 at, float height = 0.42f)
    {
        var o = Child(parent, name, at);
        var b = o.AddComponent<Billboard>();
        b.Text = text;
        b.TextPixelSize = 64;
        b.TextOutline = 4;
        b.Height = height;
        b.Color = color;
        b.UprightOnly = true;
        b.Fogged = true;
        return b;
    }

    /// <summary>A trigger volume standing on the floor.</summary>
    public static BoxCollider Trigger(SceneObject o, Vector3 size)
    {
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        box.Center = new Vector3(0, size.Y * 0.5f, 0);
        return box;
    }
}
