/*
 * Checks the SoundTestUI buttons, which send play, stop, pause and mute calls either to one player
 * object by key or to every player. The choice depends on soundObject: a live object selects the
 * keyed calls, a missing or destroyed one the calls to all. The constructor sets up two players
 * and the UI component, and the tests press the handlers and read the sources.
 */
using Orvane.Sound;
using Kite;
using Kite.Testing;
using static Orvane.Tests.Audio.SoundPlayerTests;

namespace Orvane.Tests.Audio;

public class SoundTestUITests
{
    private readonly World _world = WorldDriving.NewWorld();
    private readonly SoundPlayerData _star = Entry("star", loop: true);
    private readonly SoundPlayerData _hug = Entry("hug", loop: true);
    private readonly SoundPlayerData _bgm = Entry("BGM_play", loop: true);
    private readonly SoundPlayer _fx;
    private readonly SoundTestUI _ui;

    public SoundTestUITests()
    {
        // Field initializers run before the constructor body, so the world and the entries already
        // exist here. Two entries on one player show whether the key is respected, and the second
        // player shows whether the object is.
        _fx = Player("FX", _star, _hug);
        Player("BGM", _bgm);
        _ui = Objects.Spawn("SoundTest").AddComponent<SoundTestUI>();
    }

    [Fact]
    public void With_a_player_object_the_buttons_address_its_key()
    {
        _ui.soundObject = _fx.SceneObject;
        _ui.playSoundKey = "star";
        _ui.OnPlaySound();
        Assert.True(_star.audio![0].IsPlaying);
        Assert.False(_hug.audio![0].IsPlaying || _bgm.audio![0].IsPlaying);

        // The handler is a toggle: the first click sets pause and pauses the sources, the second
        // clears it and resumes them. Mute below works the same way.
        _ui.OnPauseButtonClick();
        Assert.True(_ui.pause);
        Assert.Equal(AudioSourceState.Paused, _star.audio[0].State);
        _ui.OnPauseButtonClick();
        Assert.False(_ui.pause);
        Assert.True(_star.audio[0].IsPlaying);

        _ui.OnMuteButtonClick();
        Assert.True(_ui.mute && _star.audio[0].Mute);
        Assert.False(_hug.audio[0].Mute);
        _ui.OnMuteButtonClick();
        Assert.False(_ui.mute || _star.audio[0].Mute);

        _ui.OnStopSound();
        Assert.False(_star.audio[0].IsPlaying);
    }

    [Fact]
    public void Without_a_player_object_or_with_a_destroyed_one_the_buttons_address_every_player()
    {
        _ui.soundObject = Objects.Spawn("Doomed");
        // The field stays non-null but refers to a destroyed object, which the buttons have to
        // treat like no object at all.
        Objects.DestroyImmediate(_ui.soundObject);
        // The key is set but has no effect without a live object: the hug and BGM_play entries
        // start as well.
        _ui.playSoundKey = "star";
        _ui.OnPlaySound();
        Assert.True(_star.audio![0].IsPlaying && _hug.audio![0].IsPlaying && _bgm.audio![0].IsPlaying);
        _ui.OnPauseButtonClick();
        Assert.Equal(AudioSourceState.Paused, _bgm.audio[0].State);
        _ui.OnPauseButtonClick();
        Assert.True(_bgm.audio[0].IsPlaying);
        _ui.OnMuteButtonClick();
        Assert.True(_hug.audio[0].Mute && _bgm.audio[0].Mute);
        _ui.OnMuteButtonClick();
        Assert.False(_hug.audio[0].Mute);
        _ui.OnStopSound();
        Assert.False(_star.audio[0].IsPlaying || _bgm.audio[0].IsPlaying);
    }
}
