using Twinklo.App;
using Twinklo.Content;
using Twinklo.Engine;
using Twinklo.Engine.Raylib;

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

Log.AddListener(ConsoleLog.Write);

var host = new RaylibHost(new HostOptions { Frames = options.Frames, ScreenshotPath = options.Screenshot });
host.AddModule(new AudioMirror());
var prefsFile = options.DataDir is null
    ? PreferenceStore.DefaultFile("Twinklo")
    : Path.Combine(Path.GetFullPath(options.DataDir), "preferences.json");

var world = World.Create(new WorldOptions
{
    ResourceFolder = TwinkloContent.ResourceFolder,
    PreferenceFile = prefsFile,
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
TwinkloContent.Register(world);

if (options.ListScenes)
{
    foreach (var name in world.Scenes.Names) Console.WriteLine(name);
    return 0;
}

var sceneName = options.Scene ?? TwinkloContent.DefaultScene;
if (!world.Scenes.IsRegistered(sceneName))
{
    Console.Error.WriteLine($"Twinklo: no scene named '{sceneName}' (see --list-scenes)");
    return 2;
}

int frames = host.Run(world, () => world.Scenes.Load(sceneName));
return frames > 0 ? 0 : 1;

internal static class ConsoleLog
{
    public static void Write(LogLevel level, string message, string? stackTrace)
    {
        var w = level == LogLevel.Info ? Console.Out : Console.Error;
        string tag = level switch { LogLevel.Info => "info", LogLevel.Warning => "warning", _ => "error" };
        w.WriteLine($"[{tag}] {message}");
        if (stackTrace is not null && level == LogLevel.Error) w.WriteLine(stackTrace);
    }
}
