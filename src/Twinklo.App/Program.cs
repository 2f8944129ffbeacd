using Twinklo.App;
using Twinklo.Content;
using Kite;
using Kite.Raylib;
using System.Runtime.InteropServices;

var options = AppOptions.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine($"Twinklo: {error}");
    return 2;
}
if (options.Help)
{
    Console.WriteLine(AppOptions.Usage);
    return 0;
}
if (options.Version)
{
    Console.WriteLine($"Twinklo {AppOptions.ProgramVersion}");
    return 0;
}

Log.AddListener(ConsoleLog.Write);
StartTrace.Mark("the program's code begins");

var sceneName = options.Scene ?? TwinkloContent.DefaultScene;

string? prefsFile = null;
bool prefsReadOnly = false;
if (!options.ListScenes)
{
    if (options.DataDir is not null)
    {
        // A folder asked for by name that cannot keep the saves is refused rather than found out at quit.
        var dir = TwinkloContent.StoreFolder(Path.GetFullPath(options.DataDir), sceneName);
        if (Folders.Problem(dir) is { } problem)
        {
            Console.Error.WriteLine($"Twinklo: --data-dir '{dir}' cannot be used: {problem}");
            return 2;
        }
        prefsFile = Path.Combine(dir, "preferences.json");
    }
    else
    {
        var dir = TwinkloContent.StoreFolder(Path.GetDirectoryName(PreferenceStore.DefaultFile("Twinklo"))!, sceneName);
        prefsFile = Path.Combine(dir, "preferences.json");
        if (Folders.Problem(dir) is { } problem)
        {
            Log.Warning($"progress will not be kept: the data folder '{dir}': {problem}");
            prefsReadOnly = true;
        }
    }
}

var host = new RaylibHost(new HostOptions
{
    Width = options.Window?.Width ?? 450,
    Height = options.Window?.Height ?? 800,
    // A size asked for on the command line is for this start only.
    RememberWindow = options.Window is null,
    IconFile = Path.Combine(AppContext.BaseDirectory, "Twinklo.png"),
    Frames = options.Frames,
    ScreenshotPath = options.Screenshot,
    // The portrait picture keeps its shape in a window of any size, as a full-screen camera of the game would.
    ScreenFit = Orvane.Utility.CameraResolution.DesignViewport,
    TargetFps = options.Fps is 0 ? 100000 : options.Fps ?? 60,
});
host.AddModule(new AudioMirror());

World MakeWorld()
{
    var made = World.Create(new WorldOptions
    {
        ResourceFolder = TwinkloContent.ResourceFolder,
        PreferenceFile = prefsFile,
        PreferencesReadOnly = prefsReadOnly,
        Seed = options.Seed ?? Environment.TickCount,
        Platform = new PlatformServices
        {
            Device = new DesktopDevice(options.Language),
            Screen = host.Screen,
            Urls = new DesktopUrlOpener(),
            Native = new DesktopNativeBridge(options.Country),
            Analytics = new LocalAnalytics(),
        },
    });
    StartTrace.Mark("world made");
    TwinkloContent.Register(made);
    StartTrace.Mark("content registered");
    TwinkloContent.Prepare(made, sceneName);
    StartTrace.Mark("sounds and sprites made");
    return made;
}

if (options.ListScenes)
{
    foreach (var name in MakeWorld().Scenes.Names) Console.WriteLine(name);
    return 0;
}

// A logout, a shutdown or Ctrl+C closes the game as its close button does: quit hooks run and the saves
// are written. A second signal, while that is under way, ends the process at once.
using var onTerm = CloseOnSignal(PosixSignal.SIGTERM);
using var onInt = CloseOnSignal(PosixSignal.SIGINT);

bool unknownScene = false;
// The world and its content are made while the window opens: neither needs the other.
int frames = host.Run(() =>
{
    var made = MakeWorld();
    if (made.Scenes.IsRegistered(sceneName)) return made;
    Console.Error.WriteLine($"Twinklo: no scene named '{sceneName}' (see --list-scenes)");
    unknownScene = true;
    return null;
}, world =>
{
    // The testers' tools work on the game: after the boot they come with the game scene.
    bool boot = sceneName == BootScene.Name;
    if (boot) world.Scenes.SceneLoaded += (scene, _) => { if (scene.Name == Twinklo.Content.Game.GameScene.Name) AddTools(scene); };
    world.Scenes.Load(sceneName);
    if (!boot) AddTools(world.Scenes.Active);
});
if (unknownScene) return 2;
if (frames == 0) return 1;
// Not a clean quit: the window was taken away (the store was saved on the way out).
if (host.DisplayLost) return RaylibHost.DisplayLostExitCode;
// A screenshot that was asked for and not written is a failed run.
return options.Screenshot is not null && !host.ScreenshotWritten ? 1 : 0;

PosixSignalRegistration? CloseOnSignal(PosixSignal signal)
{
    int heard = 0;
    try
    {
        return PosixSignalRegistration.Create(signal, context =>
        {
            if (Interlocked.Increment(ref heard) > 1) return;
            context.Cancel = true;
            Log.Info($"{signal} received: the game closes as its close button does.");
            host.RequestClose();
        });
    }
    catch (PlatformNotSupportedException)
    {
        return null;
    }
}

void AddTools(Scene scene)
{
    if (options.DevTools) scene.Add(new SceneObject("Developer Tools")).AddComponent<Orvane.EasterEgg.DevToolsActivator>();
    if (options.AutoPlay is { } style) scene.Add(new SceneObject("Auto Play")).AddComponent<AutoPlay>().Style = style;
}

internal static class ConsoleLog
{
    public static void Write(LogLevel level, string message, string? stackTrace)
    {
        var w = level == LogLevel.Info ? Console.Out : Console.Error;
        string tag = level switch { LogLevel.Info => "info", LogLevel.Warning => "warning", _ => "error" };
        // In pieces rather than one joined text: the game logs its steps while it plays, and a line must make no garbage.
        lock (w)
        {
            w.Write('[');
            w.Write(tag);
            w.Write("] ");
            w.WriteLine(message);
        }
        if (stackTrace is not null && level == LogLevel.Error) w.WriteLine(stackTrace);
    }
}
