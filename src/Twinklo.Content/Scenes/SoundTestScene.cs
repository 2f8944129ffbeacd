/*
 * Lays out the sound test and wires it, leaving behaviour to two components on the canvas:
 * SoundTestUI takes the four control buttons, and SoundTestScreen takes the player choice, the key
 * field and the cue buttons. Build creates the sound players first, then both components, and only
 * then the widgets, because each widget is bound to a component or stored in one of its fields as
 * it is made. Choice, Control and Card hold the repeated layout. Handlers are bound by method name
 * through AddPersistent, with nameof keeping those names in step with the methods.
 */
using System.Numerics;
using Orvane.Sound;
using Twinklo.Content.Audio;
using Kite;

namespace Twinklo.Content;

/// <summary>
/// The developer's sound test: the four buttons of the sound test (play, stop, pause, mute) on a chosen
/// player and key, and one button for every game cue, so every sound can be heard.
/// </summary>
public static class SoundTestScene
{
    public const string Name = "SoundTest";

    public static void Register(World world) => world.Scenes.Register(Name, scene => Build(scene, world));

    /// <summary>
    /// Anchors are fractions of the parent with y counted upwards, so 1 is the top edge and offsets
    /// down from it are negative.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 TopLeft = new(0f, 1f);

    private static void Build(Scene scene, World world)
    {
        // The effects and the music player are added to this same scene, and the screen component
        // receives both below.
        var (fx, bgm) = SoundPlayerObjects.AddTo(scene, world);

        var canvas = UiKit.Canvas(scene);
        var root = canvas.Transform;
        // The backdrop fills the whole canvas, so it is taken out of hit testing and cannot catch
        // presses.
        UiKit.Image(UiKit.Stretched(root, "Backdrop"), Color.White, UiShapes.Gradient(Color.Hex("#FFE3F1"), Color.Hex("#E6DDFF"))).HitTarget = false;

        var header = UiKit.Placed(root, "Header", Top, new Vector2(750, 150));
        UiKit.Image(header, Palette.Pink);
        UiKit.Label(UiKit.Placed(header.Transform, "Title", Top, new Vector2(700, 70), new Vector2(0, -22)), "Sound Test", 54, Color.White, TextAlign.MiddleCenter, FontStyle.Bold);
        UiKit.Label(UiKit.Placed(header.Transform, "Subtitle", new Vector2(0.5f, 0), new Vector2(700, 44), new Vector2(0, 16)), "Every sound player and every cue ♪", 28, Color.White.WithAlpha(0.92f));

        var test = canvas.AddComponent<SoundTestUI>();
        var screen = canvas.AddComponent<SoundTestScreen>();
        // The screen keeps a reference to the test component, which lets the chosen player and key
        // reach the four buttons that call SoundTestUI directly.
        screen.soundTest = test;
        screen.effectsPlayer = fx;
        screen.musicPlayer = bgm;
        screen.chosenColor = Palette.Violet;
        screen.otherColor = Palette.Violet.WithAlpha(0.55f);

        // Player and key
        var target = Card(root, "Target", 166, 228, "Player and key");
        screen.effectsChoice = Choice(target, "Effects", "Effects", 0, screen, nameof(SoundTestScreen.ChooseEffects));
        screen.musicChoice = Choice(target, "Music", "Music", 1, screen, nameof(SoundTestScreen.ChooseMusic));
        screen.allChoice = Choice(target, "All", "All players", 2, screen, nameof(SoundTestScreen.ChooseAll));
        // Sits under the choice buttons, which end at 52 + 60 = 112, and ends at 186, just above
        // the target line at 190.
        var field = UiKit.Field(target, "Key", "Key (empty: every entry)", TopLeft, new Vector2(654, 60), new Vector2(24, -126), 28);
        field.OnValueChanged.AddPersistent(screen, nameof(SoundTestScreen.SetKey));
        screen.keyField = field;
        // Created empty, like the state and playing lines; the screen component holds the label so
        // that it can fill in the text.
        screen.targetLine = UiKit.Label(UiKit.Placed(target, "Target Line", TopLeft, new Vector2(654, 34), new Vector2(24, -190)), "", 22, Palette.SoftInk, TextAlign.MiddleLeft);

        // The four buttons
        var controls = Card(root, "Controls", 410, 196, "Sound test");
        Control(controls, "Play", "Play", 0, Palette.Pink, test, nameof(SoundTestUI.OnPlaySound));
        Control(controls, "Stop", "Stop", 1, Palette.Violet, test, nameof(SoundTestUI.OnStopSound));
        // Pause and Mute keep their labels because those captions belong to a toggle; the labels
        // of Play and Stop are discarded.
        screen.pauseLabel = Control(controls, "Pause", "Pause", 2, Palette.Mint, test, nameof(SoundTestUI.OnPauseButtonClick));
        screen.muteLabel = Control(controls, "Mute", "Mute", 3, Palette.Gold, test, nameof(SoundTestUI.OnMuteButtonClick));
        screen.stateLine = UiKit.Label(UiKit.Placed(controls, "State", TopLeft, new Vector2(654, 34), new Vector2(24, -138)), "", 24, Palette.SoftInk, TextAlign.MiddleLeft);

        // One button per effect cue
        var effects = Card(root, "Effects", 622, 478, "Effect cues");
        // The buttons come from the enum, so a new effect cue gets one without a change here. The
        // card has room for six rows, or 18 cues: the sixth row ends at 56 + 5 * 70 + 60 = 466 of
        // 478.
        var fxCues = Enum.GetValues<EffectManager.E_SoundFX>();
        for (int i = 0; i < fxCues.Length; i++)
        {
            // The one key serves as object name, caption and click argument, so PlayCue receives
            // exactly what the button shows.
            string key = EffectManager.KeyOf(fxCues[i]);
            // Three columns, filled row by row: i = 4 gives column 1, row 1, and so the offset
            // (246, -126).
            var pos = new Vector2(24 + (i % 3) * 222, -56 - (i / 3) * 70);
            var b = UiKit.Button(effects, key, key, TopLeft, new Vector2(210, 60), pos, Palette.Pink.WithAlpha(0.9f), 28);
            b.OnClick.AddPersistent(screen, nameof(SoundTestScreen.PlayCue), key);
        }

        // One button per music cue, and a stop
        var music = Card(root, "Music", 1112, 212, "Music cues");
        var bgmCues = Enum.GetValues<EffectManager.E_SoundBGM>();
        // Matched to the cues by index, and Enum.GetValues sorts by numeric value, not by
        // declaration. Each music cue needs a title at its place here, or the lookup below runs
        // past the end of the array.
        string[] titles = ["Play", "Arena", "Superstar", "Finale"];
        for (int i = 0; i < bgmCues.Length; i++)
        {
            string key = EffectManager.KeyOf(bgmCues[i]);
            // Four buttons fill the row: they start at 24, 190, 356 and 522, and the last ends at
            // 678 of the card's 702.
            var b = UiKit.Button(music, key, titles[i], TopLeft, new Vector2(156, 64), new Vector2(24 + i * 166, -56), Palette.Violet, 26);
            b.OnClick.AddPersistent(screen, nameof(SoundTestScreen.PlayCue), key);
        }
        var stop = UiKit.Button(music, "Stop Music", "Stop music", TopLeft, new Vector2(210, 56), new Vector2(24, -132), Palette.Ink.WithAlpha(0.75f), 26);
        stop.OnClick.AddPersistent(screen, nameof(SoundTestScreen.StopMusic));
        // Starts 24 units right of the stop button and shares its vertical centre, 160 below the
        // card's top.
        screen.playingLine = UiKit.Label(UiKit.Placed(music, "Playing", TopLeft, new Vector2(420, 72), new Vector2(258, -124)), "", 22, Palette.SoftInk, TextAlign.MiddleLeft);
        screen.playingLine.HorizontalOverflow = HorizontalOverflow.Wrap;
    }

    /// <summary>
    /// Makes one button of the player row, with index 0 to 2 giving x = 24, 246 and 468. It returns
    /// the button's background image, which the screen stores beside its chosen and other colours.
    /// The cast requires UiKit.Button to use a UiImage as target graphic.
    /// </summary>
    private static UiImage Choice(Transform card, string name, string label, int index, SoundTestScreen screen, string method)
    {
        var b = UiKit.Button(card, name, label, TopLeft, new Vector2(210, 60), new Vector2(24 + index * 222, -52), Palette.Violet, 28);
        b.OnClick.AddPersistent(screen, method);
        return (UiImage)b.TargetGraphic!;
    }

    /// <summary>
    /// Makes one button of the control row and returns its caption so the caller can change it
    /// later.
    /// </summary>
    private static UiText Control(Transform card, string name, string label, int index, Color color, SoundTestUI test, string method)
    {
        var b = UiKit.Button(card, name, label, TopLeft, new Vector2(156, 72), new Vector2(24 + index * 166, -52), color, 30);
        b.OnClick.AddPersistent(test, method);
        // Relies on UiKit.Button naming its caption child "Text"; if no such child were found,
        // this line would throw while the scene is being built.
        return b.SceneObject.Transform.Find("Text")!.SceneObject.GetComponent<UiText>()!;
    }

    /// <summary>A white card at <paramref name="y"/> units from the top, with a small heading.</summary>
    private static Transform Card(Transform root, string name, float y, float height, string heading)
    {
        // The offset is y negated, since positive y points up from the top anchor. The heading
        // takes the first 50 units, which is why card contents start at 52 or lower.
        var card = UiKit.Placed(root, name, Top, new Vector2(702, height), new Vector2(0, -y));
        UiKit.Panel(card, Palette.Paper);
        UiKit.Label(UiKit.Placed(card.Transform, "Heading", TopLeft, new Vector2(500, 40), new Vector2(24, -10)), heading, 24, Palette.Pink, TextAlign.MiddleLeft, FontStyle.Bold);
        return card.Transform;
    }
}
