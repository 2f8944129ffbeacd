/*
 * Drives the sound test scene through its buttons and checks the audio sources and labels that
 * result. The constructor loads the scene and finds its two main components; xUnit creates the
 * class anew for each test, so no test inherits another's playing sounds or selected target. Press
 * triggers a button and steps the world, after which Source and Label read the outcome. Within a
 * test the presses build on one another, so their order matters.
 */
using Orvane.Sound;
using Twinklo.Content;
using Kite;
using Kite.Testing;

namespace Content.Tests;

public class SoundTestSceneTests
{
    private readonly World _world = WorldDriving.NewWorld(resourceFolder: TwinkloContent.ResourceFolder);
    private readonly SoundTestUI _test;
    private readonly SoundTestScreen _screen;

    public SoundTestSceneTests()
    {
        TwinkloContent.Register(_world);
        _world.Scenes.Load(SoundTestScene.Name);
        _world.Step(2);
        _test = Objects.FindComponent<SoundTestUI>()!;
        _screen = Objects.FindComponent<SoundTestScreen>()!;
    }

    /// <summary>
    /// The path is relative to the canvas. A missing object and an object without a button both
    /// fail with the path in the message. The step afterwards lets the scene react before anything
    /// is read.
    /// </summary>
    private void Press(string path)
    {
        var button = Objects.Find("Canvas/" + path)?.GetComponent<UiButton>();
        Assert.True(button is not null, $"no button at {path}");
        button.Press();
        _world.Step();
    }

    /// <summary>
    /// For player "SoundPlayerFX" and key "star" the path is
    /// SoundPlayerFX/SoundPlayerAudios/star/star_audio_0, the source numbered 0 for that key.
    /// </summary>
    private static AudioSource Source(string player, string key)
        => Objects.Find($"{player}/SoundPlayerAudios/{key}/{key}_audio_0")!.GetComponent<AudioSource>()!;

    private string Label(string path) => Objects.Find("Canvas/" + path)!.GetComponent<UiText>()!.Text;

    [Fact]
    public void A_cue_button_plays_its_cue_and_points_the_four_buttons_at_it()
    {
        Press("Effects/star");
        var star = Source("SoundPlayerFX", "star");
        Assert.True(star.IsPlaying);
        Assert.Equal("star", _test.playSoundKey);
        Assert.Equal("star", Objects.Find("Canvas/Target/Key")!.GetComponent<TextField>()!.Text);
        Assert.Equal("Buttons act on SoundPlayerFX, key \"star\"", Label("Target/Target Line"));

        Press("Controls/Pause");
        Assert.Equal(AudioSourceState.Paused, star.State);
        Assert.Equal("Resume", Label("Controls/Pause/Text"));
        // A paused cue stays in the list, marked as paused, and is not dropped as if it had
        // stopped.
        Assert.Equal("Playing: star (paused)", Label("Music/Playing"));
        Press("Controls/Pause");
        Assert.True(star.IsPlaying);
        Press("Controls/Mute");
        Assert.True(star.Mute);
        // Another key on the same player must keep its sound, which shows that the mute reaches
        // only the selected key.
        Assert.False(Source("SoundPlayerFX", "banana").Mute);
        Assert.Equal("Unmute", Label("Controls/Mute/Text"));
        Press("Controls/Stop");
        Assert.False(star.IsPlaying);
    }

    [Fact]
    public void Music_cues_switch_the_track_and_stop_music_silences_it()
    {
        Press("Music/BGM_play");
        var play = Source("SoundPlayerBGM", "BGM_play");
        var super = Source("SoundPlayerBGM", "BGM_superstar");
        Assert.True(play.IsPlaying);
        Press("Music/BGM_superstar");
        // Starting a second track must end the first, with no press on a stop button in between.
        Assert.False(play.IsPlaying);
        Assert.True(super.IsPlaying);
        Assert.Equal("Playing: BGM_superstar", Label("Music/Playing"));
        Press("Music/Stop Music");
        Assert.False(super.IsPlaying);
        Assert.Equal("Playing: nothing", Label("Music/Playing"));
    }

    [Fact]
    public void The_player_choice_and_the_key_field_decide_what_the_four_buttons_reach()
    {
        Objects.Find("Canvas/Target/Key")!.GetComponent<TextField>()!.Text = "hug";
        // Read without a step in between, so setting the field's text must update the key at once.
        Assert.Equal("hug", _test.playSoundKey);
        Press("Controls/Play");
        Assert.True(Source("SoundPlayerFX", "hug").IsPlaying);
        Assert.False(Source("SoundPlayerFX", "star").IsPlaying);

        Press("Target/All");
        // A null sound object stands for all players. The key field was last set to "hug", yet the
        // next Play also starts "star" and a music track, so the key does not narrow the choice
        // here.
        Assert.Null(_test.soundObject);
        Press("Controls/Play");
        Assert.True(Source("SoundPlayerFX", "star").IsPlaying);
        Assert.True(Source("SoundPlayerBGM", "BGM_stagearena").IsPlaying);
        Press("Controls/Mute");
        Assert.True(Source("SoundPlayerBGM", "BGM_play").Mute);

        Press("Target/Music");
        Assert.Same(Objects.Find("SoundPlayerBGM"), _test.soundObject);
        Assert.Equal(SoundTestScreen.Target.Music, _screen.target);
    }

    [Fact]
    public void Every_sound_at_once_is_listed_in_the_lines_the_label_holds_and_the_rest_counted()
    {
        Press("Target/All");
        Press("Controls/Play");
        var label = Objects.Find("Canvas/Music/Playing")!.GetComponent<UiText>()!;
        string text = label.Text;
        // Group 1 holds the listed names and group 3 the number left over. "Playing: star, hug …
        // and 5 more" gives two listed and five more, so seven must be sounding. An underscore
        // counts as a word character, so BGM_play is one name.
        var match = System.Text.RegularExpressions.Regex.Match(text, @"^Playing: (\w+(, \w+)*) … and (\d+) more$");
        Assert.True(match.Success, text);
        int listed = match.Groups[1].Value.Split(", ").Length;
        // Counts entries, not sources, so a key with several playing sources counts once. An entry
        // whose audio is null compares null with true and is left out.
        int sounding = Objects.FindComponents<SoundPlayer>()
            .Sum(p => p.soundPlayerData.Count(e => e.audio?.Any(a => a.IsPlaying) == true));
        Assert.Equal(sounding, listed + int.Parse(match.Groups[3].Value));
        // The height is measured at the label's own width, so wrapped lines count; half a unit is
        // allowed for rounding.
        Assert.True(label.PreferredHeightAt(label.Rect.Size.X) <= label.Rect.Size.Y + 0.5f, "the text fits its label");
        Assert.True(label.Layout.Lines.Count >= 2, "the list wraps");
    }
}
