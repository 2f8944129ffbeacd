#:project ../src/Twinklo.Content/Twinklo.Content.csproj
// Renders every sound clip of the game into src/Twinklo.Content/Resources/Sound.
// Run from the repository root: dotnet run tools/MakeSounds.cs
using System.Diagnostics;
using Twinklo.Content.Audio;

var root = args.Length > 0 ? args[0] : Path.Combine(Directory.GetCurrentDirectory(), "src", "Twinklo.Content", "Resources");
var watch = Stopwatch.StartNew();
foreach (var file in SoundLibrary.WriteAll(root))
    Console.WriteLine($"{new FileInfo(file).Length / 1024,6} KB  {Path.GetRelativePath(Directory.GetCurrentDirectory(), file)}");
Console.WriteLine($"done in {watch.Elapsed.TotalSeconds:0.0} s");
