/*
 * Checks SoundManager, which passes play, stop, pause, mute and volume calls on to sound players.
 * One group of calls takes an object and a key and reaches the players on that object and its
 * active descendants; the All group takes no key and reaches the active players of the scene. The
 * tests build small player trees with the helpers of SoundPlayerTests and read the state of the
 * entries' sources after each call. The last test repeats both groups, together with the effect
 * manager's calls, and requires that they allocate no managed memory once warm.
 */
using Orvane.Sound;
using Kite;
using Kite.Testing;
using static Orvane.Tests.Audio.SoundPlayerTests;

namespace Orvane.Tests.Audio;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which suits the
/// allocation count at the end of the class.
/// </summary>
[Collection(HeapCollection.Name)]
public class SoundManagerTests
{
    private readonly World _world = WorldDriving.NewWorld();
    private SoundManager Manager => SoundManager.Instance!;

    /// <summary>A player object "Root" with its own player, an active child player and an inactive child player.</summary>
    private (SoundPlayerData root, SoundPlayerData child, SoundPlayerData hidden, SceneObject obj) Tree()
    {
        var root = Entry("star");
        var child = Entry("star");
        var hidden = Entry("star");
        var rootPlayer = Player("Root", root);
        var c = Player("Child", child);
        c.Transform.SetParent(rootPlayer.Transform, false);
        // The hidden player goes live first and is switched off only afterwards. Its sources
        // therefore exist, and the tests can read hidden.audio to see that nothing reached them.
        var h = Player("Hidden", hidden);
        h.Transform.SetParent(c.Transform, false);
        h.SceneObject.SetActive(false);
        return (root, child, hidden, rootPlayer.SceneObject);
    }

    [Fact]
    public void Player_operations_reach_the_object_and_its_active_descendants_only()
    {
        var (root, child, hidden, obj) = Tree();
        Manager.PlaySound(obj, "star");
        Assert.True(root.audio![0].IsPlaying);
        Assert.True(child.audio![0].IsPlaying);
        Assert.False(hidden.audio![0].IsPlaying);

        Manager.MuteSound(obj, true, "star");
        Manager.SetVolume(obj, 0.3f, "star");
        Assert.True(child.audio[0].Mute);
        Assert.Equal(0.3f, root.audio[0].Volume);
        // Pausing is reversible: true moves the playing sources to Paused, and false sets them
        // playing again.
        Manager.PauseSound(obj, true, "star");
        Assert.Equal(AudioSourceState.Paused, child.audio[0].State);
        Manager.PauseSound(obj, false, "star");
        Assert.True(child.audio[0].IsPlaying);
        Manager.StopSound(obj, "star");
        Assert.False(root.audio[0].IsPlaying || child.audio[0].IsPlaying);
    }

    [Fact]
    public void An_inactive_child_player_built_earlier_is_left_alone()
    {
        var star = Entry("star");
        var inner = Entry("star");
        var p = Player("Root", star);
        var c = Player("Inner", inner);
        c.Transform.SetParent(p.Transform, false);
        // Switching the child off and on before the first play shows that it is reached again once
        // active. The counts below follow: the root is played twice, the child only while active,
        // so once.
        c.SceneObject.SetActive(false);
        c.SceneObject.SetActive(true);
        Manager.PlaySound(p.SceneObject, "star");
        c.SceneObject.SetActive(false);
        Manager.PlaySound(p.SceneObject, "star"); // restarts the root's, does not touch (or warn about) the inactive one
        Assert.Equal(2, star.audio![0].PlayCount);
        Assert.Equal(1, inner.audio![0].PlayCount);
    }

    [Fact]
    public void A_missing_player_or_one_without_sound_players_is_a_quiet_no_op()
    {
        var gone = Player("Gone", Entry("star"));
        // Leaves a variable that is not null but refers to a destroyed object, a different case
        // from the plain null passed below.
        Objects.DestroyImmediate(gone.SceneObject);
        // Capturing starts after the player is built, because building logs lines for each entry
        // and those would make the log non-empty.
        using var log = new LogCapture();
        Manager.PlaySound(null, "star");
        Manager.StopSound(gone.SceneObject, "star");
        Manager.PlaySound(Objects.Spawn("Empty"), "star");
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void All_operations_reach_every_active_player_with_every_key()
    {
        var fx = Entry("star");
        var bgm = Entry("BGM_play", loop: true);
        var off = Entry("star");
        Player("FX", fx);
        Player("BGM", bgm);
        // Deactivated after going live, so its sources exist and can be checked for having been
        // left alone.
        Player("Off", off).SceneObject.SetActive(false);

        Manager.AllPlaySound();
        Assert.True(fx.audio![0].IsPlaying && bgm.audio![0].IsPlaying);
        Manager.AllSetVolume(0.6f);
        Assert.Equal(0.6f, fx.audio[0].Volume);
        Assert.Equal(0.6f, bgm.audio[0].Volume);
        Manager.AllPasueSound(true);
        Assert.Equal(AudioSourceState.Paused, bgm.audio[0].State);
        Manager.AllPasueSound(false);
        Assert.True(bgm.audio[0].IsPlaying);
        Manager.AllMuteSound(true);
        Assert.True(fx.audio[0].Mute && bgm.audio[0].Mute);
        Manager.AllMuteSound(false);
        Assert.False(fx.audio[0].Mute || bgm.audio[0].Mute);
        Manager.AllStopSound();
        Assert.False(fx.audio[0].IsPlaying || bgm.audio[0].IsPlaying);
        // The play count is the stronger check here: IsPlaying would also be false for a source
        // that had been started and then stopped.
        Assert.Equal(0, off.audio![0].PlayCount);
        Assert.False(off.audio[0].Mute);
    }

    [Fact]
    public void Playing_pausing_and_stopping_allocate_nothing_once_players_are_built()
    {
        var star = Entry("star", count: 2);
        var fx = Player("FX", star, Entry("banana"));
        Player("BGM", Entry("BGM_play", loop: true));
        // Both managers are fetched once up here, so the rounds measure the calls themselves and
        // not the access to Instance.
        var effects = EffectManager.Instance!;
        var manager = Manager;
        void Round()
        {
            manager.PlaySound(fx.SceneObject, "star");
            manager.PauseSound(fx.SceneObject, true, "star");
            manager.PauseSound(fx.SceneObject, false, "star");
            manager.MuteSound(fx.SceneObject, true, "banana");
            manager.SetVolume(fx.SceneObject, 0.5f, "banana");
            manager.StopSound(fx.SceneObject, "star");
            manager.AllPlaySound();
            manager.AllPasueSound(true);
            manager.AllPasueSound(false);
            manager.AllMuteSound(false);
            manager.AllSetVolume(1f);
            manager.AllStopSound();
            effects.SoundPlay(EffectManager.E_SoundFX.star);
            effects.BGMPlay(EffectManager.E_SoundBGM.BGM_play);
            effects.BgmStop();
            // Moves the world on by one frame per round, so per-frame work is part of the
            // measurement too.
            _world.Frame(1f / 60f);
        }
        // Warm enough that the runtime's tier-up of these paths is done before the count starts.
        for (int i = 0; i < 150; i++) Round();
        // The counter covers the current thread only, so allocations on other threads do not
        // disturb it. One small object per round would add up over 200 rounds and fail the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
