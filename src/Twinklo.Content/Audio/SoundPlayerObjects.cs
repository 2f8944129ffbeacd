using Orvane.Sound;
using Kite;

namespace Twinklo.Content.Audio;

/// <summary>
/// The authored sound-player objects: "SoundPlayerFX" with one entry per effect cue and "SoundPlayerBGM"
/// with one looping entry per music cue, each entry playing the clip of the same name from Resources/Sound.
/// </summary>
public static class SoundPlayerObjects
{
    public const string FxTemplate = "Sound/SoundPlayerFX";
    public const string BgmTemplate = "Sound/SoundPlayerBGM";

    public static void Register(World world)
    {
        world.Resources.RegisterTemplate(FxTemplate, () => BuildFx(world));
        world.Resources.RegisterTemplate(BgmTemplate, () => BuildBgm(world));
    }

    /// <summary>
    /// Starts reading every cue's clip, side by side (the program does it while its window opens); disposing the
    /// result keeps them in the world's resources, so building the players later finds them read.
    /// </summary>
    public static AudioClipResources.ClipReading Preload(World world)
    {
        var paths = new List<string>();
        foreach (var cue in Enum.GetValues<EffectManager.E_SoundFX>()) paths.Add(SoundLibrary.PathOf(EffectManager.KeyOf(cue)));
        foreach (var cue in Enum.GetValues<EffectManager.E_SoundBGM>()) paths.Add(SoundLibrary.PathOf(EffectManager.KeyOf(cue)));
        return world.Resources.ReadClips(paths);
    }

    /// <summary>Puts both player objects at the root of a scene being built.</summary>
    public static (SceneObject fx, SceneObject bgm) AddTo(Scene scene, World world)
        => (scene.Add(BuildFx(world)), scene.Add(BuildBgm(world)));

    public static SceneObject BuildFx(World world)
    {
        var o = new SceneObject(EffectManager.FxPlayerName);
        var player = o.AddComponent<SoundPlayer>();
        foreach (var cue in Enum.GetValues<EffectManager.E_SoundFX>())
            player.soundPlayerData.Add(Entry(world, EffectManager.KeyOf(cue), loop: false));
        return o;
    }

    public static SceneObject BuildBgm(World world)
    {
        var o = new SceneObject(EffectManager.BgmPlayerName);
        var player = o.AddComponent<SoundPlayer>();
        foreach (var cue in Enum.GetValues<EffectManager.E_SoundBGM>())
            player.soundPlayerData.Add(Entry(world, EffectManager.KeyOf(cue), loop: true));
        return o;
    }

    private static SoundPlayerData Entry(World world, string key, bool loop) => new()
    {
        soundKey = key,
        loopSound = loop,
        maxAudioCount = 1,
        soundClip = world.Resources.LoadClip(SoundLibrary.PathOf(key)),
    };
}
