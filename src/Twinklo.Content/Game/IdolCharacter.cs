using System.Collections.Immutable;
using System.Numerics;
using Kite;
using static Twinklo.Content.Game.Authoring;

namespace Twinklo.Content.Game;

/// <summary>
/// The player character: the idol on its character controller with the mover and the avatar, two base
/// outfits, three stage groups of replacement parts, the four effects, the hug partners, the follower
/// slots with their end spots, the points where new fans appear and the fan looks.
/// </summary>
public static class IdolCharacter
{
    public const int FollowerSlots = 12;
    public const float WalkSpeed = 5f;

    /// <summary>The base outfits: entry 0 and 1 of the avatar's model list.</summary>
    public static readonly ImmutableArray<FigureLook> BaseLooks =
    [
        new() { Hair = Color.Hex("#8A4B2C"), HairStyle = HairStyle.Ponytail, Top = Color.Hex("#FFB8D2"), Bottom = Color.Hex("#FF6B9D"), Shoes = Color.White },
        new() { Hair = Color.Hex("#2F2A4A"), HairStyle = HairStyle.Bob, Top = Color.Hex("#A8F0E2"), Bottom = Color.Hex("#2FB9A8"), Shoes = Color.Hex("#BFE3FF") },
    ];

    /// <summary>Fans in four looks, each with something to wave.</summary>
    public static readonly ImmutableArray<FigureLook> FanLooks =
    [
        new() { Hair = Color.Hex("#F2C14E"), HairStyle = HairStyle.Short, Top = Color.Hex("#FF8A5B"), Bottom = Color.Hex("#3D4B8C"), Outfit = Outfit.ShirtAndPants, Shoes = Color.Hex("#FFFFFF"), Prop = HandProp.LightStick, PropColor = Color.Hex("#FF5FA2"), Scale = 0.76f },
        new() { Hair = Color.Hex("#3B2A22"), HairStyle = HairStyle.Buns, Top = Color.Hex("#8E6CEF"), Bottom = Color.Hex("#FFD23F"), Outfit = Outfit.Dress, Shoes = Color.Hex("#FF6B9D"), Prop = HandProp.Sign, PropColor = Color.Hex("#FF4F81"), Scale = 0.74f },
        new() { Hair = Color.Hex("#E04F5F"), HairStyle = HairStyle.Spiky, Top = Color.Hex("#4ECDC4"), Bottom = Color.Hex("#2B2F4A"), Outfit = Outfit.ShirtAndPants, Shoes = Color.Hex("#FFD23F"), Prop = HandProp.LightStick, PropColor = Color.Hex("#7AD7FF"), Scale = 0.78f },
        new() { Hair = Color.Hex("#C9C2E8"), HairStyle = HairStyle.Long, Top = Color.Hex("#FFFFFF"), Bottom = Color.Hex("#5ED3A0"), Outfit = Outfit.Dress, Shoes = Color.Hex("#8E6CEF"), Prop = HandProp.Sign, PropColor = Color.Hex("#FFB000"), Scale = 0.75f },
    ];

    /// <summary>The three stage groups of replacement hair, shoes and body: grander from stage to stage.</summary>
    private static readonly ImmutableArray<(string Name, Color Hair, HairStyle Style, Color Crown, Color Shoe, Color Dress, Color Trim)> StageGroups =
    [
        ("Spark", Color.Hex("#FFCF8A"), HairStyle.Buns, Color.Hex("#FF6B9D"), Color.Hex("#FFC93C"), Color.Hex("#FF7FB0"), Color.Hex("#FFE27A")),
        ("Pop", Color.Hex("#B9A3FF"), HairStyle.Long, Color.Hex("#7AD7FF"), Color.Hex("#D9D2FF"), Color.Hex("#8E6CEF"), Color.Hex("#FFFFFF")),
        ("Star", Color.Hex("#FFF1C1"), HairStyle.Ponytail, Color.Hex("#FFC93C"), Color.Hex("#FF4F6E"), Color.Hex("#FFC93C"), Color.Hex("#FF4F6E")),
    ];

    /// <summary>Builds the player object, ready to add to a scene, with its parts records for the game manager.</summary>
    public static (SceneObject Player, List<MainGameManager.StageModelChangeParts> Parts) Build(StageMaterials mats, Camera inputCamera)
    {
        var p = new SceneObject("Player") { Tag = MainGameManager.PlayerTag };
        var cc = p.AddComponent<CharacterController>();
        cc.Radius = 0.3f;
        cc.Height = 1.7f;
        cc.Center = new Vector3(0, 0.85f, 0);
        var mover = p.AddComponent<Movehandler>();
        mover.m_Camera = inputCamera;
        mover.m_walkSpeed = WalkSpeed;
        mover.m_rotateSpeed = 8f;
        var player = p.AddComponent<Player>();

        player.m_ModelRoot = Child(p, "ModelRoot");
        player.levelModelList.AddRange(BaseModels(mats));

        // A soft ring of light under her: the star of the picture stands in a spotlight.
        Visual(p, "Spotlight", SpotlightRing(), mats.Glow, new Vector3(0, 0.025f, 0));

        player.m_CameraTarget = Child(p, "CameraTarget", new Vector3(0, 1.5f, 0));
        // Where the follow camera looks: ahead down the track, not where the idol turns while she steers.
        Child(p, "CameraLook", new Vector3(0, 0.6f, 4f)).AddComponent<HoldWorldOffset>().Offset = new Vector3(0, 0.6f, 4f);
        player.m_goEffectGaugeUp = StageEffects.GaugeUp(p);
        player.m_goEffectGaugeDown = StageEffects.GaugeDown(p);
        player.m_goEffectModelChange = StageEffects.ModelChange(p);
        player.m_goEffectSuperStarMode = StageEffects.SuperStarAura(p, mats);

        foreach (var hug in HugPartners(mats))
        {
            hug.Transform.SetParent(p.Transform, false);
            hug.Transform.LocalPosition = new Vector3(0, 0, 0.85f);
            hug.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
            hug.SetActive(false);
            player.m_ListGoHugFan.Add(hug);
        }

        BuildColumn(p, player);
        player.m_listFanTemplate.AddRange(FanTemplates(mats));
        return (p, StageParts(mats));
    }

    /// <summary>A flat disc of warm light, brightest in a ring near its rim and fading to nothing at the edge.</summary>
    public static Mesh SpotlightRing(float radius = 0.95f, int segments = 32)
    {
        // Rings of vertices from the middle out, each with its own strength of light.
        (float R, float A)[] rings = [(0f, 0.1f), (0.62f, 0.16f), (0.8f, 0.42f), (0.9f, 0.2f), (1f, 0f)];
        int n = segments;
        var pos = new Vector3[rings.Length * n];
        var nor = new Vector3[pos.Length];
        var uvs = new Vector2[pos.Length];
        var col = new Color[pos.Length];
        var warm = Color.Hex("#FFE08A");
        for (int r = 0; r < rings.Length; r++)
            for (int i = 0; i < n; i++)
            {
                float a = i * MathF.Tau / n;
                int v = r * n + i;
                pos[v] = new Vector3(MathF.Cos(a) * rings[r].R * radius, 0, MathF.Sin(a) * rings[r].R * radius);
                nor[v] = Vector3.UnitY;
                uvs[v] = new Vector2(0.5f + MathF.Cos(a) * rings[r].R * 0.5f, 0.5f + MathF.Sin(a) * rings[r].R * 0.5f);
                col[v] = warm.WithAlpha(rings[r].A);
            }
        var idx = new List<int>();
        for (int r = 0; r + 1 < rings.Length; r++)
            for (int i = 0; i < n; i++)
            {
                int a = r * n + i, b = r * n + (i + 1) % n, c = (r + 1) * n + i, d = (r + 1) * n + (i + 1) % n;
                idx.AddRange([a, c, b, b, c, d]);
            }
        var m = new Mesh("Spotlight Ring");
        m.Set(pos, nor, uvs, idx.ToArray(), col);
        return m;
    }

    /// <summary>The two hug partners: fans without anything in their hands, a little taller.</summary>
    public static List<SceneObject> HugPartners(StageMaterials mats)
    {
        var machine = Figures.HugMachine();
        var list = new List<SceneObject>();
        for (int i = 0; i < 2; i++)
        {
            var look = FanLooks[i * 2 + 1] with { Prop = HandProp.None, Scale = 0.95f };
            var hug = Figures.Build("HugFan " + i, Figures.MakeParts(look, "Hug " + i), mats, look.Scale, oneDraw: true);
            Figures.Animate(hug, machine);
            list.Add(hug);
        }
        return list;
    }

    /// <summary>The base outfit models (templates), sharing one state machine.</summary>
    public static List<SceneObject> BaseModels(StageMaterials mats)
    {
        var idol = Figures.IdolMachine();
        var list = new List<SceneObject>();
        for (int i = 0; i < BaseLooks.Length; i++) list.Add(BaseModel(i, mats, idol));
        return list;
    }

    /// <summary>The names of the base models, in list order.</summary>
    public static readonly ImmutableArray<string> BaseNames = ["Sunny", "Breeze"];

    /// <summary>The names of the stage groups of replacement parts, in list order.</summary>
    public static IEnumerable<string> GroupNames
    {
        get { foreach (var g in StageGroups) yield return g.Name; }
    }

    private static SceneObject BaseModel(int index, StageMaterials mats, AnimationStateMachine machine)
    {
        var look = BaseLooks[index];
        var parts = Figures.MakeParts(look, "Idol " + index);
        parts.Dizzy = Figures.DizzyMesh();
        parts.Dazzle = Figures.DazzleMesh();
        var model = Figures.Build("Idol " + BaseNames[index], parts, mats);
        var t = model.Transform;
        var pm = model.AddComponent<PlayerModel>();
        pm.m_goBody = t.Find("Rig/Spine/Body")!.SceneObject;
        pm.m_goEyes = t.Find("Rig/Spine/Head/Eyes")!.SceneObject;
        pm.m_goFace = t.Find("Rig/Spine/Head/Face")!.SceneObject;
        pm.m_goHair = t.Find("Rig/Spine/Head/Hair")!.SceneObject;
        pm.m_goShoes = t.Find("Rig/Shoes")!.SceneObject;
        var hand = t.Find("Rig/Spine/ArmR/HandR")!.SceneObject;
        hand.AddComponent<PlayerBody>().m_goPhoneDummy = Child(hand, "PhoneDummy");
        Figures.Animate(model, machine);
        return model;
    }

    /// <summary>
    /// The follower slots in a V behind the idol, filled left and right by turns: the camera behind her sees
    /// her down the open middle however long the column grows. Each slot has an end spot.
    /// </summary>
    private static void BuildColumn(SceneObject p, Player player)
    {
        var column = Child(p, "Fans");
        var endSpots = Child(p, "FanEndSpots");
        for (int slot = 0; slot < FollowerSlots; slot++)
        {
            float side = slot % 2 == 0 ? -1f : 1f;
            int k = slot / 2;
            var s = Child(column, "Slot " + slot, new Vector3(side * (0.75f + 0.3f * k), 0, -(0.8f + 0.72f * k)));
            player.m_listFanFollow.Add(s.AddComponent<FanFollow>());
        }
        // At the end the fans stand round the idol on the stage, the nearest beside it.
        Vector3[] ends =
        [
            new(-1.1f, 0, 0.6f), new(1.1f, 0, 0.6f), new(-2.1f, 0, 1.2f), new(2.1f, 0, 1.2f),
            new(-0.6f, 0, 1.7f), new(0.6f, 0, 1.7f), new(-1.6f, 0, 2.3f), new(1.6f, 0, 2.3f),
            new(-2.7f, 0, 2.4f), new(2.7f, 0, 2.4f), new(-0.3f, 0, 2.9f), new(0.9f, 0, 3f),
        ];
        for (int i = 0; i < FollowerSlots; i++) player.m_listFanEndSpot.Add(Child(endSpots, "End " + i, ends[i]).Transform);
        player.m_listGoFanStart.Add(Child(p, "FanStart L", new Vector3(-2.4f, 0, -3.6f)));
        player.m_listGoFanStart.Add(Child(p, "FanStart R", new Vector3(2.4f, 0, -3.6f)));
    }

    /// <summary>The fan templates, one per look, sharing one state machine.</summary>
    public static List<SceneObject> FanTemplates(StageMaterials mats)
    {
        var machine = Figures.FanMachine();
        var list = new List<SceneObject>();
        for (int i = 0; i < FanLooks.Length; i++)
        {
            var look = FanLooks[i];
            var fan = Figures.Build("Fan " + (char)('A' + i), Figures.MakeParts(look, "Fan " + i), mats, look.Scale, oneDraw: true);
            Figures.Animate(fan, machine);
            list.Add(fan);
        }
        return list;
    }

    /// <summary>Replacement hair, shoes and body of each stage group (entries 0, 1 and 2 of each record).</summary>
    public static List<MainGameManager.StageModelChangeParts> StageParts(StageMaterials mats)
    {
        var list = new List<MainGameManager.StageModelChangeParts>();
        foreach (var g in StageGroups)
        {
            var record = new MainGameManager.StageModelChangeParts();
            var hair = Part("NewHair " + g.Name, "Rig/Spine/Head", HairPart(g.Name, g.Hair, g.Style, g.Crown), mats);
            SuperStarTrim(hair, "Tiara", Tiara(g.Crown), mats.Bright);
            record.m_listGoParts.Add(hair);
            record.m_listGoParts.Add(ShoesPart(g.Name, g.Shoe, mats));
            var body = Part("NewBody " + g.Name, "Rig/Spine", DressPart(g.Name, g.Dress, g.Trim), mats);
            SuperStarTrim(body, "Wings", Wings(g.Dress, g.Trim), mats.Bright);
            record.m_listGoParts.Add(body);
            list.Add(record);
        }
        return list;
    }

    private static SceneObject Part(string name, string bone, Mesh mesh, StageMaterials mats)
    {
        var o = new SceneObject(name);
        // Placed at the bone's rest place until it moves onto the bone.
        o.Transform.LocalPosition = bone.EndsWith("Head") ? new Vector3(0, Figures.HipHeight + Figures.NeckHeight, 0) : new Vector3(0, Figures.HipHeight, 0);
        Draw(o, mesh, mats.Bright);
        o.AddComponent<AttachToBone>().BonePath = bone;
        return o;
    }

    /// <summary>What a part wears on top at the superstar level only.</summary>
    private static void SuperStarTrim(SceneObject part, string name, Mesh mesh, Material material)
    {
        var trim = Visual(part, name, mesh, material);
        part.AddComponent<SuperStarTrim>().Trim = trim;
        trim.SetActive(false);
    }

    private sealed class Trim
    {
        public readonly Mesh Ball = Primitives.Sphere(0.5f, 10, 6);
    }

    // Shared by every idol of a world.
    private static Mesh TrimBall => World.Current.State<Trim>().Ball;

    /// <summary>A gold tiara with a big star at the front and gems: the superstar's crown.</summary>
    private static Mesh Tiara(Color gem)
    {
        float r = Figures.HeadRadius;
        var s = new Shape()
            .Add(Primitives.Torus(r * 0.92f, 0.035f, 20, 4), StageColors.Gold, new Vector3(0, r * 1.78f, 0.02f), new Vector3(-16, 0, 0))
            .Add(Primitives.Star(5, 0.17f, 0.075f, 0.06f, 0.5f), StageColors.Gold, new Vector3(0, r * 2.2f, r * 0.55f), new Vector3(-12, 0, 0))
            .Add(TrimBall, Color.White, new Vector3(0, r * 2.2f, r * 0.55f + 0.04f), scale: new Vector3(0.06f));
        for (int i = -2; i <= 2; i++)
        {
            if (i == 0) continue;
            float a = i * 34f * Mathx.Deg2Rad;
            var at = new Vector3(MathF.Sin(a) * r * 0.92f, r * 1.86f + (2 - Math.Abs(i)) * 0.04f, MathF.Cos(a) * r * 0.92f * 0.96f);
            s.Add(Primitives.Star(5, 0.075f, 0.034f, 0.04f, 0.5f), Math.Abs(i) == 1 ? gem : StageColors.Gold, at, new Vector3(-12, i * 34f, 0));
        }
        return s.Build("Superstar Tiara");
    }

    /// <summary>Two little wings of feathers on the back, rimmed with gold: the superstar's stage wings.</summary>
    private static Mesh Wings(Color dress, Color trim)
    {
        var s = new Shape();
        Color[] feathers = [Color.White, Color.Lerp(dress, Color.White, 0.35f), trim];
        foreach (float side in new[] { -1f, 1f })
        {
            var root = new Vector3(side * 0.09f, 0.48f, -0.2f);
            for (int i = 0; i < 3; i++)
            {
                float a = (38f + i * 26f) * side;
                var dir = new Vector3(MathF.Sin(a * Mathx.Deg2Rad), MathF.Cos(a * Mathx.Deg2Rad), -0.35f);
                float len = 0.5f - i * 0.08f;
                s.Add(TrimBall, feathers[i], root + dir * len * 0.5f, new Vector3(-18, 0, -a), new Vector3(0.13f, len, 0.045f));
            }
            s.Add(Primitives.Star(5, 0.07f, 0.032f, 0.04f, 0.5f), StageColors.Gold, root + new Vector3(0, 0, -0.02f), new Vector3(0, 180, 0));
        }
        return s.Build("Superstar Wings");
    }

    private static SceneObject ShoesPart(string group, Color c, StageMaterials mats)
    {
        var o = new SceneObject("NewShoes");
        o.AddComponent<AttachToBone>().BonePath = "Rig";
        var boot = new Shape()
            .Add(Primitives.RoundedBox(new Vector3(0.17f, 0.22f, 0.26f), 0.06f, 2), c, new Vector3(0, -0.5f, 0.03f))
            .Add(Primitives.RoundedBox(new Vector3(0.18f, 0.05f, 0.27f), 0.02f, 1), Color.White, new Vector3(0, -0.585f, 0.03f))
            .Add(Primitives.Star(5, 0.06f, 0.028f, 0.02f, 0.4f), Color.White, new Vector3(0, -0.47f, 0.17f))
            .Build("Boot " + group);
        foreach (float side in new[] { -1f, 1f })
            Visual(o, "Shoe" + (side < 0 ? "L" : "R"), boot, mats.Bright, new Vector3(side * 0.1f, Figures.HipHeight, 0));
        return o;
    }

    private static Mesh HairPart(string group, Color hair, HairStyle style, Color crown)
    {
        var ball = Primitives.Sphere(0.5f, 10, 7);
        float r = Figures.HeadRadius;
        var s = new Shape()
            .Add(ball, hair, new Vector3(0, r * 1.12f, -0.03f), scale: new Vector3(r * 2.2f, r * 1.95f, r * 2.15f))
            .Add(ball, hair, new Vector3(0, r * 1.55f, r * 0.62f), scale: new Vector3(r * 1.75f, r * 0.55f, r * 0.72f));
        var tail = Primitives.Capsule(0.5f, 2f, 8, 2);
        switch (style)
        {
            case HairStyle.Buns:
                // Twin tails with bows.
                foreach (float side in new[] { -1f, 1f })
                {
                    s.Add(ball, hair, new Vector3(side * r * 0.95f, r * 1.5f, -0.05f), scale: new Vector3(0.2f));
                    s.Add(tail, hair, new Vector3(side * r * 1.25f, r * 0.7f, -0.08f), new Vector3(0, 0, side * -12f), new Vector3(0.15f, 0.24f, 0.15f));
                    s.Add(Primitives.Star(5, 0.09f, 0.045f, 0.03f, 0.4f), crown, new Vector3(side * r * 0.95f, r * 1.75f, 0.05f));
                }
                break;
            case HairStyle.Long:
                s.Add(ball, hair, new Vector3(0, r * 0.35f, -r * 0.5f), scale: new Vector3(r * 2.3f, r * 2.9f, r * 1.5f));
                s.Add(Primitives.Torus(r * 0.95f, 0.03f, 16, 4), crown, new Vector3(0, r * 1.6f, 0.02f), new Vector3(-18, 0, 0));
                break;
            default:
                s.Add(ball, hair, new Vector3(0, r * 1.9f, -r * 0.8f), scale: new Vector3(0.24f));
                s.Add(tail, hair, new Vector3(0, r * 1.1f, -r * 1.3f), new Vector3(-25, 0, 0), new Vector3(0.18f, 0.3f, 0.18f));
                break;
        }
        // A crown of three stars on top: the grander the group, the brighter.
        for (int i = -1; i <= 1; i++)
            s.Add(Primitives.Star(5, i == 0 ? 0.11f : 0.08f, i == 0 ? 0.05f : 0.036f, 0.03f, 0.4f), crown,
                new Vector3(i * 0.12f, r * 2.05f + (i == 0 ? 0.04f : 0f), r * 0.35f), new Vector3(-10, 0, i * -18f));
        return s.Build("Hair " + group);
    }

    private static Mesh DressPart(string group, Color dress, Color trim)
    {
        var rod = Primitives.Capsule(0.5f, 2f, 10, 2);
        return new Shape()
            .Add(Primitives.Frustum(0.42f, 0.16f, 0.4f, 14), dress, new Vector3(0, 0.06f, 0))
            .Add(Primitives.Torus(0.4f, 0.045f, 16, 4), trim, new Vector3(0, -0.12f, 0))
            .Add(Primitives.Frustum(0.3f, 0.18f, 0.2f, 12), Color.Lerp(dress, Color.White, 0.35f), new Vector3(0, -0.04f, 0))
            .Add(rod, dress, new Vector3(0, 0.42f, 0), scale: new Vector3(0.37f, 0.2f, 0.29f))
            .Add(Primitives.Torus(0.18f, 0.04f, 12, 4), trim, new Vector3(0, 0.3f, 0))
            .Add(Primitives.Star(5, 0.1f, 0.045f, 0.03f, 0.4f), trim, new Vector3(0, 0.45f, 0.15f))
            .Add(Primitives.Sphere(0.5f, 8, 5), trim, new Vector3(-0.23f, 0.52f, 0), scale: new Vector3(0.14f, 0.1f, 0.14f))
            .Add(Primitives.Sphere(0.5f, 8, 5), trim, new Vector3(0.23f, 0.52f, 0), scale: new Vector3(0.14f, 0.1f, 0.14f))
            .Build("Dress " + group);
    }
}
