/*
 * Checks that the shipped game content and the code that uses it agree: template paths, scene
 * objects, the tuning table, the stage maps and their order. `Shipped` registers the real content
 * in a fresh world for the tests that need it, while others parse map text written here or a
 * temporary folder of broken map files. The rest pins down rules of single helpers, such as how
 * door signs break, how the drag hint's hand is drawn, and which map a stage plays and when it is
 * built.
 */
using System.Text.Json;
using Twinklo.Content;
using Twinklo.Content.Game;
using Kite;
using Kite.Testing;

namespace Content.Tests;

public class GameContentTests
{
    /// <summary>
    /// Registration files the parsed maps under `RegistryPath`, so they are read back from the
    /// resources and not parsed a second time.
    /// </summary>
    private static World Shipped(out StageMaps maps)
    {
        var world = WorldDriving.NewWorld(resourceFolder: TwinkloContent.ResourceFolder);
        TwinkloContent.Register(world);
        maps = world.Resources.Load<StageMaps>(StageMaps.RegistryPath)!;
        return world;
    }

    [Fact]
    public void Every_template_path_and_resource_the_game_asks_for_is_shipped_with_what_the_code_looks_up_in_it()
    {
        // Opened before the content is registered, so the check below covers errors logged during
        // registration.
        using var log = new LogCapture();
        var world = Shipped(out var maps);
        Assert.Empty(log.Texts(LogLevel.Error));
        Assert.True(world.Scenes.IsRegistered(GameScene.Name));
        Assert.True(world.Scenes.IsRegistered(Orvane.SceneManager.LoadingSceneName));
        Assert.NotNull(world.Resources.LoadText(JsonDataManager.ResourcePath));
        Assert.NotNull(world.Resources.LoadTemplate(MainGameManager.PhonePath));

        // Each template with the child paths looked up in it. Paths are relative to the template's
        // root, so renaming or moving a child in the template breaks the lookup even though the
        // template still loads.
        var paths = new Dictionary<string, string[]>
        {
            [ResultPopup.TemplatePath] = [ResultPopup.TotalTextPath, ResultPopup.StageTextPath, ResultPopup.RewardTextPath, ResultPopup.NextButtonPath,
                "GradeEff/Rookie", "GradeEff/Celebrity", "GradeEff/Star", "GradeEff/SuperStar"],
            [FailPopup.TemplatePath] = [FailPopup.TotalTextPath, FailPopup.StageTextPath, FailPopup.RetryButtonPath],
            [CommonPopup.TemplatePath] = [CommonPopup.ContentsPath, "Popup/BtnYes", "Popup/BtnNo"],
        };
        foreach (var (template, inside) in paths)
        {
            var root = world.Resources.LoadTemplate(template);
            Assert.NotNull(root);
            foreach (var p in inside) Assert.True(root.Transform.Find(p) is not null, $"{template} has no '{p}'");
        }
        var grades = world.Resources.LoadTemplate(ResultPopup.TemplatePath)!.Transform.Find("GradeEff")!;
        Assert.All(grades.Children, g => Assert.False(g.SceneObject.ActiveSelf)); // the popup shows the one it reaches
        Assert.NotNull(world.Resources.LoadTemplate(CommonPopup.TemplatePath)!.GetComponent<CommonPopup>());

        world.Scenes.Load(GameScene.Name);
        // Inactive objects are searched too, so the HUD is found even while it is hidden.
        var hud = Objects.FindComponent<InGame>(includeInactive: true)!;
        foreach (var p in new[] { InGame.StarTextPath, InGame.StageTextPath, InGame.TouchStartPath, InGame.BtnStartPath, InGame.BtnStartFullPath,
                     InGame.GaugePath, InGame.FillPath, InGame.PointerPath, InGame.PointerMinPath, InGame.FullGaugePath, InGame.StarMarkFillPath, InGame.SuperStarEffPath })
            Assert.True(hud.Transform.Find(p) is not null, $"the HUD has no '{p}'");
        Assert.NotNull(Objects.Find(CommonPopup.PanelPath));
        Assert.NotNull(Objects.Find(EffectManager.FxPlayerName));
        Assert.NotNull(Objects.Find(EffectManager.BgmPlayerName));

        var manager = Objects.FindComponent<MainGameManager>()!;
        Assert.Equal(maps.Maps.Count, manager.m_listMapTemplate.Count);
        // Loading builds no map: the first set-up builds the one it plays.
        Assert.All(manager.m_listMapTemplate, Assert.Null);
        // The manager holds one empty slot and one path for each map; path and slot share the
        // index, so the order must be that of the registry.
        Assert.Equal(maps.TemplatePaths, manager.m_listMapPath);
        Assert.Equal(2, manager.m_listBgCamera.Count);
        Assert.Equal(3, manager.m_listStageModelChangeList.Count);
        Assert.All(manager.m_listStageModelChangeList, r => Assert.Equal(3, r.m_listGoParts.Count));
        var player = manager.m_movehandler!.GetComponent<Player>()!;
        Assert.True(player.levelModelList.Count >= 2);
        Assert.All(player.levelModelList, m => Assert.NotNull(m.GetComponentInChildren<PlayerBody>()?.m_goPhoneDummy));
        // Each follow slot needs an end spot, so the two lists must be equally long.
        Assert.Equal(player.m_listFanFollow.Count, player.m_listFanEndSpot.Count);
        Assert.True(player.m_ListGoHugFan.Count > 0 && player.m_listGoFanStart.Count > 0 && player.m_listFanTemplate.Count >= 4);

        // The tuning table fits the authoring: signs as the doors and hazards say, rising levels, fans within the slots.
        using var doc = JsonDocument.Parse(world.Resources.LoadText(JsonDataManager.ResourcePath)!.Text);
        var g = doc.RootElement.GetProperty("superstar_gauge");
        // Throws when the key is missing or isn't a whole number, so each use also proves that the
        // entry exists.
        int V(string key) => g.GetProperty(key).GetInt32();
        Assert.True(V("star") > 0 && V("door_success") > 0);
        Assert.True(V("banana") < 0 && V("paparazzi") < 0 && V("door_fail") < 0);
        // The level thresholds must rise strictly and stay within 1 to 100; two equal ones would
        // leave a level that can't be told from the next.
        Assert.True(0 < V("level_rookie") && V("level_rookie") < V("level_celebrity") && V("level_celebrity") < V("level_star") && V("level_star") < V("level_superstar") && V("level_superstar") <= 100);
        // A level may allow no more fans than there are slots to follow in.
        for (int i = 1; i <= 5; i++) Assert.InRange(V($"level{i}_fan_Max"), 0, player.m_listFanFollow.Count);
    }

    [Fact]
    public void Every_listed_map_loads_in_order_and_together_they_show_every_gate_kind_and_both_backdrops()
    {
        Shipped(out var maps);
        // The list is read here straight from the file, so the registry is compared with the
        // source and not with itself. A map dropped for an error would show as a gap.
        using var list = JsonDocument.Parse(File.ReadAllText(Path.Combine(TwinkloContent.ResourceFolder, "Maps", "maps.json")));
        var listed = list.RootElement.GetProperty("stages").EnumerateArray().Select(e => e.GetString()).ToArray();
        Assert.Equal(listed, maps.Maps.Select(m => m.Name));
        Assert.True(maps.Maps.Count >= 8);
        // Short stages (30 to 45 seconds to the popup), by day and by night.
        Assert.All(maps.Maps, m => Assert.InRange(m.Length, 120f, 200f));
        Assert.Contains(maps.Maps, m => m.Background == ObjectMap.bgCameraColor.E_LIGHT);
        Assert.Contains(maps.Maps, m => m.Background == ObjectMap.bgCameraColor.E_BLACK);
        // The gates of all stages are pooled: each kind has to occur somewhere, not in each stage.
        var gates = maps.Maps.SelectMany(m => m.Items).Where(t => t.Kind == TrackItemKind.Gate).ToList();
        foreach (var up in new[] { ObjectSelectUpEvent.E_SelectUpEvent.VOCAL, ObjectSelectUpEvent.E_SelectUpEvent.DANCE, ObjectSelectUpEvent.E_SelectUpEvent.HUG, ObjectSelectUpEvent.E_SelectUpEvent.FAN })
            Assert.Contains(gates, t => t.Up == up);
        foreach (var down in new[] { ObjectSelectDownEvent.E_SelectDownEvent.SLEEP, ObjectSelectDownEvent.E_SelectDownEvent.DATE, ObjectSelectDownEvent.E_SelectDownEvent.HUG_PASS, ObjectSelectDownEvent.E_SelectDownEvent.FAN_PASS })
            Assert.Contains(gates, t => t.Down == down);

        // The first stage gives 7 to 12 seconds of stars before its first hazard.
        var first = maps.Maps[0].Items;
        // The nearest of the listed hazards; a stage without one makes `Min` throw and the test
        // fail.
        float hazard = first.Where(t => t.Kind is TrackItemKind.Banana or TrackItemKind.Paparazzo or TrackItemKind.Gate).Min(t => t.Z);
        // Distance over walking speed gives seconds, counted from z 0.
        Assert.InRange(hazard / IdolCharacter.WalkSpeed, 7f, 12f);
        // Also catches kinds missing from the hazard list above: a walker or cart placed earlier
        // is neither star nor fan.
        Assert.All(first.Where(t => t.Z < hazard), t => Assert.True(t.Kind is TrackItemKind.Star or TrackItemKind.Fan));
    }

    [Theory]
    [InlineData("♪ VOCAL", 3.0f, "♪ VOCAL")]
    [InlineData("× SECRET DATE", 3.5f, "× SECRET\nDATE")]
    [InlineData("× IGNORE FANS", 2.6f, "× IGNORE\nFANS")]
    [InlineData("× SECRET DATE", 2.0f, "×\nSECRET\nDATE")]
    [InlineData("WORDLONGERTHANTHEBOARD", 2.0f, "WORDLONGERTHANTHEBOARD")]
    public void A_door_sign_goes_on_two_lines_only_when_one_would_read_too_small(string label, float width, string expected)
    {
        // Returns the text with its breaks, the number of lines and the size of one line. "×
        // SECRET DATE" has 13 characters; on a 3.5 wide board it breaks after "× SECRET", which
        // leaves 8 as the longest line, and on a 2.0 wide one each word stands alone. A single
        // long word has no place to break and stays whole.
        var (text, lines, line) = TrackProps.SignLines(label, width);
        Assert.Equal(expected, text);
        Assert.Equal(expected.Split('\n').Length, lines);
        // Whatever the break, the longest line still fits the width.
        int longest = text.Split('\n').Max(l => l.Length);
        // Characters times the width of one at this line size is the width of the longest line;
        // the small margin absorbs float rounding.
        Assert.True(longest * TrackProps.CharWidth * line <= width + 1e-4f);
    }

    [Fact]
    public void The_result_popups_confetti_falls_behind_every_word_and_button_of_the_popup()
    {
        var world = Shipped(out _);
        var root = world.Resources.LoadTemplate(ResultPopup.TemplatePath)!.Transform;
        var confetti = root.Find("Confetti")!;
        var texts = root.SceneObject.GetComponentsInChildren<UiText>(includeInactive: true);
        Assert.NotEmpty(texts);
        foreach (var text in texts)
        {
            // Sibling indices compare only under one parent, so the climb stops at the direct
            // child of the popup's root that holds the text. A higher index is drawn later and so
            // on top.
            var top = text.Transform;
            while (top.Parent != root) top = top.Parent!;
            Assert.True(top.SiblingIndex > confetti.SiblingIndex, $"'{text.Text}' is drawn under the confetti");
        }
    }

    [Fact]
    public void The_moving_and_bonus_kinds_read_their_fields_with_defaults_and_build_their_parts()
    {
        var map = StageMapFile.Parse("kinds", """
            { "objects": [
              { "type": "walker", "x": -2, "z": 40, "toX": 2, "speed": 2.5, "wake": 10 },
              { "type": "cart", "x": 1.5, "z": 50, "toX": -1.5 },
              { "type": "fanJoin", "x": 1, "z": 60, "gauge": 8 }, { "type": "fanJoin", "x": -1, "z": 62 },
              { "type": "magnet", "x": 0, "z": 70, "seconds": 3, "reach": 1.5 }, { "type": "magnet", "x": 0, "z": 72 },
              { "type": "end", "z": 100 } ] }
            """);
        var items = map.Items;
        // Compares the whole item at once, so a field that was read wrongly or not at all shows up
        // here.
        Assert.Equal(new TrackItem(TrackItemKind.Walker, -2, 40) { ToX = 2, Speed = 2.5f, Wake = 10 }, items[0]);
        // This cart names neither speed nor wake, so 1.5 and 14 are the defaults.
        Assert.Equal(new TrackItem(TrackItemKind.Cart, 1.5f, 50) { ToX = -1.5f, Speed = 1.5f, Wake = 14 }, items[1]);
        // The first `fanJoin` gives its gauge as 8, the second falls back to 5.
        Assert.Equal((8f, 5f), (items[2].Amount, items[3].Amount));
        // The second magnet gives neither field and gets 5 seconds and a reach of 2.5.
        Assert.Equal((3f, 1.5f, 5f, 2.5f), (items[4].Amount, items[4].Reach, items[5].Amount, items[5].Reach));

        // Made for its effect only: the builder isn't handed a world but creates scene objects.
        WorldDriving.NewWorld();
        var root = StageMapBuilder.Build(map, new TrackProps(new StageMaterials()));
        var walker = root.GetComponentsInChildren<TrackWalker>(includeInactive: true);
        // Walker and cart share the `TrackWalker` component; the other component and `StopWhenHit`
        // tell them apart below.
        Assert.Equal(2, walker.Count);
        Assert.Contains(walker, w => w.GetComponent<ObjectNpc>()?.eNpc == ObjectNpc.E_NPC.E_paparazzi && w.StopWhenHit && w.Speed == 2.5f && w.Wake == 10f);
        Assert.Contains(walker, w => w.GetComponent<ObjectCart>() is not null && !w.StopWhenHit);
        // The collection compares in order, so the built objects must keep the order of the map's
        // list.
        Assert.Equal([8, 5], root.GetComponentsInChildren<ObjectFanJoin>(includeInactive: true).Select(f => f.m_iGauge));
        var magnets = root.GetComponentsInChildren<ObjectMagnet>(includeInactive: true);
        Assert.Equal([(3f, 1.5f), (5f, 2.5f)], magnets.Select(m => (m.m_fSeconds, m.m_fReach)));
        Assert.All(magnets, m => Assert.False(m.m_goAura!.ActiveSelf));
    }

    [Fact]
    public void A_broken_map_file_is_named_with_its_reason_and_left_out_and_the_game_runs_on_the_others()
    {
        var dir = Directory.CreateTempSubdirectory("tw-maps").FullName;
        try
        {
            var folder = Path.Combine(dir, "Maps");
            Directory.CreateDirectory(folder);
            // Spliced into nearly every file below, so that each breaks just the rule it is named
            // for and not the one about the end spot. In the `$$` strings only doubled braces are
            // holes; single ones are plain JSON.
            const string end = """{ "type": "end", "z": 100 }""";
            var files = new Dictionary<string, string>
            {
                ["good"] = $$"""{ "length": 120, "objects": [ { "type": "starLine", "from": [0, 10], "to": [1, 20], "count": 3 }, {{end}} ] }""",
                ["not_json"] = "{ \"length\": 120, \"objects\": [",
                ["unknown_kind"] = $$"""{ "objects": [ { "type": "npc", "kind": "E_popstar", "x": 0, "z": 10 }, {{end}} ] }""",
                ["unknown_type"] = $$"""{ "objects": [ { "type": "trampoline", "x": 0, "z": 10 }, {{end}} ] }""",
                ["off_track"] = $$"""{ "width": 6, "objects": [ { "type": "banana", "x": 3.5, "z": 10 }, {{end}} ] }""",
                ["no_end"] = """{ "objects": [ { "type": "star", "x": 0, "z": 10 } ] }""",
                ["bad_gate"] = $$"""{ "objects": [ { "type": "gate", "z": 30, "up": "SLEEP", "down": "SLEEP" }, {{end}} ] }""",
                ["walker_off"] = $$"""{ "objects": [ { "type": "walker", "x": -2, "z": 40, "toX": 3.5 }, {{end}} ] }""",
                ["walker_fast"] = $$"""{ "objects": [ { "type": "walker", "x": -2, "z": 40, "toX": 2, "speed": 9 }, {{end}} ] }""",
                ["walker_early"] = $$"""{ "objects": [ { "type": "walker", "x": -2, "z": 8, "toX": 2 }, {{end}} ] }""",
                ["cart_edge"] = $$"""{ "objects": [ { "type": "cart", "x": 2.5, "z": 40, "toX": -1 }, {{end}} ] }""",
                ["fan_points"] = $$"""{ "objects": [ { "type": "fanJoin", "x": 1, "z": 40, "gauge": 2.5 }, {{end}} ] }""",
                ["magnet_time"] = $$"""{ "objects": [ { "type": "magnet", "x": 0, "z": 40, "seconds": 30 }, {{end}} ] }""",
                ["bad_theme"] = $$"""{ "theme": "disco", "objects": [ {{end}} ] }""",
                // 101 lines of 200 stars: one line more than a map may hold.
                ["too_many"] = "{ \"length\": 120, \"objects\": [" + string.Concat(Enumerable.Repeat("""{ "type": "starLine", "from": [0, 10], "to": [1, 90], "count": 200 }, """, StageMapFile.MaxObjects / 200 + 1)) + end + "] }",
            };
            foreach (var (name, text) in files) File.WriteAllText(Path.Combine(folder, name + ".json"), text);
            // A broken file stands before the good one, so the test also shows that a failure
            // doesn't stop the loading. The last name has no file at all.
            File.WriteAllText(Path.Combine(folder, "maps.json"), """{ "stages": ["not_json", "good", "unknown_kind", "unknown_type", "off_track", "no_end", "bad_gate", "too_many", "walker_off", "walker_fast", "walker_early", "cart_edge", "fan_points", "magnet_time", "bad_theme", "missing"] }""");

            using var log = new LogCapture();
            var world = WorldDriving.NewWorld(resourceFolder: dir);
            var maps = StageMaps.Register(world, new TrackProps(new StageMaterials()));
            Assert.Equal(["good"], maps.Maps.Select(m => m.Name));
            // The one `starLine` with a count of 3 is spread into three star items.
            Assert.Equal(3, maps.Maps[0].Items.Count(t => t.Kind == TrackItemKind.Star));
            Assert.NotNull(world.Resources.LoadTemplate(StageMaps.TemplatePrefix + "good")!.GetComponent<ObjectMap>()!.m_EndSpot);

            var errors = log.Texts(LogLevel.Error).ToList();
            // Sixteen names are listed and one loads. The other fifteen, fourteen broken files and
            // one missing, each give a single error.
            Assert.Equal(15, errors.Count);
            (string File, string Reason)[] expected =
            [
                ("not_json", "not valid JSON"), ("unknown_kind", "unknown kind 'E_popstar'"), ("unknown_type", "unknown type 'trampoline'"),
                ("off_track", "lies off the track"), ("no_end", "no end spot"), ("bad_gate", "unknown up kind 'SLEEP'"), ("missing", "missing"),
                ("too_many", $"a map holds at most {StageMapFile.MaxObjects}"),
                ("walker_off", "off the track"), ("walker_fast", "moves at 9 units a second"), ("walker_early", "before the idol leaves the start"),
                ("cart_edge", "off the track"), ("fan_points", "not a whole number"), ("magnet_time", "pulls for 30 seconds"), ("bad_theme", "unknown theme 'disco'"),
            ];
            // File and reason must stand in the same message, so an error that blames the wrong
            // file doesn't pass.
            foreach (var (file, reason) in expected)
                Assert.Contains(errors, e => e.Contains($"Maps/{file}.json") && e.Contains(reason));
        }
        finally
        {
            // Runs when an assertion fails as well, so no folder is left behind.
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_drag_hint_s_hand_drawn_with_one_sample_where_one_tells_all_is_the_hand_sampled_everywhere()
    {
        var quick = GameHud.MakeHand(128).Texture.Pixels;
        var full = GameHud.MakeHand(128, sampleEveryPixel: true).Texture.Pixels;
        // The shortcut of one sample per pixel may save work but must not change a single value of
        // the picture.
        Assert.Equal(full, quick);
        // Two blank pictures would be equal as well, so something must be drawn.
        Assert.Contains(full, b => b != 0);
    }

    [Theory]
    [InlineData(GameScene.Name, 1, new[] { 0 })]
    [InlineData(GameScene.Name, 5, new[] { 4 })]
    [InlineData(BootScene.Name, 3, new[] { 2 })] // the consent flow leads into the game
    [InlineData(GameScene.Name, 50, new int[0])] // beyond the list: a map drawn at the set-up
    [InlineData(UiGalleryScene.Name, 1, new int[0])]
    public void Preparing_a_start_builds_the_map_of_the_stored_stage_and_no_other(string scene, int stage, int[] built)
    {
        var world = Shipped(out var maps);
        var builds = new List<int>();
        for (int i = 0; i < maps.Maps.Count; i++)
        {
            // A `for` loop has one variable that all closures share. Without this copy each
            // template would see the value after the loop, which is `Maps.Count`, and index past
            // the end.
            int entry = i;
            // Registers each map's template anew with a builder that notes its entry, so `builds`
            // shows which maps were made, how often and in what order.
            world.Resources.RegisterTemplate(StageMaps.TemplatePrefix + maps.Maps[i].Name, () =>
            {
                builds.Add(entry);
                return StageMapBuilder.Build(maps.Maps[entry], maps.Props, entry + 1);
            });
        }
        // The stored stage has to be set before `Prepare`, which picks the map by it. Stages count
        // from 1 and entries from 0, so stage 5 builds entry 4.
        world.Prefs.SetInt(DataManager.KeyOf(DataManager.E_DATA.PlayedLevel), stage);
        TwinkloContent.Prepare(world, scene);
        Assert.Equal(built, builds);
        // The rest needs a map that was built beforehand and the game scene itself; the other
        // cases end here.
        if (scene != GameScene.Name || built.Length == 0) return;

        // The set-up plays the map made beforehand: none is built again.
        world.Scenes.Load(GameScene.Name);
        // A single frame is enough for the manager to set up its stage.
        world.Frame(0.02f);
        var manager = Objects.FindComponent<MainGameManager>()!;
        // A second build would add its entry again, giving two entries for stage 1 in place of
        // one.
        Assert.Equal(built, builds);
        Assert.Equal("Map " + maps.Maps[built[0]].Name, manager.m_curStageMap!.Name);
    }

    /// <summary>
    /// Stage n plays entry n - 1, so 8 of 8 gives 7. Stages below 1 are raised to the first entry.
    /// Past the end, or with an empty list, the answer is -1, which means the stage has no entry of
    /// its own.
    /// </summary>
    [Theory]
    [InlineData(1, 8, 0)]
    [InlineData(8, 8, 7)]
    [InlineData(9, 8, -1)]
    [InlineData(0, 8, 0)]
    [InlineData(-3, 8, 0)]
    [InlineData(1, 0, -1)]
    public void A_stage_plays_its_own_map_entry_and_one_drawn_at_random_beyond_the_list(int stage, int count, int entry)
        => Assert.Equal(entry, MainGameManager.MapEntryFor(stage, count));
}
