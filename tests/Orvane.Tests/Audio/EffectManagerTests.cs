/*
 * Checks how EffectManager turns enum cues into string keys and hands them to sound players that
 * it finds by object name. Each test starts in a fresh world, places players through the Player
 * helper of SoundPlayerTests, drives the manager through Effects, and then reads the audio sources
 * held by the entries. The manager's list of remembered music cues and its two player references
 * are inspected as well, because they decide what a later stop reaches. An entry has sources only
 * once its player has gone live in the scene, so every test places the player before it reads
 * audio.
 */
using Orvane.Sound;
using Kite;
using Kite.Testing;
using static EffectManager;
using static Orvane.Tests.Audio.SoundPlayerTests;

namespace Orvane.Tests.Audio;

public class EffectManagerTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so this initializer gives every test its own
    /// world before the body runs.
    /// </summary>
    private readonly World _world = WorldDriving.NewWorld();
    private EffectManager Effects => EffectManager.Instance!;

    /// <summary>Counts the stop calls that reach it, by key.</summary>
    public sealed class StopCounter : SoundPlayer
    {
        /// <summary>
        /// Keeps repeats and call order, so a test can tell one stop call from two for the same
        /// key.
        /// </summary>
        public readonly List<string> Stops = new();
        public override void Stop(string soundKey)
        {
            Stops.Add(soundKey);
            base.Stop(soundKey);
        }
    }

    [Fact]
    public void SoundPlay_finds_the_effects_player_once_it_exists_and_plays_the_cue_by_its_name()
    {
        Effects.SoundPlay(E_SoundFX.paparachi); // no "SoundPlayerFX" yet: nothing
        Assert.Null(Effects.soundPlayerFx);
        var pap = Entry("paparachi");
        var star = Entry("star");
        // The wanted entry goes in second place, so merely playing the player's first entry would
        // fail the check on star.
        var fx = Player(FxPlayerName, star, pap);
        Effects.SoundPlay(E_SoundFX.paparachi);
        Assert.Same(fx, Effects.soundPlayerFx);
        Assert.True(pap.audio![0].IsPlaying);
        Assert.False(star.audio![0].IsPlaying);
    }

    [Fact]
    public void Cue_keys_are_the_enumerator_names()
    {
        Assert.Equal("paparachi", KeyOf(E_SoundFX.paparachi));
        Assert.Equal("change", KeyOf(E_SoundFX.change));
        Assert.Equal("BGM_stagearena", KeyOf(E_SoundBGM.BGM_stagearena));
        Assert.Equal("fanfare", KeyOf(E_SoundFX.fanfare));
        Assert.Equal("BGM_finale", KeyOf(E_SoundBGM.BGM_finale));
        Assert.Equal(16, Enum.GetValues<E_SoundFX>().Length);
        // 99 is not a defined enumerator. Enum.ToString would return "99" here, so the empty
        // result has to come from KeyOf itself.
        Assert.Equal("", KeyOf((E_SoundFX)99));
    }

    [Fact]
    public void BGMPlay_remembers_each_cue_once_and_BgmStop_stops_them_and_forgets()
    {
        var play = Entry("BGM_play", loop: true);
        var super = Entry("BGM_superstar", loop: true);
        Player(BgmPlayerName, play, super);
        Effects.BGMPlay(E_SoundBGM.BGM_play);
        // Three steps of 0.1 s bring the track to 0.3 s. A restart by the next BGMPlay would put
        // Time back to 0.
        _world.Step(3, 0.1f);
        Effects.BGMPlay(E_SoundBGM.BGM_play);
        Assert.Equal(0.3f, play.audio![0].Time, 3); // a looping track is not restarted
        Assert.Equal([E_SoundBGM.BGM_play], Effects.m_ListBgmPlayList);
        Effects.BgmStop();
        Assert.Empty(Effects.m_ListBgmPlayList);
        Assert.False(play.audio[0].IsPlaying);

        Effects.BGMPlay(E_SoundBGM.BGM_superstar);
        Effects.BGMPlay(E_SoundBGM.BGM_play);
        // The list follows the order of the calls, and it starts empty again after BgmStop.
        Assert.Equal([E_SoundBGM.BGM_superstar, E_SoundBGM.BGM_play], Effects.m_ListBgmPlayList);
    }

    [Fact]
    public void BgmStop_makes_one_stop_call_per_remembered_cue_and_none_for_an_empty_list()
    {
        var o = new SceneObject(BgmPlayerName);
        // Put together by hand because the Player helper adds a plain SoundPlayer. The entry must
        // be in the list before the object joins the scene, since that is when the sources are
        // built.
        var counter = o.AddComponent<StopCounter>();
        var play = Entry("BGM_play", loop: true);
        counter.soundPlayerData.Add(play);
        Scenes.Active.Add(o);

        counter.Play("BGM_play"); // started behind the manager's back: not remembered
        Effects.BgmStop();
        Assert.Empty(counter.Stops);
        // BgmStop works from the remembered cues and not from what is audible, so a track started
        // directly on the player goes on.
        Assert.True(play.audio![0].IsPlaying);

        Effects.BGMPlay(E_SoundBGM.BGM_play);
        // Two plays of one cue leave one remembered entry, hence one stop call below.
        Effects.BGMPlay(E_SoundBGM.BGM_play);
        Effects.BgmStop();
        Assert.Equal(["BGM_play"], counter.Stops);
        Assert.Empty(Effects.m_ListBgmPlayList);
        Effects.BgmStop();
        Assert.Single(counter.Stops);
    }

    [Fact]
    public void BGMPlay_without_a_music_player_remembers_nothing()
    {
        Effects.BGMPlay(E_SoundBGM.BGM_play);
        Assert.Empty(Effects.m_ListBgmPlayList);
        // Passes if it simply returns: there is neither a music player nor a remembered cue to
        // work on.
        Effects.BgmStop();
    }

    [Fact]
    public void BGM_ALL_Stop_stops_every_entry_of_the_set_player_and_makes_no_lookup()
    {
        var play = Entry("BGM_play", loop: true);
        var arena = Entry("BGM_stagearena", loop: true);
        var bgm = Player(BgmPlayerName, play, arena);
        // A cue planted by hand, so that clearing the list shows even though the manager has
        // played nothing.
        Effects.m_ListBgmPlayList.Add(E_SoundBGM.BGM_superstar);
        // Starts both entries on the player itself, which leaves the manager's soundPlayerBGM
        // reference unset.
        bgm.Play("");
        Effects.BGM_ALL_Stop(); // reference not set yet: the list is cleared, nothing is looked up
        Assert.Empty(Effects.m_ListBgmPlayList);
        Assert.Null(Effects.soundPlayerBGM);
        Assert.True(play.audio![0].IsPlaying);

        // This call makes the manager find and keep the player. The stop that follows then
        // silences the arena track too, although that cue was never remembered.
        Effects.BGMPlay(E_SoundBGM.BGM_play);
        Effects.BGM_ALL_Stop();
        Assert.False(play.audio[0].IsPlaying || arena.audio![0].IsPlaying);
        Assert.Empty(Effects.m_ListBgmPlayList);
    }

    [Fact]
    public void A_destroyed_player_is_looked_up_again_by_name()
    {
        var first = Player(FxPlayerName, Entry("star"));
        Effects.SoundPlay(E_SoundFX.star);
        // The manager still holds a reference to the destroyed player, so the next SoundPlay has
        // to notice this and search by name again instead of using it.
        Objects.DestroyImmediate(first.SceneObject);
        var again = Entry("star");
        var second = Player(FxPlayerName, again);
        Effects.SoundPlay(E_SoundFX.star);
        Assert.Same(second, Effects.soundPlayerFx);
        Assert.True(again.audio![0].IsPlaying);
    }
}
