using Kite;

/// <summary>The tuning record, or an empty one once the application quits.</summary>
internal static class StageTuning
{
    // Without a tuning table every value reads as 0: a zero table of the running world's own, which nothing fills.
    public static JsonDataManager.SuperStarGaugeData Values
        => JsonDataManager.Instance?.SuperStarGauge ?? World.Current.State<JsonDataManager.SuperStarGaugeData>();

    /// <summary>
    /// The one place a gauge value becomes its level (0 to 4): the first threshold it is below decides. The
    /// manager's level, the HUD's superstar range and the result popup's grade all come from here.
    /// </summary>
    public static int LevelOf(int gauge)
    {
        var t = Values;
        if (gauge < t.level_rookie) return 0;
        if (gauge < t.level_celebrity) return 1;
        if (gauge < t.level_star) return 2;
        if (gauge < t.level_superstar) return 3;
        return MainGameManager.GAUGE_MAX_LEVEL;
    }
}
