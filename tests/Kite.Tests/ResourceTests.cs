/*
 * Checks how resources are found: text files in a folder, and objects built by registered
 * functions. The file test writes into its own temporary folder and hands it to a new world, after
 * which the static Resources calls answer from that world. Lookups that cannot be met give null
 * and do not throw.
 */
using Kite;
using Kite.Testing;

namespace Kite.Tests;

public class ResourceTests : IDisposable
{
    /// <summary>
    /// Made anew for each test, as xunit creates one instance per test, and removed with its
    /// contents by Dispose.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tw-res").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Text_files_are_found_by_path_without_extension_and_templates_are_built_once()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "Json"));
        File.WriteAllBytes(Path.Combine(_dir, "Json", "TwinkloData.json"), [0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}']);
        File.WriteAllText(Path.Combine(_dir, "Terms_kr.txt"), "약관");
        var world = WorldDriving.NewWorld(resourceFolder: _dir);

        Assert.Equal("{}", Resources.LoadText("Json/TwinkloData")!.Text); // the byte-order mark is dropped
        Assert.Equal("약관", Resources.Load<TextAsset>("Terms_kr")!.Text);
        Assert.Null(Resources.LoadText("Json/Missing"));
        // The path leaves the folder and comes back to a file that exists, so null can only mean
        // that the path was refused. The absolute path below works the same way.
        Assert.Null(Resources.LoadText("../" + Path.GetFileName(_dir) + "/Terms_kr")); // never climbs out
        Assert.Null(Resources.LoadText(Path.Combine(_dir, "Terms_kr")));

        int builds = 0;
        world.Resources.RegisterTemplate("UI/Prefabs/Result", () =>
        {
            builds++;
            return new SceneObject("Result");
        });
        var t1 = Resources.LoadTemplate("UI/Prefabs/Result");
        var t2 = Resources.Load<SceneObject>("UI/Prefabs/Result");
        // Both ways of asking share one cached instance, so a change to it would be seen by every
        // later caller.
        Assert.Same(t1, t2);
        Assert.Equal(1, builds);
        Assert.Null(t1!.Scene);
        Assert.Null(Resources.Load<Material>("UI/Prefabs/Result")); // another type: none
        Assert.Null(Resources.LoadTemplate("UI/Prefabs/Nothing"));
    }

    [Fact]
    public void A_failing_builder_is_logged_and_gives_none()
    {
        var world = WorldDriving.NewWorld();
        // The exception must stay inside the load: the caller sees null, and the log names the
        // resource.
        world.Resources.Register<Material>("Broken", () => throw new InvalidDataException("bad"));
        using var log = new LogCapture();
        Assert.Null(Resources.Load<Material>("Broken"));
        Assert.True(log.ContainsPart(LogLevel.Error, "building resource 'Broken'"));
    }
}
