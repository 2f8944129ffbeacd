using Kite;

namespace Kite.Tests;

/// <summary>
/// The game saves its store in the background once a second while stars come in: once warm, such a save
/// makes next to no garbage on the frame's thread, and what it writes is what a plain save writes.
/// </summary>
[Collection(HeapCollection.Name)]
public class PreferenceSaveGarbageTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tw-prefs-gc").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static void Fill(PreferenceStore s)
    {
        for (int i = 0; i < 20; i++) s.SetInt("Stage" + i, i * 7);
        s.SetFloat("Music", 0.35f);
        s.SetFloat("Tiny", 1e-7f);
        s.SetString("Language", "jp");
        s.SetString("Name", "스타 ☆ \"quoted\"\n");
    }

    [Fact]
    public void A_background_save_once_warm_allocates_next_to_nothing_on_the_calling_thread_and_writes_what_a_plain_save_writes()
    {
        var path = Path.Combine(_dir, "store.json");
        var store = new PreferenceStore(path);
        Fill(store);
        // The warm-up: saves one after another, also while a write is still going (a second buffer is made then).
        for (int i = 0; i < 6; i++)
        {
            store.SetInt("TotalStar", i);
            store.SaveInBackground();
            if (i % 3 == 2) Assert.True(store.Flush());
        }

        var bytes = new List<long>();
        for (int i = 0; i < 30; i++)
        {
            store.SetInt("TotalStar", 1000 + i);
            long before = GC.GetAllocatedBytesForCurrentThread();
            store.SaveInBackground();
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            if (i % 3 == 0) Assert.True(store.Flush()); // some saves meet a write still going, some none
        }
        Assert.True(store.Flush());
        // Before, each save built its text anew: some 8 KB a save for a store of this size.
        Assert.True(bytes.TrueForAll(b => b <= 128), string.Join(", ", bytes));

        var twin = new PreferenceStore(Path.Combine(_dir, "twin.json"));
        Fill(twin);
        twin.SetInt("TotalStar", 1029);
        Assert.True(twin.Save());
        Assert.Equal(File.ReadAllBytes(Path.Combine(_dir, "twin.json")), File.ReadAllBytes(path));
    }

    [Fact]
    public void A_key_swapped_for_another_between_background_saves_is_written_in_order()
    {
        var path = Path.Combine(_dir, "store.json");
        var store = new PreferenceStore(path);
        store.SetInt("b", 2);
        store.SetInt("d", 4);
        store.SaveInBackground();
        Assert.True(store.Flush());
        // As many keys as before: the order kept from the last save no longer fits.
        store.DeleteKey("d");
        store.SetInt("a", 1);
        store.SaveInBackground();
        Assert.True(store.Flush());
        var text = File.ReadAllText(path);
        Assert.True(text.IndexOf("\"a\"", StringComparison.Ordinal) < text.IndexOf("\"b\"", StringComparison.Ordinal), text);
        Assert.DoesNotContain("\"d\"", text);
        var back = new PreferenceStore(path);
        Assert.Equal([("a", 1), ("b", 2)], back.Keys.Order(StringComparer.Ordinal).Select(k => (k, back.GetInt(k))));
    }
}
