using System.Collections.Immutable;
using System.Globalization;
using System.Text.Json;
using Orvane.Utility;
using Kite;

/// <summary>
/// The game's tuning numbers: gauge points of every pickup, hazard and gate, the gauge thresholds of the
/// levels and the most fans allowed at each level. Read from the text resource "Json/TwinkloData" once,
/// when the game manager starts.
/// </summary>
public class JsonDataManager : Singleton<JsonDataManager>
{
    public const string ResourcePath = "Json/TwinkloData";
    public const string GaugeMember = "superstar_gauge";

    /// <summary>Fourteen signed integers; loading overwrites them in place, so a kept record sees new values.</summary>
    [Serializable]
    public class SuperStarGaugeData
    {
        public int star;
        public int banana;
        public int paparazzi;
        public int door_success;
        public int door_fail;
        public int level_rookie;
        public int level_celebrity;
        public int level_star;
        public int level_superstar;
        public int level1_fan_max;
        public int level2_fan_max;
        public int level3_fan_max;
        public int level4_fan_max;
        public int level5_fan_max;
    }

    // The JSON keys in field order; the fan maxima are written with a capital M.
    private static readonly ImmutableArray<string> Keys =
    [
        "star", "banana", "paparazzi", "door_success", "door_fail",
        "level_rookie", "level_celebrity", "level_star", "level_superstar",
        "level1_fan_Max", "level2_fan_Max", "level3_fan_Max", "level4_fan_Max", "level5_fan_Max",
    ];

    /// <summary>The shipped table, built into the assembly from the same file when the game is built.</summary>
    public const string BuiltInResourceName = "Twinklo.Game.TwinkloData.json";

    private readonly SuperStarGaugeData _superStarGauge = new();

    public SuperStarGaugeData SuperStarGauge => _superStarGauge;

    /// <summary>
    /// Loads the resource into the record and checks it. Every value that is missing, not a whole number or out
    /// of its range, and the thresholds when they do not rise within 1 to 100, are named in one error line and
    /// taken from the built-in copy of the shipped table, so the stage stays playable and fair. False when the
    /// resource is missing or not a table (every value built in then); never throws.
    /// </summary>
    public bool LoadJson()
    {
        var asset = Resources.LoadText(ResourcePath);
        if (asset is null)
        {
            UseBuiltIn($"Tuning table '{ResourcePath}' is missing");
            return false;
        }
        JsonElement gauge;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(asset.Text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            UseBuiltIn($"Tuning table '{ResourcePath}' is not valid JSON ({e.Message})");
            return false;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(GaugeMember, out gauge) || gauge.ValueKind != JsonValueKind.Object)
            {
                UseBuiltIn($"Tuning table '{ResourcePath}' has no \"{GaugeMember}\" object");
                return false;
            }
            var builtIn = BuiltIn();
            var values = new int[Keys.Length];
            List<string>? wrong = null;
            for (int i = 0; i < Keys.Length; i++)
            {
                if (ReadValue(gauge, Keys[i], i, out values[i]) is { } problem)
                {
                    (wrong ??= []).Add($"\"{Keys[i]}\" {problem}");
                    values[i] = builtIn[i];
                }
            }
            if (!ThresholdsRise(values))
            {
                (wrong ??= []).Add($"the thresholds {values[5]}, {values[6]}, {values[7]}, {values[8]} do not rise from above 0 to at most 100");
                for (int i = FirstThreshold; i <= LastThreshold; i++) values[i] = builtIn[i];
            }
            for (int i = 0; i < Keys.Length; i++) SetField(i, values[i]);
            if (wrong is not null)
                Log.Error($"Tuning table '{ResourcePath}': {string.Join("; ", wrong)}. The shipped value{(wrong.Count == 1 ? " is" : "s are")} used instead.");
            return true;
        }
    }

    private const int FirstThreshold = 5, LastThreshold = 8, FirstFanMax = 9;

    // Gauge points move a gauge of 0 to 100; thresholds and fan maxima count up from 0.
    private static string? ReadValue(JsonElement gauge, string key, int index, out int value)
    {
        value = 0;
        if (!gauge.TryGetProperty(key, out var member)) return "is missing";
        // The value is read as text, so a string of digits counts; fractions, words and null do not.
        string? text = member.ValueKind switch
        {
            JsonValueKind.String => member.GetString(),
            JsonValueKind.Number => member.GetRawText(),
            _ => null,
        };
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value))
            return $"is {Shorten(member.GetRawText())}, not a whole number";
        int low = index >= FirstThreshold ? 0 : -100;
        if (value < low || value > 100) return $"is {value}, outside {low} to 100";
        return null;
    }

    private static bool ThresholdsRise(int[] v)
        => v[FirstThreshold] > 0 && v[LastThreshold] <= 100
           && v[5] < v[6] && v[6] < v[7] && v[7] < v[8];

    private static string Shorten(string s) => s.Length <= 24 ? s : string.Concat(s.AsSpan(0, 21), "...");

    private void UseBuiltIn(string problem)
    {
        Log.Error($"{problem}; the game plays with the shipped tuning values.");
        var builtIn = BuiltIn();
        for (int i = 0; i < Keys.Length; i++) SetField(i, builtIn[i]);
    }

    /// <summary>The fourteen values of the shipped table, in field order.</summary>
    public static int[] BuiltIn()
    {
        using var stream = typeof(JsonDataManager).Assembly.GetManifestResourceStream(BuiltInResourceName)
            ?? throw new InvalidOperationException($"the built-in tuning table '{BuiltInResourceName}' is not in the assembly");
        using var doc = JsonDocument.Parse(stream);
        var gauge = doc.RootElement.GetProperty(GaugeMember);
        var values = new int[Keys.Length];
        for (int i = 0; i < Keys.Length; i++) values[i] = gauge.GetProperty(Keys[i]).GetInt32();
        return values;
    }

    private void SetField(int index, int value)
    {
        var d = _superStarGauge;
        switch (index)
        {
            case 0: d.star = value; break;
            case 1: d.banana = value; break;
            case 2: d.paparazzi = value; break;
            case 3: d.door_success = value; break;
            case 4: d.door_fail = value; break;
            case 5: d.level_rookie = value; break;
            case 6: d.level_celebrity = value; break;
            case 7: d.level_star = value; break;
            case 8: d.level_superstar = value; break;
            case 9: d.level1_fan_max = value; break;
            case 10: d.level2_fan_max = value; break;
            case 11: d.level3_fan_max = value; break;
            case 12: d.level4_fan_max = value; break;
            default: d.level5_fan_max = value; break;
        }
    }
}
