/*
 * Checks the sound files in the resource folder and the players that use them. Read decodes a WAV
 * file for the tests of loudness, length and loop seams, and for the comparison with what the
 * recipes in SoundRecipes generate. The last test leaves the files aside: it inspects the two
 * player templates, then plays an effect and a music track through EffectManager in a running
 * world.
 */
using Twinklo.SoundMaker;
using Orvane.Sound;
using Twinklo.Content;
using Twinklo.Content.Audio;
using Kite;
using Kite.Testing;

namespace Content.Tests;

public class SoundContentTests
{
    private static readonly string SoundFolder = Path.Combine(TwinkloContent.ResourceFolder, SoundLibrary.Folder);

    /// <summary>
    /// The cases come from the two enums, so a new cue is tested without a change here. The flag is
    /// true for music, which has other length limits than effects.
    /// </summary>
    public static TheoryData<string, bool> Cues()
    {
        var data = new TheoryData<string, bool>();
        foreach (var cue in Enum.GetValues<EffectManager.E_SoundFX>()) data.Add(EffectManager.KeyOf(cue), false);
        foreach (var cue in Enum.GetValues<EffectManager.E_SoundBGM>()) data.Add(EffectManager.KeyOf(cue), true);
        return data;
    }

    /// <summary>
    /// A missing or undecodable file fails here with its path or the decoder's error, so callers
    /// get a clip that is not null.
    /// </summary>
    private static AudioClip Read(string name)
    {
        var file = Path.Combine(SoundFolder, name + ".wav");
        Assert.True(File.Exists(file), $"{file} is missing");
        var clip = WavFormat.Decode(name, File.ReadAllBytes(file), out var error);
        Assert.True(clip is not null, $"{name}: {error}");
        return clip;
    }

    /// <summary>
    /// Turns an amplitude into decibels relative to full scale: 0.5 gives about -6. The floor of
    /// 1e-9 makes silence -180 and not minus infinity.
    /// </summary>
    private static double Db(double v) => 20 * Math.Log10(Math.Max(v, 1e-9));

    [Theory]
    [MemberData(nameof(Cues))]
    public void Every_cue_has_a_clip_that_is_heard_unclipped_and_of_a_sensible_length(string name, bool music)
    {
        var clip = Read(name);
        var s = clip.Samples;
        double sum = 0, peak = 0;
        for (int i = 0; i < s.Length; i++)
        {
            sum += s[i] * (double)s[i];
            peak = Math.Max(peak, Math.Abs(s[i]));
        }
        double rms = Db(Math.Sqrt(sum / s.Length));
        Assert.InRange(rms, -30, -8);
        // The peak must lie between about 0.40 and 0.94 of full scale, loud enough to hear with
        // some room left below clipping.
        Assert.InRange(Db(peak), -8, -0.5);
        if (music) Assert.InRange(clip.Length, 20f, 40f);
        else
        {
            Assert.InRange(clip.Length, 0.2f, 3f);
            // A one-shot starts and ends at silence: no click as it starts or is cut off.
            Assert.Equal(0f, s[0], 1e-3f);
            Assert.Equal(0f, s[^1], 1e-3f);
        }
    }

    [Theory]
    [InlineData("BGM_play")]
    [InlineData("BGM_stagearena")]
    [InlineData("BGM_superstar")]
    [InlineData("BGM_finale")]
    public void Music_loops_without_a_click(string name)
    {
        var s = Read(name).Samples;
        // The step from the last sample back to the first must look like any other step around it.
        float seam = MathF.Abs(s[0] - s[^1]);
        float local = 0;
        // Takes the largest of the 63 steps at each end of the clip. The lowest index from the end
        // is ^64, so the clip needs at least 64 samples.
        for (int i = 1; i < 64; i++) local = MathF.Max(local, MathF.Max(MathF.Abs(s[i] - s[i - 1]), MathF.Abs(s[^i] - s[^(i + 1)])));
        // With local steps up to 0.02 the seam may be 0.031. The added 0.001 leaves a small
        // allowance where the ends are almost silent and local is near zero.
        Assert.True(seam <= local * 1.5f + 1e-3f, $"seam step {seam} against local steps up to {local}");
        // And the level carries on: no fade at either end (the first half second may hold a downbeat).
        int w = s.Length / 48;
        double a = 0, b = 0;
        for (int i = 0; i < w; i++)
        {
            a += s[i] * (double)s[i];
            b += s[^(i + 1)] * (double)s[^(i + 1)];
        }
        // Twelve decibels either way lets the level at one end be about four times that at the
        // other.
        Assert.InRange(Db(Math.Sqrt(a / w)) - Db(Math.Sqrt(b / w)), -12, 12);
    }

    [Fact]
    public void The_clips_are_the_generators_output_and_small_enough_to_ship()
    {
        long total = 0;
        foreach (var recipe in SoundRecipes.All)
        {
            var clip = Read(recipe.Name);
            total += new FileInfo(Path.Combine(SoundFolder, recipe.Name + ".wav")).Length;
            Assert.Equal(recipe.SampleRate, clip.SampleRate);
            Assert.Equal(1, clip.Channels);
            var fresh = recipe.Make();
            // Equal lengths are checked first, because the loop below indexes both arrays by the
            // fresh samples.
            Assert.Equal(fresh.Length, clip.Frames);
            float worst = 0;
            for (int i = 0; i < fresh.Length; i++) worst = MathF.Max(worst, MathF.Abs(fresh[i] - clip.Samples[i]));
            // The limit is four steps of a 16-bit sample, about 0.00012, which leaves room for
            // rounding in the stored file.
            Assert.True(worst < 4 / 32768f, $"{recipe.Name} differs from the generator's output by {worst} (run tools/SoundMaker)");
        }
        // The count is exact, so adding or removing a recipe means changing this number too.
        Assert.Equal(20, SoundRecipes.All.Count);
        Assert.InRange(total, 1, 5 * 1024 * 1024);
    }

    [Fact]
    public void The_authored_players_have_one_entry_per_cue_and_the_game_cues_play_on_them()
    {
        var world = WorldDriving.NewWorld(resourceFolder: TwinkloContent.ResourceFolder);
        TwinkloContent.Register(world);
        var fxTemplate = world.Resources.LoadTemplate(SoundPlayerObjects.FxTemplate)!;
        var fx = fxTemplate.GetComponent<SoundPlayer>()!;
        // The order matters as well as the names, because entries are looked up below by the
        // enum's integer value.
        Assert.Equal(Enum.GetNames<EffectManager.E_SoundFX>(), fx.soundPlayerData.Select(d => d.soundKey));
        Assert.All(fx.soundPlayerData, d => Assert.True(d.soundClip is not null && !d.loopSound && d.maxAudioCount == 1));
        var bgm = world.Resources.LoadTemplate(SoundPlayerObjects.BgmTemplate)!.GetComponent<SoundPlayer>()!;
        Assert.Equal(Enum.GetNames<EffectManager.E_SoundBGM>(), bgm.soundPlayerData.Select(d => d.soundKey));
        Assert.All(bgm.soundPlayerData, d => Assert.True(d.soundClip is not null && d.loopSound));
        Assert.Equal("star", fx.soundPlayerData[(int)EffectManager.E_SoundFX.star].soundClip!.Name);

        world.Scenes.Register("Sounds", scene => SoundPlayerObjects.AddTo(scene, world));
        world.Scenes.Load("Sounds");
        var effects = EffectManager.Instance!;
        effects.SoundPlay(EffectManager.E_SoundFX.star);
        effects.BGMPlay(EffectManager.E_SoundBGM.BGM_play);
        var star = effects.soundPlayerFx!.soundPlayerData[(int)EffectManager.E_SoundFX.star].audio![0];
        var music = effects.soundPlayerBGM!.soundPlayerData[0].audio![0];
        Assert.True(star.IsPlaying && music.IsPlaying);
        // Runs just past the end of the effect, so the one-shot has finished while the looping
        // music must still play.
        world.RunFor(star.Clip!.Length + 0.1f);
        Assert.False(star.IsPlaying);
        Assert.True(music.IsPlaying);
    }
}
