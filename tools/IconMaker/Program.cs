/*
 * Takes the target folder from the first argument, or else climbs from the current directory to
 * the one holding Twinklo.slnx, then writes each file as IconFiles.All yields it.
 */
using Twinklo.IconMaker;

// Writes the game's icon files into the program's folder: dotnet run --project tools/IconMaker [folder]
var root = args.Length > 0 ? args[0] : FindRepositoryRoot();
var folder = args.Length > 0 ? root : Path.Combine(root, "src", "Twinklo.App", "Icon");
Directory.CreateDirectory(folder);
foreach (var (name, bytes) in IconFiles.All())
{
    var path = Path.Combine(folder, name);
    File.WriteAllBytes(path, bytes);
    Console.WriteLine($"{path}: {bytes.Length:N0} bytes");
}
return 0;

static string FindRepositoryRoot()
{
    // Parent is null at the top of the drive, which ends the climb.
    for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Twinklo.slnx"))) return dir.FullName;
    throw new InvalidOperationException("Run it inside the repository, or name the folder to write to.");
}
