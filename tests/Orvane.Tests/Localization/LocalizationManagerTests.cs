/*
 * Exercises LocalizationManager against a headless world whose string tables are plain JSON text.
 * TableWorld picks the device language, builds the world and registers tables by path, and its
 * Json helper writes them in the shape the manager reads. A test registers its tables first, then
 * calls LoadStringAsset through the static manager instance, and then checks texts, log lines,
 * loaded paths or heard language changes. A LogCapture is opened just before the calls whose log
 * lines matter, since the assertions compare whole lists of lines.
 */
using Orvane.Localization;
using Kite;
using Kite.Testing;

namespace Orvane.Tests.Localization;

/// <summary>A world whose device speaks a chosen language, with string tables registered as text.</summary>
internal sealed class TableWorld
{
    public readonly World World;
    public readonly FakeDevice Device;

    /// <summary>
    /// The language is set on the fake device before the world is built on that platform, so
    /// whatever reads it in this world finds the chosen one.
    /// </summary>
    public TableWorld(DeviceLanguage language = DeviceLanguage.English)
    {
        var platform = TestPlatform.Headless();
        Device = (FakeDevice)platform.Device;
        Device.SystemLanguage = language;
        World = WorldDriving.NewWorld(platform: platform);
    }

    /// <summary>
    /// Looked up anew at each use; nothing here holds on to a manager.
    /// </summary>
    public LocalizationManager Manager => LocalizationManager.Instance!;

    /// <summary>
    /// Has to come before LoadStringAsset asks for the same path, or that load only logs a failure.
    /// </summary>
    public void Table(string path, string json) => World.Resources.RegisterText(path, json);

    /// <summary>A table of entries (number, kr, jp, en); a null text leaves the member out.</summary>
    public static string Json(params (object id, string? kr, string? jp, string? en)[] entries)
    {
        var parts = new List<string>();
        foreach (var (id, kr, jp, en) in entries)
        {
            // A string id is written in quotes and a number bare, so (12, ...) gives "String_id":
            // 12 and ("12", ...) gives "String_id": "12". Texts go in unescaped, so a quote or
            // backslash in one would be read as JSON syntax.
            var members = new List<string> { "\"String_id\": " + (id is string s ? "\"" + s + "\"" : id.ToString()) };
            if (kr is not null) members.Add("\"kr\": \"" + kr + "\"");
            if (jp is not null) members.Add("\"jp\": \"" + jp + "\"");
            if (en is not null) members.Add("\"en\": \"" + en + "\"");
            parts.Add("{ " + string.Join(", ", members) + " }");
        }
        // Json((1, "a", null, "c")) comes out as { "StringList": [ { "String_id": 1, "kr": "a",
        // "en": "c" } ] }.
        return "{ \"StringList\": [ " + string.Join(", ", parts) + " ] }";
    }
}

public class LocalizationManagerTests
{
    /// <summary>
    /// French and Unknown have no column of their own and end up as English.
    /// </summary>
    [Theory]
    [InlineData(DeviceLanguage.Korean, "kr", LanguageType.kr)]
    [InlineData(DeviceLanguage.Japanese, "jp", LanguageType.jp)]
    [InlineData(DeviceLanguage.English, "en", LanguageType.en)]
    [InlineData(DeviceLanguage.French, "en", LanguageType.en)]
    [InlineData(DeviceLanguage.Unknown, "en", LanguageType.en)]
    public void The_language_comes_from_the_device_and_the_type_waits_for_the_first_table(DeviceLanguage device, string code, LanguageType type)
    {
        var w = new TableWorld(device);
        w.Table("T/One", TableWorld.Json((1, "하나", "いち", "one")));
        var m = w.Manager;
        Assert.Equal(code, m.Language);
        // Until a table load or a write to Language decides the type, max stands for "not decided
        // yet", although the code is already known.
        Assert.Equal(LanguageType.max, m.CurrentLanguageType);
        Assert.False(m.Init);
        m.LoadStringAsset("T/One");
        Assert.True(m.Init);
        Assert.Equal(type, m.CurrentLanguageType);
        Assert.Equal(code switch { "kr" => "하나", "jp" => "いち", _ => "one" }, m.GetString(1));
    }

    [Fact]
    public void A_table_is_read_once_and_empty_paths_do_nothing()
    {
        var w = new TableWorld();
        w.Table("T/One", TableWorld.Json((1, "a", "b", "c")));
        var m = w.Manager;
        m.LoadStringAsset("");
        m.LoadStringAsset(null!);
        // An empty or null path returns before Init is set, unlike a path with no table behind it,
        // which does set it.
        Assert.False(m.Init);
        using var log = new LogCapture();
        m.LoadStringAsset("T/One");
        Assert.Equal(["Start Load localization json = T/One", "Finish Load localization json = T/One"], log.Texts(LogLevel.Info));
        log.Clear();
        m.LoadStringAsset("T/One");
        // The path is already among the loaded ones, so the second request ends before even the
        // start line is logged.
        Assert.Empty(log.Entries);
        Assert.Equal(["T/One"], m.LoadedAssetPaths);
    }

    [Fact]
    public void A_number_used_twice_keeps_the_first_text_and_logs_an_error_also_across_tables_and_kinds()
    {
        var w = new TableWorld();
        // "12" as a string here and 12 as a number in T/B are the same key, while 13 clashes
        // within one table. T/A is loaded first, so the error for 13 precedes the one for 12.
        w.Table("T/A", TableWorld.Json(("12", null, null, "first"), (13, null, null, "x"), (13, null, null, "y")));
        w.Table("T/B", TableWorld.Json((12, null, null, "second")));
        var m = w.Manager;
        using var log = new LogCapture();
        m.LoadStringAsset("T/A");
        m.LoadStringAsset("T/B");
        Assert.Equal(["13 is Already Used.", "12 is Already Used."], log.Texts(LogLevel.Error));
        Assert.Equal("first", m.GetString(12));
        Assert.Equal("x", m.GetString(13));
        // T/B counts as loaded even though its only entry was refused.
        Assert.Equal(["T/A", "T/B"], m.LoadedAssetPaths);
    }

    [Fact]
    public void A_text_missing_null_or_empty_for_the_language_reads_like_a_number_no_table_holds()
    {
        var w = new TableWorld(DeviceLanguage.Japanese);
        // For Japanese, 17 lacks the member, 18 has null, 19 has an empty text, and 99 is in no
        // table. All four must read alike.
        w.Table("T/A", """{ "StringList": [ { "String_id": 17, "kr": "a", "en": "b" }, { "String_id": 18, "jp": null }, { "String_id": 19, "jp": "" }, { "String_id": "x7", "jp": "zero" } ] }""");
        var m = w.Manager;
        using var log = new LogCapture();
        m.LoadStringAsset("T/A");
        Assert.Equal("17 is empty", m.GetString(17));
        Assert.Equal("18 is empty", m.GetString(18));
        Assert.Equal("19 is empty", m.GetString(19));
        Assert.Equal("99 is empty", m.GetString(99));
        Assert.Equal("zero", m.GetString(0)); // a number that does not parse counts as 0

        // Each miss is named once, however often the text is asked for.
        for (int i = 0; i < 5; i++) Assert.Same(m.GetString(17), m.GetString(17));
        // The two fragments cover both kinds of miss: a number that is in a table without a
        // Japanese text (17, 18, 19) and one that is in no table (99).
        var misses = log.Texts(LogLevel.Warning).Where(t => t.Contains("no jp text") || t.Contains("is in no loaded string table")).ToList();
        Assert.Equal(4, misses.Count);
        foreach (var n in new[] { 17, 18, 19, 99 }) Assert.Single(misses, t => t.StartsWith($"String {n} "));
        Assert.Contains("String 17 in 'T/A' has no jp text", misses[0]);
    }

    [Fact]
    public void A_language_switch_rereads_every_table_backwards_so_the_later_table_wins_shared_numbers()
    {
        var w = new TableWorld(DeviceLanguage.Korean);
        w.Table("T/A", TableWorld.Json((5, "가-5", "A-5j", "A-5"), (6, "가-6", "A-6j", "A-6")));
        w.Table("T/B", TableWorld.Json((5, "나-5", "B-5j", "B-5"), (7, "나-7", "B-7j", "B-7")));
        var m = w.Manager;
        var heard = new List<LanguageType>();
        m.OnChangeLanguageType.AddListener(heard.Add);
        using var log = new LogCapture();
        m.LoadStringAsset("T/A");
        m.LoadStringAsset("T/B");
        // On the first load T/A comes first, so its text for 5 stays and the one in T/B is
        // refused.
        Assert.Equal("가-5", m.GetString(5));

        m.Language = "en";
        Assert.Equal([LanguageType.en], heard);
        Assert.Equal(LanguageType.en, m.CurrentLanguageType);
        // The first text read still wins, but the switch reads T/B before T/A: 5 and 7 come from
        // T/B, then the 5 in T/A is refused and only its 6 is added. That leaves three strings,
        // and the list of paths keeps its loading order.
        Assert.Equal(["B-5", "A-6", "B-7"], new[] { m.GetString(5), m.GetString(6), m.GetString(7) });
        Assert.Equal(["T/A", "T/B"], m.LoadedAssetPaths);
        Assert.Equal(3, m.StringCount);
        Assert.Contains("5 is Already Used.", log.Texts(LogLevel.Error));
    }

    [Fact]
    public void The_same_code_changes_nothing_and_any_other_code_is_english()
    {
        var w = new TableWorld(DeviceLanguage.Japanese);
        w.Table("T/A", TableWorld.Json((1, "k", "j", "e")));
        var m = w.Manager;
        m.LoadStringAsset("T/A");
        var heard = new List<LanguageType>();
        m.OnChangeLanguageType.AddListener(heard.Add);
        using var log = new LogCapture();
        m.Language = "jp";
        Assert.Empty(heard);
        Assert.Empty(log.Entries); // nothing re-read

        // An unknown code turns into "en". That differs from "jp", so the tables are read again
        // and listeners hear one change.
        m.Language = "fr";
        Assert.Equal("en", m.Language);
        Assert.Equal([LanguageType.en], heard);
        Assert.Equal("e", m.GetString(1));

        m.Language = "KR"; // codes are compared exactly
        Assert.Equal("en", m.Language);
        // "KR" also turns into "en", which is already current, so no second change is raised.
        Assert.Single(heard);
    }

    [Fact]
    public void Writing_the_language_before_any_table_decides_the_type_and_the_first_load_keeps_it()
    {
        var w = new TableWorld(DeviceLanguage.English);
        w.Table("T/A", TableWorld.Json((1, "k", "j", "e")));
        var m = w.Manager;
        // The setter decides the type at once, without waiting for a table. The first load would
        // otherwise take English from the device.
        m.Language = "kr";
        Assert.Equal(LanguageType.kr, m.CurrentLanguageType);
        m.LoadStringAsset("T/A");
        Assert.Equal("k", m.GetString(1));
    }

    /// <summary>
    /// The first member names the case, and the test below branches on it, so a renamed case must
    /// be renamed there too.
    /// </summary>
    public static TheoryData<string, string> MalformedTables => new()
    {
        { "not json", """{ "StringList": [ { "String_id": 1, "en": "kept" }, """ },
        { "no list", """{ "Strings": [] }""" },
        { "entry without id", """{ "StringList": [ { "String_id": 1, "en": "kept" }, { "en": "lost" }, { "String_id": 3, "en": "never" } ] }""" },
        { "entry not an object", """{ "StringList": [ { "String_id": 1, "en": "kept" }, 5 ] }""" },
    };

    [Theory]
    [MemberData(nameof(MalformedTables))]
    public void A_malformed_table_raises_keeps_what_came_before_and_stays_unloaded(string kind, string json)
    {
        var w = new TableWorld();
        w.Table("T/Bad", json);
        var m = w.Manager;
        var e = Assert.Throws<StringTableException>(() => m.LoadStringAsset("T/Bad"));
        Assert.Equal("T/Bad", e.AssetPath);
        Assert.Empty(m.LoadedAssetPaths);
        // Entries are stored as they are read, so 1 survives the exception, while 3 comes after
        // the entry without an id and is never reached.
        if (kind is "entry without id" or "entry not an object")
        {
            Assert.Equal("kept", m.GetString(1));
            Assert.Equal("3 is empty", m.GetString(3));
        }
        // Still unloaded: the next request reads it again (and fails again).
        Assert.Throws<StringTableException>(() => m.LoadStringAsset("T/Bad"));
    }

    [Fact]
    public void A_missing_table_is_logged_and_tried_again_later()
    {
        var w = new TableWorld();
        var m = w.Manager;
        using var log = new LogCapture();
        m.LoadStringAsset("T/Later");
        Assert.Contains("Load failed localization json = T/Later", log.Texts(LogLevel.Warning));
        Assert.Empty(m.LoadedAssetPaths);
        // Init turns true even though the load found nothing. The path stays out of the loaded
        // list, which is why the second request below looks for it again.
        Assert.True(m.Init);
        w.Table("T/Later", TableWorld.Json((4, null, null, "now")));
        m.LoadStringAsset("T/Later");
        Assert.Equal("now", m.GetString(4));
    }

    [Fact]
    public void Language_listeners_are_target_and_method_pairs_called_in_order_and_one_that_throws_stops_no_other()
    {
        var e = new ChangeLanguageTypeEvent();
        var calls = new List<string>();
        var a = new Listener("a", calls);
        var b = new Listener("b", calls);
        e.AddListener(a.Hear);
        // Placed between the two recorders, so that hearing b proves the exception did not end the
        // round.
        e.AddListener(_ => throw new InvalidOperationException("bad listener"));
        e.AddListener(b.Hear);
        using var log = new LogCapture();
        e.Invoke(LanguageType.jp);
        Assert.Equal(["a:jp", "b:jp"], calls);
        Assert.Single(log.Texts(LogLevel.Error));

        e.RemoveListener(new Listener("other", calls).Hear); // another target: nothing removed
        e.RemoveListener(a.Hear); // an equal pair made anew
        calls.Clear();
        // The throwing listener is still registered and throws again here, and b is heard all the
        // same.
        e.Invoke(LanguageType.kr);
        Assert.Equal(["b:kr"], calls);
    }

    /// <summary>
    /// Two delegates are equal when target object and method are the same, so a.Hear written twice
    /// makes an equal pair, while Hear on another Listener does not.
    /// </summary>
    private sealed class Listener(string name, List<string> calls)
    {
        public void Hear(LanguageType t) => calls.Add(name + ":" + t);
    }
}
