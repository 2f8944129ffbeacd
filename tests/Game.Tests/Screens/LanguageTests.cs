/*
 * Checks the game's texts in Korean, Japanese and English: that the string table is complete, that
 * lobby, popups and gate boards show the chosen language, and that the texts fit their boxes and
 * boards. The table test reads the JSON files directly, while the layout tests start the shipped
 * stages through StageFixture and read what is really laid out. The language comes either from the
 * fixture's device language or from setting LocalizationManager.Instance.Language, which must be
 * done after the world exists. Signs and CheckShownTexts gather the texts to inspect from the
 * current map and from the canvas.
 */
using System.Reflection;
using System.Text.Json;
using Orvane.Localization;
using Twinklo.Content;
using Kite;
using Kite.Testing;
using Game.Tests.Stage;

namespace Game.Tests.Screens;

public class LanguageTests
{
    /// <summary>
    /// Rows are keyed by String_id, and Add throws on a repeated id, so a duplicate in a file fails
    /// the test. ToString lets the id be a JSON number or a JSON string. Each row is cloned because
    /// the document is disposed on return and its elements would be unusable afterwards.
    /// </summary>
    private static Dictionary<int, JsonElement> Table(string file)
    {
        var path = Path.Combine(TwinkloContent.ResourceFolder, "Text Assets", file);
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var rows = new Dictionary<int, JsonElement>();
        foreach (var e in doc.RootElement.GetProperty("StringList").EnumerateArray())
            rows.Add(int.Parse(e.GetProperty("String_id").ToString()), e.Clone());
        return rows;
    }

    /// <summary>Every string number the game asks for.</summary>
    private static IEnumerable<int> UsedNumbers()
    {
        // Reflection picks up a new public int constant without a change here. Constants whose
        // names end in "Base" are passed over, so a real string number must not be named that way.
        foreach (var f in typeof(GameStrings).GetFields(BindingFlags.Public | BindingFlags.Static))
            if (f.IsLiteral && f.FieldType == typeof(int) && !f.Name.EndsWith("Base", StringComparison.Ordinal)) yield return (int)f.GetValue(null)!;
        // Plain level names are asked for from level 1 on, banners from level 0 on. A new level or
        // door value is covered as soon as LevelCount or the enum grows.
        for (int level = 1; level < GameText.LevelCount; level++) yield return GameStrings.LevelName(level);
        for (int level = 0; level < GameText.LevelCount; level++) yield return GameStrings.LevelBanner(level);
        foreach (var up in Enum.GetValues<ObjectSelectUpEvent.E_SelectUpEvent>()) yield return GameStrings.UpDoor(up);
        foreach (var down in Enum.GetValues<ObjectSelectDownEvent.E_SelectDownEvent>()) yield return GameStrings.DownDoor(down);
    }

    [Fact]
    public void The_game_table_holds_every_string_in_three_languages_with_the_quoted_English_texts_and_numbers_of_its_own()
    {
        var game = Table("TwinkloGame.json");
        foreach (int n in UsedNumbers())
        {
            Assert.True(game.ContainsKey(n), $"string {n} is not in the game's table");
            foreach (var code in new[] { "kr", "jp", "en" })
                Assert.False(string.IsNullOrWhiteSpace(game[n].GetProperty(code).GetString()), $"string {n} has no {code} text");
        }
        string En(int n) => game[n].GetProperty("en").GetString()!;
        Assert.Equal("TAP TO START", En(GameStrings.TapToStart));
        Assert.Equal("Drag to steer", En(GameStrings.DragToSteer));
        Assert.Equal("STAGE FAILED", En(GameStrings.StageFailed));
        Assert.StartsWith("Too few fans cheered this time.", En(GameStrings.FailMessage));
        // This text exists twice, as a constant in MainGameManager and as a table row, and the two
        // must stay equal.
        Assert.Equal(MainGameManager.ExitMessage, En(GameStrings.ExitQuestion));
        Assert.Equal("STAGE {0:00}", En(GameStrings.HudStage));
        Assert.Equal("- STAGE {0:00} -", En(GameStrings.PopupStage));
        // Number formats keep their place for the number in every language.
        foreach (var code in new[] { "kr", "jp", "en" })
            foreach (int n in new[] { GameStrings.HudStage, GameStrings.PopupStage })
                Assert.Contains("{0:00}", game[n].GetProperty(code).GetString());
        // The framework's tables use other numbers: a shared one would be dropped as "already used".
        foreach (var other in new[] { "Localization.json", "LocalizationDemo.json" })
            Assert.Empty(Table(other).Keys.Intersect(game.Keys));
    }

    private static string Text(Transform root, string path) => root.Find(path)!.GetComponent<UiText>()!.Text;

    /// <summary>
    /// Pairs each localized board with the Billboard on the same object, hidden ones included. The
    /// map is looked up at the call, so call it again after a stage change instead of keeping the
    /// result.
    /// </summary>
    private static IEnumerable<(Billboard Label, LocalizationBillboard Source)> Signs(StageFixture fx)
        => fx.CurrentMap.SceneObject.GetComponentsInChildren<LocalizationBillboard>(includeInactive: true)
            .Select(s => (s.SceneObject.GetComponent<Billboard>()!, s));

    /// <summary>
    /// French stands for a device language without a column of its own: it gets the "en" texts, in
    /// the same font as Korean.
    /// </summary>
    [Theory]
    [InlineData(DeviceLanguage.Korean, "kr", "터치해서 시작", "스테이지 01", "Noto Sans CJK KR")]
    [InlineData(DeviceLanguage.Japanese, "jp", "タップしてスタート", "ステージ 01", "Noto Sans CJK JP")]
    [InlineData(DeviceLanguage.French, "en", "TAP TO START", "STAGE 01", "Noto Sans CJK KR")]
    public void The_lobby_and_the_gate_boards_speak_the_device_language_in_its_font(DeviceLanguage device, string code, string start, string stage, string font)
    {
        var fx = new StageFixture(language: device).StartShipped();
        fx.Steps(3);
        var manager = LocalizationManager.Instance!;
        Assert.Equal(code, manager.Language);
        var startText = fx.HudText(InGame.BtnStartPath + "/Text");
        Assert.Equal(start, startText.Text);
        Assert.Equal(stage, fx.HudText(InGame.StageTextPath).Text);
        // A text without a font of its own is drawn in the UI system's default font, so that one
        // counts instead.
        string FontOf(UiText t) => (t.Font ?? UiSystem.For(fx.World).DefaultFont)!.Name;
        Assert.Equal(font, FontOf(startText));
        Assert.Equal(font, FontOf(fx.HudText(InGame.StageTextPath)));

        var signs = Signs(fx).ToList();
        Assert.True(signs.Count >= 4, "the first stage has gates and a goal");
        foreach (var (label, source) in signs)
        {
            Assert.Equal(manager.GetString(source.StringNumber), label.Text!.Replace('\n', ' ')); // a board may take it on more lines
            // Height times aspect is the sign's width. The 0.01 only allows for rounding.
            Assert.True(label.Height * label.Aspect <= source.MaxWidth + 0.01f, $"'{label.Text}' is wider than its board");
            if (code == "jp") Assert.Equal("Noto Sans CJK JP", label.Font!.Name);
        }
    }

    [Theory]
    [InlineData("en", 0.5f)]
    [InlineData("kr", 0.45f)]
    [InlineData("jp", 0.4f)]
    public void Every_door_sign_of_every_stage_fits_its_board_and_its_words_read_from_well_ahead(string language, float leastLine)
    {
        var fx = new StageFixture().StartShipped();
        // Signs beyond the first stretch are laid out when their sections first come on, in the frame after the set-up's.
        fx.Steps(1);
        // Set after the start, so the boards already laid out have to be fitted again for the new
        // language.
        LocalizationManager.Instance!.Language = language;
        int doors = 0;
        var lowest = "";
        float low = float.MaxValue;
        for (int stage = 0; stage < fx.Manager.m_listMapTemplate.Count; stage++)
        {
            foreach (var (label, source) in Signs(fx))
            {
                if (source.MaxLines < 2) continue; // the goal
                int lines = label.Text!.Split('\n').Length;
                Assert.True(lines <= source.MaxLines);
                Assert.True(label.Height * label.Aspect <= source.MaxWidth + 0.01f, $"'{label.Text}' is wider than its board");
                // Height covers all lines together. A two-line sign 1.2 high has lines of 0.6, and
                // that is the figure held against MostHeight here and against leastLine at the
                // end.
                Assert.True(label.Height / lines <= source.MostHeight + 0.01f, $"'{label.Text}' is taller than its board");
                if (label.Height / lines < low) (low, lowest) = (label.Height / lines, label.Text);
                doors++;
            }
            // The loop relies on this call to bring on the next stage, since nothing else here
            // changes the map. The two steps then give the new map's signs time to be laid out.
            fx.Manager.SetLobby(true);
            fx.Steps(2);
        }
        // Guards against an empty pass: with no signs found, low would still be float.MaxValue and
        // the next check would succeed.
        Assert.True(doors >= 16);
        Assert.True(low >= leastLine, $"'{lowest}' has lines of {low:0.00}");
        Console.WriteLine($"{language}: lowest line {low:0.00} ('{lowest.Replace('\n', ' ')}')");
    }

    [Fact]
    public void A_language_change_rewrites_the_lobby_and_the_boards_at_once_and_the_popups_open_in_it()
    {
        var fx = new StageFixture().StartShipped();
        fx.Steps(3);
        Assert.Equal("STAGE 01", fx.HudText(InGame.StageTextPath).Text);
        LocalizationManager.Instance!.Language = "jp";
        // No frame has passed: every text already speaks Japanese.
        Assert.Equal("タップしてスタート", fx.HudText(InGame.BtnStartPath + "/Text").Text);
        Assert.Equal("ステージ 01", fx.HudText(InGame.StageTextPath).Text);
        Assert.Equal("Noto Sans CJK JP", fx.HudText(InGame.StageTextPath).Font!.Name);
        Assert.Contains(Signs(fx), s => s.Label.Text!.Replace('\n', ' ') is "♪ ボーカル" or "♫ ダンス");
        Assert.Contains(Signs(fx), s => s.Label.Text == "ゴール");

        fx.Manager.ShowCommonExitPopup();
        fx.Steps(1);
        var exit = fx.Canvas.Transform.Find("Panel/PopupCloseGame")!;
        Assert.Equal("プレイ中のゲームを終了しますか？", Text(exit, CommonPopup.ContentsPath));
        Assert.Equal("はい", Text(exit, "Popup/BtnYes/Text"));
        Assert.Equal("いいえ", Text(exit, "Popup/BtnNo/Text"));
        // The exit question is closed before the fail popup opens, so the two are not up together.
        exit.GetComponent<CommonPopup>()!.OnClickNo();

        fx.Manager.ShowFailPopup();
        fx.Steps(2);
        var fail = Objects.FindComponent<FailPopup>()!.Transform;
        Assert.Equal("ステージ失敗", Text(fail, "Failed/Ribbon/Title"));
        Assert.Equal("- ステージ 01 -", Text(fail, FailPopup.StageTextPath));
        Assert.Equal("リトライ", Text(fail, "BtnRetry/Text"));
        // Switched while the popup is open and with no step before the checks, so a popup already
        // showing must rewrite itself at once, its stage number included.
        LocalizationManager.Instance!.Language = "kr";
        Assert.Equal("- 스테이지 01 -", Text(fail, FailPopup.StageTextPath));
        Assert.Equal("스테이지 실패", Text(fail, "Failed/Ribbon/Title"));
    }

    /// <summary>
    /// Besides punctuation this holds the small kana and the long-vowel mark, which Japanese line
    /// breaking also keeps away from the start of a line.
    /// </summary>
    private const string NoLineStart = "。、，．）」』】！？：；ーっゃゅょッャュョ…%)!?.,:;";

    /// <summary>Every text shown under the canvas: none cut, none wider than its box, no line starting with closing punctuation.</summary>
    private static void CheckShownTexts(StageFixture fx, string where, List<string> problems)
    {
        foreach (var t in fx.Canvas.GetComponentsInChildren<UiText>())
        {
            // Hidden and empty texts are skipped, so a caller must switch on whatever it wants
            // checked and let a step pass first.
            if (!t.SceneObject.ActiveInHierarchy || t.Text.Length == 0) continue;
            var layout = t.Layout;
            var box = t.Rect.LocalRect;
            string what = $"{where}: '{t.Text}' ({t.Name})";
            if (layout.Truncated) problems.Add(what + " is cut");
            if (layout.ContentWidth > box.Width + 0.5f) problems.Add($"{what} is {layout.ContentWidth:0} wide in {box.Width:0}");
            // Starts at the second line, since only a line after a break can have been broken in
            // the wrong place.
            for (int i = 1; i < layout.Lines.Count; i++)
            {
                var line = layout.Lines[i];
                // An empty line has no first item of its own, so it is ruled out before Items is
                // indexed.
                if (line.End > line.First && NoLineStart.Contains((char)layout.Items[line.First].Codepoint))
                    problems.Add(what + " has a line starting with closing punctuation");
            }
        }
    }

    [Theory]
    [InlineData(DeviceLanguage.Korean)]
    [InlineData(DeviceLanguage.Japanese)]
    [InlineData(DeviceLanguage.English)]
    public void No_text_of_the_game_is_cut_or_wider_than_its_box_in_any_language(DeviceLanguage device)
    {
        var fx = new StageFixture(language: device).StartShipped();
        fx.Steps(2);
        // Problems are collected and asserted once at the end, so a single run lists every bad
        // text in that language, each with the screen it was found on.
        var problems = new List<string>();
        var hud = fx.Hud.Transform;

        hud.Find(InGame.BtnSettingsPath)!.GetComponent<UiButton>()!.Press();
        fx.Steps(2);
        CheckShownTexts(fx, "lobby and settings", problems);
        // Each popup is closed before the next screen is checked. CheckShownTexts looks at the
        // whole canvas, so one left open would be reported again under the wrong screen.
        Objects.FindComponent<SettingsPopup>()!.OnClickClose();
        fx.Steps(2);

        // Everything the HUD may show, at once: the hint, the flash, the pause, the gauge with its level name, the banner.
        foreach (var path in new[] { "DragHint/Hint", InGame.SuperStarEffPath, InGame.GaugePath, InGame.LevelNamePath, InGame.LevelBannerPath })
            hud.Find(path)!.SceneObject.SetActive(true);
        fx.Canvas.Transform.Find("PauseOverlay/" + PauseOverlay.ButtonPath)?.SceneObject.SetActive(true);
        var levelName = hud.Find(InGame.LevelNameTextPath)!.GetComponent<UiText>()!;
        var caption = hud.Find(InGame.LevelBannerCaptionPath)!.GetComponent<UiText>()!;
        var banner = hud.Find(InGame.LevelBannerNamePath)!.GetComponent<UiText>()!;
        for (int level = 0; level < GameText.LevelCount; level++)
        {
            levelName.Text = GameText.LevelName(level);
            banner.Text = GameText.LevelBannerName(level);
            // Even levels show the level-up caption and odd ones the level-down caption, so both
            // get laid out along with the names.
            caption.Text = level % 2 == 0 ? GameText.LevelUp : GameText.LevelDown;
            fx.Steps(1);
            CheckShownTexts(fx, "HUD at level " + level, problems);
        }
        fx.Canvas.Transform.Find("PauseOverlay/" + PauseOverlay.ButtonPath)?.SceneObject.SetActive(false);

        fx.Manager.ShowCommonExitPopup();
        fx.Steps(2);
        CheckShownTexts(fx, "exit question", problems);
        fx.Canvas.Transform.Find("Panel/PopupCloseGame")!.GetComponent<CommonPopup>()!.OnClickNo();
        fx.Steps(2);

        fx.Manager.ShowFailPopup();
        fx.Steps(2);
        CheckShownTexts(fx, "fail popup", problems);
        Objects.Destroy(Objects.FindComponent<FailPopup>()!.SceneObject);
        fx.Steps(2);

        fx.Manager.ShowResultPopup();
        fx.Steps(2);
        var grades = Objects.FindComponent<ResultPopup>()!.Transform.Find(ResultPopup.GradePath)!;
        for (int i = 0; i < grades.ChildCount; i++)
        {
            // Leaves only grade i active, so each grade's texts are measured by themselves. For i
            // = 1, child 1 is on and the others are off.
            for (int k = 0; k < grades.ChildCount; k++) grades.GetChild(k).SceneObject.SetActive(k == i);
            fx.Steps(1);
            CheckShownTexts(fx, "result popup, grade " + grades.GetChild(i).SceneObject.Name, problems);
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void A_translated_number_format_without_its_number_is_logged_and_the_English_one_shows()
    {
        var world = WorldDriving.NewWorld(1, TwinkloContent.ResourceFolder);
        TwinkloContent.Register(world);
        // Row 2003 is the HUD's stage format, and its Korean text deliberately lacks {0:00}. The
        // table is registered before LocalizationManager.Instance is first used below, so the
        // manager finds this one.
        world.Resources.RegisterText(GameStrings.TablePath, """
            { "StringList": [ { "String_id": 2003, "kr": "스테이지", "jp": "ステージ {0:00}", "en": "STAGE {0:00}" } ] }
            """);
        using var log = new LogCapture();
        var manager = LocalizationManager.Instance!;
        manager.Language = "kr";
        // TryWrite fills the caller's buffer and gives the length in n, so only the first n
        // characters are compared.
        var into = new char[32];
        Assert.True(GameText.HudStage.TryWrite(into, 7, out int n));
        Assert.Equal("STAGE 07", new string(into, 0, n));
        // A second write with another number must still succeed, yet the count below stays at one:
        // the error is logged once, not on every write.
        Assert.True(GameText.HudStage.TryWrite(into, 8, out n));
        Assert.Equal(1, log.Entries.Count(e => e.Level == LogLevel.Error && e.Text.Contains("2003")));
        // The Japanese text of the same row is well formed, so it must be used again after the
        // switch: 7 through {0:00} gives 07.
        manager.Language = "jp";
        Assert.True(GameText.HudStage.TryWrite(into, 7, out n));
        Assert.Equal("ステージ 07", new string(into, 0, n));
    }
}
