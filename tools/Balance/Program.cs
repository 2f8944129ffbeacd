using System.Globalization;
using Twinklo.Balance;

// Plays every stage map of the shipped game headless and prints the balance table: each stage by the
// plain bots, the best line, every lane held from the start, and hundreds of seeded runs of each of the
// three skills; then the targets the table misses.
// Run from the repository root: dotnet run --project tools/Balance -c Release [-- --runs N --workers N --stages 3,4]
// "--trace STAGE BOT [SEED] [--lean]" plays one stage and tells where the gauge fell.
var ci = CultureInfo.InvariantCulture;
if (args.Length >= 3 && args[0] == "--trace")
{
    var trace = new StageSession(seed: 7, lean: args.Contains("--lean"));
    int stage = int.Parse(args[1], ci);
    var style = Enum.Parse<BotStyle>(args[2], ignoreCase: true);
    int seed = args.Length > 3 && args[3] != "--lean" ? int.Parse(args[3], ci) : 1;
    trace.SetUpStage(stage, seed);
    var result = trace.Play(style, seed: seed, onGaugeDrop: (at, drop) =>
        Console.WriteLine(string.Format(ci, "gauge {0,4} at x {1,5:0.0}, z {2,6:0.0}", drop, at.X, at.Z)));
    Console.WriteLine(result);
    return 0;
}

int runs = BalanceTable.DefaultRuns, workers = 0;
var only = new List<int>();
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, ci, out runs) && runs > 0) i++;
    else if (args[i] == "--workers" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, ci, out workers)) i++;
    else if (args[i] == "--stages" && i + 1 < args.Length && Stages(args[i + 1], only)) i++;
    else
    {
        Console.Error.WriteLine($"unknown or malformed option '{args[i]}' (--runs N, --workers N, --stages 3,4, --trace STAGE BOT [SEED])");
        return 2;
    }
}
var table = BalanceTable.Play(runs, workers, only);
Console.Write(table.ToMarkdown());
var maps = MapsOnly.Load();
// The targets run across stages: they are judged on the whole table only.
var misses = only.Count == 0 ? BalanceTargets.Misses(table, maps) : new List<string>();
for (int s = 1; s < maps.Count; s++)
    if (only.Count == 0 || only.Contains(s + 1))
        foreach (var t in MapChecks.Traps(maps[s])) misses.Add($"stage {s + 1}: {t}");
Console.WriteLine();
Console.WriteLine(string.Format(ci, "{0} runs a skill and stage, {1} workers, {2:0.0} s", runs, workers > 0 ? workers : BalanceTable.DefaultWorkers, table.Took.TotalSeconds));
if (misses.Count == 0) Console.WriteLine("Every target holds.");
else foreach (var m in misses) Console.WriteLine("missed: " + m);
return 0;

// "3,4" or "2-5": the stages to play, each from 1 up.
static bool Stages(string text, List<int> into)
{
    foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
    {
        var ends = part.Split('-');
        if (ends.Length > 2 || !int.TryParse(ends[0], NumberStyles.None, CultureInfo.InvariantCulture, out int a) || a < 1) return false;
        int b = a;
        if (ends.Length == 2 && (!int.TryParse(ends[1], NumberStyles.None, CultureInfo.InvariantCulture, out b) || b < a || b - a > 999)) return false;
        for (int s = a; s <= b; s++) into.Add(s);
    }
    return into.Count > 0;
}
