/*
 * Turns the command-line arguments into one options object, whose private setters leave Parse as
 * the one place that fills it. Parse walks the array once from left to right, a value-taking
 * option consumes the argument after it, and the first mistake ends the walk through Fail with
 * null and a message, so a half-filled object never reaches the caller. An option that is absent
 * keeps its property's null, false or 0, which lets a caller tell it from a given one. Nothing is
 * carried out here: help, version and scene listing are flags for the caller to act on.
 */
using System.Globalization;
using Kite;
using Kite.Raylib;

namespace Twinklo.App;

/// <summary>The program's command line.</summary>
public sealed class AppOptions
{
    public string? Scene { get; private set; }
    public bool ListScenes { get; private set; }
    /// <summary>
    /// 0 means the option was absent, since Parse refuses 0 as a value.
    /// </summary>
    public int Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public string? DataDir { get; private set; }
    public DeviceLanguage? Language { get; private set; }
    public string? Country { get; private set; }
    /// <summary>
    /// Nullable because 0 and negative numbers are valid seeds; null means none was given.
    /// </summary>
    public int? Seed { get; private set; }
    public bool DevTools { get; private set; }
    public BotStyle? AutoPlay { get; private set; }
    /// <summary>
    /// Null means not given and is distinct from 0, which the usage text defines as running without
    /// a frame limit.
    /// </summary>
    public int? Fps { get; private set; }
    /// <summary>The window's size for this start, instead of the remembered one.</summary>
    public (int Width, int Height)? Window { get; private set; }
    public bool Help { get; private set; }
    public bool Version { get; private set; }

    /// <summary>
    /// Plain constant text that nothing ties to Parse: a new option, bot name or language must be
    /// added both here and there. The closing quotes' indentation is stripped from each line when
    /// compiled.
    /// </summary>
    public const string Usage = """
        Usage: Twinklo [options]

          --scene NAME       open this scene (default: boot, the consent screens and then the game;
                             game goes straight to the game)
          --list-scenes      print the scene names and exit
          --frames N         run N frames, then quit as the close button does
          --screenshot FILE  save the last frame as a PNG (with --frames, the frame N)
          --data-dir DIR     keep the preference store (saves) in DIR (default: the user's data folder)
          --language LANG    the device's system language: kr, jp or en (default: the system's)
          --country CODE     the SIM country the device reports, such as kr, us or de (default: the
                             system's region)
          --seed N           seed of the random numbers (default: a new one at each start)
          --devtools         make the game's developer panel reachable (top-right corner) and show the frame time
          --autoplay [BOT]   a bot plays the game: careful (the default), greedy, straight, reckless,
                             beginner, average, expert or best
          --fps N            the frame rate to keep (default 60; 0: as fast as it can)
          --window WxH       open a window of W × H pixels this time, such as 450x800 (it does not
                             change the remembered size and place)
          --version          show the version
          --help, -h         show this help
        """;

    /// <summary>The release's version (Directory.Build.props), without the build's source mark.</summary>
    public static string ProgramVersion
    {
        get
        {
            // An assembly without the attribute gives an empty string rather than null.
            var v = typeof(AppOptions).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
                .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion ?? "";
            // The build's source mark follows the first plus sign: "1.2.3+abc" gives "1.2.3", and
            // a version without a plus is returned whole.
            int plus = v.IndexOf('+');
            return plus >= 0 ? v[..plus] : v;
        }
    }

    /// <summary>Parses the arguments; on a mistake returns null with a one-line error.</summary>
    public static AppOptions? Parse(string[] args, out string? error)
    {
        var o = new AppOptions();
        error = null;
        // The index also advances inside the body when an option takes its value, so a value is
        // not read again as an option. A repeated option overwrites the earlier one.
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the next argument and moves the loop's index onto it, so call it once per
            // option. It gives null at the end of the array or before an argument starting with
            // "--", leaving that one to be parsed as an option. A single dash passes, which lets
            // "-5" through as a seed.
            string? Value()
            {
                if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--help":
                case "-h":
                    o.Help = true;
                    break;
                case "--version":
                    o.Version = true;
                    break;
                case "--devtools":
                    o.DevTools = true;
                    break;
                case "--autoplay":
                {
                    // The bot name is optional: in "--autoplay --seed 5" the next argument is an
                    // option, so the bot is careful and the seed is still parsed.
                    var v = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : "careful";
                    // Enum.TryParse also accepts numbers, so the int check refuses input such as
                    // "1" even where it matches a defined style.
                    if (!Enum.TryParse<BotStyle>(v, ignoreCase: true, out var style) || !Enum.IsDefined(style) || int.TryParse(v, out _))
                        return Fail(out error, "--autoplay takes careful, greedy, straight, reckless, beginner, average, expert or best");
                    o.AutoPlay = style;
                    break;
                }
                case "--fps":
                {
                    var v = Value();
                    // NumberStyles.None admits digits only, so signs, spaces and separators fail,
                    // as does a missing value, which arrives as null.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var fps) || fps > 1000)
                        return Fail(out error, "--fps needs a whole number from 0 to 1000");
                    o.Fps = fps;
                    break;
                }
                case "--window":
                {
                    var v = Value();
                    // The split is on a lowercase x: "450x800" gives two parts, while "450X800"
                    // stays one part and is refused. A missing value leaves parts null, which the
                    // length pattern below also rejects before any part is read.
                    var parts = v?.Split('x');
                    if (parts is not { Length: 2 }
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                        || w is < WindowPlacement.MinWidth or > 16384 || h is < WindowPlacement.MinHeight or > 16384)
                        return Fail(out error, $"--window needs a size such as 450x800 (at least {WindowPlacement.MinWidth}x{WindowPlacement.MinHeight})");
                    o.Window = (w, h);
                    break;
                }
                case "--list-scenes":
                    o.ListScenes = true;
                    break;
                case "--scene":
                    o.Scene = Value();
                    // Null covers a missing value; the empty check catches an argument passed as
                    // "".
                    if (string.IsNullOrEmpty(o.Scene)) return Fail(out error, "--scene needs a scene name");
                    break;
                case "--frames":
                {
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                        return Fail(out error, "--frames needs a positive whole number");
                    o.Frames = n;
                    break;
                }
                case "--screenshot":
                    o.Screenshot = Value();
                    if (string.IsNullOrEmpty(o.Screenshot)) return Fail(out error, "--screenshot needs a file name");
                    break;
                case "--data-dir":
                    o.DataDir = Value();
                    if (string.IsNullOrEmpty(o.DataDir)) return Fail(out error, "--data-dir needs a folder");
                    break;
                case "--language":
                {
                    var v = Value();
                    // The match is case-sensitive, so "KR" falls to null, as a missing value does,
                    // and both are refused below.
                    o.Language = v switch
                    {
                        "kr" => DeviceLanguage.Korean,
                        "jp" => DeviceLanguage.Japanese,
                        "en" => DeviceLanguage.English,
                        _ => null,
                    };
                    if (o.Language is null) return Fail(out error, "--language takes kr, jp or en");
                    break;
                }
                case "--country":
                {
                    var v = Value();
                    // Only ASCII letters pass, and the code is stored in the case it was typed.
                    if (v is null || v.Length is < 2 or > 3 || !v.All(char.IsAsciiLetter))
                        return Fail(out error, "--country needs a two-letter country code");
                    o.Country = v;
                    break;
                }
                case "--seed":
                {
                    var v = Value();
                    // A leading sign is allowed here, so "-5" is valid; a number outside the int
                    // range is refused.
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s))
                        return Fail(out error, "--seed needs a whole number");
                    o.Seed = s;
                    break;
                }
                // Stray words land here too: in "--devtools on" the flag takes no value, so "on"
                // is reported. "--fps=60" also fails, because a value must be a separate argument.
                default:
                    return Fail(out error, $"unknown option '{a}' (see --help)");
            }
        }
        return o;
    }

    /// <summary>
    /// Sets the error and returns null in one expression, so each case can leave Parse with a
    /// single return statement.
    /// </summary>
    private static AppOptions? Fail(out string error, string message)
    {
        error = message;
        return null;
    }
}
