using System.Reflection;
using System.Xml.Linq;

namespace App.Tests;

/// <summary>
/// The layers point one way: program → content → game → framework → engine, and backend → engine.
/// Checked twice: in the project files (what may be referenced) and in the built assemblies (what is).
/// </summary>
public class LayerTests
{
    // What each shipped project may reference among ours; anything else of ours is a wrong-way arrow.
    private static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["src/Kite/Kite.csproj"] = [],
        ["src/Kite.Raylib/Kite.Raylib.csproj"] = ["Kite"],
        ["src/Orvane/Orvane.csproj"] = ["Kite"],
        ["src/Twinklo.Game/Twinklo.Game.csproj"] = ["Kite", "Orvane"],
        ["src/Twinklo.Content/Twinklo.Content.csproj"] = ["Kite", "Orvane", "Twinklo.Game"],
        ["src/Twinklo.App/Twinklo.App.csproj"] = ["Kite", "Kite.Raylib", "Orvane", "Twinklo.Game", "Twinklo.Content"],
    };

    private static readonly Dictionary<string, string> AssemblyOf = new()
    {
        ["src/Kite/Kite.csproj"] = "Kite",
        ["src/Kite.Raylib/Kite.Raylib.csproj"] = "Kite.Raylib",
        ["src/Orvane/Orvane.csproj"] = "Orvane",
        ["src/Twinklo.Game/Twinklo.Game.csproj"] = "Twinklo.Game",
        ["src/Twinklo.Content/Twinklo.Content.csproj"] = "Twinklo.Content",
        ["src/Twinklo.App/Twinklo.App.csproj"] = "Twinklo",
    };

    private static string Root()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Twinklo.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the repository root (Twinklo.slnx) is not above the test's folder");
    }

    [Fact]
    public void Project_files_reference_only_the_layers_below()
    {
        var root = Root();
        var wrong = new List<string>();
        foreach (var (project, allowed) in Allowed)
        {
            var path = Path.Combine(root, project);
            var refs = XDocument.Load(path).Descendants("ProjectReference")
                .Select(r => Path.GetFileNameWithoutExtension(r.Attribute("Include")!.Value.Replace('\\', '/')));
            wrong.AddRange(refs.Where(r => !allowed.Contains(r)).Select(r => project + " → " + r));
        }
        Assert.Empty(wrong);
        // Every shipped project is covered: a new one must say where it stands.
        var shipped = Directory.GetFiles(Path.Combine(root, "src"), "*.csproj", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(root, p).Replace('\\', '/'));
        Assert.Equal(shipped.Order(), Allowed.Keys.Order());
    }

    [Fact]
    public void Built_assemblies_use_only_the_layers_below_and_no_test_support()
    {
        var ours = AssemblyOf.Values.Append("Kite.Testing").ToHashSet();
        var wrong = new List<string>();
        foreach (var (project, name) in AssemblyOf)
        {
            var used = Assembly.Load(name).GetReferencedAssemblies().Select(a => a.Name!)
                .Where(a => ours.Contains(a) || a.StartsWith("xunit", StringComparison.OrdinalIgnoreCase));
            var allowed = Allowed[project].ToHashSet();
            wrong.AddRange(used.Where(u => !allowed.Contains(u)).Select(u => name + " → " + u));
        }
        Assert.Empty(wrong);
    }
}
