/*
 * Sets up two sound players in a test world, one for effects and one for looping music, and times
 * calls on them. The cues go either straight to SoundManager by object and key, or through
 * EffectManager by enum value. Setup must come first, since it creates the world, the players and
 * the manager references that the benchmarks share.
 */
using BenchmarkDotNet.Attributes;
using Orvane.Sound;
using Kite;
using Kite.Testing;

namespace Bench;

/// <summary>Cost of playing, pausing and stopping cues on built players (13 effect entries, 3 looping music entries).</summary>
[MemoryDiagnoser]
public class SoundBench
{
    private World _world = null!;
    private SoundManager _manager = null!;
    private EffectManager _effects = null!;
    private SceneObject _fx = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = WorldDriving.NewWorld();
        // Enum names serve as sound keys, so the "star" played below has to be a member of
        // E_SoundFX.
        _fx = Build(EffectManager.FxPlayerName, Enum.GetNames<EffectManager.E_SoundFX>(), false);
        Build(EffectManager.BgmPlayerName, Enum.GetNames<EffectManager.E_SoundBGM>(), true);
        _manager = SoundManager.Instance!;
        _effects = EffectManager.Instance!;
        _world.Step(2);
    }

    private static SceneObject Build(string name, string[] keys, bool loop)
    {
        var o = new SceneObject(name);
        var p = o.AddComponent<SoundPlayer>();
        foreach (var key in keys)
            p.soundPlayerData.Add(new SoundPlayerData { soundKey = key, loopSound = loop, soundClip = new AudioClip(key, new float[8000], 1, 8000) });
        // Added only once its entries are filled in, so the player enters the scene with its full
        // list.
        Scenes.Active.Add(o);
        return o;
    }

    /// <summary>
    /// Ends with a stop, so that each run starts from a stopped sound.
    /// </summary>
    [Benchmark]
    public void PlayPauseResumeStopByKey()
    {
        _manager.PlaySound(_fx, "star");
        _manager.PauseSound(_fx, true, "star");
        _manager.PauseSound(_fx, false, "star");
        _manager.StopSound(_fx, "star");
    }

    [Benchmark]
    public void EffectAndMusicCues()
    {
        _effects.SoundPlay(EffectManager.E_SoundFX.paparachi);
        _effects.BGMPlay(EffectManager.E_SoundBGM.BGM_play);
        _effects.BgmStop();
    }

    [Benchmark]
    public void AllPlayers()
    {
        _manager.AllPlaySound();
        _manager.AllPasueSound(true);
        _manager.AllPasueSound(false);
        _manager.AllStopSound();
    }

    /// <summary>A frame of the audio system with every music source playing.</summary>
    [Benchmark]
    public void FrameWithMusic()
    {
        // Cued again on every run, so the measured time includes this call as well as the frame.
        _effects.BGMPlay(EffectManager.E_SoundBGM.BGM_play);
        _world.Frame(1f / 60f);
    }
}
