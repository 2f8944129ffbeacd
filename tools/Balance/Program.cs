using System.Globalization;
using Twinklo.Balance;
using Twinklo.Content.Game;

// Plays every stage map of the shipped game headless with each bot and prints one row per map and bot:
// the evidence that the tuning table and the maps hold (a careful player wins, a careless one fails).
// Run from the repository root: dotnet run --project tools/Balance [-- careful greedy straight reckless]
// "--trace STAGE BOT" plays one stage and tells where the gauge fell.
if (args.Length == 3 && args[0] == "--trace")
{
    var trace = new StageSession(seed: 7);
    trace.SetUpStage(int.Parse(args[1], CultureInfo.InvariantCulture));
    var result = trace.Play(Enum.Parse<BotStyle>(args[2], ignoreCase: true), onGaugeDrop: (at, drop) =>
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "gauge {0,4} at x {1,5:0.0}, z {2,6:0.0}", drop, at.X, at.Z)));
    Console.WriteLine(result);
    return;
}

var styles = args.Length == 0
    ? [BotStyle.Careful, BotStyle.Greedy, BotStyle.Straight, BotStyle.Reckless]
    : args.Select(a => Enum.Parse<BotStyle>(a, ignoreCase: true)).ToArray();

var session = new StageSession(seed: 7);
var ci = CultureInfo.InvariantCulture;
Console.WriteLine($"{"stage",5}  {"map",-16} {"bot",-9} {"stars",5} {"hits",4} {"gauge",5}  {"level",-10} {"end",-7} {"time",6}");
int n = session.Maps.Maps.Count;
for (int stage = 1; stage <= n; stage++)
{
    foreach (var style in styles)
    {
        session.SetUpStage(stage);
        var o = session.Play(style);
        string level = o.Level switch { 0 => "none", 1 => "Rookie", 2 => "Celebrity", 3 => "Star", _ => "SuperStar" };
        string end = !o.Finished ? "stuck" : o.Won ? "result" : "fail";
        Console.WriteLine(string.Format(ci, "{0,5}  {1,-16} {2,-9} {3,5} {4,4} {5,5}  {6,-10} {7,-7} {8,5:0.0}s", o.Stage, session.Maps.Maps[stage - 1].Title, style, o.Stars, o.Hits, o.Gauge, level, end, o.Seconds));
        // Close the popup the way a player does, so the next set-up starts clean.
        session.Result?.OnClickNext();
        session.Fail?.OnClickRetry();
        session.Frames(5);
    }
}
