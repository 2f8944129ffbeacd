/*
 * Checks SoundPlayer, which builds a set of audio sources for each of its entries when it goes
 * live and then addresses those entries by key. The static helpers Clip, Entry and Player make up
 * the usual path: a clip goes into an entry, entries go into a player, and placing the player in
 * the active scene builds the sources. The other audio test classes import the same helpers. Tests
 * keep hold of the entry objects, because each entry's audio list is where its sources can be
 * read. Time moves only when a test steps the world, so playback positions are exact multiples of
 * the steps.
 */
using Orvane.Sound;
using Kite;
using Kite.Testing;

namespace Orvane.Tests.Audio;

public class SoundPlayerTests
{
    private readonly World _world = WorldDriving.NewWorld();

    /// <summary>
    /// Silent samples, 8000 for each second: the default gives 8000 and 0.5 s would give 4000. At
    /// one second, a clip outlasts the short stretches that the tests step through.
    /// </summary>
    internal static AudioClip Clip(string name, float seconds = 1f) => new(name, new float[(int)(seconds * 8000)], 1, 8000);

    /// <summary>
    /// Without an explicit clip, one is made that bears the key as its name, so key and clip name
    /// differ only where a test passes its own clip.
    /// </summary>
    internal static SoundPlayerData Entry(string key, bool loop = false, int count = 1, AudioClip? clip = null)
        => new() { soundKey = key, loopSound = loop, maxAudioCount = count, soundClip = clip ?? Clip(key) };

    /// <summary>A player object with the entries, placed live at the root of the active scene.</summary>
    internal static SoundPlayer Player(string name, params SoundPlayerData[] entries)
    {
        var o = new SceneObject(name);
        var p = o.AddComponent<SoundPlayer>();
        // The entries must be in place before the object joins the scene, because the sources are
        // built at that moment from the entries then present.
        p.soundPlayerData.AddRange(entries);
        Scenes.Active.Add(o);
        return p;
    }

    /// <summary>
    /// One flag per source, in index order. The player must have gone live first, or audio is still
    /// null.
    /// </summary>
    private static bool[] Playing(SoundPlayerData e) => e.audio!.Select(a => a.IsPlaying).ToArray();

    [Fact]
    public void Create_builds_named_sources_under_SoundPlayerAudios_and_logs_each_entry()
    {
        // Opened before the player is placed, since the expected lines are written while the
        // sources are built.
        using var log = new LogCapture();
        var star = Entry("star", count: 2, clip: Clip("star_clip"));
        var bgm = Entry("BGM_play", loop: true);
        var none = Entry("nothing", count: 0);
        var p = Player("FX", star, bgm, none);

        var holder = p.Transform.Find(SoundPlayer.AudiosChildName);
        Assert.NotNull(holder);
        // An entry with a count of 0 still gets its own named node; only the sources below it are
        // missing.
        Assert.Equal(["star", "BGM_play", "nothing"], holder.Children.Select(c => c.SceneObject.Name));
        Assert.Equal(["star_audio_0", "star_audio_1"], holder.Find("star")!.Children.Select(c => c.SceneObject.Name));
        Assert.Equal(2, star.audio!.Count);
        Assert.Same(holder.Find("star/star_audio_1")!.SceneObject.GetComponent<AudioSource>(), star.audio[1]);
        Assert.All(star.audio, a => Assert.Same(star.soundClip, a.Clip));
        Assert.All(star.audio, a => Assert.False(a.Loop));
        Assert.True(bgm.audio!.Single().Loop);
        Assert.Empty(none.audio!);
        // Two lines per entry: "Sound/" with the clip's name, then the source count. The first
        // shows star_clip and not star, so the name comes from the clip and not from the key.
        Assert.Equal(["Sound/star_clip", "2", "Sound/BGM_play", "1", "Sound/nothing", "0"], log.Texts(LogLevel.Info));
    }

    [Fact]
    public void An_existing_SoundPlayerAudios_child_is_reused()
    {
        var o = new SceneObject("FX");
        var existing = new SceneObject(SoundPlayer.AudiosChildName);
        existing.Transform.SetParent(o.Transform, false);
        var p = o.AddComponent<SoundPlayer>();
        p.soundPlayerData.Add(Entry("star"));
        Scenes.Active.Add(o);

        // A single child means that the existing holder was used and no second one was put beside
        // it.
        Assert.Single(o.Transform.Children);
        Assert.NotNull(existing.Transform.Find("star/star_audio_0"));
    }

    [Fact]
    public void A_non_looping_entry_restarts_its_first_source_and_never_overlaps()
    {
        var e = Entry("star", count: 3);
        var p = Player("FX", e);
        p.Play("star");
        // 0.6 s into a clip of one second, so the source is still playing when the next Play
        // arrives.
        _world.Step(6, 0.1f);
        p.Play("star");
        p.Play("star");
        Assert.Equal([true, false, false], Playing(e));
        Assert.Equal(0f, e.audio![0].Time);
        // All three plays went to source 0, which is back at time 0, while sources 1 and 2 stayed
        // idle in spite of the count of 3.
        Assert.Equal(3, e.audio[0].PlayCount);
    }

    [Fact]
    public void A_looping_entry_starts_its_next_idle_source_and_leaves_full_ones_alone()
    {
        var e = Entry("BGM_play", loop: true, count: 2);
        var p = Player("BGM", e);
        p.Play("BGM_play");
        Assert.Equal([true, false], Playing(e));
        _world.Step(3, 0.1f);
        p.Play("BGM_play");
        Assert.Equal([true, true], Playing(e));
        // Both sources are busy now, so this third call changes nothing: each keeps a play count
        // of 1, and the first stays at the 0.3 s it had reached.
        p.Play("BGM_play");
        Assert.Equal(0.3f, e.audio![0].Time, 3); // not restarted
        Assert.Equal(1, e.audio[0].PlayCount);
        Assert.Equal(1, e.audio[1].PlayCount);
    }

    [Fact]
    public void Keys_compare_exactly_and_two_entries_with_one_key_both_play()
    {
        var a = Entry("hug");
        var b = Entry("hug");
        var other = Entry("Hug");
        // The entry that differs only in case sits between the two matches, so the search has to
        // go on past both a match and a mismatch.
        var p = Player("FX", a, other, b);
        p.Play("hug");
        Assert.True(a.audio![0].IsPlaying);
        Assert.True(b.audio![0].IsPlaying);
        Assert.False(other.audio![0].IsPlaying);
        p.Play("nobody"); // no entry: nothing happens
    }

    [Fact]
    public void Stop_pause_mute_and_volume_reach_only_the_selected_key()
    {
        // Looping, so that two plays fill both sources. On a non-looping entry the second play
        // would restart the first source instead.
        var star = Entry("star", count: 2, loop: true);
        var banana = Entry("banana");
        var p = Player("FX", star, banana);
        p.Play("star");
        p.Play("star");
        p.Play("banana");

        p.Mute(true, "star");
        p.SetVolume(0.25f, "star");
        Assert.All(star.audio!, a => Assert.True(a.Mute && a.Volume == 0.25f));
        Assert.False(banana.audio![0].Mute);
        Assert.Equal(1f, banana.audio[0].Volume);

        p.Pause(true, "star");
        Assert.All(star.audio!, a => Assert.Equal(AudioSourceState.Paused, a.State));
        Assert.True(banana.audio[0].IsPlaying);
        // Time passes while star is paused. Time still being 0 after the resume shows that a
        // paused source holds its position.
        _world.Step(2, 0.1f);
        p.Pause(false, "star");
        Assert.All(star.audio!, a => Assert.True(a.IsPlaying && a.Time == 0f));

        p.Stop("star");
        Assert.Equal([false, false], Playing(star));
        Assert.True(banana.audio[0].IsPlaying);
    }

    [Fact]
    public void An_empty_key_addresses_every_entry()
    {
        var star = Entry("star");
        var bgm = Entry("BGM_play", loop: true);
        var p = Player("Mixed", star, bgm);
        p.Play("");
        Assert.True(star.audio![0].IsPlaying && bgm.audio![0].IsPlaying);
        p.SetVolume(0.5f, "");
        Assert.Equal(0.5f, bgm.audio[0].Volume);
        // Takes no key and has the same reach as the empty key: both entries are muted.
        p.AllMute(true);
        Assert.True(star.audio[0].Mute && bgm.audio[0].Mute);
        p.Stop("");
        Assert.False(star.audio[0].IsPlaying || bgm.audio[0].IsPlaying);
    }

    [Fact]
    public void CreateAutoClipList_appends_entries_by_clip_name_without_sources()
    {
        // Only "first" is present when the player goes live, so only that entry gets sources.
        var p = Player("Auto", Entry("first"));
        p.soundListClip.AddRange([Clip("ding"), Clip("dong")]);
        // The argument becomes loopSound of the appended entries, and each clip's name becomes its
        // key. Existing entries stay in front, and no sources are built for the new ones.
        p.CreateAutoClipList(true);
        Assert.Equal(["first", "ding", "dong"], p.soundPlayerData.Select(d => d.soundKey));
        var ding = p.soundPlayerData[1];
        Assert.True(ding.loopSound);
        Assert.Equal(1, ding.maxAudioCount);
        Assert.Same(p.soundListClip[0], ding.soundClip);
        Assert.Null(ding.audio);
        p.Play("ding"); // no sources yet: nothing to play, nothing breaks
    }

    [Fact]
    public void An_instantiated_player_builds_its_own_sources()
    {
        var template = new SceneObject("Tpl");
        // The template is never placed in a scene, so its entry is copied before any sources
        // exist.
        template.AddComponent<SoundPlayer>().soundPlayerData.Add(Entry("star"));
        var a = Objects.Instantiate(template).GetComponent<SoundPlayer>()!;
        // Copies a player that has already built its sources. The copy must end up with one source
        // of its own, neither sharing the one of a nor adding to it.
        var b = Objects.Instantiate(a.SceneObject).GetComponent<SoundPlayer>()!;
        var sa = a.soundPlayerData[0].audio!;
        var sb = b.soundPlayerData[0].audio!;
        Assert.Single(sa);
        Assert.Single(sb);
        Assert.NotSame(sa[0], sb[0]);
        // Walking up from the source must end at b itself, which shows that the source hangs below
        // the copy and not below a.
        Assert.Same(b.SceneObject, sb[0].SceneObject.Transform.Root.SceneObject);
    }
}
