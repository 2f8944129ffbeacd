/*
 * Checks audio playback, the WAV reader and writer, and the loading of clips from a resource
 * folder. The playback tests make a source with Source, step a fresh world by exact deltas and
 * read the source's position and state, so time moves with the frames and not with the real clock.
 * The WAV tests work on bytes in memory, partly by damaging a good file. The loading tests write
 * files to a temporary folder, open a world on it, count the logged warnings, and delete the
 * folder even when an assertion fails.
 */
using Kite;
using Kite.Testing;

namespace Kite.Tests;

public class AudioTests
{
    private readonly World _world = WorldDriving.NewWorld();

    /// <summary>A clip of <paramref name="seconds"/> at 1 kHz sample rate steps: 1000 frames a second.</summary>
    private static AudioClip Clip(float seconds, string name = "tone")
        => new(name, new float[(int)(seconds * 8000)], 1, 8000);

    /// <summary>
    /// Gives back a source that has not been started, so each test decides when Play is called. The
    /// clip may be null, for the case of a source with nothing to play.
    /// </summary>
    private static AudioSource Source(AudioClip? clip, bool loop = false)
    {
        var s = Objects.Spawn("Speaker").AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        return s;
    }

    [Fact]
    public void A_clip_that_runs_out_stops_the_source_and_a_looping_one_wraps()
    {
        var once = Source(Clip(0.5f));
        var loop = Source(Clip(0.5f), loop: true);
        once.Play();
        loop.Play();
        _world.Step(4, 0.1f);
        Assert.True(once.IsPlaying);
        Assert.Equal(0.4f, once.Time, 3);
        // The fifth step reaches the clip's end at 0.5 s. The source must stop by itself and
        // rewind to exactly 0, not stay at the end.
        _world.Step(1, 0.1f);
        Assert.False(once.IsPlaying);
        Assert.Equal(AudioSourceState.Stopped, once.State);
        Assert.Equal(0f, once.Time);
        _world.Step(2, 0.1f);
        Assert.True(loop.IsPlaying);
        // Seven steps make 0.7 s in all; less one length of 0.5 s, that leaves 0.2 s. The part
        // beyond the end is kept on wrapping, so a loop does not drift.
        Assert.Equal(0.2f, loop.Time, 3);
    }

    public sealed class PlayOnFrame : Component
    {
        public AudioSource? Target;
        /// <summary>
        /// Starts the target from inside the second frame, which a test cannot do from outside
        /// between steps. Target must be set before that frame comes.
        /// </summary>
        protected override void OnFrame()
        {
            if (Time.FrameCount == 2) Target!.Play();
        }
    }

    [Fact]
    public void A_source_started_during_a_frame_is_not_moved_on_by_that_frame()
    {
        var s = Source(Clip(1f));
        s.SceneObject.AddComponent<PlayOnFrame>().Target = s;
        _world.Step(2, 0.1f);
        Assert.True(s.IsPlaying);
        // Had the frame that started the source also moved it, this would read 0.1. The next whole
        // frame is the first that counts.
        Assert.Equal(0f, s.Time);
        _world.Step(1, 0.1f);
        Assert.Equal(0.1f, s.Time, 3);
    }

    [Fact]
    public void Pause_holds_the_position_resume_goes_on_stop_rewinds_and_play_restarts()
    {
        var s = Source(Clip(2f));
        s.Resume();
        Assert.Equal(AudioSourceState.Stopped, s.State); // nothing to resume
        s.Play();
        _world.Step(4, 0.25f);
        s.Pause();
        Assert.False(s.IsPlaying);
        // Another second passes while paused, yet the position stays at the 1 s reached before.
        _world.Step(4, 0.25f);
        Assert.Equal(1f, s.Time, 3);
        s.Resume();
        _world.Step(1, 0.25f);
        Assert.Equal(1.25f, s.Time, 3);
        // Play on a source that is already playing starts it from 0 and raises the count by one.
        // The count is read just before, so the check does not depend on earlier starts.
        int count = s.PlayCount;
        s.Play();
        Assert.Equal(0f, s.Time);
        Assert.Equal(count + 1, s.PlayCount);
        s.Stop();
        // Pausing a stopped source must leave it stopped; if it became paused, a later Resume
        // could start it.
        s.Pause();
        Assert.Equal(AudioSourceState.Stopped, s.State);
    }

    [Fact]
    public void Volume_is_clamped_and_mute_silences_without_stopping()
    {
        var s = Source(Clip(1f));
        s.Volume = 1.7f;
        Assert.Equal(1f, s.Volume);
        // NaN needs care of its own: comparisons with it are false, so a plain clamp to 0..1 would
        // let it through. It is expected to become silence.
        s.Volume = float.NaN;
        Assert.Equal(0f, s.Volume);
        s.Volume = 0.4f;
        s.Play();
        s.Mute = true;
        Assert.True(s.IsPlaying);
        // Mute shows in the effective volume alone. The source plays on and its own volume is
        // kept, so 0.4 is back once mute is lifted.
        Assert.Equal(0f, s.EffectiveVolume);
        s.Mute = false;
        Assert.Equal(0.4f, s.EffectiveVolume);
    }

    [Fact]
    public void Deactivating_stops_a_source_and_an_inactive_one_does_not_start()
    {
        using var log = new LogCapture();
        var s = Source(Clip(1f));
        s.Play();
        s.SceneObject.SetActive(false);
        Assert.Equal(AudioSourceState.Stopped, s.State);
        s.Play();
        Assert.False(s.IsPlaying);
        // Exactly one warning, from the Play on the inactive object; the deactivation itself logs
        // none. The count is taken before the source without a clip is played, so it says nothing
        // about that case.
        Assert.Equal(1, log.Count(LogLevel.Warning));
        var none = Source(null);
        none.Play();
        Assert.False(none.IsPlaying);
    }

    [Fact]
    public void The_system_lists_live_sources_and_reports_destroyed_ones()
    {
        var audio = _world.GetSystem<AudioSystem>()!;
        var removed = new List<AudioSource>();
        audio.SourceRemoved += removed.Add;
        var a = Source(Clip(1f));
        var b = Source(Clip(1f));
        // Sources are listed in the order they were made.
        Assert.Equal([a, b], audio.Sources);
        Objects.Destroy(a.SceneObject);
        // A frame runs between the destroy and the checks, by which time the source must have left
        // the list and been reported once.
        _world.Step();
        Assert.Equal([b], audio.Sources);
        Assert.Equal([a], removed);
    }

    [Theory]
    [InlineData(1, 8000)]
    [InlineData(2, 22050)]
    public void Wav_round_trip_keeps_rate_channels_and_samples(int channels, int rate)
    {
        // Samples are interleaved, one per channel in turn, so the clip has 300 frames for either
        // channel count.
        var samples = new float[channels * 300];
        // A peak of 0.8 keeps these samples inside the range, so that sample 7 is the one that
        // gets clipped. The tolerance of 1e-4 leaves room for 16-bit rounding, whose step is about
        // 3e-5.
        for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.05f) * 0.8f;
        samples[7] = 3f; // clipped on the way out
        var clip = WavFormat.Decode("x", WavFormat.Encode16(samples, channels, rate), out var error);
        Assert.NotNull(clip);
        Assert.Equal("", error);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(300, clip.Frames);
        Assert.Equal(1f, clip.Samples[7], 1e-4f);
        for (int i = 0; i < samples.Length; i++)
            if (i != 7) Assert.Equal(samples[i], clip.Samples[i], 1e-4f);
    }

    /// <summary>
    /// The texts fail at different points: a wrong first tag, no bytes at all, and a complete
    /// 12-byte header with no chunk behind it.
    /// </summary>
    [Theory]
    [InlineData("RIFX....WAVE", "not a RIFF WAVE file")]
    [InlineData("", "not a RIFF WAVE file")]
    [InlineData("RIFF....WAVE", "no format chunk")]
    public void Bad_wav_data_gives_no_clip_and_a_reason(string text, string reason)
    {
        Assert.Null(WavFormat.Decode("bad", System.Text.Encoding.ASCII.GetBytes(text), out var error));
        Assert.Equal(reason, error);
    }

    [Fact]
    public void Unsupported_wav_formats_and_missing_data_are_refused()
    {
        var good = WavFormat.Encode16(new float[10], 1, 8000);
        // Each case changes a copy of a valid file, so the changed field is the one cause of the
        // refusal. Byte 20 is the low byte of the format tag and byte 22 that of the channel
        // count.
        var adpcm = (byte[])good.Clone();
        adpcm[20] = 2;
        Assert.Null(WavFormat.Decode("a", adpcm, out var e1));
        Assert.Contains("sample format 2", e1);
        var surround = (byte[])good.Clone();
        surround[22] = 6;
        Assert.Null(WavFormat.Decode("s", surround, out var e2));
        Assert.Contains("6 channels", e2);
        // The data chunk begins at byte 36, so this cut keeps the whole format chunk and loses the
        // sound.
        Assert.Null(WavFormat.Decode("t", good.AsSpan(0, 36), out var e3));
        Assert.Equal("no data chunk", e3);
    }

    [Fact]
    public void Clips_load_from_wav_files_once_and_a_broken_file_is_a_warning()
    {
        var dir = Directory.CreateTempSubdirectory("clips");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "Sound"));
            File.WriteAllBytes(Path.Combine(dir.FullName, "Sound", "ding.wav"), WavFormat.Encode16(new float[4410], 1, 44100));
            File.WriteAllText(Path.Combine(dir.FullName, "Sound", "broken.wav"), "not sound");
            var world = WorldDriving.NewWorld(resourceFolder: dir.FullName);
            using var log = new LogCapture();
            var clip = AudioClip.Load("Sound/ding");
            Assert.NotNull(clip);
            Assert.Equal("ding", clip.Name);
            Assert.Equal(0.1f, clip.Length, 4);
            // The static load and the world's resources share one store: the second request gives
            // the same object, not an equal one.
            Assert.Same(clip, world.Resources.LoadClip("Sound/ding"));
            Assert.Null(AudioClip.Load("Sound/broken"));
            Assert.Null(AudioClip.Load("Sound/missing"));
            // One warning each for the broken and the missing file; both give null and neither
            // throws.
            Assert.Equal(2, log.Count(LogLevel.Warning));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Clips_read_side_by_side_are_kept_as_loading_them_one_by_one_keeps_them_and_the_same_files_are_warned_of()
    {
        var dir = Directory.CreateTempSubdirectory("clips");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "Sound"));
            File.WriteAllBytes(Path.Combine(dir.FullName, "Sound", "ding.wav"), WavFormat.Encode16(new float[4410], 1, 44100));
            File.WriteAllBytes(Path.Combine(dir.FullName, "Sound", "dong.wav"), WavFormat.Encode16(new float[8820], 2, 22050));
            File.WriteAllText(Path.Combine(dir.FullName, "Sound", "broken.wav"), "not sound");
            var world = WorldDriving.NewWorld(resourceFolder: dir.FullName);
            var own = new AudioClip("own", new float[100], 1, 8000);
            // A clip registered from code has no file behind it. Asking for it along with the
            // files must neither warn nor replace it.
            world.Resources.Register("Sound/own", () => own);
            using var log = new LogCapture();
            // The reads are taken in when the returned object is disposed, so the warnings are
            // counted after this block and not inside it.
            using (world.Resources.ReadClips(["Sound/ding", "Sound/dong", "Sound/broken", "Sound/missing", "Sound/own"]))
                Assert.Empty(log.Entries); // nothing is said or kept before the reads are taken in
            Assert.Equal(2, log.Count(LogLevel.Warning));
            Assert.True(log.ContainsPart(LogLevel.Warning, "'Sound/broken' could not be read"));
            Assert.True(log.ContainsPart(LogLevel.Warning, "'Sound/missing' was not found"));
            var dong = world.Resources.LoadClip("Sound/dong")!;
            // 8820 samples over 2 channels are 4410 frames, which at 22050 a second last 0.2 s.
            Assert.Equal(("dong", 2, 22050, 4410), (dong.Name, dong.Channels, dong.SampleRate, dong.Frames));
            Assert.Equal(0.1f, world.Resources.LoadClip("Sound/ding")!.Length, 4);
            Assert.Same(own, world.Resources.LoadClip("Sound/own"));
            // What was kept is not read again.
            File.Delete(Path.Combine(dir.FullName, "Sound", "ding.wav"));
            // With the file gone, a clip can come only from what was kept; a second read would
            // give null and a third warning.
            Assert.NotNull(world.Resources.LoadClip("Sound/ding"));
            Assert.Equal(2, log.Count(LogLevel.Warning));
        }
        finally { dir.Delete(true); }
    }
}
