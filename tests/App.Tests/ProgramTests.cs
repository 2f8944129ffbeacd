/*
 * Tests the program from two sides. The option parser and its usage text are called in process,
 * while the other tests start the built executable through ProgramRunner and judge it by exit
 * code, output and the files it leaves. The classes that start it share one xunit collection, so
 * their runs never overlap. Tests that need a window are skipped where there is no display, and
 * they work in a temporary folder that is deleted afterwards. The program has to be built first,
 * in the same configuration as the tests.
 */
using System.Diagnostics;
using StbImageSharp;
using Twinklo.App;
using Kite;

namespace App.Tests;

public class OptionTests
{
    [Fact]
    public void Options_are_read_with_their_values()
    {
        // Parse returns null on a mistake. Checking error first makes a refused argument show its
        // message instead of a null reference further down.
        var o = AppOptions.Parse(["--scene", "Sample", "--frames", "120", "--screenshot", "a.png", "--data-dir", "d",
            "--language", "jp", "--country", "de", "--seed", "-3"], out var error)!;
        Assert.Null(error);
        // The value -3 is taken although it starts with a dash, whereas "--scene" followed by
        // "--frames" is refused in the test below.
        Assert.Equal(("Sample", 120, "a.png", "d", DeviceLanguage.Japanese, "de", -3),
            (o.Scene, o.Frames, o.Screenshot, o.DataDir, o.Language, o.Country, o.Seed));
        Assert.True(AppOptions.Parse(["--list-scenes"], out _)!.ListScenes);
        Assert.True(AppOptions.Parse(["--devtools"], out _)!.DevTools);
        Assert.False(o.DevTools);
        // The style after --autoplay is optional: alone it means Careful, and a word that follows
        // is read as the style without swallowing the next option.
        Assert.Equal(BotStyle.Careful, AppOptions.Parse(["--autoplay"], out _)!.AutoPlay);
        Assert.Equal(BotStyle.Reckless, AppOptions.Parse(["--autoplay", "reckless", "--fps", "0"], out _)!.AutoPlay);
        // Zero is a valid frame rate, unlike --frames, where zero is a mistake.
        Assert.Equal(0, AppOptions.Parse(["--fps", "0"], out _)!.Fps);
        Assert.Equal((450, 800), AppOptions.Parse(["--window", "450x800"], out _)!.Window);
        // An option that was not given stays null, so the caller can tell it from any value a user
        // could type.
        Assert.Null(o.Window);
        Assert.Null(o.AutoPlay);
        Assert.True(AppOptions.Parse(["--help"], out _)!.Help);
        Assert.True(AppOptions.Parse(["--version"], out _)!.Version);
    }

    /// <summary>
    /// Each row becomes the whole argument array. "--autoplay 1" must fail although Enum.TryParse
    /// would accept a number for an enum, and "100x800" fails although it is well formed, because
    /// there is a least width (300 is accepted in WindowMemoryTests).
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames")]
    [InlineData("--language", "fr")]
    [InlineData("--country", "k1")]
    [InlineData("--scene", "--frames", "3")]
    [InlineData("--seed", "x")]
    [InlineData("--autoplay", "wild")]
    [InlineData("--autoplay", "1")]
    [InlineData("--fps", "-5")]
    [InlineData("--window", "450")]
    [InlineData("--window", "450x800x2")]
    [InlineData("--window", "100x800")]
    [InlineData("--window", "-450x800")]
    public void Mistakes_give_one_line_of_error(params string[] args)
    {
        // A null result and a filled error go together. The message must hold no line break,
        // because the program's error output is expected to be a single line.
        Assert.Null(AppOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.DoesNotContain('\n', error);
    }
}

public class HelpTests
{
    /// <summary>
    /// Climbs from the test's output folder to the one holding Twinklo.slnx, so the result does not
    /// depend on the current directory. At the drive's root Parent is null, the loop ends and the
    /// assertion fails.
    /// </summary>
    private static string Readme()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Twinklo.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return File.ReadAllText(Path.Combine(dir.FullName, "README.md"));
    }

    /// <summary>Each option the help names at the start of a line, with the rest of its entry.</summary>
    private static Dictionary<string, string> HelpEntries()
    {
        var entries = new Dictionary<string, string>();
        // The option whose entry is being collected. It is null until the first option line, so
        // introductory lines are dropped.
        string? last = null;
        foreach (var line in AppOptions.Usage.Split('\n'))
        {
            // Exactly two blanks must stand before the dashes. A line indented further is a
            // continuation, even when it mentions an option.
            var m = System.Text.RegularExpressions.Regex.Match(line, @"^\s{2}(--[a-z-]+)");
            // The inner assignment sets the key and remembers it in one go. Lines indented by six
            // blanks or more are then joined to that entry, so a default named on a second line is
            // still found.
            if (m.Success) entries[last = m.Groups[1].Value] = line;
            else if (last is not null && line.StartsWith("      ", StringComparison.Ordinal)) entries[last] += " " + line.Trim();
        }
        return entries;
    }

    /// <summary>
    /// Reads the table rows whose first cell opens with an option in backticks. The name ends at
    /// the first character that is neither a small letter nor a dash, so a row starting "| `--fps
    /// N`" is kept under "--fps".
    /// </summary>
    private static Dictionary<string, string> ReadmeEntries()
    {
        var entries = new Dictionary<string, string>();
        foreach (var line in Readme().Split('\n'))
        {
            var m = System.Text.RegularExpressions.Regex.Match(line, @"^\| `(--[a-z-]+)");
            if (m.Success) entries[m.Groups[1].Value] = line;
        }
        return entries;
    }

    [Fact]
    public void The_help_and_the_readme_name_the_same_options_with_the_same_defaults()
    {
        var help = HelpEntries();
        var readme = ReadmeEntries();
        // Sorting both sides leaves the order of the two texts free, while an option missing from
        // either one fails.
        Assert.Equal(help.Keys.Order(), readme.Keys.Order());
        // Each word is looked for anywhere in the option's entry, so the wording around a default
        // may differ between the help and the readme.
        foreach (var (option, word) in new[] { ("--scene", "boot"), ("--fps", "60"), ("--autoplay", "careful"), ("--country", "region"), ("--seed", "new one") })
        {
            Assert.Contains(word, help[option]);
            Assert.Contains(word, readme[option]);
        }
        // Every option the help names is one the program takes.
        foreach (var option in help.Keys)
        {
            // The bare option may well be refused for lacking its value. Only the unknown-option
            // message counts here, and a null error means it was accepted.
            AppOptions.Parse([option], out var error);
            Assert.DoesNotContain($"unknown option '{option}'", error ?? "");
        }
    }
}

internal static class ProgramRunner
{
    /// <summary>The built program next to this test build (same configuration).</summary>
    public static string ProgramPath()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory); // tests/App.Tests/bin/<config>/net10.0/
        string config = dir.Parent!.Name;
        // Five steps up from net10.0: configuration, bin, App.Tests, tests, root. Moving the test
        // project or its output folder changes this count.
        var root = dir.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        // Taking the configuration from the test's own path makes Debug tests start the Debug
        // program. The framework folder is written out and has to follow the program's target
        // framework.
        var exe = Path.Combine(root, "src", "Twinklo.App", "bin", config, "net10.0", OperatingSystem.IsWindows() ? "Twinklo.exe" : "Twinklo");
        Assert.True(File.Exists(exe), $"program not built at {exe}");
        return exe;
    }

    public static (int Code, string Out, string Err) Run(params string[] args) => RunWith([], args);

    /// <summary>
    /// Starts the program, waits for it to end and returns its exit code with both outputs. The
    /// named variables are added to the environment inherited from the test process, or replace the
    /// ones there.
    /// </summary>
    public static (int Code, string Out, string Err) RunWith((string Name, string Value)[] environment, params string[] args)
    {
        var psi = new ProcessStartInfo(ProgramPath()) { RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList quotes each argument itself, so a path with blanks reaches the program as
        // one argument.
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (name, value) in environment) psi.Environment[name] = value;
        using var p = Process.Start(psi)!;
        // Both streams are read while the program runs. If nobody emptied them, a full pipe would
        // block the program and the wait below would run into its limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the program did not finish");
        // The exit code can only be read once the process has ended. The two reads finish when the
        // program's ends of the pipes close.
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}

[Collection(ProgramRunCollection.Name)]
public class ProgramTests
{
    private static (int Code, string Out, string Err) Run(params string[] args) => ProgramRunner.Run(args);

    [Fact]
    public void An_unknown_option_is_one_line_of_error_and_exit_code_two()
    {
        var (code, stdout, stderr) = Run("--nope");
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        // The closing line break is trimmed first, since splitting "text\n" would give two pieces.
        Assert.Single(stderr.TrimEnd().Split('\n'));
        Assert.Contains("--nope", stderr);
    }

    [Fact]
    public void The_version_is_the_one_the_build_names()
    {
        var (code, stdout, _) = Run("--version");
        Assert.Equal(0, code);
        // Five steps up from the program's folder (configuration, bin, Twinklo.App, src, root)
        // lead to the build properties. Single throws unless there is exactly one Version element.
        var props = System.Xml.Linq.XDocument.Load(Path.Combine(Path.GetDirectoryName(ProgramRunner.ProgramPath())!, "..", "..", "..", "..", "..", "Directory.Build.props"));
        Assert.Equal($"Twinklo {props.Descendants("Version").Single().Value}", stdout.Trim());
    }

    [Fact]
    public void Scenes_are_listed_without_opening_a_window()
    {
        var (code, stdout, _) = Run("--list-scenes");
        Assert.Equal(0, code);
        // The whole line must be "game". TrimEntries also removes the carriage return that Windows
        // leaves at the end of each piece.
        Assert.Contains("game", stdout.Split('\n', StringSplitOptions.TrimEntries));
        // A scene name is well formed for the parser whatever it says, yet an unknown one ends
        // with the same exit code 2 as a mistyped option.
        var (unknown, _, err) = Run("--scene", "NoSuchScene");
        Assert.Equal(2, unknown);
        Assert.Contains("NoSuchScene", err);
    }

    [SkippableFact]
    public void The_window_runs_its_frames_saves_a_screenshot_and_quits_cleanly()
    {
        // DISPLAY only matters on systems other than Windows and macOS, which have no such
        // variable for their windows.
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS(),
            "No display: the window test needs one (run it under xvfb-run).");
        var dir = Directory.CreateTempSubdirectory("tw-smoke").FullName;
        try
        {
            // Neither "shots" nor "data" exists yet, so the run also shows that the program
            // creates the folders it is given.
            var png = Path.Combine(dir, "shots", "last.png");
            var data = Path.Combine(dir, "data");
            var (code, _, stderr) = Run("--frames", "120", "--screenshot", png, "--data-dir", data, "--window", "450x800");
            Assert.True(code == 0, $"exit code {code}: {stderr}");
            Assert.True(File.Exists(png));
            var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
            Assert.Equal((450, 800), (image.Width, image.Height));
            // The pixels are packed as three bytes each, so chunks of three are pixels. More than
            // ten distinct colours rule out a blank or merely cleared frame.
            Assert.True(image.Data.Chunk(3).Select(px => (px[0], px[1], px[2])).Distinct().Count() > 10, "the screenshot is a single colour");
            // Without a named scene the store lies directly in the data folder. The UIGallery and
            // GDPRDemo runs below keep theirs in a "demo" folder inside it.
            Assert.True(File.Exists(Path.Combine(data, "preferences.json")), "quitting saves the preference store");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

[Collection(ProgramRunCollection.Name)]
public class SaveFolderAndScreenshotTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each test, so each one gets a folder and blocking file of
    /// its own, and Dispose removes both.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tw-folders").FullName;
    /// <summary>
    /// An ordinary file where a folder is wanted. Creating anything beneath it fails whatever
    /// rights the user has, which removing write permission would not ensure for an administrator.
    /// </summary>
    private string AFile => Path.Combine(_dir, "a-file");

    public SaveFolderAndScreenshotTests() => File.WriteAllText(AFile, "x");

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Skip.If throws, and only a SkippableFact or SkippableTheory reports that as a skip. In a
    /// plain Fact it would count as a failure.
    /// </summary>
    private static void SkipWithoutDisplay()
        => Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS(),
            "No display: the window test needs one (run it under xvfb-run).");

    /// <summary>
    /// A plain Fact without a display check: the refusal has to come before a window is needed.
    /// </summary>
    [Fact]
    public void A_data_folder_that_cannot_be_written_is_refused_at_start_in_one_line_with_exit_code_two()
    {
        // In the second case the folder asked for lies below the file, and the reason must name
        // the file that blocks the path, not the folder.
        var cases = new List<(string Folder, string Reason)>
        {
            (AFile, "it is a file, not a folder"),
            (Path.Combine(AFile, "saves"), $"'{AFile}' is a file, not a folder"),
        };
        if (OperatingSystem.IsLinux()) cases.Add(("/proc/forbidden", "it cannot be created there (no such file or directory)"));
        foreach (var (folder, reason) in cases)
        {
            var (code, stdout, stderr) = ProgramRunner.Run("--data-dir", folder, "--frames", "3");
            Assert.Equal(2, code);
            Assert.Equal("", stdout);
            // The whole line is compared, so the wording is part of what is tested. The --frames
            // limit ends the run should the folder ever be accepted.
            Assert.Equal($"Twinklo: --data-dir '{folder}' cannot be used: {reason}", stderr.TrimEnd());
        }
    }

    [SkippableFact]
    public void A_screenshot_that_is_not_written_fails_the_run_and_the_librarys_lines_come_through_the_log()
    {
        SkipWithoutDisplay();
        var data = Path.Combine(_dir, "data");
        // A folder bearing the screenshot's own name: its parent can be written, but the file
        // cannot.
        var folderInTheWay = Directory.CreateDirectory(Path.Combine(_dir, "shot.png")).FullName;
        // The first path fails at its parent folder and expects no line from the library. In the
        // second the export is tried and fails, so the library's warning must appear as well.
        foreach (var (shot, error, exported) in new[]
                 {
                     (Path.Combine(AFile, "shot.png"), $"Screenshot could not be saved to '{Path.Combine(AFile, "shot.png")}': the folder '{AFile}': it is a file, not a folder.", false),
                     (folderInTheWay, $"Screenshot could not be saved to '{folderInTheWay}'.", true),
                 })
        {
            var (code, _, stderr) = ProgramRunner.Run("--scene", "UIGallery", "--frames", "3", "--screenshot", shot, "--data-dir", data);
            // Exit code 1 stands for a run that started and failed, as opposed to 2 for arguments
            // refused at the start.
            Assert.True(code == 1, $"exit code {code}: {stderr}");
            var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Contains("[error] " + error, lines);
            // The window library's own lines come through the engine log, none of them raw.
            if (exported) Assert.Contains(lines, l => l.StartsWith("[warning] FILEIO: ", StringComparison.Ordinal));
            // The pattern is anchored to the start of the line, so "[warning] FILEIO: ..." passes,
            // while a raw "WARNING: FILEIO: ..." is caught.
            Assert.DoesNotContain(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, "^(TRACE|DEBUG|INFO|WARNING|ERROR|FATAL): "));
        }
    }

    [SkippableFact]
    public void A_default_save_folder_that_cannot_be_written_is_reported_once_and_the_game_runs_on()
    {
        SkipWithoutDisplay();
        // With no --data-dir the program picks its own folder, here below a file. That costs the
        // player the saves but not the game, so exit code 0 is expected where a folder given by
        // hand ends with 2.
        var (code, _, stderr) = ProgramRunner.RunWith([("XDG_DATA_HOME", AFile)], "--scene", "UIGallery", "--frames", "5");
        Assert.True(code == 0, $"exit code {code}: {stderr}");
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Assert.Single returns the one line that matches, so the count and the exact text are
        // checked together.
        Assert.Equal($"[warning] progress will not be kept: the data folder '{Path.Combine(AFile, "Twinklo", "demo")}': '{AFile}' is a file, not a folder",
            Assert.Single(lines, l => l.Contains("progress will not be kept")));
        Assert.DoesNotContain(lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
    }
}

[Collection(ProgramRunCollection.Name)]
public class WindowMemoryTests
{
    [SkippableFact]
    public void The_program_opens_where_it_was_left_and_a_size_on_the_command_line_changes_nothing_kept()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS(),
            "No display: the window test needs one (run it under xvfb-run).");
        var dir = Directory.CreateTempSubdirectory("tw-windowmemory").FullName;
        try
        {
            // Every run overwrites this picture, and its size is how the test learns the size of
            // the window.
            var png = Path.Combine(dir, "shot.png");
            (int, int) Shot(params string[] extra)
            {
                var (code, _, stderr) = ProgramRunner.Run(["--scene", "UIGallery", "--frames", "3", "--screenshot", png, "--data-dir", dir, .. extra]);
                Assert.True(code == 0, $"exit code {code}: {stderr}");
                var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
                return (image.Width, image.Height);
            }
            var store = Path.Combine(dir, "demo", "preferences.json");
            // The first start: sized to the monitor, in the portrait shape, and kept.
            var first = Shot();
            var kept = new PreferenceStore(store);
            Assert.Equal(first, (kept.GetInt("Window_Width"), kept.GetInt("Window_Height")));
            // 9 / 16 is 0.5625. A window of 450 × 800 matches exactly, while 460 × 800 gives 0.575
            // and fails.
            Assert.True(Math.Abs(first.Item1 / (double)first.Item2 - 9 / 16.0) < 0.01, $"the first window is {first}");

            // The program has ended, so the store can be edited here. It must be saved before the
            // next start, because the new process reads the file.
            kept.SetInt("Window_Width", 400);
            kept.SetInt("Window_Height", 700);
            Assert.True(kept.Save());
            Assert.Equal((400, 700), Shot());
            // The order matters: the last run, again without --window, shows that 300 × 500 was
            // used once and did not replace the kept 400 × 700.
            Assert.Equal((300, 500), Shot("--window", "300x500"));
            Assert.Equal((400, 700), Shot());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

[Collection(ProgramRunCollection.Name)]
public class DemoStoreTests
{
    [SkippableFact]
    public void The_consent_demo_erases_a_store_of_its_own_and_leaves_the_games_saves_alone()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS(),
            "No display: the window test needs one (run it under xvfb-run).");
        var dir = Directory.CreateTempSubdirectory("tw-demostore").FullName;
        try
        {
            var game = Path.Combine(dir, "preferences.json");
            // Both stores start with the same text, so any difference afterwards comes from the
            // run.
            const string saves = """{ "version": 1, "values": { "TotalStar": { "int": 40 }, "PlayedLevel": { "int": 3 } } }""";
            File.WriteAllText(game, saves);
            var demo = Path.Combine(dir, "demo", "preferences.json");
            Directory.CreateDirectory(Path.GetDirectoryName(demo)!);
            File.WriteAllText(demo, saves);

            var (code, stdout, stderr) = ProgramRunner.Run("--scene", "GDPRDemo", "--frames", "5", "--data-dir", dir);
            Assert.True(code == 0, $"exit code {code}: {stderr}");
            // The game's file must be unchanged to the character. The demo's file must still
            // exist, since reading it would throw otherwise, but without the old key.
            Assert.Equal(saves, File.ReadAllText(game));
            Assert.DoesNotContain("TotalStar", File.ReadAllText(demo));
            Assert.DoesNotContain("[error]", stderr + stdout);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

[Collection(ProgramRunCollection.Name)]
public class GalleryScreenshotTests
{
    [SkippableFact]
    public void The_gallery_shows_latin_korean_and_japanese_lines_as_glyphs()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS(),
            "No display: the window test needs one (run it under xvfb-run).");
        var dir = Directory.CreateTempSubdirectory("tw-gallery").FullName;
        try
        {
            var png = Path.Combine(dir, "gallery.png");
            // The window size is fixed because the pixel rows below are worked out for it: 450 of
            // 750 design units is a scale of 0.6.
            var (code, _, stderr) = ProgramRunner.Run("--scene", "UIGallery", "--frames", "20", "--screenshot", png, "--data-dir", Path.Combine(dir, "data"), "--window", "450x800");
            Assert.True(code == 0, $"exit code {code}: {stderr}");
            Assert.DoesNotContain("no glyph", stderr);
            var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
            Assert.Equal((450, 800), (image.Width, image.Height));

            // The three sample lines of the text card (design units x 0.6): dark ink on the light card, in
            // strokes, not filled boxes.
            foreach (var (name, top) in new[] { ("Latin", 139), ("Korean", 167), ("Japanese", 195) })
            {
                int ink = 0, area = 0;
                // Twenty rows by 390 columns make 7800 pixels. Ink must cover more than 195 of
                // them, or the line is missing, and fewer than 3900, or it shows solid boxes.
                for (int y = top + 4; y < top + 24; y++)
                {
                    for (int x = 30; x < 420; x++)
                    {
                        int i = (y * image.Width + x) * 3;
                        area++;
                        if (image.Data[i] < 140 && image.Data[i + 1] < 110 && image.Data[i + 2] < 160) ink++;
                    }
                }
                Assert.True(ink > area / 40, $"{name}: {ink} ink pixels of {area}");
                Assert.True(ink < area / 2, $"{name}: {ink} ink pixels of {area} (boxes, not glyphs)");
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
