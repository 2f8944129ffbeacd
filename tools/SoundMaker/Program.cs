// Renders every sound clip of the game into the content's Resources/Sound folder.
// Run from the repository root: dotnet run --project tools/SoundMaker [RESOURCE-FOLDER]
using System.Diagnostics;
using Twinklo.SoundMaker;

var root = args.Length > 0 ? args[0] : Path.Combine(Directory.GetCurrentDirectory(), "src", "Twinklo.Content", "Resources");
var watch = Stopwatch.StartNew();
foreach (var file in SoundRecipes.WriteAll(root))
    Console.WriteLine($"{new FileInfo(file).Length / 1024,6} KB  {Path.GetRelativePath(Directory.GetCurrentDirectory(), file)}");
Console.WriteLine($"done in {watch.Elapsed.TotalSeconds:0.0} s");
