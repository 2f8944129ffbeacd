using System.Runtime.InteropServices;

namespace Kite.Raylib.Tests;

/// <summary>
/// ALSA's null device as the default one for the windows opened meanwhile: sounds load, play and mix as on a
/// machine with a sound card, and nothing is heard. On a machine without ALSA it does nothing.
/// </summary>
internal sealed class SilentSoundDevice : IDisposable
{
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int UnsetEnv(string name);

    private readonly bool _set;

    private SilentSoundDevice(bool set) => _set = set;

    public static SilentSoundDevice On()
    {
        if (!OperatingSystem.IsLinux()) return new SilentSoundDevice(false);
        var config = Path.Combine(Path.GetTempPath(), "twinklo-null-alsa.conf");
        File.WriteAllText(config, "pcm.!default { type null }\n");
        SetEnv("ALSA_CONFIG_PATH", config, 1);
        return new SilentSoundDevice(true);
    }

    public void Dispose()
    {
        if (_set) UnsetEnv("ALSA_CONFIG_PATH");
    }
}
