/*
 * Builds the scenery that sets one stage theme apart from another: props beside the track, a few
 * moving objects, a motif in the backdrop and, for the finale, an arch with fireworks at the goal.
 * PlaceRoadside fetches or builds the merged meshes for a theme and track width, hangs them under
 * a track section, then adds the moving things. Backdrop and Goal work independently of it and can
 * be called in any order. All three draw their materials from the same StageMaterials, and two
 * caches keep built meshes, so one mesh serves many scene objects and must not be altered for one
 * of them.
 */
using System.Collections.Immutable;
using System.Numerics;
using Kite;
using static Twinklo.Content.Game.Authoring;

namespace Twinklo.Content.Game;

/// <summary>
/// Each stage's own look beside its track colours, chosen by the map's theme: the props along the roadside
/// (plain static meshes, one set for every piece of track, so a section's are merged with its floor) and a
/// motif in the stage's backdrop. A look may add a few lively things (flashes, swinging lanterns, fireworks
/// at the goal): each is an object of its own, moved by a looping clip or a particle emitter of the engine.
/// </summary>
public sealed class StageLooks
{
    /// <summary>The static roadside of one piece of track: lit props, lights that shine by themselves, translucent beams.</summary>
    public sealed record Roadside(Mesh? Lit, Mesh? Lights, Mesh? Beams);

    /// <summary>Every look there is, one for each track theme.</summary>
    public static ImmutableArray<string> Names => TrackProps.Themes;

    private readonly StageMaterials _mats;
    /// <summary>
    /// Keyed by the exact float width, so two widths that differ by a rounding error are built and
    /// kept as separate entries. Entries stay for the life of this object.
    /// </summary>
    private readonly Dictionary<(string Theme, float Width), Roadside> _roadsides = new();
    /// <summary>
    /// Meshes kept by name alone. A name must stand for one recipe, because a second caller with
    /// the same name gets the first mesh whatever its own delegate would have built.
    /// </summary>
    private readonly Dictionary<string, Mesh> _shared = new();

    public StageLooks(StageMaterials mats) => _mats = mats;

    /// <summary>The music a stage of <paramref name="theme"/> plays outside superstar level: the finale has a march of its own.</summary>
    public static EffectManager.E_SoundBGM MusicOf(string theme) => theme == "finale" ? EffectManager.E_SoundBGM.BGM_finale : EffectManager.E_SoundBGM.BGM_play;

    /// <summary>The cue at the goal: the finale's is a fanfare with fireworks.</summary>
    public static EffectManager.E_SoundFX GoalCueOf(string theme) => theme == "finale" ? EffectManager.E_SoundFX.fanfare : EffectManager.E_SoundFX.stage;

    /// <summary>Whether <paramref name="theme"/> has a look of its own.</summary>
    public static bool Has(string theme) => Names.Contains(theme);

    /// <summary>The roadside of one piece of track <paramref name="width"/> wide in <paramref name="theme"/>'s look.</summary>
    public Roadside RoadsideOf(string theme, float width)
    {
        // The stored record is handed out again for later pieces, since the meshes are built from
        // z 0 and moved into place by their scene objects.
        if (_roadsides.TryGetValue((theme, width), out var r)) return r;
        var lit = new Shape();
        var lights = new Shape();
        var beams = new Shape();
        // The inner edge of the roadside, measured from the middle of the track: a track 4 wide
        // gives 2.3. Positions in the builders are offsets from this, so the props move outward as
        // the track widens.
        float x0 = width / 2f + 0.3f;
        // Themes without a case here fall to Gentle, among them "pastel", which has a case of its
        // own in Backdrop. A new theme therefore shows planters until it gets a builder and a line
        // here.
        bool any = theme switch
        {
            "spotlight" => Spotlight(lit, lights, beams, x0),
            "rainbow" => Rainbow(lit, x0),
            "fans" => Fans(lit, lights, x0),
            "camera" => Camera(lit, lights, x0),
            "boulevard" => Boulevard(lit, lights, x0),
            "parade" => Parade(lit, lights, x0),
            "finale" => Finale(lit, lights, beams, x0),
            _ => Gentle(lit, x0),
        };
        // The three shapes stay apart because PlaceRoadside gives each its own material. A builder
        // that leaves one of them untouched, as Rainbow does with lights and beams, ends up with
        // null for it.
        r = any ? new Roadside(Built(lit, $"Roadside {theme}"), Built(lights, $"Roadside Lights {theme}"), Built(beams, $"Roadside Beams {theme}")) : new Roadside(null, null, null);
        _roadsides[(theme, width)] = r;
        return r;
    }

    private static Mesh? Built(Shape s, string name)
    {
        // A shape with no parts becomes null, which is how PlaceRoadside knows to create no scene
        // object for it.
        var m = s.Build(name);
        return m.VertexCount == 0 ? null : m;
    }

    /// <summary>Puts one piece of roadside under <paramref name="section"/> at <paramref name="z"/>.</summary>
    public void PlaceRoadside(SceneObject section, string theme, float width, float z, int piece)
    {
        // The piece number does not affect the static meshes, which repeat from piece to piece. It
        // goes into the object names and into the side and timing of the moving things.
        var r = RoadsideOf(theme, width);
        var at = new Vector3(0, 0, z);
        if (r.Lit is not null) Visual(section, "Roadside " + piece, r.Lit, _mats.Lit, at);
        if (r.Lights is not null) Visual(section, "Roadside Lights " + piece, r.Lights, _mats.Flat, at);
        if (r.Beams is not null) Visual(section, "Roadside Beams " + piece, r.Beams, _mats.RoadBeam, at);
        // This offset must be the same sum as x0 in RoadsideOf, or the flashes and lanterns drift
        // away from the static tripods and poles they belong to.
        Lively(section, theme, width / 2f + 0.3f, z, piece);
    }

    // --- the roadside of each look, for one piece of track from z 0 to its length, both sides ---

    private const float L = TrackProps.ChunkLength;

    /// <summary>Adds a part on the right at <paramref name="at"/> and its mirror image on the left.</summary>
    private static void Pair(Shape s, Mesh m, Color c, Vector3 at, Vector3? euler = null, Vector3? scale = null)
    {
        // The part is moved and turned for the left side but its mesh is not flipped, so a shape
        // whose own left and right differ will not come out as a true mirror image.
        s.Add(m, c, at, euler, scale);
        // Mirroring across the plane x = 0 keeps a turn about X and reverses turns about Y and Z.
        // A part at (3, 1, 0) turned by (0, 0, 10) gets a twin at (-3, 1, 0) turned by (0, 0,
        // -10).
        var e = euler ?? Vector3.Zero;
        s.Add(m, c, new Vector3(-at.X, at.Y, at.Z), new Vector3(e.X, -e.Y, -e.Z), scale);
    }

    /// <summary>A pavement along both sides, its top just under the track's, with a kerb of another colour.</summary>
    private static void Pavement(Shape s, float x0, Color top, Color kerb, float width = 3.2f)
    {
        // The slab starts exactly at x0 and its top lies at -0.33 + 0.3 = -0.03. It is L long and
        // centred on L / 2, so pieces placed L apart join without a gap.
        Pair(s, Primitives.Box(new Vector3(width, 0.6f, L)), top, new Vector3(x0 + width / 2f, -0.33f, L / 2f));
        // The kerb lies over the inner strip of the slab. Its top is at -0.32 + 0.31 = -0.01, a
        // little above the slab's -0.03, which keeps the two faces from flickering through each
        // other.
        Pair(s, Primitives.Box(new Vector3(0.22f, 0.62f, L)), kerb, new Vector3(x0 + 0.11f, -0.32f, L / 2f));
    }

    /// <summary>
    /// The radius of 0.5 makes the ball one unit across, so the scale given when it is added reads
    /// directly as its size. Slices and stacks are kept low for small or distant balls, as these
    /// are repeated many times.
    /// </summary>
    private static Mesh Ball(int slices = 8, int stacks = 6) => Primitives.Sphere(0.5f, slices, stacks);

    /// <summary>First Steps: white planters with round bushes and flowers hung on the track's side, a bunch of balloons here and there.</summary>
    private static bool Gentle(Shape s, float x0)
    {
        Color[] flowers = [Color.Hex("#FF9FC8"), Color.Hex("#FFE27A"), Color.Hex("#FFFFFF"), Color.Hex("#C9B4FF")];
        var box = Primitives.RoundedBox(new Vector3(0.6f, 0.55f, 2.4f), 0.12f, 1);
        var bush = Ball(6, 4);
        var dot = Ball(4, 2);
        // The planter positions are fixed numbers and do not follow L. The same holds for most
        // props in the other looks, so a change of chunk length means going through these
        // positions too.
        foreach (float z in new[] { 4f, 16f })
        {
            // The centre at x0 + 0.32 and half width of 0.3 leave the box 0.02 clear of x0. Bushes
            // and flowers below use the same centre line.
            Pair(s, box, Color.Hex("#FFFFFF"), new Vector3(x0 + 0.32f, -0.05f, z));
            for (int i = -1; i <= 1; i++)
                Pair(s, bush, Color.Hex(i == 0 ? "#8FD69A" : "#A6E3A8"), new Vector3(x0 + 0.32f, 0.34f, z + i * 0.7f), scale: new Vector3(0.55f, 0.5f, 0.7f));
            // Five flowers run from z - 0.9 to z + 0.9, zigzagging between two rows. With four
            // colours the fifth wraps round to the first.
            for (int i = 0; i < 5; i++)
                Pair(s, dot, flowers[i % flowers.Length], new Vector3(x0 + 0.2f + (i % 2) * 0.22f, 0.58f, z - 0.9f + i * 0.45f), scale: new Vector3(0.16f));
        }
        // Balloons tied to a planter, one bunch a side, staggered.
        Color[] balloons = [Color.Hex("#FFB3D1"), Color.Hex("#A8EBD8"), Color.Hex("#CDB8FF")];
        var balloon = Ball(8, 6);
        var thread = Primitives.Box(new Vector3(0.02f, 1f, 0.02f));
        // The side and z pairs match planters placed above: z 4 on the right and z 16 on the left.
        // Moving a planter means moving its pair here, or the threads end in the air.
        foreach (var (side, z) in new[] { (1f, 4f), (-1f, 16f) })
            for (int i = 0; i < 3; i++)
            {
                // The three balloons fan outward and along the track, the middle one 0.45 higher,
                // while the threads all meet at one foot in the planter. The thread stops 0.3
                // below the balloon's centre, which is half its height of 0.6 and so its
                // underside.
                var top = new Vector3(side * (x0 + 0.1f + i * 0.35f), 2.5f + (i % 2) * 0.45f, z - 0.4f + i * 0.4f);
                var foot = new Vector3(side * (x0 + 0.32f), 0.5f, z);
                s.Add(balloon, balloons[i], top, scale: new Vector3(0.5f, 0.6f, 0.5f));
                AddLine(s, thread, Color.Hex("#FFFFFF"), foot, top - new Vector3(0, 0.3f, 0));
            }
        return true;
    }

    /// <summary>A thin rod from <paramref name="a"/> to <paramref name="b"/> (the rod is one unit long along Y).</summary>
    private static void AddLine(Shape s, Mesh rod, Color c, Vector3 a, Vector3 b)
    {
        // The two ends must lie apart, because the direction is found by dividing by the length.
        var d = b - a;
        float len = d.Length();
        var turn = FromUp(d / len);
        // Parts are placed by their centre, hence the midpoint. Only Y is stretched, so the rod
        // keeps its thickness at any length.
        s.AddTurned(rod, c, (a + b) / 2f, turn, new Vector3(1f, len, 1f));
    }

    /// <summary>
    /// Gives the rotation that carries +Y onto a direction. The direction must have length one, as
    /// the dot product is used directly as the cosine of the angle. For +X the dot is 0 and the
    /// axis is -Z, giving a quarter turn.
    /// </summary>
    private static Quaternion FromUp(Vector3 dir)
    {
        var up = Vector3.UnitY;
        float dot = Vector3.Dot(up, dir);
        // Close to straight up or straight down the cross product shrinks to nothing and cannot be
        // normalized. These two cases are answered first: no turn at all, or a half turn about X.
        if (dot > 0.9999f) return Quaternion.Identity;
        if (dot < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(up, dir));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }

    /// <summary>A beam of light from <paramref name="lamp"/> to <paramref name="floor"/>, widening to <paramref name="radius"/>.</summary>
    private static void AddBeam(Shape s, Color c, Vector3 lamp, Vector3 floor, float radius)
    {
        // Lamp and floor must be different points, as the length between them is a divisor below.
        var d = floor - lamp;
        float len = d.Length();
        // Bright at the lamp, fading to nothing on the floor.
        var cone = Shape.FadeUp(Primitives.Frustum(radius, 0.16f, 1f, 12), c.WithAlpha(0.05f), c.WithAlpha(0.55f), "Beam");
        // Turning by the reversed direction points the cone's +Y from the floor to the lamp, which
        // puts the wide faint end on the floor and the narrow bright end at the lamp. The colours
        // are already in the cone, so it is added in white. The stretch along Y leaves both radii
        // as given.
        s.AddTurned(cone, Color.White, (lamp + floor) / 2f, FromUp(-d / len), new Vector3(1f, len, 1f));
    }

    /// <summary>Spotlight Lane: lighting towers rising beside the track, each lamp throwing a beam onto it; footlights along the rails.</summary>
    private static bool Spotlight(Shape lit, Shape lights, Shape beams, float x0)
    {
        // The post is centred at -0.5, so it reaches from -5.5 to 4.5: it rises from well below
        // the track and ends just under the lamp at 4.6.
        var post = Primitives.Box(new Vector3(0.28f, 10f, 0.28f));
        var bar = Primitives.Box(new Vector3(0.9f, 0.1f, 0.1f));
        var housing = Primitives.Cylinder(0.34f, 0.55f, 10);
        var lens = Primitives.Cylinder(0.28f, 0.04f, 10);
        Color metal = Color.Hex("#3A3352"), light = Color.Hex("#FFF4D6");
        Color[] tints = [Color.Hex("#FFE7A8"), Color.Hex("#C9D8FF")];
        // One tower a side, staggered along the track. The third value picks the beam's tint.
        foreach (var (side, z, k) in new[] { (1f, 6f, 0), (-1f, 18f, 1) })
        {
            float x = side * (x0 + 0.7f);
            lit.Add(post, metal, new Vector3(x, -0.5f, z));
            for (int i = 0; i < 4; i++) lit.Add(bar, metal, new Vector3(x, -3f + i * 2f, z));
            var lamp = new Vector3(side * (x0 + 0.35f), 4.6f, z);
            // The light lands 0.6 past the middle on the far side and 1.5 further along, so the
            // beam slants across the track.
            var floor = new Vector3(-side * 0.6f, 0f, z + 1.5f);
            var dir = Vector3.Normalize(floor - lamp);
            // Housing and lens share this turn, with their +Y pointing back from the floor. The
            // housing's front ends 0.175 beyond the lamp point (0.275 - 0.1), so the lens at 0.2
            // sits just in front of it, and the beam starts at the lens.
            var turn = FromUp(-dir);
            lit.AddTurned(housing, metal, lamp - dir * 0.1f, turn, Vector3.One);
            lights.AddTurned(lens, light, lamp + dir * 0.2f, turn, Vector3.One);
            AddBeam(beams, tints[k], lamp + dir * 0.2f, floor, 1.1f);
        }
        // Footlights on the rails, warm white.
        var bulb = Primitives.Box(new Vector3(0.14f, 0.1f, 0.14f));
        // Twelve bulbs from z 1 to 23. Since x0 is 0.3 beyond the track's edge, x0 - 0.2 puts them
        // 0.1 outside that edge.
        for (int i = 0; i < 12; i++) Pair(lights, bulb, Color.Hex("#FFE9A8"), new Vector3(x0 - 0.2f, 0.41f, 1f + i * 2f));
        return true;
    }

    /// <summary>Rainbow Run: the track runs through clouds.</summary>
    private static bool Rainbow(Shape s, float x0)
    {
        var puff = Ball(10, 7);
        // Clusters of three puffs alternate between the sides every 6 units. The last value scales
        // the size of the puffs but not the distance between them, so small clusters are also
        // looser.
        foreach (var (side, z, big) in new[] { (1f, 3f, 1.1f), (-1f, 9f, 0.9f), (1f, 15f, 0.85f), (-1f, 21f, 1.15f) })
        {
            float x = side * (x0 + 1.3f);
            s.Add(puff, Color.Hex("#FFFFFF"), new Vector3(x, -0.5f, z), scale: new Vector3(2.4f, 1.5f, 2.6f) * big);
            // Multiplying the offset by side keeps this puff on the outer side of the cluster on
            // both sides of the track. The next one is shifted slightly inward instead.
            s.Add(puff, Color.Hex("#FFF6FB"), new Vector3(x + side * 1.1f, -0.8f, z + 1.2f), scale: new Vector3(2f, 1.2f, 2f) * big);
            s.Add(puff, Color.Hex("#F3F7FF"), new Vector3(x - side * 0.2f, -0.9f, z - 1.3f), scale: new Vector3(1.8f, 1.1f, 1.8f) * big);
        }
        return true;
    }

    /// <summary>Fan Street: pavements with a barrier, fans cheering behind it with light sticks, banners on poles.</summary>
    private static bool Fans(Shape lit, Shape lights, float x0)
    {
        Pavement(lit, x0, Color.Hex("#F9D3E3"), Color.Hex("#FFFFFF"));
        var postMesh = Primitives.Box(new Vector3(0.08f, 0.8f, 0.08f));
        for (int i = 0; i < 6; i++) Pair(lit, postMesh, Color.Hex("#FF6FB0"), new Vector3(x0 + 0.55f, 0.38f, 2f + i * 4f));
        // The rail lies at 0.78, which is where the posts end (0.38 + 0.4), and runs the whole
        // piece so that it continues into the next one.
        Pair(lit, Primitives.Box(new Vector3(0.1f, 0.1f, L)), Color.Hex("#FF6FB0"), new Vector3(x0 + 0.55f, 0.78f, L / 2f));
        Color[] tops = [Color.Hex("#FF8FB8"), Color.Hex("#FFD23F"), Color.Hex("#4ECDC4"), Color.Hex("#8E6CEF"), Color.Hex("#FFFFFF"), Color.Hex("#FF6B6B")];
        Color[] hair = [Color.Hex("#3B2A33"), Color.Hex("#6B4A2E"), Color.Hex("#2A2230"), Color.Hex("#C98A4B")];
        Color[] sticks = [Color.Hex("#FF7AC8"), Color.Hex("#7AD7FF"), Color.Hex("#FFE27A")];
        var body = Primitives.Cylinder(0.22f, 0.8f, 6);
        var head = Ball(5, 3);
        var cap = Ball(5, 2);
        var arm = Primitives.Box(new Vector3(0.09f, 0.5f, 0.09f));
        var stick = Primitives.Box(new Vector3(0.07f, 0.34f, 0.07f));
        for (int side = -1; side <= 1; side += 2)
            for (int i = 0; i < 6; i++)
            {
                // The shift by 3 gives facing fans different clothes and hair: the first on the
                // left uses entry 0 and the first on the right entry 3. Height and stick colour go
                // by n % 3, which the shift leaves unchanged, so those match across the track.
                int n = i + (side > 0 ? 3 : 0);
                float x = side * (x0 + 1.3f + (i % 2) * 0.5f), z = 2f + i * 4f, h = 0.85f + (n % 3) * 0.08f;
                // The body mesh is 0.8 tall, so h / 0.8 stretches it to h, and the centre at h / 2
                // keeps its foot at y 0. Head, cap, arm and stick are all measured from h and
                // follow the fan's height.
                lit.Add(body, tops[n % tops.Length], new Vector3(x, h * 0.5f, z), scale: new Vector3(1f, h / 0.8f, 1f));
                lit.Add(head, Color.Hex("#FFE1CF"), new Vector3(x, h + 0.2f, z), scale: new Vector3(0.36f));
                lit.Add(cap, hair[n % hair.Length], new Vector3(x + side * 0.03f, h + 0.28f, z), scale: new Vector3(0.39f, 0.26f, 0.39f));
                // One arm up with a light stick, leaning toward the track.
                var hand = new Vector3(x - side * 0.32f, h + 0.55f, z);
                lit.Add(arm, tops[n % tops.Length], new Vector3(x - side * 0.2f, h + 0.3f, z), new Vector3(0, 0, -side * 28f));
                lights.Add(stick, sticks[n % sticks.Length], hand + new Vector3(0, 0.14f, 0), new Vector3(0, 0, -side * 15f));
            }
        // A banner on a pole on each side, a heart on it.
        var pole = Primitives.Cylinder(0.07f, 4.6f, 6);
        var cloth = Primitives.Box(new Vector3(0.06f, 1.9f, 1.2f));
        // One banner a side. The z given is that of the pole; the cloth hangs to one side of it.
        foreach (var (side, z, c) in new[] { (1f, 12f, Color.Hex("#FF6FB0")), (-1f, 0.5f, Color.Hex("#8E6CEF")) })
        {
            float x = side * (x0 + 2.6f);
            lit.Add(pole, Color.Hex("#FFFFFF"), new Vector3(x, 2.0f, z));
            // The cloth is 1.2 wide and centred 0.64 past the pole, so it spans 0.04 to 1.24 and
            // begins at the pole. The heart uses the same z and lies slightly nearer the track, so
            // that it stands out from the cloth.
            lit.Add(cloth, c, new Vector3(x - side * 0.05f, 3.2f, z + 0.64f));
            Heart(lit, Color.Hex("#FFFFFF"), new Vector3(x - side * 0.1f, 3.35f, z + 0.64f), 0.55f, sideways: true);
        }
        return true;
    }

    /// <summary>A heart of two balls and a turned box; facing -Z, or facing the track when <paramref name="sideways"/>.</summary>
    private static void Heart(Shape s, Color c, Vector3 at, float size, bool sideways = false)
    {
        var ball = Ball(6, 4);
        // The direction in which the two lobes lie side by side. It must agree with the flattened
        // axis and the tip's turn below, so the three choices go together.
        var across = sideways ? new Vector3(0, 0, 1) : new Vector3(1, 0, 0);
        // Squashes the heart to 0.3 along the axis it faces. It is the same front and back.
        var flat = sideways ? new Vector3(0.3f, 1f, 1f) : new Vector3(1f, 1f, 0.3f);
        s.Add(ball, c, at + across * (-0.26f * size) + new Vector3(0, 0.12f * size, 0), scale: flat * (0.6f * size));
        s.Add(ball, c, at + across * (0.26f * size) + new Vector3(0, 0.12f * size, 0), scale: flat * (0.6f * size));
        // The box is turned 45 degrees about the facing axis to stand on a corner and form the
        // point. At size 6 the lobes lie 1.56 either side of the middle and are 3.6 across, and
        // the box has edges of 3.36.
        var tip = sideways ? new Vector3(45, 0, 0) : new Vector3(0, 0, 45);
        s.Add(Primitives.Box(1f), c, at + new Vector3(0, -0.12f * size, 0), tip, flat * (0.56f * size));
    }

    /// <summary>Camera Alley: dark pavements, photographers' booths with striped awnings, cameras on tripods aimed at the track.</summary>
    private static bool Camera(Shape lit, Shape lights, float x0)
    {
        Pavement(lit, x0, Color.Hex("#5C5474"), Color.Hex("#FFE14D"));
        var booth = Primitives.Box(new Vector3(1.5f, 2.3f, 2f));
        var window = Primitives.Box(new Vector3(0.05f, 0.9f, 1.4f));
        var stripe = Primitives.Box(new Vector3(0.7f, 0.06f, 0.34f));
        var leg = Primitives.Box(new Vector3(0.05f, 1.2f, 0.05f));
        var camBody = Primitives.Box(new Vector3(0.3f, 0.24f, 0.4f));
        var lens = Primitives.Cylinder(0.1f, 0.24f, 8);
        var flashHead = Primitives.Box(new Vector3(0.16f, 0.12f, 0.12f));
        foreach (var (side, z, c) in new[] { (1f, 8f, Color.Hex("#3E3A5C")), (-1f, 20f, Color.Hex("#4A3A5E")) })
        {
            float x = side * (x0 + 2.1f);
            lit.Add(booth, c, new Vector3(x, 1.15f, z));
            // The booth's near face is 0.75 from its centre. The pane at 0.76 sticks out of it
            // slightly, so it shows instead of being buried in the wall.
            lights.Add(window, Color.Hex("#FFE9B0"), new Vector3(x - side * 0.76f, 1.25f, z));
            // Four strips 0.34 wide, spaced 0.34 apart, meet edge to edge and make one awning 1.36
            // wide, sloping down toward the track.
            for (int i = 0; i < 4; i++)
                lit.Add(stripe, i % 2 == 0 ? Color.Hex("#E8283E") : Color.Hex("#FFFFFF"), new Vector3(x - side * 0.95f, 2.05f, z - 0.51f + i * 0.34f), new Vector3(0, 0, side * 22f));
            lit.Add(Primitives.Box(new Vector3(1.3f, 0.4f, 1.8f)), Color.Hex("#FFE14D"), new Vector3(x, 2.5f, z));
        }
        // Cameras on tripods at the kerb, two a side.
        foreach (var (side, z) in new[] { (1f, 3f), (1f, 13f), (-1f, 15f), (-1f, 1f) })
        {
            float x = side * (x0 + 0.9f);
            for (int k = 0; k < 3; k++)
            {
                // In radians: steps of 2.1 are close to a third of a circle and spread the three
                // legs evenly round the tripod.
                float a = k * 2.1f;
                lit.Add(leg, Color.Hex("#2B2233"), new Vector3(x + MathF.Cos(a) * 0.18f, 0.58f, z + MathF.Sin(a) * 0.18f), new Vector3(MathF.Sin(a) * 12f, 0, -MathF.Cos(a) * 12f));
            }
            lit.Add(camBody, Color.Hex("#1E1A26"), new Vector3(x, 1.3f, z), new Vector3(0, side * 60f, 0));
            lit.Add(lens, Color.Hex("#3A3552"), new Vector3(x - side * 0.22f, 1.3f, z - 0.1f), new Vector3(0, 0, side * 90f));
            lights.Add(flashHead, Color.Hex("#F2F6FF"), new Vector3(x, 1.52f, z));
        }
        return true;
    }

    /// <summary>Star Boulevard: cream pavements with stars set in them, street lamps, palms and shop fronts.</summary>
    private static bool Boulevard(Shape lit, Shape lights, float x0)
    {
        // The 3.6 wide pavement ends exactly where the shop fronts begin, since those are centred
        // at x0 + 4.6 and reach 1 toward the track.
        Pavement(lit, x0, Color.Hex("#FFF1D6"), StageColors.Gold, 3.6f);
        var plaque = Primitives.Box(new Vector3(0.95f, 0.03f, 0.95f));
        var star = FlatStar(0.36f, 0.15f);
        for (int i = 0; i < 6; i++)
        {
            float z = 2f + i * 4f;
            Pair(lit, plaque, Color.Hex("#F4A7C4"), new Vector3(x0 + 1.3f, -0.02f, z));
            // The plaque's top is at -0.02 + 0.015 = -0.005, so the thin star at 0 lies just above
            // it and is not hidden.
            Pair(lit, star, StageColors.Gold, new Vector3(x0 + 1.3f, 0.0f, z));
        }
        // Street lamps, dark green, each with a glowing globe.
        var post = Primitives.Cylinder(0.08f, 4.2f, 6);
        var arm = Primitives.Box(new Vector3(0.55f, 0.07f, 0.07f));
        var globe = Ball(6, 4);
        // Lamps stand at 0 and 12 and the palms below at 6 and 18, halfway between them.
        foreach (float z in new[] { 0f, 12f })
        {
            Pair(lit, post, Color.Hex("#2F4A45"), new Vector3(x0 + 0.5f, 2.1f, z));
            Pair(lit, arm, Color.Hex("#2F4A45"), new Vector3(x0 + 0.3f, 4.15f, z));
            Pair(lights, globe, Color.Hex("#FFF2B8"), new Vector3(x0 + 0.05f, 3.95f, z), scale: new Vector3(0.42f, 0.5f, 0.42f));
        }
        // Palms between them.
        var trunk = Primitives.Frustum(0.2f, 0.14f, 2.2f, 6);
        var frond = Primitives.Box(new Vector3(1.7f, 0.05f, 0.42f));
        foreach (float z in new[] { 6f, 18f })
        {
            float bx = x0 + 2.4f;
            // The trunk is two pieces, the upper leaning 5 degrees outward to suggest a curve. The
            // lower ends at 2.2 and the upper starts near 2.1, so the overlap covers the bend.
            for (int k = 0; k < 2; k++) Pair(lit, trunk, Color.Hex(k % 2 == 0 ? "#A47548" : "#8C6138"), new Vector3(bx + k * 0.18f, 1.1f + k * 2.1f, z), new Vector3(0, 0, -k * 5f));
            var crown = new Vector3(bx + 0.36f, 4.45f, z);
            for (int f = 0; f < 5; f++)
            {
                // Kept in degrees because the part's turn takes degrees, and converted for the
                // sine and cosine. The yaw of -a lines the frond's long X side up with the
                // direction d, so it points out from the crown.
                float a = f * 72f;
                var d = new Vector3(MathF.Cos(a * Mathx.Deg2Rad), 0, MathF.Sin(a * Mathx.Deg2Rad));
                Pair(lit, frond, Color.Hex(f % 2 == 0 ? "#3FA860" : "#58C173"), crown + d * 0.75f + new Vector3(0, -0.2f, 0), new Vector3(0, -a, -24f));
            }
        }
        // Shop fronts along the far side of the pavement, facing the track.
        Color[] walls = [Color.Hex("#FFC7D9"), Color.Hex("#BFEBDD"), Color.Hex("#FFE8A3"), Color.Hex("#D6C8FF")];
        Color[] awnings = [Color.Hex("#FF6F91"), Color.Hex("#3FB59A"), Color.Hex("#FFB23F"), Color.Hex("#8E6CEF")];
        for (int i = 0; i < 3; i++)
            foreach (float side in new[] { -1f, 1f })
            {
                // Wall and awning share this index, so both lists need the same length. Facing
                // shops always differ by two: in the first row left takes 3 and right takes 1. As
                // both are odd or both even, facing shops still have the same height.
                int k = (i + (side > 0 ? 1 : 3)) % walls.Length;
                float x = side * (x0 + 4.6f), z = 4f + i * 8f, h = 3.6f + (k % 2) * 0.8f;
                // The lift of h / 2 - 0.6 sinks the foot to -0.6, below the pavement's top, so no
                // gap shows under the wall. At 7.4 long and 8 apart, neighbours leave 0.6 between
                // them.
                lit.Add(Primitives.Box(new Vector3(2f, h, 7.4f)), walls[k], new Vector3(x, h / 2f - 0.6f, z));
                lit.Add(Primitives.Box(new Vector3(0.06f, 1.3f, 4f)), Color.Hex("#A8DCFF"), new Vector3(x - side * 1.01f, 1.0f, z - 0.9f));
                lit.Add(Primitives.Box(new Vector3(0.9f, 0.08f, 7f)), awnings[k], new Vector3(x - side * 1.35f, 2.1f, z), new Vector3(0, 0, side * 18f));
            }
        return true;
    }

    /// <summary>Midnight Parade: lanterns strung between poles, drums, and a parade float on the pavement.</summary>
    private static bool Parade(Shape lit, Shape lights, float x0)
    {
        Pavement(lit, x0, Color.Hex("#3D2C66"), StageColors.Gold);
        var pole = Primitives.Cylinder(0.08f, 4.4f, 6);
        var cord = Primitives.Box(new Vector3(0.025f, 0.025f, 8f));
        var lantern = Ball(4, 3);
        Color[] paper = [Color.Hex("#FF5A5A"), Color.Hex("#FFB23F"), Color.Hex("#FF7AC8"), Color.Hex("#FFE27A")];
        for (int p = 0; p < 3; p++)
        {
            float z = p * 8f;
            Pair(lit, pole, Color.Hex("#2A1E45"), new Vector3(x0 + 0.8f, 1.9f, z));
            // Each cord is 8 long and centred between two poles. The last runs from 16 to 24, to
            // meet the first pole of a following piece that starts there.
            Pair(lit, cord, Color.Hex("#2A1E45"), new Vector3(x0 + 0.8f, 3.85f, z + 4f));
            for (int i = 0; i < 5; i++)
            {
                // Half a step of 0.8 is left at each end, so the gap across a pole (7.2 to 8.8) is
                // the same 1.6 as between the other lanterns.
                float lz = z + 0.8f + i * 1.6f;
                // Half a sine wave over the span: the middle lantern hangs the full 0.3 lower, at
                // 3.2, and the outer ones about 0.09 lower. The cord itself is straight.
                float sag = 0.3f * MathF.Sin(MathF.PI * (lz - z) / 8f);
                Pair(lights, lantern, paper[(i + p) % paper.Length], new Vector3(x0 + 0.8f, 3.5f - sag, lz), scale: new Vector3(0.3f, 0.38f, 0.3f));
            }
        }
        // Drums on stands on the right.
        var drum = Primitives.Cylinder(0.38f, 0.42f, 8);
        var rim = Primitives.Cylinder(0.4f, 0.05f, 8);
        foreach (float z in new[] { 3f, 19f })
        {
            var at = new Vector3(x0 + 1.7f, 0.7f, z);
            lit.Add(Primitives.Box(new Vector3(0.06f, 0.5f, 0.06f)), Color.Hex("#2A1E45"), at - new Vector3(0, 0.45f, 0));
            lit.Add(drum, Color.Hex("#E8283E"), at, new Vector3(0, 0, 70));
            lit.Add(rim, StageColors.Gold, at + new Vector3(-0.07f, 0.19f, 0), new Vector3(0, 0, 70));
            lit.Add(rim, StageColors.Gold, at + new Vector3(0.07f, -0.19f, 0), new Vector3(0, 0, 70));
        }
        // A float on the left: a platform on wheels with a golden skirt and a crown of balloons.
        float fx = -(x0 + 1.7f);
        lit.Add(Primitives.RoundedBox(new Vector3(2.2f, 0.7f, 4.2f), 0.2f, 1), Color.Hex("#FF7AC8"), new Vector3(fx, 0.55f, 12f));
        lit.Add(Primitives.Box(new Vector3(2.3f, 0.2f, 4.3f)), StageColors.Gold, new Vector3(fx, 0.25f, 12f));
        // One long cylinder on its side makes both wheels of an axle. At 2.4 it is slightly longer
        // than the 2.3 wide skirt, so its ends show on either side.
        foreach (float wz in new[] { 10.6f, 13.4f })
            lit.Add(Primitives.Cylinder(0.25f, 2.4f, 8), Color.Hex("#2B2233"), new Vector3(fx, 0.2f, wz), new Vector3(0, 0, 90));
        lit.Add(Primitives.Frustum(0.8f, 0.5f, 0.6f, 8), Color.Hex("#FFFFFF"), new Vector3(fx, 1.2f, 12f));
        lit.Add(Primitives.Star(5, 0.7f, 0.3f, 0.2f, 0.5f), StageColors.Gold, new Vector3(fx, 2.35f, 12f), new Vector3(0, 90, 0));
        var balloon = Ball(5, 3);
        for (int i = 0; i < 6; i++)
        {
            // Six balloons at 60 degree steps on an oval, 0.9 across the float and 1.6 along it,
            // every second one raised.
            float a = i * 60f * Mathx.Deg2Rad;
            lit.Add(balloon, paper[i % paper.Length], new Vector3(fx + MathF.Cos(a) * 0.9f, 1.7f + (i % 2) * 0.25f, 12f + MathF.Sin(a) * 1.6f), scale: new Vector3(0.45f, 0.55f, 0.45f));
        }
        return true;
    }

    /// <summary>Grand Stage: golden columns crowned with bulbs, chaser lights on the rails, gold beams crossing the carpet.</summary>
    private static bool Finale(Shape lit, Shape lights, Shape beams, float x0)
    {
        // Centred at -0.5, the column runs from -5 to 4. The capital starts at 3.95, so the two
        // overlap slightly and leave no seam.
        var column = Primitives.Cylinder(0.3f, 9f, 10);
        var capital = Primitives.Box(new Vector3(0.8f, 0.3f, 0.8f));
        var bulb = Ball(4, 3);
        foreach (float z in new[] { 0f, 8f, 16f })
        {
            Pair(lit, column, StageColors.Gold, new Vector3(x0 + 0.6f, -0.5f, z));
            Pair(lit, capital, Color.Hex("#FFE08A"), new Vector3(x0 + 0.6f, 4.1f, z));
            for (int k = 0; k < 4; k++)
            {
                float a = k * 90f * Mathx.Deg2Rad;
                Pair(lights, bulb, Color.Hex("#FFF6D6"), new Vector3(x0 + 0.6f + MathF.Cos(a) * 0.32f, 4.35f, z + MathF.Sin(a) * 0.32f), scale: new Vector3(0.16f));
            }
        }
        var chaser = Primitives.Box(new Vector3(0.13f, 0.1f, 0.13f));
        // The two alternating tints are baked into the static mesh; nothing makes them run.
        for (int i = 0; i < 12; i++) Pair(lights, chaser, i % 2 == 0 ? Color.Hex("#FFF6D6") : Color.Hex("#FFC93C"), new Vector3(x0 - 0.2f, 0.41f, 1f + i * 2f));
        // The beams start above two of the columns placed earlier, z 8 on the right and z 16 on
        // the left, and land past the middle of the track. Keep these in step with the column
        // positions.
        foreach (var (side, z) in new[] { (1f, 8f), (-1f, 16f) })
            AddBeam(beams, Color.Hex("#FFD98A"), new Vector3(side * (x0 + 0.6f), 4.4f, z), new Vector3(-side * 0.8f, 0f, z + 2.5f), 1.2f);
        return true;
    }

    // --- lively things: few, each moved by a looping clip of its own ---

    private void Lively(SceneObject section, string theme, float x0, float z, int piece)
    {
        // Themes without a case get nothing moving. Positions include z because these objects hang
        // directly under the section, outside the merged meshes.
        switch (theme)
        {
            case "camera":
                // Flash bulbs going off at two of the tripods, each on its own beat.
                Flash(section, "Flash " + piece + "a", new Vector3(x0 + 0.9f, 1.56f, z + 3f), 1.7f + (piece % 3) * 0.45f);
                // The first bulb uses 1.7, 2.15 or 2.6 seconds by piece % 3, this one 2.3 or 2.9
                // by piece % 2, so the pair of timings repeats after six pieces. Piece 4 gets 2.15
                // and 2.3.
                Flash(section, "Flash " + piece + "b", new Vector3(-(x0 + 0.9f), 1.56f, z + 15f), 2.3f + (piece % 2) * 0.6f);
                break;
            case "parade":
                // A big lantern swinging from a pole, the sides taking turns.
                float side = piece % 2 == 0 ? 1f : -1f;
                // Hangs by the pole at z 8 of the static roadside, a little inward of it.
                // BigLantern has its origin at the top of its cord, so a turn of the object swings
                // it from that point.
                var lantern = Visual(section, "Swinging Lantern " + piece, Shared("Big Lantern", BigLantern), _mats.Flat, new Vector3(side * (x0 + 0.35f), 4.1f, z + 8.01f));
                // Periods of 2.6, 2.9 or 3.2 seconds by piece % 3 keep neighbouring lanterns out
                // of step.
                StageBackdrops.Swing(lantern, 2.6f + (piece % 3) * 0.3f, side * 14f);
                break;
        }
    }

    /// <summary>A flat five-pointed star lying face up: a centre and its rim, nothing more.</summary>
    private static Mesh FlatStar(float outer, float inner)
    {
        var b = new MeshBuilder();
        // The centre must be added first: the triangles below count on the rim taking the ten
        // indices that follow index 0.
        int centre = b.AddVertex(Vector3.Zero, Vector3.UnitY, Vector2.Zero);
        for (int k = 0; k < 10; k++)
        {
            float a = MathF.PI * 2f * k / 10f;
            // Even corners are points and odd ones notches, which gives five points. The rim lies
            // 0.02 above the centre, but with all normals straight up the star is shaded as if
            // flat.
            float r = k % 2 == 0 ? outer : inner;
            b.AddVertex(new Vector3(MathF.Sin(a) * r, 0.02f, MathF.Cos(a) * r), Vector3.UnitY, Vector2.Zero);
        }
        // A fan of ten triangles round the centre. The remainder closes the ring: for k = 9 the
        // triangle runs from vertex 10 back to vertex 1.
        for (int k = 0; k < 10; k++) b.AddTriangle(centre, 1 + k, 1 + (k + 1) % 10);
        return b.ToMesh("Flat Star");
    }

    /// <summary>
    /// Runs the delegate the first time a name is asked for and returns the stored mesh from then
    /// on.
    /// </summary>
    private Mesh Shared(string name, Func<Mesh> make)
    {
        if (!_shared.TryGetValue(name, out var m)) _shared[name] = m = make();
        return m;
    }

    /// <summary>
    /// Everything is built downward from y 0, the hanging point. The two gold caps at -0.5 and -1.2
    /// sit at the top and bottom of the paper ball, which is 0.7 high around -0.85.
    /// </summary>
    private static Mesh BigLantern() => new Shape()
        .Add(Primitives.Box(new Vector3(0.02f, 0.5f, 0.02f)), Color.Hex("#2A1E45"), new Vector3(0, -0.25f, 0))
        .Add(Ball(8, 6), Color.Hex("#FF5A5A"), new Vector3(0, -0.85f, 0), scale: new Vector3(0.55f, 0.7f, 0.55f))
        .Add(Primitives.Cylinder(0.16f, 0.08f, 8), StageColors.Gold, new Vector3(0, -0.5f, 0))
        .Add(Primitives.Cylinder(0.16f, 0.08f, 8), StageColors.Gold, new Vector3(0, -1.2f, 0))
        .Build("Big Lantern");

    private void Flash(SceneObject parent, string name, Vector3 at, float seconds)
    {
        // A thin four-pointed star with a small ball at its heart. All flashes share this mesh and
        // differ only in place and rhythm.
        var o = Visual(parent, name, Shared("Flash Bulb", () => new Shape()
            .Add(Primitives.Star(4, 0.7f, 0.16f, 0.02f, 0f), Color.Hex("#FFFFFF"))
            .Add(Ball(8, 6), Color.Hex("#DDEBFF"), scale: new Vector3(0.45f))
            .Build("Flash Bulb")), _mats.Flat, at);
        // Set to a hundredth of its size, nearly invisible, before it is handed to Blink.
        o.Transform.LocalScale = new Vector3(0.01f);
        StageBackdrops.Blink(o, seconds);
    }

    // --- the goal and the backdrop ---

    /// <summary>Builds the look's motif into the map's own backdrop, on the layer of the stage's background camera.</summary>
    public void Backdrop(SceneObject root, string theme, int layer)
    {
        // Everything in the motif hangs under this one node. A theme without a case below leaves
        // it empty.
        var o = Child(root, "Backdrop " + theme);
        var far = _mats.Far;
        switch (theme)
        {
            case "pastel":
                Color[] soft = [Color.Hex("#FFB3D1"), Color.Hex("#A8EBD8"), Color.Hex("#CDB8FF"), Color.Hex("#FFE9A0")];
                for (int i = 0; i < 3; i++)
                {
                    // The three bunches share one mesh. They stand at x -26, -2 and 22 with the
                    // middle one higher, and bob at 6, 7 and 8 so that they don't move together.
                    var bunch = Visual(o, "Balloons " + i, Shared("Far Balloons", () => FarBalloons(soft)), far, new Vector3(-26f + i * 24f, 18f + (i % 2) * 14f, 104f));
                    StageBackdrops.Bob(bunch, 6f + i, 2.5f);
                }
                break;
            case "spotlight":
                Visual(o, "Truss", Shared("Far Truss", FarTruss), far, new Vector3(0, 44f, 96f));
                break;
            case "rainbow":
                Visual(o, "Rainbow", Shared("Far Rainbow", FarRainbow), far, new Vector3(0, 6f, 116f));
                break;
            case "fans":
                for (int i = 0; i < 4; i++)
                {
                    // Built anew for each heart instead of going through Shared, since the colour
                    // is part of the mesh and the name would give all four the first one's colour.
                    var s = new Shape();
                    Heart(s, i % 2 == 0 ? Color.Hex("#FF5C9A") : Color.Hex("#FF8FC1"), Vector3.Zero, 6f);
                    var heart = Visual(o, "Heart " + i, s.Build("Far Heart"), far, new Vector3(-33f + i * 22f, 26f + (i % 2) * 12f, 104f));
                    StageBackdrops.Bob(heart, 5f + i * 0.7f, 2f);
                }
                break;
            case "camera":
                var flashes = Child(o, "Flashes", new Vector3(0, 8f, 88f));
                // Brief sparkles that appear at random within a wide sphere and stay put, as their
                // speed is zero. At 7 a second and at most 0.18 seconds each, one or two are alive
                // on average, well under the cap of 8.
                var e = flashes.AddComponent<ParticleEmitter>();
                e.Shape = EmitShape.Sphere;
                e.ShapeRadius = 32f;
                e.Rate = 7f;
                e.Speed = Vector2.Zero;
                e.Lifetime = new Vector2(0.1f, 0.18f);
                e.Size = new Vector2(2f, 3.5f);
                e.MaxParticles = 8;
                e.Texture = EffectTextures.Sparkle;
                e.Fogged = false;
                e.StartColors.AddRange([Color.White, Color.Hex("#DDEBFF")]);
                break;
            case "boulevard":
                Visual(o, "Skyline", Shared("Far Skyline", FarSkyline), far, new Vector3(0, 0f, 100f));
                break;
            case "parade":
                Visual(o, "Lantern Strings", Shared("Far Lanterns", FarLanterns), far, new Vector3(0, 0f, 100f));
                break;
            case "finale":
                Visual(o, "Curtains", Shared("Far Curtains", FarCurtains), far, new Vector3(0, 0f, 98f));
                // The two differ in place, height and period (1.7 and 2.2 seconds), so they don't
                // burst as one.
                for (int i = 0; i < 2; i++)
                    Fireworks(Child(o, "Fireworks " + i, new Vector3(i == 0 ? -15f : 17f, 30f + i * 6f, 100f)), 11f, 1.7f + i * 0.5f, 50, 2.2f);
                break;
        }
        // Done last, when all the motif's children already hang under the node.
        SetLayer(o, layer);
    }

    /// <summary>A grand golden arch over the goal, and fireworks bursting over it.</summary>
    public void Goal(SceneObject stage, string theme, float archZ)
    {
        if (theme != "finale") return;
        // The arch and its bulbs are separate meshes because they use different materials. Both
        // must get the same position, as the bulbs are laid out to fit the arch.
        Visual(stage, "Grand Arch", Shared("Grand Arch", GrandArch), _mats.Landmark, new Vector3(0, 0, archZ + 0.8f));
        Visual(stage, "Grand Arch Bulbs", Shared("Grand Arch Bulbs", GrandArchBulbs), _mats.Far, new Vector3(0, 0, archZ + 0.8f));
        // Over the last stretch of carpet, so they burst behind the idol as the end cameras look back at her,
        // and one beyond the arch for the way in.
        Vector3[] at = [new(-3.4f, 5.5f, -12f), new(3.8f, 6.5f, -16f), new(0.3f, 11f, archZ + 7f)];
        // Periods of 1.4, 1.75 and 2.1 seconds: started together, the three coincide again only
        // after 21 seconds. The first two positions are fixed in the stage, while the third moves
        // with the arch.
        for (int i = 0; i < at.Length; i++) Fireworks(Child(stage, "Fireworks " + i, at[i]), 4.6f, 1.4f + i * 0.35f, 56, 0.75f);
    }

    /// <summary>A looping burst of sparks that rise, burst and fall, every <paramref name="seconds"/>.</summary>
    private static void Fireworks(SceneObject o, float speed, float seconds, int count, float size)
    {
        var e = o.AddComponent<ParticleEmitter>();
        e.Texture = EffectTextures.Sparkle;
        e.Looping = true;
        // No steady stream: all sparks come from the single burst at the start of each loop.
        e.Rate = 0f;
        e.Duration = seconds;
        e.Bursts.Add(new ParticleBurst(0f, count));
        // Room for exactly one burst. This works because the longest life below is shorter than
        // the loop: with a loop of 1.4 seconds the last spark is gone after 1.33, before the next
        // burst needs its place. Longer lives would need a larger cap.
        e.MaxParticles = count;
        e.Shape = EmitShape.Sphere;
        e.ShapeRadius = 0.2f;
        e.Speed = new Vector2(speed * 0.8f, speed);
        e.Drag = 1.4f;
        e.Gravity = new Vector3(0, -2.2f, 0);
        // Given as shares of the loop, so a slower firework also hangs in the air longer.
        e.Lifetime = new Vector2(seconds * 0.7f, seconds * 0.95f);
        e.Size = new Vector2(size * 0.7f, size);
        e.Fogged = false;
        e.StartColors.AddRange([StageColors.Gold, Color.Hex("#FF7AC8"), Color.Hex("#7AD7FF"), Color.Hex("#FFF6D6")]);
        e.ColorOverLife = ColorGradient.FadeOut(Color.White, 0.55f);
    }

    private static Mesh GrandArch()
    {
        var s = new Shape();
        // Centred at 3.3, the 6.6 high post stands on y 0. With posts at 4.3 either side, their
        // outer faces at 4.7 line up with the ends of the 9.4 wide beam.
        var post = Primitives.RoundedBox(new Vector3(0.8f, 6.6f, 0.8f), 0.2f, 1);
        foreach (float x in new[] { -4.3f, 4.3f })
        {
            s.Add(post, StageColors.Gold, new Vector3(x, 3.3f, 0));
            s.Add(Primitives.Box(new Vector3(1.2f, 0.4f, 1.2f)), Color.Hex("#FFE08A"), new Vector3(x, 0.2f, 0));
            s.Add(Primitives.Box(new Vector3(1.1f, 0.35f, 1.1f)), Color.Hex("#FFE08A"), new Vector3(x, 6.7f, 0));
        }
        s.Add(Primitives.RoundedBox(new Vector3(9.4f, 0.6f, 0.7f), 0.2f, 1), StageColors.Gold, new Vector3(0, 4.55f, 0));
        // The half ring over the beam.
        var block = Primitives.Box(new Vector3(0.75f, 0.7f, 0.7f));
        for (int i = 0; i <= 14; i++)
        {
            // Fifteen blocks go from the right post (angle 0) over the top to the left one. The
            // ring is an oval, 4.3 to the side but 2.2 up, so its middle block is at 6.9 + 2.2 =
            // 9.1. Each block is turned by its angle, and an even last index makes both ends the
            // same gold.
            float a = MathF.PI * i / 14f;
            s.Add(block, i % 2 == 0 ? StageColors.Gold : Color.Hex("#E8A93A"), new Vector3(MathF.Cos(a) * 4.3f, 6.9f + MathF.Sin(a) * 2.2f, 0), new Vector3(0, 0, a * 180f / MathF.PI));
        }
        s.Add(Primitives.Star(5, 1.3f, 0.56f, 0.35f, 0.6f), StageColors.Gold, new Vector3(0, 9.9f, -0.1f));
        return s.Build("Grand Arch");
    }

    private static Mesh GrandArchBulbs()
    {
        var s = new Shape();
        var bulb = Ball(6, 4);
        for (int i = 0; i <= 20; i++)
        {
            // Follows the same oval as the ring in GrandArch, with the same 4.3, 6.9 and 2.2;
            // change them in both places. At z -0.4 the bulbs sit half sunk in the blocks, whose
            // front is at -0.35.
            float a = MathF.PI * i / 20f;
            s.Add(bulb, i % 2 == 0 ? Color.Hex("#FFF6D6") : Color.Hex("#FFB3E1"), new Vector3(MathF.Cos(a) * 4.3f, 6.9f + MathF.Sin(a) * 2.2f, -0.4f), scale: new Vector3(0.24f));
        }
        // Seven bulbs up each post, from 0.8 to 5.9, on its front face.
        foreach (float x in new[] { -4.3f, 4.3f })
            for (int k = 0; k < 7; k++) s.Add(bulb, Color.Hex("#FFF6D6"), new Vector3(x, 0.8f + k * 0.85f, -0.45f), scale: new Vector3(0.22f));
        return s.Build("Grand Arch Bulbs");
    }

    /// <summary>
    /// Needs at least four colours, as the loop reads the first four. They form two rows of two,
    /// and the string hangs from -1 down to -7.
    /// </summary>
    private static Mesh FarBalloons(Color[] soft)
    {
        var s = new Shape();
        var ball = Ball(10, 8);
        for (int i = 0; i < 4; i++)
            s.Add(ball, soft[i], new Vector3((i % 2) * 2.4f - 1.2f, (i / 2) * 2.6f, 0), scale: new Vector3(2.6f, 3.1f, 1f));
        s.Add(Primitives.Box(new Vector3(0.12f, 6f, 0.1f)), Color.White, new Vector3(0, -4f, 0.3f));
        return s.Build("Far Balloons");
    }

    private static Mesh FarTruss()
    {
        var s = new Shape();
        Color metal = Color.Hex("#120A24");
        s.Add(Primitives.Box(new Vector3(90f, 0.8f, 0.5f)), metal);
        s.Add(Primitives.Box(new Vector3(90f, 0.4f, 0.5f)), metal, new Vector3(0, 2.2f, 0));
        // Slanting struts between the two long bars, all leaning the same way, every 3 units from
        // -44 to 43.
        for (int i = 0; i < 30; i++) s.Add(Primitives.Box(new Vector3(0.25f, 3f, 0.3f)), metal, new Vector3(-44f + i * 3f, 1.1f, 0), new Vector3(0, 0, 40));
        for (int i = 0; i < 9; i++)
        {
            // Nine lamps spread evenly from -36 to 36. The pale disc sits directly under each
            // housing, whose bottom is at -2.2.
            float x = -36f + i * 9f;
            s.Add(Primitives.Cylinder(1.1f, 1.6f, 10), metal, new Vector3(x, -1.4f, 0));
            s.Add(Primitives.Cylinder(0.9f, 0.1f, 10), Color.Hex("#FFF4D6"), new Vector3(x, -2.25f, 0));
        }
        return s.Build("Far Truss");
    }

    private static Mesh FarRainbow()
    {
        Color[] bands = [Color.Hex("#FFB3BA"), Color.Hex("#FFD6A5"), Color.Hex("#FDFFB6"), Color.Hex("#CAFFBF"), Color.Hex("#A0D8FF"), Color.Hex("#C8B6FF")];
        var b = new MeshBuilder();
        const int steps = 36;
        for (int k = 0; k < bands.Length; k++)
        {
            // The bands lie side by side: each one's inner radius is the next one's outer radius,
            // from 46 down to 31.6, so no gap shows between colours.
            float outer = 46f - k * 2.4f, inner = outer - 2.4f;
            // Must be set before the band's vertices are added, since they take it as their
            // colour. Neighbouring bands don't share vertices, which keeps the colours from
            // blending.
            b.VertexColor = bands[k];
            // Marks that there is no earlier pair of vertices yet. The first step only adds its
            // pair, and the 36 steps after it each close a quad with the pair before.
            int first = -1;
            for (int i = 0; i <= steps; i++)
            {
                float a = MathF.PI * i / steps;
                var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                int v0 = b.AddVertex(dir * outer, -Vector3.UnitZ, Vector2.Zero);
                int v1 = b.AddVertex(dir * inner, -Vector3.UnitZ, Vector2.Zero);
                // first + 1 is the previous inner vertex, which holds because outer and inner are
                // added one right after the other.
                if (first >= 0) b.AddQuad(first, first + 1, v1, v0);
                first = v0;
            }
        }
        return b.ToMesh("Far Rainbow");
    }

    private static Mesh FarSkyline()
    {
        var s = new Shape();
        Color[] towers = [Color.Hex("#D8C8F4"), Color.Hex("#F4C6DC"), Color.Hex("#C9DDF6"), Color.Hex("#E6D6FF")];
        var window = Primitives.Box(new Vector3(0.9f, 1.1f, 0.1f));
        for (int i = 0; i < 16; i++)
        {
            // The remainders vary the towers without random numbers, so the skyline is the same
            // each time. i * 37 % 5 runs 0, 2, 4, 1, 3, giving heights 16, 26, 36, 21, 31 and then
            // again. The height also sets the window rows: 16 gives three, at 4, 8 and 12, and 36
            // gives eight, so they stop short of the roof.
            float x = -60f + i * 8f + (i % 3) * 1.2f, w = 5f + (i % 4) * 1.1f, h = 16f + (i * 37 % 5) * 5f;
            s.Add(Primitives.Box(new Vector3(w, h, 1f)), towers[i % towers.Length], new Vector3(x, h / 2f, 0));
            // One column of windows a tower: from that far they read as a city, and cost little.
            for (int r = 0; r < (int)(h / 4f) - 1; r++)
                s.Add(window, Color.Hex("#FFF6E0"), new Vector3(x, 4f + r * 4f, -0.55f), scale: new Vector3(w / 3f, 1f, 1f));
        }
        // Palm silhouettes in front of the towers.
        for (int i = 0; i < 5; i++)
        {
            // Five palms from -44 to 44. Each crown is five flat bars fanned from -60 to 60
            // degrees, shifted 0.6 to follow the trunk's slight lean.
            float x = -44f + i * 22f;
            s.Add(Primitives.Box(new Vector3(0.7f, 16f, 0.5f)), Color.Hex("#9B7BC7"), new Vector3(x, 8f, -2f), new Vector3(0, 0, 4f));
            for (int f = 0; f < 5; f++)
                s.Add(Primitives.Box(new Vector3(6f, 0.5f, 0.3f)), Color.Hex("#8A6CC0"), new Vector3(x + 0.6f, 15.6f, -2.1f), new Vector3(0, 0, -60f + f * 30f + (f > 2 ? 0 : 0)));
        }
        return s.Build("Far Skyline");
    }

    private static Mesh FarLanterns()
    {
        var s = new Shape();
        Color[] paper = [Color.Hex("#FF5A5A"), Color.Hex("#FFB23F"), Color.Hex("#FF7AC8"), Color.Hex("#FFE27A")];
        var ball = Ball(5, 3);
        for (int row = 0; row < 3; row++)
        {
            // Each row is 10 higher than the last and starts 6 further right, so the lanterns of
            // different rows don't line up. Higher rows also lie further back.
            float y0 = 22f + row * 10f, x0 = -50f + row * 6f;
            for (int i = 0; i < 22; i++)
            {
                float x = x0 + i * 4.6f;
                // i % 11 splits the row into two swags of eleven lanterns. The sag is 0 at both
                // ends of a swag and 4 at its sixth lantern, which in the lowest row hangs at 18.
                float sag = 4f * MathF.Sin(MathF.PI * ((i % 11) / 10f));
                s.Add(ball, paper[(i + row) % paper.Length], new Vector3(x, y0 - sag, row * 2f), scale: new Vector3(1.6f, 2f, 1f));
            }
        }
        return s.Build("Far Lanterns");
    }

    private static Mesh FarCurtains()
    {
        var s = new Shape();
        // Each fold is 2.2 across and they stand 1.9 apart, so they overlap and no light shows
        // through. They start 24 from the middle, which leaves the centre of the stage open.
        var fold = Primitives.Cylinder(1.1f, 70f, 8);
        for (int side = -1; side <= 1; side += 2)
            for (int i = 0; i < 6; i++)
                s.Add(fold, i % 2 == 0 ? Color.Hex("#B0223A") : Color.Hex("#8E1A30"), new Vector3(side * (24f + i * 1.9f), 28f, i * 0.2f));
        // The gold frame over them, hung with bulbs.
        // Low enough to frame the stage under the HUD's top bar.
        s.Add(Primitives.Box(new Vector3(70f, 2.4f, 1f)), StageColors.Gold, new Vector3(0, 49f, -0.5f));
        // The red pelmet reaches down to 50 and the gold bar up to 50.2, so they overlap. The bar
        // lies further forward and covers the seam.
        s.Add(Primitives.Box(new Vector3(70f, 8f, 1f)), Color.Hex("#9E1C34"), new Vector3(0, 54f, -0.2f));
        var bulb = Ball(6, 4);
        // Twenty-four bulbs spaced 3 apart from -34.5 to 34.5, half a unit inside the ends of the
        // 70 wide bar and slightly in front of its face.
        for (int i = 0; i < 24; i++) s.Add(bulb, Color.Hex("#FFF6D6"), new Vector3(-34.5f + i * 3f, 49f, -1.1f), scale: new Vector3(0.8f));
        return s.Build("Far Curtains");
    }
}
