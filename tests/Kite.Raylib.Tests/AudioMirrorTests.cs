/*
 * Checks that audio sources pass through the same states whether or not a sound device can be
 * opened. Run starts a real host for a number of frames with an AudioMirror as a module, and its
 * Script component commands three sources by frame number while noting their states and what the
 * mirror reports. The test then compares those notes for a machine without a sound card and for a
 * silent device. Run returns the log capture still open, so its caller has to dispose it.
 */
using Kite;
using Kite.Raylib;
using Kite.Testing;

namespace Kite.Raylib.Tests;

[Collection(WindowCollection.Name)]
public class AudioMirrorTests
{
    /// <summary>Plays two sources of one clip at once and a looping one, pausing, resuming and stopping them.</summary>
    public sealed class Script : Component
    {
        public AudioSource A = null!, B = null!, Loop = null!;
        /// <summary>
        /// One entry a frame, in the order A/B/Loop. The entry for frame n is at index n - 1, so
        /// the Play calls of frame 2 show in Seen[1].
        /// </summary>
        public readonly List<string> Seen = new();
        public AudioMirror Mirror = null!;
        /// <summary>
        /// The highest number of voices seen in any frame. The two flags below work alike: once
        /// true they stay true, so a sound that ends before the last frame still counts.
        /// </summary>
        public int Voices;
        public bool Audible, LoopSounded;

        protected override void OnFrame()
        {
            switch (Time.FrameCount)
            {
                case 2:
                    A.Play();
                    B.Play();
                    Loop.Play();
                    break;
                case 5:
                    // Muting A and turning B down in the same frame must not alter their states:
                    // Seen[4] still expects both to be playing.
                    Loop.Pause();
                    B.Volume = 0.3f;
                    A.Mute = true;
                    break;
                case 8: Loop.Resume(); break;
                case 12: Loop.Stop(); break;
            }
            // Noted after the commands above, so a command has to change the state within its own
            // frame.
            Seen.Add($"{A.State}/{B.State}/{Loop.State}");
            Voices = Math.Max(Voices, Mirror.VoiceCount);
            Audible |= Mirror.IsAudible;
            LoopSounded |= Mirror.IsSounding(Loop);
        }
    }

    private static (AudioMirror mirror, Script script, LogCapture log) Run(int frames)
    {
        Skip.IfNot(RaylibHost.DisplayAvailable, "No display: window tests need one (run them under xvfb-run).");
        var host = new RaylibHost(new HostOptions { Frames = frames, Hidden = true });
        var mirror = new AudioMirror();
        host.AddModule(mirror);
        var world = WorldDriving.NewWorld();
        var clip = new AudioClip("tone", Tone(0.25f), 1, 22050);
        var music = new AudioClip("music", Tone(0.5f), 1, 22050);
        // Filled when the scene is loaded inside host.Run, and so usable only after that call.
        Script script = null!;
        world.Scenes.Register("Audio", scene =>
        {
            var o = scene.Add(new SceneObject("Speakers"));
            script = o.AddComponent<Script>();
            script.Mirror = mirror;
            script.A = Speaker(o, clip, false);
            script.B = Speaker(o, clip, false);
            script.Loop = Speaker(o, music, true);
        });
        // Opened before the host runs, so that a warning given while the sound device is being
        // opened is caught.
        var log = new LogCapture();
        host.Run(world, () => world.Scenes.Load("Audio"));
        return (mirror, script, log);
    }

    private static AudioSource Speaker(SceneObject parent, AudioClip clip, bool loop)
    {
        var o = new SceneObject("Speaker");
        o.Transform.SetParent(parent.Transform, false);
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        return s;
    }

    private static float[] Tone(float seconds)
    {
        var s = new float[(int)(seconds * 22050)];
        // A sine at 0.3 of full volume, about 351 Hz at 22050 samples a second. The last 200
        // samples fade out in a straight line, so the clip doesn't end in a click.
        for (int i = 0; i < s.Length; i++) s[i] = 0.3f * MathF.Sin(i * 0.1f) * MathF.Min(1f, (s.Length - i) / 200f);
        return s;
    }

    /// <summary>The short clip ran out after a few frames; the looping one was paused, resumed and stopped.</summary>
    private static void AssertStates(Script script)
    {
        Assert.Equal("Playing/Playing/Playing", script.Seen[1]);
        Assert.Equal("Playing/Playing/Paused", script.Seen[4]);
        Assert.Equal("Playing/Playing/Playing", script.Seen[7]);
        Assert.Equal("Stopped/Stopped/Stopped", script.Seen[^1]);
    }

    [SkippableFact]
    public void Sources_behave_the_same_with_a_silent_device_or_none_and_a_missing_device_is_one_warning()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The null sound device is an ALSA setting.");
        // A missing list of cards and a list that says there are none both count as no card.
        bool hasCard = File.Exists("/proc/asound/cards") && !File.ReadAllText("/proc/asound/cards").Contains("no soundcards");

        // With a real card the device would open and no warning would come, so this half runs only
        // on machines without one.
        if (!hasCard)
        {
            var (mirror, script, log) = Run(40);
            using (log)
            {
                Assert.False(script.Audible);
                Assert.Equal(["No sound device could be opened: the game runs without sound."], log.Texts(LogLevel.Warning));
                Assert.Empty(log.Texts(LogLevel.Error));
                Assert.Equal(0, script.Voices);
                AssertStates(script);
            }
        }

        using (SilentSoundDevice.On())
        {
            var (mirror, script, log) = Run(40);
            using (log)
            {
                Assert.Empty(log.Texts(LogLevel.Warning));
                Assert.Empty(log.Texts(LogLevel.Error));
                Assert.True(script.Audible);
                // A and B play the same clip yet need a voice each; with the loop that makes
                // three.
                Assert.Equal(3, script.Voices);
                Assert.True(script.LoopSounded);
                AssertStates(script);
            }
        }
    }
}
