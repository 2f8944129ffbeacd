using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Twinklo.Content.Game;

public enum TrackItemKind { Star, Banana, Paparazzo, Fan, Gate, End, Walker, FanJoin, Magnet, Cart }

/// <summary>One thing on a track, at (X, Z) on the floor; gates span the track at Z.</summary>
public readonly record struct TrackItem(TrackItemKind Kind, float X, float Z)
{
    public ObjectSelectUpEvent.E_SelectUpEvent Up { get; init; }
    public ObjectSelectDownEvent.E_SelectDownEvent Down { get; init; }
    /// <summary>Gates: the up door is on the left (negative x) side.</summary>
    public bool UpLeft { get; init; }
    /// <summary>Gates: where the two doors meet, across the track.</summary>
    public float Split { get; init; }
    /// <summary>Stars of one line or arc share a number (from 1, in file order); a single star has 0.</summary>
    public int Group { get; init; }
    /// <summary>Walkers and carts: the other end of their way across the track.</summary>
    public float ToX { get; init; }
    /// <summary>Walkers and carts: units a second across the track.</summary>
    public float Speed { get; init; }
    /// <summary>Walkers and carts: how near the idol comes before they set off.</summary>
    public float Wake { get; init; }
    /// <summary>Joining fans: the gauge points they bring. Magnets: the seconds they pull.</summary>
    public float Amount { get; init; }
    /// <summary>Magnets: how far across the track they pull stars from.</summary>
    public float Reach { get; init; }
}

/// <summary>A stage map as data: the track's size, its backdrop and everything on it, stars expanded to points.</summary>
public sealed class StageMapData
{
    public string Name = "";
    public string Title = "";
    public float Length = 150f;
    public float Width = 6f;
    public ObjectMap.bgCameraColor Background;
    /// <summary>The look of the track, one of <see cref="TrackProps.Themes"/>.</summary>
    public string Theme = TrackProps.DefaultTheme;
    public readonly List<TrackItem> Items = new();

    public float HalfWidth => Width * 0.5f;

    /// <summary>The end spot's place along the track, or none.</summary>
    public TrackItem? End
    {
        get
        {
            foreach (var i in Items) if (i.Kind == TrackItemKind.End) return i;
            return null;
        }
    }
}

/// <summary>A map file that could not be read, with the reason.</summary>
public sealed class StageMapException(string message) : Exception(message);

/// <summary>
/// Reads a map file. The file is a JSON object:
/// <code>
/// { "title": "First Steps", "length": 180, "width": 6, "background": "E_LIGHT",
///   "objects": [
///     { "type": "star", "x": 0, "z": 12 },
///     { "type": "starLine", "from": [0, 20], "to": [1.5, 34], "count": 6 },
///     { "type": "starArc", "from": [-1.5, 40], "to": [1.5, 52], "bend": 1.2, "count": 7 },
///     { "type": "banana", "x": -1, "z": 60 },
///     { "type": "npc", "kind": "E_paparazzi", "x": 1.5, "z": 70 },
///     { "type": "gate", "z": 90, "up": "VOCAL", "down": "SLEEP", "upSide": "left", "split": 0.8 },
///     { "type": "end", "z": 170 } ] }
/// </code>
/// Positions are in units: x across the track (0 in the middle), z along it from the start spot.
/// </summary>
public static class StageMapFile
{
    public const float MinLength = 40f;
    public const float MaxLength = 2000f;
    /// <summary>
    /// The most things a map may hold, every star of a line or an arc counted: far more than a stage needs, and
    /// as many as a frame carries comfortably (the contact pass and the track sections are measured up to here).
    /// </summary>
    public const int MaxObjects = 20000;
    /// <summary>How close to the edge a thing may stand: the edge walls are this thick.</summary>
    public const float EdgeMargin = 0.25f;
    /// <summary>Half the width of a banana cart: it keeps this much more off the edge.</summary>
    public const float CartHalfWidth = 0.7f;

    public static StageMapData Parse(string name, string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new StageMapException("not valid JSON: " + e.Message);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new StageMapException("the file is not a JSON object");
            var map = new StageMapData { Name = name };
            map.Title = OptionalString(root, "title") ?? name;
            map.Length = OptionalNumber(root, "length", "the track", 150f);
            map.Width = OptionalNumber(root, "width", "the track", 6f);
            if (map.Length < MinLength || map.Length > MaxLength)
                throw new StageMapException($"length {Num(map.Length)} is outside {Num(MinLength)} to {Num(MaxLength)}");
            if (map.Width < 3f || map.Width > 20f) throw new StageMapException($"width {Num(map.Width)} is outside 3 to 20");
            map.Theme = OptionalString(root, "theme") ?? TrackProps.DefaultTheme;
            if (!TrackProps.Themes.Contains(map.Theme))
                throw new StageMapException($"unknown theme '{map.Theme}' ({string.Join(", ", TrackProps.Themes)})");
            var bg = OptionalString(root, "background") ?? nameof(ObjectMap.bgCameraColor.E_LIGHT);
            if (!Enum.TryParse(bg, ignoreCase: false, out map.Background) || !Enum.IsDefined(map.Background))
                throw new StageMapException($"unknown background '{bg}' (E_LIGHT or E_BLACK)");

            if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
                throw new StageMapException("no \"objects\" array");
            int index = 0;
            foreach (var o in objects.EnumerateArray())
            {
                ReadObject(map, o, index);
                index++;
                if (map.Items.Count > MaxObjects)
                    throw new StageMapException($"more than {MaxObjects} objects (every star of a line or an arc counts); a map holds at most {MaxObjects}");
            }
            int ends = 0;
            foreach (var i in map.Items) if (i.Kind == TrackItemKind.End) ends++;
            if (ends == 0) throw new StageMapException("no end spot (an object of type \"end\")");
            if (ends > 1) throw new StageMapException($"{ends} end spots; a map has one");
            return map;
        }
    }

    private static void ReadObject(StageMapData map, JsonElement o, int index)
    {
        if (o.ValueKind != JsonValueKind.Object) throw new StageMapException($"object {index} is not a JSON object");
        string what = $"object {index}";
        var type = OptionalString(o, "type") ?? throw new StageMapException($"{what} has no \"type\"");
        what = $"object {index} ({type})";
        switch (type)
        {
            case "star":
                Add(map, new TrackItem(TrackItemKind.Star, Number(o, "x", what), Number(o, "z", what)), what);
                break;
            case "starLine":
            {
                var (a, b, n) = Span(o, what);
                for (int i = 0; i < n; i++)
                {
                    var p = Vector2.Lerp(a, b, n == 1 ? 0f : i / (float)(n - 1));
                    Add(map, new TrackItem(TrackItemKind.Star, p.X, p.Y) { Group = index + 1 }, what);
                }
                break;
            }
            case "starArc":
            {
                var (a, b, n) = Span(o, what);
                // A curve from a to b that bulges sideways by "bend" units at its middle.
                float bend = OptionalNumber(o, "bend", what, 1f);
                for (int i = 0; i < n; i++)
                {
                    float t = n == 1 ? 0f : i / (float)(n - 1);
                    var p = Vector2.Lerp(a, b, t);
                    p.X += bend * MathF.Sin(MathF.PI * t);
                    Add(map, new TrackItem(TrackItemKind.Star, p.X, p.Y) { Group = index + 1 }, what);
                }
                break;
            }
            case "banana":
                Add(map, new TrackItem(TrackItemKind.Banana, Number(o, "x", what), Number(o, "z", what)), what);
                break;
            case "npc":
            {
                var kindText = OptionalString(o, "kind") ?? throw new StageMapException($"{what} has no \"kind\"");
                var kind = kindText switch
                {
                    nameof(ObjectNpc.E_NPC.E_paparazzi) => TrackItemKind.Paparazzo,
                    nameof(ObjectNpc.E_NPC.E_fan) => TrackItemKind.Fan,
                    _ => throw new StageMapException($"{what} has the unknown kind '{kindText}' (E_paparazzi or E_fan)"),
                };
                Add(map, new TrackItem(kind, Number(o, "x", what), Number(o, "z", what)), what);
                break;
            }
            case "gate":
            {
                var upText = OptionalString(o, "up") ?? throw new StageMapException($"{what} has no \"up\" kind");
                var downText = OptionalString(o, "down") ?? throw new StageMapException($"{what} has no \"down\" kind");
                if (!Enum.TryParse<ObjectSelectUpEvent.E_SelectUpEvent>(upText, false, out var up) || !Enum.IsDefined(up) || int.TryParse(upText, out _))
                    throw new StageMapException($"{what} has the unknown up kind '{upText}'");
                if (!Enum.TryParse<ObjectSelectDownEvent.E_SelectDownEvent>(downText, false, out var down) || !Enum.IsDefined(down) || int.TryParse(downText, out _))
                    throw new StageMapException($"{what} has the unknown down kind '{downText}'");
                var side = OptionalString(o, "upSide") ?? "left";
                if (side != "left" && side != "right") throw new StageMapException($"{what} has upSide '{side}' (left or right)");
                float split = OptionalNumber(o, "split", what, 0f);
                if (MathF.Abs(split) > map.HalfWidth - 1f) throw new StageMapException($"{what} splits its doors at x {Num(split)}, too near the edge");
                Add(map, new TrackItem(TrackItemKind.Gate, 0f, Number(o, "z", what)) { Up = up, Down = down, UpLeft = side == "left", Split = split }, what);
                break;
            }
            case "end":
                Add(map, new TrackItem(TrackItemKind.End, OptionalNumber(o, "x", what, 0f), Number(o, "z", what)), what);
                break;
            case "walker":
            case "cart":
            {
                var kind = type == "walker" ? TrackItemKind.Walker : TrackItemKind.Cart;
                float x = Number(o, "x", what), z = Number(o, "z", what), toX = Number(o, "toX", what);
                float speed = OptionalNumber(o, "speed", what, 1.5f), wake = OptionalNumber(o, "wake", what, 14f);
                if (!(speed >= 0.3f && speed <= 4f)) throw new StageMapException($"{what} moves at {Num(speed)} units a second, outside 0.3 to 4");
                if (!(wake >= 4f && wake <= 40f)) throw new StageMapException($"{what} sets off {Num(wake)} units ahead of the idol, outside 4 to 40");
                // Set off only once the run is under way, so where it is when the idol gets there never hangs on the wait at the start.
                if (z - wake < 2f) throw new StageMapException($"{what} at z {Num(z)} would set off {Num(wake)} units ahead, before the idol leaves the start");
                if (!(MathF.Abs(toX - x) >= 1f)) throw new StageMapException($"{what} goes from x {Num(x)} to x {Num(toX)}, less than a unit");
                float inset = kind == TrackItemKind.Cart ? CartHalfWidth : 0f;
                float limit = map.HalfWidth - EdgeMargin - inset;
                if (MathF.Abs(x) > limit || MathF.Abs(toX) > limit)
                    throw new StageMapException($"{what} goes from x {Num(x)} to x {Num(toX)}, off the track (within ±{Num(limit)})");
                Add(map, new TrackItem(kind, x, z) { ToX = toX, Speed = speed, Wake = wake }, what);
                break;
            }
            case "fanJoin":
            {
                float gauge = OptionalNumber(o, "gauge", what, 5f);
                if (!(gauge >= 0f && gauge <= 30f) || gauge != MathF.Round(gauge)) throw new StageMapException($"{what} brings {Num(gauge)} gauge points, not a whole number from 0 to 30");
                Add(map, new TrackItem(TrackItemKind.FanJoin, Number(o, "x", what), Number(o, "z", what)) { Amount = gauge }, what);
                break;
            }
            case "magnet":
            {
                float seconds = OptionalNumber(o, "seconds", what, 5f), reach = OptionalNumber(o, "reach", what, 2.5f);
                if (!(seconds >= 1f && seconds <= 15f)) throw new StageMapException($"{what} pulls for {Num(seconds)} seconds, outside 1 to 15");
                if (!(reach >= 0.5f && reach <= 6f)) throw new StageMapException($"{what} reaches {Num(reach)} units across, outside 0.5 to 6");
                Add(map, new TrackItem(TrackItemKind.Magnet, Number(o, "x", what), Number(o, "z", what)) { Amount = seconds, Reach = reach }, what);
                break;
            }
            default:
                throw new StageMapException($"{what} has the unknown type '{type}'");
        }
    }

    private static void Add(StageMapData map, TrackItem item, string what)
    {
        float limit = map.HalfWidth - EdgeMargin;
        if (!float.IsFinite(item.X) || !float.IsFinite(item.Z) || MathF.Abs(item.X) > limit || item.Z <= 0f || item.Z > map.Length)
            throw new StageMapException($"{what} at x {Num(item.X)}, z {Num(item.Z)} lies off the track (x within ±{Num(limit)}, z within 0 to {Num(map.Length)})");
        map.Items.Add(item);
    }

    private static (Vector2 From, Vector2 To, int Count) Span(JsonElement o, string what)
    {
        var a = Point(o, "from", what);
        var b = Point(o, "to", what);
        if (!o.TryGetProperty("count", out var c) || c.ValueKind != JsonValueKind.Number || !c.TryGetInt32(out int n) || n < 1 || n > 200)
            throw new StageMapException($"{what} needs a \"count\" from 1 to 200");
        return (a, b, n);
    }

    private static Vector2 Point(JsonElement o, string key, string what)
    {
        if (!o.TryGetProperty(key, out var p) || p.ValueKind != JsonValueKind.Array || p.GetArrayLength() != 2
            || p[0].ValueKind != JsonValueKind.Number || p[1].ValueKind != JsonValueKind.Number)
            throw new StageMapException($"{what} needs \"{key}\" as [x, z]");
        return new Vector2(p[0].GetSingle(), p[1].GetSingle());
    }

    private static float Number(JsonElement o, string key, string what)
    {
        if (!o.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Number)
            throw new StageMapException($"{what} needs a number \"{key}\"");
        return v.GetSingle();
    }

    private static float OptionalNumber(JsonElement o, string key, string what, float fallback)
    {
        if (!o.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number) throw new StageMapException($"\"{key}\" of {what} is not a number");
        return v.GetSingle();
    }

    private static string? OptionalString(JsonElement o, string key)
        => o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static string Num(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
