using System.Numerics;
using System.Text.Json;
using Kite;
using static Twinklo.Content.Game.Authoring;

namespace Twinklo.Content.Game;

/// <summary>
/// The stage maps: one file per map under Resources/Maps, in the order of Maps/maps.json, each turned
/// into a map template ("GamePrefab/Maps/&lt;name&gt;") by <see cref="StageMapBuilder"/>. A map file that
/// cannot be read is named with its reason and left out; the game runs on the others.
/// </summary>
public sealed class StageMaps
{
    public const string ListPath = "Maps/maps";
    public const string TemplatePrefix = "GamePrefab/Maps/";
    /// <summary>Where the registry keeps this list, for tools and tests.</summary>
    public const string RegistryPath = "GamePrefab/Maps";

    private readonly List<StageMapData> _maps = new();

    private StageMaps(TrackProps props) => Props = props;

    /// <summary>The shared meshes and looks every map is built with.</summary>
    public TrackProps Props { get; }

    /// <summary>The maps that loaded, in stage order.</summary>
    public IReadOnlyList<StageMapData> Maps => _maps;

    /// <summary>Every map file, or the list, that was left out or could not be read, with its reason.</summary>
    public IReadOnlyList<string> Problems => _problems;

    private readonly List<string> _problems = new();

    // A reader's message can run long (a JSON error's position, say): the screen shows its gist, the log all of it.
    private static string Short(string problem)
    {
        int json = problem.IndexOf("not valid JSON", StringComparison.Ordinal);
        if (json >= 0) problem = problem[..(json + "not valid JSON".Length)];
        return problem.Length <= 90 ? problem : string.Concat(problem.AsSpan(0, 88), "…");
    }

    /// <summary>
    /// What the player is told when no stage could be loaded: where the maps come from, what went wrong with
    /// the first few, and how to put it right.
    /// </summary>
    public string NoStageHelp(string? resourceFolder)
    {
        var where = resourceFolder is null ? "the game's Resources/Maps folder" : Path.Combine(resourceFolder, "Maps");
        var text = new System.Text.StringBuilder();
        text.Append("None of the stage maps could be loaded. The stages come from the list ").Append(ListPath).Append(".json and the map files it names, in\n")
            .Append(where).Append("\n\n");
        const int shown = 3;
        for (int i = 0; i < _problems.Count && i < shown; i++) text.Append("• ").Append(Short(_problems[i])).Append('\n');
        if (_problems.Count > shown) text.Append("• and ").Append(_problems.Count - shown).Append(" more, named in the log\n");
        if (_problems.Count > 0) text.Append('\n');
        text.Append("Put those files back (reinstalling the game restores them) and start the game again.");
        return text.ToString();
    }

    /// <summary>Template paths of the maps, in stage order.</summary>
    public IEnumerable<string> TemplatePaths
    {
        get { foreach (var m in _maps) yield return TemplatePrefix + m.Name; }
    }

    /// <summary>Reads the list and every map file, and registers a template for each map that loads.</summary>
    public static StageMaps Register(World world, TrackProps props)
    {
        var maps = new StageMaps(props);
        var names = ListedNames(world.Resources, maps._problems);
        var texts = new TextAsset?[names.Count];
        for (int i = 0; i < names.Count; i++) texts[i] = world.Resources.LoadText("Maps/" + names[i]);
        // The files are parsed side by side; what they give is taken in, in stage order, here.
        var parsed = new (StageMapData? Data, string? Problem)[names.Count];
        Parallel.For(0, names.Count, i =>
        {
            if (texts[i] is not { } text) return;
            try { parsed[i] = (StageMapFile.Parse(names[i], text.Text), null); }
            catch (StageMapException e) { parsed[i] = (null, e.Message); }
        });
        for (int i = 0; i < names.Count; i++)
        {
            var name = names[i];
            if (texts[i] is null)
            {
                Log.Error($"Stage map 'Maps/{name}.json' is listed in {ListPath}.json but missing; it is left out.");
                maps._problems.Add($"Maps/{name}.json is missing");
                continue;
            }
            if (parsed[i].Data is not { } data)
            {
                Log.Error($"Stage map 'Maps/{name}.json' is left out: {parsed[i].Problem}.");
                maps._problems.Add($"Maps/{name}.json is left out: {parsed[i].Problem}");
                continue;
            }
            maps._maps.Add(data);
            int id = maps._maps.Count;
            world.Resources.RegisterTemplate(TemplatePrefix + name, () => StageMapBuilder.Build(data, props, id));
        }
        if (maps._maps.Count == 0) Log.Error("No stage map could be loaded; the game has no stage.");
        world.Resources.Register(RegistryPath, () => maps);
        return maps;
    }

    /// <summary>The map names in stage order: the list file's, or every map file by name when the list is unusable.</summary>
    private static List<string> ListedNames(ResourceRegistry resources, List<string> problems)
    {
        var names = new List<string>();
        var list = resources.LoadText(ListPath);
        if (list is not null)
        {
            try
            {
                using var doc = JsonDocument.Parse(list.Text);
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("stages", out var stages) && stages.ValueKind == JsonValueKind.Array)
                {
                    foreach (var s in stages.EnumerateArray())
                    {
                        var n = s.ValueKind == JsonValueKind.String ? s.GetString() : null;
                        if (string.IsNullOrWhiteSpace(n) || n.Contains('/') || n.Contains('\\') || n.Contains(".."))
                        {
                            Log.Error($"{ListPath}.json names the stage {s.GetRawText()}, which is not a map file name; it is skipped.");
                            problems.Add($"{ListPath}.json names {s.GetRawText()}, which is not a map file name");
                            continue;
                        }
                        names.Add(n);
                    }
                    if (names.Count == 0) problems.Add($"{ListPath}.json lists no stage");
                    return names;
                }
                Log.Error($"{ListPath}.json has no \"stages\" array; every map file is used, by name.");
                problems.Add($"{ListPath}.json has no \"stages\" list");
            }
            catch (JsonException e)
            {
                Log.Error($"{ListPath}.json is not valid JSON ({e.Message}); every map file is used, by name.");
                problems.Add($"{ListPath}.json is not valid JSON");
            }
        }
        else
        {
            Log.Error($"{ListPath}.json is missing; every map file is used, by name.");
            problems.Add($"{ListPath}.json is missing");
        }

        var folder = resources.Folder is null ? null : Path.Combine(resources.Folder, "Maps");
        if (folder is null || !Directory.Exists(folder)) return names;
        foreach (var f in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            var n = Path.GetFileNameWithoutExtension(f);
            if (n != Path.GetFileName(ListPath)) names.Add(n);
        }
        return names;
    }
}

/// <summary>Turns a map's data into a map template: the track, its objects, the start and the end stage.</summary>
public static class StageMapBuilder
{
    public const float StarHeight = 0.85f;
    /// <summary>The camera spot of the start, from the start spot: where the follow camera stands.</summary>
    public static readonly Vector3 CameraSpot = new(0, 4.9f, -7f);
    /// <summary>From the end spot to the end target the idol walks to.</summary>
    public const float EndTargetDistance = 4f;

    /// <param name="mergeStatic">Whether each section's static meshes are merged (off only to compare with the parts).</param>
    public static SceneObject Build(StageMapData data, TrackProps props, int id = 0, bool mergeStatic = true)
    {
        var mats = props.Mats;
        var root = new SceneObject("Map " + data.Name);
        var map = root.AddComponent<ObjectMap>();
        map.MapId = id;
        map.m_BgCameraColor = data.Background;
        map.m_eStageBgm = StageLooks.MusicOf(data.Theme);

        var sections = root.AddComponent<TrackSections>();
        var items = Child(root, "Items");
        sections.Origin = -TrackProps.ChunkLength;
        sections.Length = TrackProps.ChunkLength;
        map.m_goMap = BuildTrack(root, items, sections, data, props);

        var start = Child(root, "StartSpot");
        Visual(start, "Marker", props.Marker, mats.Flat, new Vector3(0, 0.02f, 0));
        var spot = start.AddComponent<StartSpot>();
        spot.m_tmCameraStartSpot = Child(start, "CameraSpot", CameraSpot).Transform;
        map.m_StartSpot = spot;

        var spinner = root.AddComponent<TrackSpinner>();
        // One sparkle emitter and one puff emitter serve every pickup of the map: taking one makes no garbage.
        var sparkles = Instantiated(props.StarSparkle, root, "Sparkles");
        var puffs = Instantiated(props.BananaPuff, root, "Puffs");
        int n = 0;
        // In track order, so the spinner's window slides along the list.
        var ordered = data.Items.OrderBy(i => i.Z).ToList();
        foreach (var item in ordered)
        {
            n++;
            var section = item.Kind == TrackItemKind.End ? root : sections.SectionAt(item.Z, items);
            switch (item.Kind)
            {
                case TrackItemKind.Star: spinner.Spinners.Add(Star(section, item, props, n, sparkles)); break;
                case TrackItemKind.Banana: Banana(section, item, props, n, puffs); break;
                case TrackItemKind.Paparazzo: Paparazzo(section, item, props, n); break;
                case TrackItemKind.Fan: RoadsideFan(section, item, props, n); break;
                case TrackItemKind.Gate: Gate(section, item, data, props, n); break;
                case TrackItemKind.End: map.m_EndSpot = End(root, item, data, props); break;
                case TrackItemKind.Walker: Walker(section, item, data, props); break;
                case TrackItemKind.FanJoin: FanJoin(section, item, props, n); break;
                case TrackItemKind.Magnet: spinner.Spinners.Add(Magnet(section, item, props)); break;
                case TrackItemKind.Cart: Cart(section, item, props); break;
            }
        }
        // What never moves, vanishes or changes in a section (its floor, a gate's frame, an up door's sign)
        // draws as one mesh per material; then sections start switched off, and the map switches on those
        // around the idol as it comes alive.
        foreach (var sec in sections.Sections)
        {
            // In squares of a third of a section: what lies behind the camera or beside the view is still left out.
            if (mergeStatic) StaticMeshes.Merge(sec, TrackProps.ChunkLength / 3f);
            sec.SetActive(false);
        }
        return root;
    }

    /// <summary>Things are named by what they are and how far along the track they stand ("Star 12.5").</summary>
    private static string Named(string kind, TrackItem item) => kind + " " + item.Z.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);

    private static SceneObject BuildTrack(SceneObject root, SceneObject items, TrackSections sections, StageMapData data, TrackProps props)
    {
        var track = Child(root, "Track");
        var chunk = props.Chunk(data.Width, data.Theme);
        if (data.Theme == "rainbow") Visual(track, "Rainbow", props.Rainbow(data.Width), props.Mats.Bright, new Vector3(0, -0.6f, 26f));
        float from = -TrackProps.ChunkLength, to = data.Length + 14f;
        int i = 0;
        // Each piece of floor goes into the section it starts, so far track costs nothing either.
        for (float z = from; z < to; z += TrackProps.ChunkLength, i++)
        {
            var section = sections.SectionAt(z + 0.01f, items);
            Visual(section, "Piece " + i, chunk, props.Mats.Lit, new Vector3(0, 0, z));
            props.Looks.PlaceRoadside(section, data.Theme, data.Width, z, i);
        }
        // The look's motif is painted by the stage's own background camera.
        props.Looks.Backdrop(root, data.Theme, data.Background == ObjectMap.bgCameraColor.E_BLACK ? StageBackdrops.NightLayer : StageBackdrops.DayLayer);
        // Walls along both edges keep the idol on the track.
        float len = to - from + TrackProps.ChunkLength;
        foreach (float side in new[] { -1f, 1f })
        {
            var wall = Child(track, side < 0 ? "Wall L" : "Wall R", new Vector3(side * (data.HalfWidth + 0.2f), 0, (from + to) / 2f));
            var box = wall.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.4f, 3f, len);
            box.Center = new Vector3(0, 1.5f, 0);
        }
        return track;
    }

    private static ParticleEmitter Instantiated(SceneObject template, SceneObject root, string name)
    {
        var o = Objects.Instantiate(template, root.Transform);
        o.Name = name;
        var e = o.GetComponent<ParticleEmitter>()!;
        e.PlayOnEnable = false;
        e.MaxParticles = 64;
        o.AddComponent<PrimedEmitter>();
        return e;
    }

    private static Transform Star(SceneObject parent, TrackItem item, TrackProps props, int n, ParticleEmitter sparkles)
    {
        var o = Child(parent, Named("Star", item), new Vector3(item.X, 0, item.Z));
        TrackProps.Trigger(o, new Vector3(0.8f, 1.6f, 0.6f));
        var e = o.AddComponent<ObjectEvent>();
        e.m_eEvent = ObjectEvent.E_Event.Star;
        var burst = o.AddComponent<BurstWhenTaken>();
        burst.Burst = sparkles;
        burst.Count = 14;
        burst.Offset = new Vector3(0, StarHeight, 0);
        var look = Visual(o, "Look", props.Star, props.Mats.Bright, new Vector3(0, StarHeight, 0));
        // Each star starts at its own angle, so a line of them glitters.
        look.Transform.LocalRotation = Mathx.Euler(0, (n * 37) % 360, 0);
        return look.Transform;
    }

    private static void Banana(SceneObject parent, TrackItem item, TrackProps props, int n, ParticleEmitter puffs)
    {
        var o = Child(parent, Named("Banana", item), new Vector3(item.X, 0, item.Z));
        TrackProps.Trigger(o, new Vector3(0.7f, 0.8f, 0.6f));
        var e = o.AddComponent<ObjectEvent>();
        e.m_eEvent = ObjectEvent.E_Event.Banana;
        var burst = o.AddComponent<BurstWhenTaken>();
        burst.Burst = puffs;
        burst.Count = 10;
        burst.Offset = new Vector3(0, 0.15f, 0);
        Visual(o, "Look", props.Banana, props.Mats.Bright, Vector3.Zero, new Vector3(0, (n * 53) % 360, 0));
        Visual(o, "Warning", props.HazardDisc, props.Mats.Flat, new Vector3(0, 0.012f, 0));
        // A red warning triangle standing behind it: from far down the track it reads as a hazard, never as a pickup.
        Visual(o, "Warning Sign", props.WarningSign, props.Mats.Bright, new Vector3(0, 0, 0.5f));
    }

    private static void Paparazzo(SceneObject parent, TrackItem item, TrackProps props, int n)
    {
        var o = Child(parent, Named("Paparazzo", item), new Vector3(item.X, 0, item.Z));
        TrackProps.Trigger(o, new Vector3(0.8f, 1.8f, 0.6f));
        o.AddComponent<ObjectNpc>().eNpc = ObjectNpc.E_NPC.E_paparazzi;
        // The first child is the look that blinks out.
        var look = Figures.Build("Look", props.Paparazzo, props.Mats, oneDraw: true);
        look.Transform.SetParent(o.Transform, false);
        look.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        Figures.Animate(look, props.PaparazzoMachine);
    }

    /// <summary>A paparazzo who walks across the road at a zebra crossing, to and fro, once the idol comes near.</summary>
    private static void Walker(SceneObject parent, TrackItem item, StageMapData data, TrackProps props)
    {
        // The stripes read before he moves: here someone crosses.
        Visual(parent, Named("Crossing", item), props.Crossing(data.Width), props.Mats.Flat, new Vector3(0, 0.012f, item.Z));
        var o = Child(parent, Named("Walker", item), new Vector3(item.X, 0, item.Z));
        TrackProps.Trigger(o, new Vector3(0.8f, 1.8f, 0.6f));
        o.AddComponent<ObjectNpc>().eNpc = ObjectNpc.E_NPC.E_paparazzi;
        // The first child is the look that blinks out when he has hit the idol.
        var look = Figures.Build("Look", props.Crosser, props.Mats);
        look.Transform.SetParent(o.Transform, false);
        look.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        Figures.Animate(look, props.CrosserMachine);
        var walker = o.AddComponent<TrackWalker>();
        walker.FromX = item.X;
        walker.ToX = item.ToX;
        walker.Speed = item.Speed;
        walker.Wake = item.Wake;
        walker.Look = look.Transform;
    }

    /// <summary>A fan standing on the road in a pink ring with a heart over her: touched, she joins the column.</summary>
    private static void FanJoin(SceneObject parent, TrackItem item, TrackProps props, int n)
    {
        var o = Child(parent, Named("Joining Fan", item), new Vector3(item.X, 0, item.Z));
        TrackProps.Trigger(o, new Vector3(0.8f, 1.8f, 0.6f));
        var join = o.AddComponent<ObjectFanJoin>();
        join.m_iGauge = (int)item.Amount;
        var look = IdolCharacter.FanLooks[n % IdolCharacter.FanLooks.Length];
        var fig = Figures.Build("Fan", props.RoadsideFans[n % props.RoadsideFans.Length], props.Mats, look.Scale);
        fig.Transform.SetParent(o.Transform, false);
        fig.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        Figures.Animate(fig, props.FanMachine).Speed = 1.1f;
        fig.AddComponent<StartState>().State = "victory";
        join.m_goFan = fig;
        var mark = Child(o, "Mark");
        Visual(mark, "Ring", props.JoinRing, props.Mats.Bright, new Vector3(0, 0.015f, 0));
        TrackProps.Label(mark, "Heart", "♥", Color.Hex("#FF4F9A"), new Vector3(0, 2.25f, 0), 0.62f);
        join.m_goMark = mark;
    }

    /// <summary>A horseshoe magnet over a blue pad: taken, it pulls in the stars round the idol for a while.</summary>
    private static Transform Magnet(SceneObject parent, TrackItem item, TrackProps props)
    {
        var o = Child(parent, Named("Magnet", item), new Vector3(item.X, 0, item.Z));
        TrackProps.Trigger(o, new Vector3(0.9f, 1.6f, 0.6f));
        var magnet = o.AddComponent<ObjectMagnet>();
        magnet.m_fSeconds = item.Amount;
        magnet.m_fReach = item.Reach;
        var look = Visual(o, "Look", props.Magnet, props.Mats.Bright, new Vector3(0, 0.95f, 0));
        Visual(o, "Pad", props.MagnetPad, props.Mats.Bright, new Vector3(0, 0.015f, 0));
        var aura = Visual(o, "Aura", props.MagnetAura(item.Reach), props.Mats.Glow, new Vector3(0, 0.06f, 0));
        aura.SetActive(false);
        magnet.m_goAura = aura;
        return look.Transform;
    }

    /// <summary>A cart heaped with bananas that rolls across the road, to and fro, once the idol comes near.</summary>
    private static void Cart(SceneObject parent, TrackItem item, TrackProps props)
    {
        var o = Child(parent, Named("Cart", item), new Vector3(item.X, 0, item.Z));
        TrackProps.Trigger(o, new Vector3(2f * StageMapFile.CartHalfWidth, 1.2f, 0.9f));
        o.AddComponent<ObjectCart>();
        Visual(o, "Look", props.Cart, props.Mats.Lit);
        var walker = o.AddComponent<TrackWalker>();
        walker.FromX = item.X;
        walker.ToX = item.ToX;
        walker.Speed = item.Speed;
        walker.Wake = item.Wake;
        walker.StopWhenHit = false;
    }

    private static void RoadsideFan(SceneObject parent, TrackItem item, TrackProps props, int n)
    {
        var o = Child(parent, Named("Fan", item), new Vector3(item.X, 0, item.Z));
        TrackProps.Trigger(o, new Vector3(0.8f, 1.8f, 0.6f));
        o.AddComponent<ObjectNpc>().eNpc = ObjectNpc.E_NPC.E_fan;
        var look = IdolCharacter.FanLooks[n % IdolCharacter.FanLooks.Length];
        var fig = Figures.Build("Look", props.RoadsideFans[n % props.RoadsideFans.Length], props.Mats, look.Scale, oneDraw: true);
        fig.Transform.SetParent(o.Transform, false);
        // Its cheers turn the rig round to face the oncoming idol; this turns it a little toward the middle.
        fig.Transform.LocalEulerAngles = new Vector3(0, item.X < 0 ? -30 : 30, 0);
        var a = Figures.Animate(fig, props.FanMachine);
        a.Speed = 0.9f + (n % 3) * 0.1f;
        fig.AddComponent<StartState>().State = n % 2 == 0 ? "clap" : "victory";
    }

    private static void Gate(SceneObject parent, TrackItem item, StageMapData data, TrackProps props, int n)
    {
        var mats = props.Mats;
        var gate = Child(parent, Named("Gate", item), new Vector3(0, 0, item.Z));
        // A gate goes as a whole when its up door is passed: its frame merges apart from the section's floor.
        gate.AddComponent<MergeScope>();
        float half = data.HalfWidth;
        Visual(gate, "Post L", props.GateFrame, mats.Lit, new Vector3(-half - 0.1f, 0, 0));
        Visual(gate, "Post R", props.GateFrame, mats.Lit, new Vector3(half + 0.1f, 0, 0));
        Visual(gate, "Post M", props.GateFrame, mats.Lit, new Vector3(item.Split, 0, 0)).Transform.LocalScale = new Vector3(0.5f, 1f, 0.5f);
        var beam = new Shape().Add(Primitives.RoundedBox(new Vector3(data.Width + 0.6f, 0.3f, 0.32f), 0.1f, 2), StageColors.GateFrame).Build("Gate Beam " + data.Width);
        Visual(gate, "Beam", beam, mats.Lit, new Vector3(0, TrackProps.GateHeight + 0.15f, 0));

        // The up door sits two levels below the gate, which it hides.
        var doors = Child(gate, "Doors");
        float left = -half, right = half, split = item.Split;
        float leftW = split - left, rightW = right - split;
        bool upLeft = item.UpLeft;
        var up = Door(doors, "Up", upLeft ? (left + split) / 2f : (split + right) / 2f, upLeft ? leftW : rightW, good: true, TrackProps.UpLabel(item.Up), GameStrings.UpDoor(item.Up), props);
        up.AddComponent<ObjectSelectUpEvent>().upEvent = item.Up;
        // The up door's sign stays as it is until the whole gate goes (the down door's droops when passed).
        up.AddComponent<MergeScope>();
        Door(doors, "Down", upLeft ? (split + right) / 2f : (left + split) / 2f, upLeft ? rightW : leftW, good: false, TrackProps.DownLabel(item.Down), GameStrings.DownDoor(item.Down), props)
            .AddComponent<ObjectSelectDownEvent>().downEvent = item.Down;
    }

    private static SceneObject Door(SceneObject doors, string name, float x, float width, bool good, string label, int labelNumber, TrackProps props)
    {
        var mats = props.Mats;
        var d = Child(doors, name, new Vector3(x, 0, 0));
        TrackProps.Trigger(d, new Vector3(MathF.Max(0.2f, width - 0.06f), 2.4f, 0.4f));
        Draw(d, props.Pane(width - 0.12f, good), good ? mats.GoodPane : mats.BadPane);
        // The icon (arrow and label) is what a passed down door hides.
        var icon = Child(d, ObjectSelectDownEvent.IconName, new Vector3(0, TrackProps.GateHeight + 0.35f, 0));
        if (!good) icon.AddComponent<Droop>().Degrees = -70f;
        float board = width - 0.16f;
        // Words large enough to read well ahead: on two lines when one would be too small.
        var (text, lines, line) = TrackProps.SignLines(label, board - 0.12f);
        float boardHeight = MathF.Max(TrackProps.BoardHeight, lines * line + 0.35f);
        float middle = 0.05f + boardHeight / 2f;
        Visual(icon, "Board", props.Board(board, boardHeight), good ? mats.GoodSign : mats.BadSign, new Vector3(0, middle, -0.05f));
        var arrow = Visual(icon, "Arrow", props.Arrow, good ? mats.GoodSign : mats.BadSign, new Vector3(0, boardHeight + 0.77f, 0), good ? null : new Vector3(0, 0, 180));
        arrow.Transform.LocalScale = new Vector3(1.6f);
        // Unfogged: the words keep their contrast far down the track. The language's own words are laid out the same way.
        var sign = TrackProps.Label(icon, "Label", text, Color.White, new Vector3(0, middle, -0.3f), lines * line);
        sign.Fogged = false;
        Localized.Sign(sign, labelNumber, board - 0.12f, line, lines, TrackProps.ReadableLine);
        return d;
    }

    private static EndSpot End(SceneObject root, TrackItem item, StageMapData data, TrackProps props)
    {
        var mats = props.Mats;
        var o = Child(root, "EndSpot", new Vector3(item.X, 0, item.Z));
        TrackProps.Trigger(o, new Vector3(data.Width, 2.2f, 0.5f));
        var end = o.AddComponent<EndSpot>();
        end.m_eGoalCue = StageLooks.GoalCueOf(data.Theme);
        end.endTarget = Child(o, "EndTarget", new Vector3(0, 0, EndTargetDistance)).Transform;
        end.viewBox = Child(o, "ViewBox", new Vector3(0, 0, EndTargetDistance));
        Visual(end.viewBox, "Frame", props.Marker, mats.Flat).Transform.LocalScale = new Vector3(2f, 1f, 2f);

        var stage = Child(root, "EndStage", new Vector3(item.X, 0, item.Z));
        Visual(stage, "Floor", props.EndFloor, mats.Lit, new Vector3(0, 0, 0.3f));
        if (data.Theme == "finale") props.Looks.Goal(stage, data.Theme, EndTargetDistance + 3.2f);
        else Visual(stage, "Arch", props.EndArch, mats.Bright, new Vector3(0, 0, EndTargetDistance + 3.2f));
        // The goal's name large on the arch's beam, readable from far down the track.
        // Hung under the beam: seen from the dance it stays below the HUD's top bar.
        var goal = TrackProps.Label(stage, "Sign", "GOAL", Color.Hex("#FFF8E0"), new Vector3(0, 3.55f, EndTargetDistance + 2.9f), 1.3f);
        goal.Fogged = false;
        Localized.Sign(goal, GameStrings.Goal, 5.4f, 1.3f);
        // Confetti over the stage while the idol dances: every won stage ends in a shower.
        var shower = Child(stage, "WinConfetti", new Vector3(0, 6f, EndTargetDistance + 0.5f));
        StageEffects.Confetti(shower).Rate = 60f;
        shower.SetActive(false);
        stage.AddComponent<CheerOnDance>().Shower = shower;

        var effect = Child(o, "SuperStarEffect", new Vector3(0, 0, EndTargetDistance));
        var confetti = Child(effect, "Confetti", new Vector3(0, 5.5f, 0.5f));
        StageEffects.Confetti(confetti);
        for (int i = -1; i <= 1; i += 2)
        {
            Visual(effect, "Beam " + i, props.Beam, mats.Beam, new Vector3(i * 2.6f, 8.5f, 2f), new Vector3(0, 0, i * 14f));
        }
        end.superStarEffect = effect;
        return end;
    }
}
