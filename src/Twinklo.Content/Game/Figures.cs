using System.Numerics;
using Kite;
using static Twinklo.Content.Game.Authoring;

namespace Twinklo.Content.Game;

public enum HairStyle { Ponytail, Bob, Buns, Short, Spiky, Long }

public enum Outfit { Dress, ShirtAndPants, Coat }

public enum HandProp { None, LightStick, Sign, Camera }

/// <summary>How a figure looks: colours, hair, clothes and what it holds.</summary>
public sealed record FigureLook
{
    public Color Skin { get; init; } = StageColors.Skin;
    public Color Hair { get; init; } = Color.Hex("#6B3FA0");
    public HairStyle HairStyle { get; init; } = HairStyle.Ponytail;
    public Color Top { get; init; } = Color.Hex("#FF8FB8");
    public Color Bottom { get; init; } = Color.Hex("#FF6B9D");
    public Outfit Outfit { get; init; } = Outfit.Dress;
    public Color Shoes { get; init; } = Color.White;
    public HandProp Prop { get; init; } = HandProp.None;
    public Color PropColor { get; init; } = StageColors.Gold;
    /// <summary>Overall size: fans stand a little smaller than the idol.</summary>
    public float Scale { get; init; } = 1f;
}

/// <summary>
/// Builds the stylised low-poly figures of the stage (the idol, fans, hug partners, paparazzi) and their
/// animation state machines. Every figure has the same bones, so one set of clips serves each kind:
///
///   root (animator)
///     Rig                      whole-body motion: bob, jumps, falls, spins
///       LegL, LegR             pivots at the hips
///       Shoes/ShoeL, ShoeR     pivots at the hips too, so they swing with the legs
///       Spine                  lean
///         Body                 dress or shirt
///         ArmL, ArmR           pivots at the shoulders; HandL, HandR at their ends
///         Head                 pivot at the neck: Face, Eyes, Hair
///     Shadow
/// </summary>
public static class Figures
{
    public const float HipHeight = 0.6f;
    public const float ShoulderHeight = 0.5f;
    public const float NeckHeight = 0.62f;
    public const float HeadRadius = 0.29f;

    /// <summary>Meshes of one figure look, made once and shared by every figure of that look.</summary>
    public sealed class Parts
    {
        public Mesh Leg = null!, Shoe = null!, Body = null!, Arm = null!, Face = null!, Eyes = null!, Hair = null!, Shadow = null!;
        public Mesh? Prop;
        /// <summary>The lit parts in one mesh on their bones, once a figure of these parts is drawn in one.</summary>
        public Mesh? Merged;
        public Mesh? Flash;
        /// <summary>Stars that circle the head after a fall (the idol's only).</summary>
        public Mesh? Dizzy;
        /// <summary>A camera flash bursting before the face when a paparazzo shoots (the idol's only).</summary>
        public Mesh? Dazzle;
    }

    /// <summary>A cartoon flash: a white burst with a yellow rim, seen face on.</summary>
    public static Mesh DazzleMesh() => new Shape()
        .Add(Primitives.Star(8, 0.34f, 0.14f, 0.02f, 0f), Color.Hex("#FFE45C"))
        .Add(Primitives.Star(8, 0.24f, 0.1f, 0.02f, 0f), Color.White, new Vector3(0, 0, -0.02f), new Vector3(0, 0, 22.5f))
        .Build("Flash Burst");

    /// <summary>Three little stars on a ring round the head: seen only while dazed.</summary>
    public static Mesh DizzyMesh()
    {
        var s = new Shape();
        Color[] colors = [StageColors.Gold, Color.Hex("#FFF3A0"), Color.Hex("#FF9FD0")];
        for (int i = 0; i < 3; i++)
        {
            float a = i * 120f * Mathx.Deg2Rad;
            s.Add(Primitives.Star(5, 0.14f, 0.062f, 0.05f, 0.5f), colors[i], new Vector3(MathF.Sin(a) * 0.42f, 0, MathF.Cos(a) * 0.42f), new Vector3(0, i * 120f, 0));
        }
        return s.Build("Dizzy Stars");
    }

    // Each with a simpler form for figures small in view (the fans at the back of the column, the roadside).
    // Made once per world: every figure of a world shares them.
    private sealed class Meshes
    {
        public readonly Mesh Ball = WithLow(Primitives.Sphere(0.5f, 10, 7), Primitives.Sphere(0.5f, 6, 4));
        public readonly Mesh SmallBall = WithLow(Primitives.Sphere(0.5f, 8, 5), Primitives.Sphere(0.5f, 5, 3));
        public readonly Mesh Rod = WithLow(Primitives.Capsule(0.5f, 2f, 8, 2), Primitives.Capsule(0.5f, 2f, 6, 1));
        public readonly Mesh Cube = WithLow(Primitives.RoundedBox(Vector3.One, 0.2f, 1), Primitives.Box(1f));
        public readonly Mesh Disc = WithLow(Primitives.Cylinder(0.5f, 1f, 14), Primitives.Cylinder(0.5f, 1f, 8));
    }

    private static Meshes Shared => World.Current.State<Meshes>();
    private static Mesh Ball => Shared.Ball;
    private static Mesh SmallBall => Shared.SmallBall;
    private static Mesh Rod => Shared.Rod;
    private static Mesh Cube => Shared.Cube;
    private static Mesh Disc => Shared.Disc;

    private static Mesh WithLow(Mesh mesh, Mesh low)
    {
        mesh.LowDetail = low;
        return mesh;
    }

    public static Parts MakeParts(FigureLook look, string name)
    {
        var p = new Parts();
        p.Leg = new Shape().Add(Rod, look.Outfit == Outfit.Dress ? look.Skin : look.Bottom, new Vector3(0, -0.27f, 0), scale: new Vector3(0.14f, 0.14f, 0.14f) * new Vector3(1, 2.05f, 1))
            .Build(name + " Leg");
        p.Shoe = Shoe(look.Shoes, name);
        p.Body = BodyMesh(look, name);
        p.Arm = new Shape()
            .Add(Rod, look.Outfit == Outfit.Dress ? look.Skin : look.Top, new Vector3(0, -0.19f, 0), scale: new Vector3(0.11f, 0.2f, 0.11f))
            .Add(SmallBall, look.Skin, new Vector3(0, -0.4f, 0), scale: new Vector3(0.13f))
            .Build(name + " Arm");
        p.Face = new Shape()
            .Add(Ball, look.Skin, new Vector3(0, HeadRadius, 0), scale: new Vector3(HeadRadius * 2f))
            .Add(SmallBall, look.Skin, new Vector3(-HeadRadius, HeadRadius * 0.95f, 0), scale: new Vector3(0.08f, 0.11f, 0.08f))
            .Add(SmallBall, look.Skin, new Vector3(HeadRadius, HeadRadius * 0.95f, 0), scale: new Vector3(0.08f, 0.11f, 0.08f))
            .Build(name + " Face");
        p.Eyes = EyesMesh(name);
        p.Hair = HairMesh(look.HairStyle, look.Hair, name);
        p.Shadow = new Shape().Add(Disc, Color.White, scale: new Vector3(0.75f, 0.01f, 0.75f)).Build("Figure Shadow");
        p.Prop = look.Prop switch
        {
            HandProp.LightStick => new Shape()
                .Add(Rod, Color.Hex("#3B2557"), new Vector3(0, 0.05f, 0), scale: new Vector3(0.05f, 0.09f, 0.05f))
                .Add(Rod, look.PropColor, new Vector3(0, 0.3f, 0), scale: new Vector3(0.08f, 0.17f, 0.08f))
                .Build(name + " Light Stick"),
            HandProp.Sign => new Shape()
                .Add(Rod, Color.Hex("#C9A27A"), new Vector3(0, 0.25f, 0), scale: new Vector3(0.035f, 0.26f, 0.035f))
                .Add(Cube, Color.White, new Vector3(0, 0.62f, 0), scale: new Vector3(0.5f, 0.34f, 0.04f))
                .Add(Primitives.Star(5, 0.12f, 0.055f, 0.03f, 0.4f), look.PropColor, new Vector3(-0.12f, 0.62f, -0.03f))
                .Add(Primitives.Star(5, 0.12f, 0.055f, 0.03f, 0.4f), look.PropColor, new Vector3(0.12f, 0.62f, -0.03f))
                .Build(name + " Sign"),
            HandProp.Camera => new Shape()
                .Add(Cube, Color.Hex("#2A2A33"), new Vector3(0, 0.02f, 0.06f), scale: new Vector3(0.26f, 0.17f, 0.12f))
                .Add(Disc, Color.Hex("#50505C"), new Vector3(0, 0.02f, 0.16f), new Vector3(90, 0, 0), new Vector3(0.11f, 0.1f, 0.11f))
                .Add(Disc, Color.Hex("#8FD3FF"), new Vector3(0, 0.02f, 0.215f), new Vector3(90, 0, 0), new Vector3(0.07f, 0.01f, 0.07f))
                .Add(Cube, Color.Hex("#DDDDDD"), new Vector3(0.07f, 0.14f, 0.06f), scale: new Vector3(0.08f, 0.06f, 0.06f))
                .Build(name + " Camera"),
            _ => null,
        };
        if (look.Prop == HandProp.Camera)
            p.Flash = new Shape().Add(Ball, Color.Hex("#FFF6C8"), scale: new Vector3(0.35f)).Build("Camera Flash");
        return p;
    }

    private static Mesh Shoe(Color c, string name) => new Shape()
        .Add(Cube, c, new Vector3(0, -0.565f, 0.04f), scale: new Vector3(0.15f, 0.09f, 0.25f))
        .Add(Cube, Color.Lerp(c, Color.White, 0.6f), new Vector3(0, -0.605f, 0.04f), scale: new Vector3(0.155f, 0.025f, 0.255f))
        .Build(name + " Shoe");

    private static Mesh BodyMesh(FigureLook look, string name)
    {
        var s = new Shape();
        switch (look.Outfit)
        {
            case Outfit.Dress:
                s.Add(Primitives.Frustum(0.34f, 0.17f, 0.42f, 12), look.Bottom, new Vector3(0, 0.09f, 0));
                s.Add(Rod, look.Top, new Vector3(0, 0.42f, 0), scale: new Vector3(0.36f, 0.2f, 0.28f));
                s.Add(Primitives.Torus(0.17f, 0.035f, 12, 5), Color.Lerp(look.Top, Color.White, 0.5f), new Vector3(0, 0.3f, 0));
                break;
            case Outfit.ShirtAndPants:
                s.Add(Rod, look.Bottom, new Vector3(0, 0.06f, 0), scale: new Vector3(0.32f, 0.1f, 0.26f));
                s.Add(Rod, look.Top, new Vector3(0, 0.36f, 0), scale: new Vector3(0.36f, 0.24f, 0.28f));
                break;
            case Outfit.Coat:
                s.Add(Primitives.Frustum(0.3f, 0.22f, 0.5f, 10), look.Bottom, new Vector3(0, 0.15f, 0));
                s.Add(Rod, look.Top, new Vector3(0, 0.42f, 0), scale: new Vector3(0.38f, 0.2f, 0.3f));
                s.Add(Cube, Color.Lerp(look.Top, Color.Black, 0.3f), new Vector3(0, 0.3f, 0.13f), scale: new Vector3(0.06f, 0.4f, 0.04f));
                break;
        }
        return s.Build(name + " Body");
    }

    private static Mesh EyesMesh(string name)
    {
        var s = new Shape();
        float y = HeadRadius * 0.98f, z = HeadRadius * 0.86f;
        foreach (float side in new[] { -1f, 1f })
        {
            s.Add(SmallBall, StageColors.EyeInk, new Vector3(side * 0.1f, y, z), scale: new Vector3(0.085f, 0.12f, 0.05f));
            s.Add(SmallBall, Color.White, new Vector3(side * 0.1f + 0.02f, y + 0.03f, z + 0.02f), scale: new Vector3(0.03f, 0.035f, 0.02f));
            s.Add(SmallBall, StageColors.Blush, new Vector3(side * 0.17f, y - 0.08f, z - 0.03f), scale: new Vector3(0.07f, 0.035f, 0.03f));
        }
        s.Add(SmallBall, Color.Hex("#E0566F"), new Vector3(0, y - 0.1f, z + 0.02f), scale: new Vector3(0.06f, 0.025f, 0.03f));
        return s.Build(name + " Eyes");
    }

    private static Mesh HairMesh(HairStyle style, Color c, string name)
    {
        var s = new Shape();
        float r = HeadRadius;
        // A cap over the top and back of the head, with a fringe over the forehead.
        s.Add(Ball, c, new Vector3(0, r * 1.12f, -0.03f), scale: new Vector3(r * 2.16f, r * 1.9f, r * 2.12f));
        s.Add(Ball, c, new Vector3(0, r * 1.55f, r * 0.62f), scale: new Vector3(r * 1.7f, r * 0.55f, r * 0.7f));
        switch (style)
        {
            case HairStyle.Ponytail:
                s.Add(Ball, c, new Vector3(0, r * 1.5f, -r * 1.05f), scale: new Vector3(0.2f));
                s.Add(Rod, c, new Vector3(0, r * 0.95f, -r * 1.2f), new Vector3(-15, 0, 0), new Vector3(0.16f, 0.17f, 0.16f));
                s.Add(Primitives.Torus(0.06f, 0.025f, 10, 4), StageColors.Bad, new Vector3(0, r * 1.38f, -r * 1.08f), new Vector3(70, 0, 0));
                break;
            case HairStyle.Bob:
                // Full at the sides and the back, down to the jaw; set back far enough that the face stays free from the front.
                s.Add(Ball, c, new Vector3(0, r * 0.8f, -r * 0.42f), scale: new Vector3(r * 2.3f, r * 1.3f, r * 1.75f));
                foreach (float side in new[] { -1f, 1f })
                    s.Add(Ball, c, new Vector3(side * r * 0.86f, r * 0.62f, r * 0.05f), scale: new Vector3(r * 0.55f, r * 1.1f, r * 0.9f));
                break;
            case HairStyle.Buns:
                s.Add(Ball, c, new Vector3(-r * 0.75f, r * 1.85f, -0.05f), scale: new Vector3(0.21f));
                s.Add(Ball, c, new Vector3(r * 0.75f, r * 1.85f, -0.05f), scale: new Vector3(0.21f));
                break;
            case HairStyle.Short:
                break;
            case HairStyle.Spiky:
                for (int i = 0; i < 5; i++)
                {
                    float a = (i - 2) * 28f;
                    var dir = Vector3.Transform(new Vector3(0, 1, -0.2f), Mathx.Euler(new Vector3(0, 0, a)));
                    s.Add(Primitives.Cone(0.09f, 0.22f, 6), c, new Vector3(0, r, 0) + dir * r * 0.95f, new Vector3(-10, 0, a));
                }
                break;
            case HairStyle.Long:
                s.Add(Ball, c, new Vector3(0, r * 0.45f, -r * 0.45f), scale: new Vector3(r * 2.2f, r * 2.6f, r * 1.4f));
                break;
        }
        return s.Build(name + " Hair");
    }

    /// <summary>
    /// A figure built from <paramref name="parts"/>; returns its root. With <paramref name="oneDraw"/> its lit
    /// parts are drawn together by one renderer on the root, each part following its own object of the rig
    /// (the figure is one draw instead of ten); the parts' objects are there either way, for the animations.
    /// </summary>
    public static SceneObject Build(string name, Parts parts, StageMaterials mats, float scale = 1f, bool oneDraw = false)
    {
        var root = new SceneObject(name);
        var rig = Child(root, "Rig");
        rig.Transform.LocalScale = new Vector3(scale);
        var merged = oneDraw ? new List<(Mesh Mesh, Transform Bone)>() : null;
        SceneObject Lit(SceneObject parent, string part, Mesh mesh, Vector3 local = default, Vector3? euler = null)
        {
            if (merged is null) return Visual(parent, part, mesh, mats.Lit, local, euler);
            var o = Child(parent, part, local, euler);
            merged.Add((mesh, o.Transform));
            return o;
        }
        Visual(root, "Shadow", parts.Shadow, mats.Shadow, new Vector3(0, 0.015f, 0)).Transform.LocalScale = new Vector3(scale);
        foreach (float side in new[] { -1f, 1f })
        {
            string s = side < 0 ? "L" : "R";
            Lit(rig, "Leg" + s, parts.Leg, new Vector3(side * 0.1f, HipHeight, 0));
        }
        var shoes = Child(rig, "Shoes");
        foreach (float side in new[] { -1f, 1f })
            Lit(shoes, "Shoe" + (side < 0 ? "L" : "R"), parts.Shoe, new Vector3(side * 0.1f, HipHeight, 0));
        var spine = Child(rig, "Spine", new Vector3(0, HipHeight, 0));
        Lit(spine, "Body", parts.Body);
        foreach (float side in new[] { -1f, 1f })
        {
            string s = side < 0 ? "L" : "R";
            var arm = Lit(spine, "Arm" + s, parts.Arm, new Vector3(side * 0.25f, ShoulderHeight, 0), new Vector3(0, 0, side * 8f));
            Child(arm, "Hand" + s, new Vector3(0, -0.42f, 0.02f));
        }
        var head = Child(spine, "Head", new Vector3(0, NeckHeight, 0));
        Lit(head, "Face", parts.Face);
        Lit(head, "Eyes", parts.Eyes);
        Lit(head, "Hair", parts.Hair);
        // Upright over where the head lies after a fall on the back (the fall tips her toward -z).
        if (parts.Dizzy is { } dizzy)
            Visual(root, "Dizzy", dizzy, mats.Bright, new Vector3(0, 0.75f, -0.85f)).Transform.LocalScale = Vector3.Zero;
        if (parts.Dazzle is { } dazzle)
            Visual(head, "Dazzle", dazzle, mats.Flat, new Vector3(0.05f, HeadRadius * 1.1f, HeadRadius * 1.6f)).Transform.LocalScale = Vector3.Zero;
        if (parts.Prop is { } prop)
        {
            var hand = root.Transform.Find("Rig/Spine/ArmR/HandR")!.SceneObject;
            // In the hand's frame +Y runs up the hanging arm: sticks and signs tilt forward, the camera's lens looks ahead of a raised arm.
            var euler = parts.Flash is not null ? new Vector3(90, 0, 0) : new Vector3(35, 0, 0);
            var held = Visual(hand, "Prop", prop, mats.Bright, new Vector3(0, 0, 0.05f), euler);
            if (parts.Flash is { } flash)
            {
                var f = Visual(held, "Flash", flash, mats.Glow, new Vector3(0.07f, 0.02f, 0.14f));
                f.Transform.LocalScale = Vector3.Zero;
            }
        }
        if (merged is not null) DrawInOne(root, merged, parts, mats);
        return root;
    }

    private static void DrawInOne(SceneObject root, List<(Mesh Mesh, Transform Bone)> merged, Parts parts, StageMaterials mats)
    {
        var meshes = new Mesh[merged.Count];
        var bones = new Transform[merged.Count];
        for (int i = 0; i < merged.Count; i++) (meshes[i], bones[i]) = merged[i];
        // A ball round the parts as they stand, with room for raised arms and jumps.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var rootInverse = Matrix4x4.Invert(root.Transform.WorldMatrix, out var inv) ? inv : Matrix4x4.Identity;
        float partRadius = float.MaxValue;
        for (int i = 0; i < meshes.Length; i++)
        {
            var m = bones[i].WorldMatrix * rootInverse;
            foreach (var corner in Corners(meshes[i].BoundsMin, meshes[i].BoundsMax))
            {
                var p = Vector3.Transform(corner, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            partRadius = MathF.Min(partRadius, (meshes[i].BoundsMax - meshes[i].BoundsMin).Length() * 0.5f * bones[i].LossyScale.X);
        }
        var r = root.AddComponent<SkinnedMeshRenderer>();
        r.BoundsCenter = (min + max) * 0.5f;
        r.BoundsRadius = (max - min).Length() * 0.5f * 1.3f;
        // Made once per set of parts: every figure of the same parts shares it.
        if (parts.Merged is null)
        {
            parts.Merged = Mesh.MergeBones(meshes[0].Name + " Figure", meshes);
            // The simpler form comes in when the parts would each have gone to theirs: at the share of the
            // view a part covers then, scaled up to the whole figure's ball.
            parts.Merged.LowDetailBelow = meshes[0].LowDetailBelow * r.BoundsRadius / MathF.Max(1e-3f, partRadius);
        }
        r.Mesh = parts.Merged;
        r.Material = mats.Lit;
        r.Bones = bones;
    }

    private static IEnumerable<Vector3> Corners(Vector3 a, Vector3 b)
    {
        for (int i = 0; i < 8; i++) yield return new Vector3((i & 1) == 0 ? a.X : b.X, (i & 2) == 0 ? a.Y : b.Y, (i & 4) == 0 ? a.Z : b.Z);
    }

    // --- animation ---

    private static (float, Vector3) K(float t, float x, float y = 0, float z = 0) => (t, new Vector3(x, y, z));

    /// <summary>Both legs (and the shoes on them) with mirrored swings: a phase of <paramref name="swing"/> degrees.</summary>
    private static AnimationClip Legs(this AnimationClip c, IReadOnlyList<string> shoePaths, params (float T, float L, float R)[] keys)
    {
        var l = new (float, Vector3)[keys.Length];
        var r = new (float, Vector3)[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            l[i] = K(keys[i].T, keys[i].L);
            r[i] = K(keys[i].T, keys[i].R);
        }
        c.Turn("Rig/LegL", l).Turn("Rig/LegR", r);
        foreach (var p in shoePaths) c.Turn("Rig/" + p + "/ShoeL", l).Turn("Rig/" + p + "/ShoeR", r);
        return c;
    }

    private static AnimationClip Arms(this AnimationClip c, params (float T, Vector3 L, Vector3 R)[] keys)
    {
        var l = new (float, Vector3)[keys.Length];
        var r = new (float, Vector3)[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            l[i] = (keys[i].T, keys[i].L);
            r[i] = (keys[i].T, keys[i].R);
        }
        return c.Turn("Rig/Spine/ArmL", l).Turn("Rig/Spine/ArmR", r);
    }

    private static Vector3 V(float x, float y = 0, float z = 0) => new(x, y, z);

    /// <summary>Keys that turn about the vertical at <paramref name="degreesPerSecond"/>, close enough that every step turns the right way.</summary>
    private static (float, Vector3)[] Spin(float length, float degreesPerSecond)
    {
        int n = Math.Max(2, (int)MathF.Ceiling(length * degreesPerSecond / 90f) + 1);
        var keys = new (float, Vector3)[n];
        for (int i = 0; i < n; i++)
        {
            float t = length * i / (n - 1);
            keys[i] = (t, new Vector3(0, degreesPerSecond * t, 0));
        }
        return keys;
    }

    private static AnimationClip Walk(string name, IReadOnlyList<string> shoes, float length = 0.6f, float swing = 30f)
    {
        float h = length / 2;
        return new AnimationClip(name, length, loop: true)
            .Legs(shoes, (0, -swing, swing), (h, swing, -swing), (length, -swing, swing))
            .Arms((0, V(swing, 0, -8), V(-swing, 0, 8)), (h, V(-swing, 0, -8), V(swing, 0, 8)), (length, V(swing, 0, -8), V(-swing, 0, 8)))
            .Move("Rig", K(0, 0), K(h / 2, 0, 0.06f), K(h, 0), K(h * 1.5f, 0, 0.06f), K(length, 0))
            .Turn("Rig/Spine", K(0, 4, -3), K(h, 4, 3), K(length, 4, -3));
    }

    private static AnimationClip Idle(string name = "idle") => new AnimationClip(name, 2f, loop: true)
        .Move("Rig/Spine", K(0, 0, HipHeight), K(1f, 0, HipHeight + 0.015f), K(2f, 0, HipHeight))
        .Turn("Rig/Spine/Head", K(0, 0, 0, 3), K(1f, 2, 0, -3), K(2f, 0, 0, 3))
        .Arms((0, V(0, 0, -8), V(0, 0, 8)), (1f, V(0, 0, -12), V(0, 0, 12)), (2f, V(0, 0, -8), V(0, 0, 8)));

    /// <summary>The idol's machine: every avatar trigger of the game, each readable at a glance.</summary>
    public static AnimationStateMachine IdolMachine()
    {
        string[] shoes = ["Shoes", "NewShoes"];
        var m = new AnimationStateMachine("Idol");
        m.AddState("walk", Walk("walk", shoes));
        m.AddState("idle", Idle());
        m.AddState("joy_jump", new AnimationClip("joy_jump", 0.8f, loop: false)
            .Move("Rig", K(0, 0), K(0.1f, 0, -0.08f), K(0.4f, 0, 0.9f), K(0.7f, 0), K(0.8f, 0))
            .Legs(shoes, (0, 0, 0), (0.1f, -20, -20), (0.4f, 25, -35), (0.7f, 0, 0))
            .Arms((0, V(0, 0, -10), V(0, 0, 10)), (0.2f, V(0, 0, -165), V(0, 0, 165)), (0.6f, V(0, 0, -150), V(0, 0, 150)), (0.8f, V(0, 0, -10), V(0, 0, 10)))
            .Turn("Rig/Spine/Head", K(0, 0), K(0.3f, -15), K(0.8f, 0)))
            .ReturnTo("walk", 0.1f);
        // A slip on a banana: the feet shoot forward, the idol lands on her back with her feet up and
        // stars circling her head until she gets up.
        m.AddState("fall_down", new AnimationClip("fall_down", 1.9f, loop: false)
            .Turn("Rig", K(0, 0), K(0.1f, -22), K(0.3f, -80), K(0.38f, -94), K(0.48f, -84), K(1.9f, -86))
            .Move("Rig", K(0, 0), K(0.1f, 0, 0.28f, 0.25f), K(0.3f, 0, 0.3f, 0.5f), K(0.38f, 0, 0.15f, 0.62f), K(0.48f, 0, 0.22f, 0.62f), K(1.9f, 0, 0.2f, 0.62f))
            .Legs(shoes, (0, 0, 0), (0.12f, -75, -35), (0.38f, -35, -12), (0.6f, -48, -20), (1.2f, -36, -26), (1.9f, -44, -18))
            .Arms((0, V(0, 0, -10), V(0, 0, 10)), (0.15f, V(-40, 0, -130), V(-40, 0, 130)), (0.38f, V(0, 0, -95), V(0, 0, 95)), (0.6f, V(0, 0, -70), V(0, 0, 70)), (1.9f, V(0, 0, -74), V(0, 0, 74)))
            .Turn("Rig/Spine/Head", K(0, 0), K(0.3f, 25), K(0.5f, 12), K(1.9f, 14))
            .Scale("Dizzy", K(0, 0, 0, 0), K(0.35f, 0, 0, 0), K(0.55f, 1.2f, 1.2f, 1.2f), K(0.7f, 1, 1, 1), K(1.9f, 1, 1, 1))
            .Turn("Dizzy", KeyEase.Linear, Spin(1.9f, 420f)));
        m.AddState("get_up", new AnimationClip("get_up", 0.5f, loop: false)
            .Turn("Rig", K(0, -86), K(0.32f, 8), K(0.5f, 0))
            .Move("Rig", K(0, 0, 0.2f, 0.62f), K(0.32f, 0, 0.08f, 0.2f), K(0.5f, 0))
            .Legs(shoes, (0, -44, -18), (0.3f, 20, -10), (0.5f, 0, 0))
            .Arms((0, V(0, 0, -74), V(0, 0, 74)), (0.3f, V(20, 0, -30), V(20, 0, 30)), (0.5f, V(0, 0, -8), V(0, 0, 8)))
            .Scale("Dizzy", K(0, 1, 1, 1), K(0.25f, 0, 0, 0), K(0.5f, 0, 0, 0)))
            .ReturnTo("walk", 0.1f);
        // A paparazzo's flash: it bursts before her eyes, she flinches back with her arms over her face.
        m.AddState("damaged", new AnimationClip("damaged", 0.9f, loop: false)
            .Turn("Rig/Spine", K(0, 0), K(0.1f, -18, 10), K(0.9f, -10, 15))
            .Turn("Rig/Spine/Head", K(0, 0), K(0.1f, -10, 25), K(0.9f, 5, 30))
            .Arms((0, V(0, 0, -8), V(0, 0, 8)), (0.12f, V(-125, 0, 35), V(-125, 0, -35)), (0.9f, V(-130, 0, 30), V(-130, 0, -30)))
            .Move("Rig", K(0, 0), K(0.1f, 0, 0.12f, -0.15f), K(0.22f, 0, 0, -0.2f), K(0.9f, 0, 0, -0.2f))
            .Scale("Rig/Spine/Head/Dazzle", KeyEase.Linear, K(0, 0.2f, 0.2f, 0.2f), K(0.06f, 1.5f, 1.5f, 1.5f), K(0.2f, 1.1f, 1.1f, 1.1f), K(0.34f, 0, 0, 0), K(0.9f, 0, 0, 0))
            .Turn("Rig/Spine/Head/Dazzle", K(0, 0), K(0.34f, 0, 0, 40), K(0.9f, 0, 0, 40)));
        m.AddState("hug", new AnimationClip("hug", 1.2f, loop: true)
            .Arms((0, V(-80, 0, 35), V(-80, 0, -35)), (0.6f, V(-85, 0, 45), V(-85, 0, -45)), (1.2f, V(-80, 0, 35), V(-80, 0, -35)))
            .Turn("Rig/Spine", K(0, 8, 0, -6), K(0.6f, 10, 0, 6), K(1.2f, 8, 0, -6))
            .Turn("Rig/Spine/Head", K(0, 5, 0, 12), K(1.2f, 5, 0, 12)));
        m.AddState("selfie", new AnimationClip("selfie", 1f, loop: true)
            // The phone held up at arm's length before her face, the other hand making a peace sign.
            .Arms((0, V(-20, 0, -150), V(-136, 0, -14)), (0.5f, V(-20, 0, -156), V(-139, 0, -12)), (1f, V(-20, 0, -150), V(-136, 0, -14)))
            .Turn("Rig/Spine/Head", K(0, -12, 0, 12), K(0.5f, -14, 0, 16), K(1f, -12, 0, 12))
            .Turn("Rig/Spine", K(0, -4, 0, -5), K(1f, -4, 0, -5)));
        m.AddState("disappointed", new AnimationClip("disappointed", 2.4f, loop: true)
            .Turn("Rig/Spine", K(0, 22), K(1.2f, 26), K(2.4f, 22))
            .Turn("Rig/Spine/Head", K(0, 30, 0, 6), K(1.2f, 34, 0, -6), K(2.4f, 30, 0, 6))
            .Arms((0, V(10, 0, -3), V(10, 0, 3)), (1.2f, V(14, 0, -2), V(14, 0, 2)), (2.4f, V(10, 0, -3), V(10, 0, 3)))
            .Move("Rig", K(0, 0, -0.05f), K(2.4f, 0, -0.05f)));
        m.AddState("dance", new AnimationClip("dance", 1.2f, loop: true)
            .Move("Rig", K(0, 0), K(0.15f, 0, 0.22f), K(0.3f, 0), K(0.45f, 0, 0.22f), K(0.6f, 0), K(0.75f, 0, 0.22f), K(0.9f, 0), K(1.05f, 0, 0.22f), K(1.2f, 0))
            .Turn("Rig", K(0, 0, -15), K(0.3f, 0, 15), K(0.6f, 0, -15), K(0.9f, 0, 15), K(1.2f, 0, -15))
            .Turn("Rig/Spine", K(0, 0, 0, 10), K(0.3f, 0, 0, -10), K(0.6f, 0, 0, 10), K(0.9f, 0, 0, -10), K(1.2f, 0, 0, 10))
            .Arms((0, V(0, 0, -160), V(0, 0, 30)), (0.3f, V(0, 0, -30), V(0, 0, 160)), (0.6f, V(0, 0, -160), V(0, 0, 30)), (0.9f, V(0, 0, -30), V(0, 0, 160)), (1.2f, V(0, 0, -160), V(0, 0, 30)))
            .Legs(shoes, (0, 0, 0), (0.15f, -25, 0), (0.3f, 0, 0), (0.45f, 0, -25), (0.6f, 0, 0), (0.75f, -25, 0), (0.9f, 0, 0), (1.05f, 0, -25), (1.2f, 0, 0)));
        m.AddState("cloth_change", new AnimationClip("cloth_change", 1.1f, loop: false)
            .Turn("Rig", KeyEase.Linear, K(0, 0), K(0.275f, 0, 90), K(0.55f, 0, 180), K(0.825f, 0, 270), K(1.1f, 0, 360))
            .Move("Rig", K(0, 0), K(0.55f, 0, 0.35f), K(1.1f, 0))
            .Arms((0, V(0, 0, -10), V(0, 0, 10)), (0.3f, V(0, 0, -95), V(0, 0, 95)), (0.8f, V(0, 0, -170), V(0, 0, 170)), (1.1f, V(0, 0, -10), V(0, 0, 10))))
            .ReturnTo("walk", 0.15f);
        m.DefaultState = "idle";
        // Getting up after a fall reads better than a cut back to walking.
        m.OnTrigger("walk", "fall_down", "get_up", 0.08f);
        foreach (var t in new[] { "walk", "idle", "joy_jump", "fall_down", "damaged", "hug", "selfie", "disappointed", "dance", "cloth_change", "get_up" })
            m.OnTrigger(t, t, 0.12f);
        return m;
    }

    /// <summary>The fans' machine: walking after the idol, three poses for the selfie, cheering and clapping at the end.</summary>
    public static AnimationStateMachine FanMachine()
    {
        string[] shoes = ["Shoes"];
        var m = new AnimationStateMachine("Fan");
        m.AddState("idle", Idle());
        m.AddState("walk", Walk("walk", shoes, 0.42f, 36f));
        m.AddState("pose_01", new AnimationClip("pose_01", 1f, loop: true)
            .Arms((0, V(-20, 0, -20), V(-150, 0, 30)), (0.5f, V(-20, 0, -24), V(-155, 0, 26)), (1f, V(-20, 0, -20), V(-150, 0, 30)))
            .Turn("Rig/Spine/Head", K(0, 0, 0, 12), K(1f, 0, 0, 12))
            .Turn("Rig/Spine", K(0, 0, 0, -6), K(1f, 0, 0, -6)));
        m.AddState("pose_02", new AnimationClip("pose_02", 0.8f, loop: true)
            .Arms((0, V(0, 0, -150), V(0, 0, 150)), (0.4f, V(0, 0, -135), V(0, 0, 135)), (0.8f, V(0, 0, -150), V(0, 0, 150)))
            .Move("Rig", K(0, 0), K(0.4f, 0, 0.08f), K(0.8f, 0)));
        m.AddState("pose_03", new AnimationClip("pose_03", 1.2f, loop: true)
            .Arms((0, V(-10, 0, -170), V(-10, 0, 170)), (0.6f, V(-10, 0, -175), V(-10, 0, 175)), (1.2f, V(-10, 0, -170), V(-10, 0, 170)))
            .Turn("Rig/Spine", K(0, 0, 0, 8), K(0.6f, 0, 0, -8), K(1.2f, 0, 0, 8)));
        // At the end the fans turn round to the camera, as the idol does.
        m.AddState("victory", new AnimationClip("victory", 0.7f, loop: true)
            .Turn("Rig", K(0, 0, 180), K(0.7f, 0, 180))
            .Move("Rig", K(0, 0), K(0.35f, 0, 0.35f), K(0.7f, 0))
            .Arms((0, V(0, 0, -30), V(0, 0, 160)), (0.35f, V(0, 0, -40), V(0, 0, 175)), (0.7f, V(0, 0, -30), V(0, 0, 160))));
        m.AddState("clap", new AnimationClip("clap", 0.4f, loop: true)
            .Turn("Rig", K(0, 0, 180), K(0.4f, 0, 180))
            .Arms((0, V(-70, 0, 40), V(-70, 0, -40)), (0.2f, V(-75, 0, -8), V(-75, 0, 8)), (0.4f, V(-70, 0, 40), V(-70, 0, -40))));
        m.DefaultState = "idle";
        foreach (var t in new[] { "idle", "walk", "pose_01", "pose_02", "pose_03", "victory", "clap" })
            m.OnTrigger(t, t, 0.12f);
        return m;
    }

    /// <summary>A hug partner: stands ready, then hugs.</summary>
    public static AnimationStateMachine HugMachine()
    {
        var m = new AnimationStateMachine("Hug Partner");
        m.AddState("idle", Idle());
        m.AddState("hug", new AnimationClip("hug", 1.2f, loop: true)
            .Arms((0, V(-80, 0, 35), V(-80, 0, -35)), (0.6f, V(-85, 0, 45), V(-85, 0, -45)), (1.2f, V(-80, 0, 35), V(-80, 0, -35)))
            .Turn("Rig/Spine", K(0, 8, 0, 6), K(0.6f, 10, 0, -6), K(1.2f, 8, 0, 6))
            .Move("Rig", K(0, 0), K(0.3f, 0, 0.1f), K(0.6f, 0), K(1.2f, 0)));
        m.DefaultState = "idle";
        m.OnTrigger("idle", "idle", 0.12f);
        m.OnTrigger("hug", "hug", 0.12f);
        return m;
    }

    /// <summary>A paparazzo: the camera at the eye, turning to find the idol, the flash going off.</summary>
    public static AnimationStateMachine PaparazzoMachine()
    {
        var m = new AnimationStateMachine("Paparazzo");
        m.AddState("shoot", new AnimationClip("shoot", 1.6f, loop: true)
            .Arms((0, V(-100, 0, 30), V(-110, 0, -20)), (1.6f, V(-100, 0, 30), V(-110, 0, -20)))
            .Turn("Rig/Spine", K(0, 0, -18), K(0.8f, 0, 18), K(1.6f, 0, -18))
            .Turn("Rig/Spine/Head", K(0, 8), K(1.6f, 8))
            .Scale("Rig/Spine/ArmR/HandR/Prop/Flash", KeyEase.Linear, K(0, 0, 0, 0), K(0.7f, 0, 0, 0), K(0.75f, 1.3f, 1.3f, 1.3f), K(0.9f, 0, 0, 0), K(1.6f, 0, 0, 0)));
        m.DefaultState = "shoot";
        return m;
    }

    /// <summary>A paparazzo crossing the road: walking, the camera held up at the idol, the flash going off.</summary>
    public static AnimationStateMachine CrosserMachine()
    {
        var m = new AnimationStateMachine("Crosser");
        const float length = 0.5f, h = length / 2, swing = 30f;
        m.AddState("walk", new AnimationClip("walk", length, loop: true)
            .Legs(["Shoes"], (0, -swing, swing), (h, swing, -swing), (length, -swing, swing))
            .Arms((0, V(-100, 0, 30), V(-110, 0, -20)), (length, V(-100, 0, 30), V(-110, 0, -20)))
            .Move("Rig", K(0, 0), K(h / 2, 0, 0.06f), K(h, 0), K(h * 1.5f, 0, 0.06f), K(length, 0))
            .Scale("Rig/Spine/ArmR/HandR/Prop/Flash", KeyEase.Linear, K(0, 0, 0, 0), K(0.4f, 0, 0, 0), K(0.43f, 1.3f, 1.3f, 1.3f), K(0.5f, 0, 0, 0)));
        m.DefaultState = "walk";
        return m;
    }

    public static Animator Animate(SceneObject figure, AnimationStateMachine machine)
    {
        var a = figure.AddComponent<Animator>();
        a.Machine = machine;
        return a;
    }
}
