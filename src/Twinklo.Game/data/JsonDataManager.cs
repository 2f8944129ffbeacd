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
    private static readonly string[] Keys =
    [
        "star", "banana", "paparazzi", "door_success", "door_fail",
        "level_rookie", "level_celebrity", "level_star", "level_superstar",
        "level1_fan_Max", "level2_fan_Max", "level3_fan_Max", "level4_fan_Max", "level5_fan_Max",
    ];

    private readonly SuperStarGaugeData _superStarGauge = new();

    public SuperStarGaugeData SuperStarGauge => _superStarGauge;

    /// <summary>
    /// Loads the resource into the record. False when it is missing (the record keeps its values) or
    /// cannot be read as a tuning table (an error is logged and every field is 0); never throws.
    /// </summary>
    public bool LoadJson()
    {
        var asset = Resources.LoadText(ResourcePath);
        if (asset is null) return false;
        try
        {
            using var doc = JsonDocument.Parse(asset.Text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(GaugeMember, out var gauge) || gauge.ValueKind != JsonValueKind.Object)
            {
                Fail($"Tuning table '{ResourcePath}' has no \"{GaugeMember}\" object; every tuning value is 0.");
                return false;
            }
            for (int i = 0; i < Keys.Length; i++)
            {
                int value = 0;
                if (gauge.TryGetProperty(Keys[i], out var member))
                {
                    // The value is read as text, so a string of digits counts; fractions, words and null do not.
                    string? text = member.ValueKind switch
                    {
                        JsonValueKind.String => member.GetString(),
                        JsonValueKind.Number => member.GetRawText(),
                        _ => null,
                    };
                    if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) value = 0;
                }
                else Log.Warning($"Tuning table '{ResourcePath}' has no \"{Keys[i]}\"; it reads as 0.");
                SetField(i, value);
            }
            return true;
        }
        catch (JsonException e)
        {
            Fail($"Tuning table '{ResourcePath}' is not valid JSON ({e.Message}); every tuning value is 0.");
            return false;
        }
    }

    private void Fail(string message)
    {
        Log.Error(message);
        for (int i = 0; i < Keys.Length; i++) SetField(i, 0);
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
