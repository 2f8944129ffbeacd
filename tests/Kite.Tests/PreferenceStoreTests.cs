/*
 * Checks how `PreferenceStore` keeps typed values in a JSON file, and below that how the world's
 * dispatcher and `RandomSource` behave. A store reads its file in the constructor, changes values
 * in memory and writes on `Save`, so most tests write through one store, or by hand, and open a
 * second on the same path to see what really reached the disk. A file that cannot be read in full
 * is preserved under the path in `KeptAsideAs`, and the log has to name it. That is why a
 * `LogCapture` is opened before the store whose loading is tested.
 */
using Kite;
using Kite.Testing;

namespace Kite.Tests;

public class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// Each test instance gets a folder of its own, so a test can list the directory or search the
    /// log for this path without meeting another test's files. `Dispose` removes it with everything
    /// set aside in it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tw-prefs").FullName;
    private string File1 => Path.Combine(_dir, "preferences.json");

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Values_round_trip_through_the_file_by_type()
    {
        var a = new PreferenceStore(File1);
        a.SetInt("TotalStar", 1234567);
        a.SetFloat("Volume", 0.1f);
        a.SetString("Name", "스타 ☆ \"quoted\"\n");
        a.SetInt("Gone", 1);
        a.DeleteKey("Gone");
        Assert.True(a.Save());

        // A second store has nothing but the file to go by, so these values prove the round trip
        // and not just what `a` holds in memory.
        var b = new PreferenceStore(File1);
        Assert.Equal(1234567, b.GetInt("TotalStar"));
        Assert.Equal(0.1f, b.GetFloat("Volume"));
        Assert.Equal("스타 ☆ \"quoted\"\n", b.GetString("Name"));
        Assert.False(b.HasKey("Gone"));
        Assert.Equal(5, b.GetInt("Volume", 5)); // another type reads as the default
        Assert.Equal(-1, b.GetInt("Missing", -1));
        // Deleting changes memory; the save after it is what empties the file for the next store.
        b.DeleteAll();
        b.Save();
        Assert.Empty(new PreferenceStore(File1).Keys);
    }

    [Fact]
    public void Saving_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        var a = new PreferenceStore(File1);
        a.SetInt("k", 1);
        a.Save();
        // A crash while writing leaves at most a stale temporary file: the store itself is still whole.
        File.WriteAllText(File1 + ".tmp", "{ half writ");
        a.SetInt("k", 2);
        Assert.True(a.Save());
        // The stale file must neither stop the save nor survive it.
        Assert.False(File.Exists(File1 + ".tmp"));
        Assert.Equal(2, new PreferenceStore(File1).GetInt("k"));
        Assert.Equal([Path.GetFileName(File1)], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    /// <summary>
    /// The four cases fail at different depths: broken syntax, a root that is not an object, no
    /// `values`, and `values` of the wrong type. None leaves entries to rescue, so the whole file
    /// is given up.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"version\":1}")]
    [InlineData("{\"version\":1,\"values\":[]}")]
    public void An_unreadable_store_is_kept_aside_logged_and_replaced_by_an_empty_one(string content)
    {
        File.WriteAllText(File1, content);
        using var log = new LogCapture();
        var store = new PreferenceStore(File1);
        Assert.Empty(store.Keys);
        Assert.NotNull(store.KeptAsideAs);
        Assert.Equal(content, File.ReadAllText(store.KeptAsideAs!));
        // The file was moved, not copied: its old path is free, and the next save starts a new one
        // there.
        Assert.False(File.Exists(File1));
        Assert.Single(log.Texts(LogLevel.Error), t => t.Contains("kept aside as") && t.Contains(store.KeptAsideAs!));
        store.SetInt("fresh", 1);
        Assert.True(store.Save());
        Assert.Equal(1, new PreferenceStore(File1).GetInt("fresh"));
    }

    /// <summary>
    /// Has no outer braces, so that a test can add one more entry after it. The float is held as
    /// text in quotes.
    /// </summary>
    private const string GoodEntries = "\"TotalStar\":{\"int\":120},\"PlayedLevel\":{\"int\":3},\"Name\":{\"string\":\"스타\"},\"Volume\":{\"float\":\"0.5\"}";

    // Each entry the store cannot read is left out by itself: the others stay, and the warning names its key.
    [Theory]
    [InlineData("{\"int\":1.5}", "1.5 is not a whole number")]
    [InlineData("{\"int\":99999999999}", "99999999999 is outside the range of an int")]
    [InlineData("{\"int\":-2147483649}", "-2147483649 is outside the range of an int")]
    [InlineData("{\"int\":\"forty\"}", "int holds the text \"forty\"")]
    [InlineData("{\"int\":true}", "int holds the value true")]
    [InlineData("{\"float\":\"lots\"}", "float holds the text \"lots\"")]
    [InlineData("{\"string\":5}", "string holds the number 5")]
    [InlineData("{\"bool\":true}", "unknown kind 'bool'")]
    [InlineData("{}", "no value")]
    [InlineData("5", "the number 5 instead of an entry")]
    [InlineData("[1]", "a list instead of an entry")]
    public void A_bad_entry_is_left_out_by_name_and_the_file_is_copied_before_a_save(string entry, string reason)
    {
        // The bad entry comes last and the good ones before it must all survive, which sets this
        // case apart from a file that is unreadable as a whole.
        var content = "{\"version\":1,\"values\":{" + GoodEntries + ",\"NeverRead\":" + entry + "}}";
        File.WriteAllText(File1, content);
        using var log = new LogCapture();
        var store = new PreferenceStore(File1);

        Assert.Equal(120, store.GetInt("TotalStar"));
        Assert.Equal(3, store.GetInt("PlayedLevel"));
        Assert.Equal("스타", store.GetString("Name"));
        Assert.Equal(0.5f, store.GetFloat("Volume"));
        Assert.False(store.HasKey("NeverRead"));
        // The filter on this test's folder keeps out lines about anything else the capture may
        // have picked up.
        var warning = Assert.Single(log.Texts(LogLevel.Warning), t => t.Contains(_dir));
        Assert.Contains($"'NeverRead' ({reason})", warning);
        Assert.Contains(store.KeptAsideAs!, warning);
        // Losing one entry is a warning; the error level is for a store given up whole.
        Assert.DoesNotContain(log.Texts(LogLevel.Error), t => t.Contains(_dir));

        // The store itself stays in place until a save, and the copy outlives the save.
        Assert.Equal(content, File.ReadAllText(File1));
        // Changing a value makes the save rewrite the file, now without the bad entry. The copy
        // has to hold the old content even after that.
        store.SetInt("TotalStar", store.GetInt("TotalStar") + 1);
        Assert.True(store.Save());
        Assert.Equal(content, File.ReadAllText(store.KeptAsideAs!));
        var again = new PreferenceStore(File1);
        Assert.Equal(121, again.GetInt("TotalStar"));
        Assert.Equal(["Name", "PlayedLevel", "TotalStar", "Volume"], again.Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Several_bad_entries_are_named_in_one_warning_and_readable_spellings_are_kept()
    {
        // Of the five entries `a` and `b` are readable in another spelling, while `c`, `d` and the
        // key of 200 letters are not, which gives the three in the warning.
        File.WriteAllBytes(File1, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(
            "{\"version\":1,\"values\":{\"a\":{\"int\":\"4242\"},\"b\":{\"float\":0.25},\"c\":{\"int\":2.5},\"d\":{\"colour\":\"red\"},"
            + "\"" + new string('k', 200) + "\":{\"int\":null}}}")]);
        using var log = new LogCapture();
        var store = new PreferenceStore(File1);
        // A byte-order mark, digits in quotes and a float written as a number are read as what they say.
        Assert.Equal(4242, store.GetInt("a"));
        Assert.Equal(0.25f, store.GetFloat("b"));
        var warning = Assert.Single(log.Texts(LogLevel.Warning), t => t.Contains(_dir));
        Assert.Contains("3 entries could not be read", warning);
        Assert.Contains("'c' (2.5 is not a whole number)", warning);
        Assert.Contains("'d' (unknown kind 'colour')", warning);
        Assert.Contains("'" + new string('k', 45) + "...' (int holds null)", warning); // a long key is cut short
        Assert.DoesNotContain(new string('k', 60), warning);
    }

    [Fact]
    public void A_key_read_as_another_kind_is_named_once_and_its_file_kept_before_it_is_overwritten()
    {
        var content = "{\"version\":1,\"values\":{\"TotalStar\":{\"string\":\"12\"},\"PlayedLevel\":{\"int\":4}}}";
        File.WriteAllText(File1, content);
        using var log = new LogCapture();
        var store = new PreferenceStore(File1);
        // Every entry is well formed, so loading finds nothing wrong. The mismatch comes to light
        // when the key is read as another kind, and the copy is made then.
        Assert.Null(store.KeptAsideAs);
        Assert.Equal(0, store.GetInt("TotalStar"));
        // The repeated read gives the same default but must not add a second warning, which the
        // `Single` below checks.
        Assert.Equal(0, store.GetInt("TotalStar"));
        Assert.Equal(4, store.GetInt("PlayedLevel"));
        var warning = Assert.Single(log.Texts(LogLevel.Warning), t => t.Contains("'TotalStar'"));
        Assert.Contains("holds a string, not an int", warning);
        Assert.NotNull(store.KeptAsideAs);
        Assert.Contains(store.KeptAsideAs!, warning);

        store.SetInt("TotalStar", 1);
        Assert.True(store.Save());
        Assert.Equal(1, new PreferenceStore(File1).GetInt("TotalStar"));
        // The copy still has the string "12" that `SetInt` and the save replaced in the store.
        Assert.Equal(content, File.ReadAllText(store.KeptAsideAs!));
    }

    [Fact]
    public void An_oversized_store_is_set_aside_whole_and_never_overwritten()
    {
        // One byte over the limit is the smallest size that must be refused.
        using (var fs = new FileStream(File1, FileMode.Create)) fs.SetLength(PreferenceStore.MaxFileBytes + 1); // sparse: no disk used
        using var log = new LogCapture();
        var store = new PreferenceStore(File1);
        Assert.Empty(store.Keys);
        Assert.NotNull(store.KeptAsideAs);
        // The length alone shows that the file was kept whole, without reading it all back.
        Assert.Equal(PreferenceStore.MaxFileBytes + 1, new FileInfo(store.KeptAsideAs!).Length);
        Assert.Single(log.Texts(LogLevel.Error), t => t.Contains(_dir) && t.Contains("more than the"));
        store.SetInt("fresh", 1);
        Assert.True(store.Save());
        Assert.Equal(PreferenceStore.MaxFileBytes + 1, new FileInfo(store.KeptAsideAs!).Length);
        Assert.Equal(1, new PreferenceStore(File1).GetInt("fresh"));
    }

    // What is not a regular file is never opened (a pipe would block the start), only moved aside.
    [Theory]
    [InlineData("pipe")]
    [InlineData("folder")]
    [InlineData("empty")]
    public async Task What_is_not_a_regular_store_file_is_set_aside_without_waiting(string kind)
    {
        switch (kind)
        {
            case "pipe":
                // `mkfifo` is run on Linux alone; elsewhere this case returns early and checks
                // nothing.
                if (!OperatingSystem.IsLinux()) return;
                using (var p = System.Diagnostics.Process.Start("mkfifo", File1)) await p.WaitForExitAsync();
                break;
            // The inner folder makes it a directory with content, which has to be moved as it is.
            case "folder": Directory.CreateDirectory(Path.Combine(File1, "inside")); break;
            default: File.WriteAllBytes(File1, []); break;
        }
        using var log = new LogCapture();
        // The constructor is synchronous, so it runs on a pool thread; otherwise a blocked open
        // would hold up the test itself and the time limit could not fire.
        var store = await Task.Run(() => new PreferenceStore(File1)).WaitAsync(TimeSpan.FromSeconds(20)); // throws if it waited
        Assert.Empty(store.Keys);
        Assert.NotNull(store.KeptAsideAs);
        // `Path.Exists` accepts files and folders alike, which `File.Exists` would not.
        Assert.True(Path.Exists(store.KeptAsideAs), "the odd entry is kept under its new name");
        Assert.Single(log.Texts(LogLevel.Error), t => t.Contains(_dir) && t.Contains("kept aside as"));
        store.SetInt("k", 7);
        Assert.True(store.Save());
        Assert.Equal(7, new PreferenceStore(File1).GetInt("k"));
    }

    [Theory]
    [InlineData("int", 3, "int", 3, false)]
    [InlineData("int", 3, "int", 4, true)]
    [InlineData("int", 1, "float", 1, true)] // the kind is part of what is stored
    [InlineData("float", 0.5, "float", 0.5, false)]
    [InlineData("string", "a", "string", "a", false)]
    [InlineData("string", "a", "string", "A", true)]
    public void Storing_what_is_stored_already_leaves_nothing_to_save(string kind, object first, string againKind, object again, bool dirty)
    {
        var file = Path.Combine(_dir, "same.json");
        // The attribute passes boxed values, such as a double for 0.5, so they are converted to
        // the kind under test before being stored.
        void Put(PreferenceStore s, string k, object v)
        {
            switch (k)
            {
                case "int": s.SetInt("key", Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture)); break;
                case "float": s.SetFloat("key", Convert.ToSingle(v, System.Globalization.CultureInfo.InvariantCulture)); break;
                default: s.SetString("key", (string)v); break;
            }
        }
        var store = new PreferenceStore(file);
        Put(store, kind, first);
        Assert.True(store.Save());
        // As a new start finds it: read back from the file.
        var reread = new PreferenceStore(file);
        Put(reread, againKind, again);
        // Compares against values loaded from disk. Storing int 3 over int 3 leaves the store
        // clean, while float 1 over int 1 makes it dirty although the numbers are equal.
        Assert.Equal(dirty, reread.IsDirty);
    }

    [Fact]
    public void A_failed_save_is_logged_and_keeps_the_values()
    {
        var blocker = Path.Combine(_dir, "file-not-folder");
        File.WriteAllText(blocker, "x");
        // The parent of this path is a file, so no folder can be made there and the save is bound
        // to fail.
        var store = new PreferenceStore(Path.Combine(blocker, "preferences.json"));
        store.SetInt("k", 3);
        using var log = new LogCapture();
        Assert.False(store.Save());
        Assert.True(log.ContainsPart(LogLevel.Error, "could not be saved"));
        Assert.Equal(3, store.GetInt("k"));
        // Staying dirty marks the change as still unsaved, so a later save has something to write.
        Assert.True(store.IsDirty);
    }

    [Fact]
    public void A_folder_that_cannot_hold_the_store_is_named_with_its_reason()
    {
        var file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "x");
        // A null problem means the folder can be used. The last fixed case has the file further up
        // the path, and the message must name that file and not the folder asked for.
        var cases = new List<(string Folder, string? Problem)>
        {
            (Path.Combine(_dir, "new", "deeper"), null),
            (file, "it is a file, not a folder"),
            (Path.Combine(file, "sub", "deeper"), $"'{file}' is a file, not a folder"),
        };
        // `/proc` is run by the Linux kernel and takes no new folders, whatever the user's rights.
        if (OperatingSystem.IsLinux()) cases.Add(("/proc/forbidden", "it cannot be created there (no such file or directory)"));
        foreach (var (folder, problem) in cases)
            Assert.True(Folders.Problem(folder) == problem, $"{folder}: {Folders.Problem(folder)}");
        Assert.True(Directory.Exists(Path.Combine(_dir, "new", "deeper")), "a missing folder is made");
        // Trying out the folder must leave nothing behind in it.
        Assert.Empty(Directory.GetFiles(Path.Combine(_dir, "new", "deeper")));
    }

    [Fact]
    public void A_read_only_store_reads_its_file_and_never_writes_it()
    {
        var a = new PreferenceStore(File1);
        a.SetInt("k", 1);
        a.Save();
        using var log = new LogCapture();
        var b = new PreferenceStore(File1, readOnly: true);
        Assert.Equal(1, b.GetInt("k"));
        b.SetInt("k", 2);
        // The refusal shows in the return value alone; no error is logged, since not writing is
        // what this mode asks for.
        Assert.False(b.Save());
        Assert.Equal(1, new PreferenceStore(File1).GetInt("k"));
        Assert.Empty(log.Texts(LogLevel.Error));
    }
}

/// <summary>
/// Covers the hand-over of actions from other threads to the thread that runs frames, and the
/// repeatability and limits of the random source.
/// </summary>
public class DispatcherAndRandomTests
{
    [Fact]
    public void Actions_from_several_threads_run_on_the_main_thread_in_each_producers_order()
    {
        var world = WorldDriving.NewWorld();
        // The test's own thread calls `Frame`, so it counts as the main thread here.
        var main = Environment.CurrentManagedThreadId;
        var seen = new List<(int producer, int n, int thread)>();
        const int producers = 4, each = 500;
        // Holds all producers back until every thread is started, so that their posts really
        // overlap.
        using var go = new ManualResetEventSlim();
        var threads = Enumerable.Range(0, producers).Select(p => new Thread(() =>
        {
            go.Wait();
            for (int n = 0; n < each; n++)
            {
                // A `for` loop has one `n` for all its rounds, so an action run later would see a
                // changed number; the copy fixes it at posting time.
                int pp = p, nn = n;
                // `seen` is a plain list without a lock. That works because the actions run during
                // `Frame` on one thread.
                world.Dispatcher.Post(() => seen.Add((pp, nn, Environment.CurrentManagedThreadId)));
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        go.Set();
        while (threads.Any(t => t.IsAlive)) world.Frame(0.001f);
        threads.ForEach(t => t.Join());
        // A producer may post its last actions after the loop's final frame has drained the queue
        // and end before the next look at `IsAlive`. This frame runs what is left.
        world.Frame(0.001f);

        Assert.Equal(producers * each, seen.Count);
        Assert.All(seen, s => Assert.Equal(main, s.thread));
        // Order is checked per producer, each giving 0 to 499; how the four are interleaved is
        // left open.
        for (int p = 0; p < producers; p++)
            Assert.Equal(Enumerable.Range(0, each), seen.Where(s => s.producer == p).Select(s => s.n));
    }

    [Fact]
    public void Actions_posted_while_draining_wait_for_the_next_frame()
    {
        var world = WorldDriving.NewWorld();
        var order = new List<string>();
        world.Dispatcher.Post(() =>
        {
            order.Add("first");
            // Posted while the queue is being drained. Were it run in the same frame, an action
            // that posts itself again could keep that frame from ending.
            world.Dispatcher.Post(() => order.Add("posted inside"));
        });
        world.Frame(0.01f);
        Assert.Equal(["first"], order);
        world.Frame(0.01f);
        Assert.Equal(["first", "posted inside"], order);
    }

    [Fact]
    public void The_random_source_repeats_under_a_seed_and_keeps_its_ranges()
    {
        var a = new RandomSource(7);
        var b = new RandomSource(7);
        // `ToList` draws the numbers once. A lazy sequence would draw new ones from `a` each time
        // `xs` is read, and it is read twice below.
        var xs = Enumerable.Range(0, 1000).Select(_ => a.Range(0, 3)).ToList();
        Assert.Equal(xs, Enumerable.Range(0, 1000).Select(_ => b.Range(0, 3)));
        // The upper bound is left out for whole numbers: `Range(0, 3)` gives 0, 1 and 2, and a
        // thousand draws must show all three.
        Assert.Equal([0, 1, 2], xs.Distinct().Order());
        // An empty range gives back its bound instead of failing.
        Assert.Equal(5, a.Range(5, 5));
        for (int i = 0; i < 1000; i++)
        {
            float v = a.Value;
            // 0.99999994 is the largest float below 1, so `Value` may come close to 1 but not
            // reach it.
            Assert.InRange(v, 0f, 0.99999994f);
            Assert.InRange(a.Range(-2f, 2f), -2f, 2f);
        }
        Assert.NotEqual(new RandomSource(1).NextUInt(), new RandomSource(2).NextUInt());
    }
}
