/*
 * Covers two promises: game time can stand still while frames and real time go on, and changed
 * preferences reach the disk in good time. TimeStopTests puts a step counter, a routine, a
 * repeating call and looping music on one object, then compares a snapshot of them before, during
 * and after a stop. PreferenceSavingTests writes to its own temporary folder and reads values back
 * through a second store, so it checks the file and not memory. Background saves must be flushed
 * before the file is read.
 */
using System.Collections;
using Kite;
using Kite.Testing;

namespace Kite.Tests;

public class TimeStopTests
{
    private readonly World _world = WorldDriving.NewWorld();

    /// <summary>Everything that runs on game time, counted.</summary>
    public sealed class Clocked : Component
    {
        public int Steps, Frames, RoutineTicks, Scheduled;
        public float GameTime;
        protected override void OnPhysicsStep() => Steps++;
        protected override void OnFrame()
        {
            Frames++;
            GameTime += Time.DeltaTime;
        }

        /// <summary>
        /// Endless on purpose: it gives up control at each yield and counts one tick whenever it is
        /// resumed, so a halted count means routines are halted.
        /// </summary>
        public IEnumerator EveryFrame()
        {
            while (true)
            {
                RoutineTicks++;
                yield return null;
            }
        }

        public void Tick() => Scheduled++;
    }

    private (Clocked C, AudioSource Music) Build()
    {
        var c = Objects.Spawn("clocked").AddComponent<Clocked>();
        c.StartRoutine(c.EveryFrame());
        c.ScheduleRepeating(c.Tick, 0.1f, 0.1f);
        var music = c.SceneObject.AddComponent<AudioSource>();
        music.Clip = new AudioClip("loop", new float[22050 * 10], 1, 22050);
        // Looping keeps the music from ending by itself, so IsPlaying says something about the
        // stop and not about the clip's length.
        music.Loop = true;
        music.Play();
        return (c, music);
    }

    /// <summary>
    /// Packs the values driven by game time into one tuple, which compares by value in a single
    /// assertion. Frames is left out because it must keep rising during a stop.
    /// </summary>
    private (int, int, int, float, float) Counts(Clocked c, AudioSource music)
        => (c.Steps, c.RoutineTicks, c.Scheduled, MathF.Round(c.GameTime, 3), MathF.Round(music.Time, 3));

    public static TheoryData<string> Stops() => new() { "paused", "held" };

    [Theory]
    [MemberData(nameof(Stops))]
    public void While_time_stands_still_no_physics_routines_scheduled_calls_or_sound_advance_but_frames_and_real_time_go_on(string how)
    {
        var (c, music) = Build();
        // Thirty frames of 0.02 s make 0.6 s, time enough for the repeating call at 0.1 s to have
        // fired.
        _world.Step(30, 0.02f);
        var before = Counts(c, music);
        // Guards the comparison below: counters that had never moved would look just like counters
        // that had stopped.
        Assert.True(before.Item1 > 0 && before.Item2 > 0 && before.Item3 > 0 && before.Item5 > 0, $"{before}");
        float real = _world.Time.UnscaledSinceStart;
        double game = _world.Time.SinceStartPrecise;
        int frames = c.Frames;

        // Time is released by the same object that held it, so the reference is kept for later.
        var holder = new object();
        if (how == "paused") _world.SetPaused(true);
        else _world.HoldTime(holder);
        Assert.True(_world.IsTimeStopped);
        _world.Step(50, 0.02f);

        // GameTime is part of this although OnFrame ran 50 more times, so Time.DeltaTime was 0 in
        // those frames.
        Assert.Equal(before, Counts(c, music));
        Assert.Equal(game, _world.Time.SinceStartPrecise);
        // Fifty frames of 0.02 s add about 1 s of real time; asking for 0.9 leaves room for float
        // rounding.
        Assert.True(_world.Time.UnscaledSinceStart > real + 0.9f);
        Assert.Equal(frames + 50, c.Frames); // frame hooks run with no game time: the UI stays alive
        Assert.True(music.IsPlaying); // its own state is kept; it is heard as paused
        Assert.True(AudioSystem.HeldBy(_world));

        if (how == "paused") _world.SetPaused(false);
        else _world.ReleaseTime(holder);
        Assert.False(_world.IsTimeStopped);
        _world.Step(30, 0.02f);
        var after = Counts(c, music);
        Assert.True(after.Item1 > before.Item1 && after.Item2 > before.Item2 && after.Item3 > before.Item3 && after.Item5 > before.Item5, $"{after}");
    }

    [Fact]
    public void Holds_count_by_holder_and_the_background_stops_time_whatever_the_holds_say()
    {
        object a = new(), b = new();
        _world.HoldTime(a);
        // Holding twice with one holder counts once: a single release of a is enough, and after it
        // only b keeps time stopped.
        _world.HoldTime(a);
        _world.HoldTime(b);
        _world.ReleaseTime(a);
        Assert.True(_world.IsTimeStopped);
        Assert.False(_world.HoldsTime(a));
        _world.ReleaseTime(b);
        _world.ReleaseTime(b); // a second release is harmless
        Assert.False(_world.IsTimeStopped);

        // Pausing stops time with no holder left, so the two causes are kept apart.
        _world.SetPaused(true);
        Assert.True(_world.IsTimeStopped);
        _world.SetPaused(false);
        Assert.False(_world.IsTimeStopped);
    }
}

public class PreferenceSavingTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tw-saving").FullName;
    private string File1 => Path.Combine(_dir, "preferences.json");

    /// <summary>
    /// Waits for running background writes before deleting the folder they write into.
    /// </summary>
    public void Dispose()
    {
        WorldDriving.FlushStores();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// A new store is opened for each read, so the value comes from disk. The default of -1 tells a
    /// missing key from any value stored here.
    /// </summary>
    private int StoredInt(string key) => new PreferenceStore(File1).GetInt(key, -1);

    [Fact]
    public void A_background_save_reaches_the_file_and_later_snapshots_always_win()
    {
        var store = new PreferenceStore(File1);
        // Multiples of 7 save directly, 28 of the 200, and the rest in the background. The last
        // change, 200, is a background one, so Flush has to come before the file is read.
        for (int i = 1; i <= 200; i++)
        {
            store.SetInt("n", i);
            // Background and direct saves mixed: however the writes interleave, an older one never lands last.
            if (i % 7 == 0) store.Save();
            else store.SaveInBackground();
        }
        Assert.True(store.Flush());
        Assert.Equal(200, StoredInt("n"));
        Assert.False(store.IsDirty);
        Assert.False(File.Exists(File1 + ".tmp"));
    }

    [Fact]
    public void A_changed_store_is_saved_in_the_background_within_a_second_and_at_most_once_a_second()
    {
        var world = WorldDriving.NewWorld(preferenceFile: File1);
        try
        {
            // Ten frames with an untouched store must not create the file.
            world.Step(10);
            Assert.False(File.Exists(File1)); // nothing changed, nothing written

            // A change every frame for three seconds: a save at once, then one a second.
            int n = 0;
            // 180 frames of 1/60 s make 3 s: one save at once and one after each full second,
            // where rounding decides whether the last falls inside, hence 3 or 4. The file may lag
            // by up to a second, which is 60 changes.
            for (int f = 0; f < 180; f++)
            {
                world.Prefs.SetInt("TotalStar", ++n);
                world.Frame(1f / 60f);
                world.Prefs.Flush(); // as if the frame took its real time: no write is still running at the next
            }
            world.Prefs.Flush();
            int saves = world.Prefs.SavesWritten;
            Assert.True(saves is >= 3 and <= 4, $"{saves} saves at {world.Time.UnscaledSinceStart} s");
            Assert.InRange(StoredInt("TotalStar"), n - 60, n);

            // One more change is on disk within a second, with no quit.
            world.Prefs.SetInt("TotalStar", 9999);
            world.RunFor(1.01f);
            world.Prefs.Flush();
            Assert.Equal(9999, StoredInt("TotalStar"));
        }
        finally
        {
            // Closed even when an assertion fails, and before Dispose deletes the folder.
            world.Close();
        }
    }

    [Fact]
    public void Going_to_the_background_saves_a_changed_store_at_once_and_quitting_saves_the_rest()
    {
        var world = WorldDriving.NewWorld(preferenceFile: File1);
        try
        {
            world.Step(3);
            world.Prefs.SetInt("k", 1);
            // The value is read straight afterwards with no Flush, so this save must be finished
            // when the call returns.
            world.SetPaused(true);
            Assert.Equal(1, StoredInt("k"));

            world.Prefs.SetInt("k", 2);
            world.RunQuit();
            Assert.Equal(2, StoredInt("k"));
            int saves = world.Prefs.SavesWritten;
            world.Step(100);
            world.Prefs.Flush();
            Assert.Equal(saves, world.Prefs.SavesWritten); // nothing writes after quit
        }
        finally
        {
            world.Close();
        }
    }

    [Fact]
    public void A_background_save_that_fails_stays_to_be_written_and_is_logged_once_while_the_disk_keeps_failing()
    {
        // An ordinary file stands where the store expects a folder, so each write is bound to
        // fail.
        var blocked = Path.Combine(_dir, "file-not-folder");
        File.WriteAllText(blocked, "");
        using var log = new LogCapture();
        var store = new PreferenceStore(Path.Combine(blocked, "preferences.json"));
        for (int i = 0; i < 3; i++)
        {
            store.SetInt("k", i);
            store.SaveInBackground();
            // True even though the write failed: it says that no write is still running, not that
            // one succeeded. IsDirty is what shows the change is still unsaved.
            Assert.True(store.Flush());
            Assert.True(store.IsDirty);
        }
        Assert.Equal(1, log.Count(LogLevel.Error));
        // The failed saves cost nothing in memory, where the last of the values 0, 1, 2 remains.
        Assert.Equal(2, store.GetInt("k"));
    }
}
