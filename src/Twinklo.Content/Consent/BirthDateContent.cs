/*
 * Builds the age gate's interface in code and registers it under the resource paths from which
 * ConsentContent's settings asset loads it. BuildBirthDate and BuildPicker each create a
 * full-screen root, attach the component for that screen and hand it the buttons, texts and wheels
 * through its fields, so a control left unassigned here is unknown to that component. The picker
 * gets its three columns from Wheel, and BuildCell supplies both the shared cell template and a
 * private copy for each wheel. Labels start empty and take their text from the string number given
 * to Localize.
 */
using System.Numerics;
using Orvane.GDPR;
using Kite;
using static Twinklo.Content.ConsentContent;

namespace Twinklo.Content;

/// <summary>
/// The age gate's screens, laid out for 750 × 1334: the birth-date screen, the date-picker dialog with its
/// three wheels (a bottom sheet over a shade) and the cell every wheel is made of.
/// </summary>
public static class BirthDateContent
{
    /// <summary>
    /// ConsentContent's settings builder loads the templates through these same constants, so
    /// registration and lookup stay in step when a path changes here.
    /// </summary>
    public const string BirthDateTemplatePath = "GDPR/Prefabs/InputBirthDate";
    public const string PickerTemplatePath = "GDPR/Prefabs/OVDatePickerDialog";
    public const string CellTemplatePath = "GDPR/Prefabs/DatePickerCell";

    // Framework strings of the birth-date screens.
    public const int BirthDateString = 106, EnterBirthDateString = 107, TapToChooseString = 108, ConfirmString = 109,
        CancelString = 110, DoneString = 111, BirthDateNoteString = 112;

    /// <summary>Height of one wheel cell; a wheel shows five.</summary>
    public const float CellHeight = 84f;
    /// <summary>
    /// An odd count puts one row exactly in the middle: in a wheel 420 units high the third row
    /// runs from 168 to 252, which is where the selection band lies.
    /// </summary>
    public const int VisibleCells = 5;

    /// <summary>
    /// ConsentContent.Register calls this ahead of registering the settings asset, whose builder
    /// looks up all three paths.
    /// </summary>
    public static void Register(World world)
    {
        world.Resources.RegisterTemplate(BirthDateTemplatePath, BuildBirthDate);
        world.Resources.RegisterTemplate(PickerTemplatePath, BuildPicker);
        world.Resources.RegisterTemplate(CellTemplatePath, BuildCell);
    }

    // --- the birth-date screen ---

    private static SceneObject BuildBirthDate()
    {
        var root = SceneObject.CreateUi("InputBirthDate");
        root.Rect!.Stretch();
        UiKit.Image(root, Color.White, UiShapes.Gradient(Color.Hex("#FFE3F1"), Color.Hex("#E6DDFF"))); // takes every touch meant for the screen beneath
        var input = root.AddComponent<InputBirthDate>();
        // Shared anchor of the column that hangs from the top edge, with y offsets negative
        // downwards. Each block's offset plus its height must stay short of the next offset: the
        // prompt starts at 486 and is 96 high, so it ends at 582, and the date field starts at
        // 604.
        var top = new Vector2(0.5f, 1);

        var heading = UiKit.Label(UiKit.Placed(root.Transform, "Heading", top, new Vector2(700, 84), new Vector2(0, -56)), "", 46, Palette.Ink, TextAlign.MiddleCenter, FontStyle.Bold);
        Localize(heading, BirthDateString);

        CalendarBadge(root.Transform, new Vector2(0, -190));

        var prompt = UiKit.Label(UiKit.Placed(root.Transform, "Prompt", top, new Vector2(680, 96), new Vector2(0, -486)), "", 34, Palette.Ink, TextAlign.MiddleCenter);
        Localize(prompt, EnterBirthDateString);

        // The field: a white box that opens the picker, with the hint until a date is chosen.
        var field = UiKit.Placed(root.Transform, "DateField", top, new Vector2(600, 120), new Vector2(0, -604));
        // This image is both the button's target graphic and the surface that takes the press. The
        // outline laid over it has its hit target off so that it does not catch the touch first.
        var fieldImage = UiKit.Image(field, Color.White, UiAssets.Button);
        var select = field.AddComponent<UiButton>();
        select.TargetGraphic = fieldImage;
        input.selectDateButton = select;
        var outline = UiKit.Stretched(field.Transform, "Outline");
        UiKit.Image(outline, Palette.Violet.WithAlpha(0.55f), UiShapes.RoundedRect(16, "Field Outline", 3)).HitTarget = false;
        MiniCalendar(field.Transform, new Vector2(-32, 0));

        // The insets run left, bottom, right, top. The 96 on the right keeps the text off the
        // calendar sign, which takes 32 of margin and 52 of width, 84 in all.
        var hint = UiKit.Stretched(field.Transform, "Default", 32, 0, 96, 0);
        var hintText = UiKit.Label(hint, "", 32, Palette.SoftInk, TextAlign.MiddleLeft, FontStyle.Italic);
        Localize(hintText, TapToChooseString);
        input.defaultDateObj = hint;

        // Same insets as the hint, so the chosen date appears in the hint's place. It starts
        // empty, and the component receives both objects to switch between them.
        var date = UiKit.Label(UiKit.Stretched(field.Transform, "Date", 32, 0, 96, 0), "", 48, Palette.Ink, TextAlign.MiddleLeft, FontStyle.Bold);
        input.dateText = date;

        // Why the date is asked, and that it is not kept.
        var noteCard = UiKit.Placed(root.Transform, "Note", top, new Vector2(640, 170), new Vector2(0, -790));
        UiKit.Panel(noteCard, Color.White.WithAlpha(0.72f)).HitTarget = false;
        var shield = UiKit.Placed(noteCard.Transform, "Icon", new Vector2(0, 0.5f), new Vector2(56, 56), new Vector2(24, 0));
        // Taken by position: the shield must remain the first sprite that ConsentIcons.Sheet adds.
        UiKit.Image(shield, Color.White, ConsentIcons.Sheet().Sprites[0]).HitTarget = false;
        // The left inset of 100 clears the icon, which ends at 24 + 56 = 80.
        var note = UiKit.Label(UiKit.Stretched(noteCard.Transform, "Text", 100, 14, 24, 14), "", 24, Palette.SoftInk, TextAlign.MiddleLeft);
        note.LineSpacing = 1.1f;
        Localize(note, BirthDateNoteString);

        // Anchored to the bottom edge, unlike the blocks above. On a height of 1334 its top is at
        // 1198 and the note ends at 960, so a shorter screen eats into that gap of 238 before the
        // two overlap.
        input.confirmButton = LocalizedButton(root.Transform, "Confirm", ConfirmString, new Vector2(0.5f, 0), new Vector2(664, 96), new Vector2(0, 40), Palette.Pink, 36);
        return root;
    }

    /// <summary>A round badge with a calendar page and a star on it.</summary>
    private static void CalendarBadge(Transform parent, Vector2 position)
    {
        var badge = UiKit.Placed(parent, "Badge", new Vector2(0.5f, 1), new Vector2(240, 240), position);
        UiKit.Image(badge, Color.White, UiAssets.Circle).HitTarget = false;
        // Negative insets let the ring reach 8 units past the badge on each side, 256 across in
        // all.
        var ring = UiKit.Stretched(badge.Transform, "Ring", -8, -8, -8, -8);
        UiKit.Image(ring, Palette.Pink.WithAlpha(0.25f), UiAssets.Ring).HitTarget = false;
        var page = UiKit.Placed(badge.Transform, "Page", new Vector2(0.5f, 0.5f), new Vector2(124, 116), new Vector2(0, -6));
        UiKit.Image(page, Palette.Violet.WithAlpha(0.18f), UiAssets.Button).HitTarget = false;
        var header = UiKit.Placed(page.Transform, "Header", new Vector2(0.5f, 1), new Vector2(124, 36));
        UiKit.Image(header, Palette.Pink, UiAssets.Button).HitTarget = false;
        foreach (var x in new[] { -34f, 34f })
        {
            // Raised by 16, each hook stands out above the page's top edge and overlaps the header
            // with its other 18 units.
            var hook = UiKit.Placed(page.Transform, "Ring", new Vector2(0.5f, 1), new Vector2(14, 34), new Vector2(x, 16));
            UiKit.Image(hook, Palette.Ink, UiAssets.Pill).HitTarget = false;
        }
        // Lowered by 14 to sit in the space under the header: it covers 41 to 103 of the page's
        // 116 units, while the header ends at 36.
        var star = UiKit.Placed(page.Transform, "Star", new Vector2(0.5f, 0.5f), new Vector2(62, 62), new Vector2(0, -14));
        UiKit.Image(star, Palette.Gold, UiAssets.Star).HitTarget = false;
    }

    /// <summary>A small calendar sign at the right end of the date field.</summary>
    private static void MiniCalendar(Transform parent, Vector2 position)
    {
        var icon = UiKit.Placed(parent, "Icon", new Vector2(1, 0.5f), new Vector2(52, 50), position);
        UiKit.Image(icon, Palette.Violet.WithAlpha(0.2f), UiAssets.Button).HitTarget = false;
        var header = UiKit.Placed(icon.Transform, "Header", new Vector2(0.5f, 1), new Vector2(52, 16));
        UiKit.Image(header, Palette.Violet, UiAssets.Button).HitTarget = false;
        var dot = UiKit.Placed(icon.Transform, "Day", new Vector2(0.5f, 0.5f), new Vector2(14, 14), new Vector2(6, -7));
        UiKit.Image(dot, Palette.Pink, UiAssets.Circle).HitTarget = false;
    }

    // --- the picker ---

    private static SceneObject BuildPicker()
    {
        var root = SceneObject.CreateUi("OVDatePickerDialog");
        root.Rect!.Stretch();
        UiKit.Image(root, Palette.Shade); // the shade takes every touch outside the sheet
        var picker = root.AddComponent<OVDatePickerDialog>();

        float wheelHeight = CellHeight * VisibleCells;
        // The height is 420 for the wheels plus 214: 128 above them for title, buttons and rule,
        // and 86 below. The offset of -24 pushes the sheet's lower edge off the screen, so 62 of
        // those 86 stay visible.
        var sheet = UiKit.Placed(root.Transform, "Sheet", new Vector2(0.5f, 0), new Vector2(750, wheelHeight + 214), new Vector2(0, -24));
        UiKit.Panel(sheet, Color.White);

        var title = UiKit.Label(UiKit.Placed(sheet.Transform, "Title", new Vector2(0.5f, 1), new Vector2(330, 96), new Vector2(0, -6)), "", 36, Palette.Ink, TextAlign.MiddleCenter, FontStyle.Bold);
        Localize(title, BirthDateString);
        picker.cancleButton = LocalizedButton(sheet.Transform, "Cancel", CancelString, new Vector2(0, 1), new Vector2(190, 76), new Vector2(22, -16), Palette.SoftInk, 32);
        picker.doneButton = LocalizedButton(sheet.Transform, "Done", DoneString, new Vector2(1, 1), new Vector2(190, 76), new Vector2(-22, -16), Palette.Pink, 32);
        var rule = UiKit.Placed(sheet.Transform, "Rule", new Vector2(0.5f, 1), new Vector2(750, 2), new Vector2(0, -108));
        UiKit.Image(rule, Palette.Pink.WithAlpha(0.25f)).HitTarget = false;

        // The band that marks the chosen row, behind the wheels.
        var wheels = UiKit.Placed(sheet.Transform, "Wheels", new Vector2(0.5f, 1), new Vector2(690, wheelHeight), new Vector2(0, -128));
        var band = UiKit.Placed(wheels.Transform, "Selection", new Vector2(0.5f, 0.5f), new Vector2(690, CellHeight));
        UiKit.Image(band, Palette.Pink.WithAlpha(0.13f), UiAssets.Button).HitTarget = false;

        // The x values are column centres within the 690 units of the band: the year covers -325
        // to -75, the month -55 to 165 and the day 180 to 330. Widening a column means moving its
        // neighbours.
        picker.YearAdapter = Wheel(wheels.Transform, "Year", -200, 250, MyParams.ValueType.Number);
        picker.MonthAdapter = Wheel(wheels.Transform, "Month", 55, 220, MyParams.ValueType.Month);
        picker.DayAdapter = Wheel(wheels.Transform, "Day", 255, 150, MyParams.ValueType.Number);

        // Rows fade out towards the wheels' top and bottom.
        var fadeTop = UiKit.Placed(wheels.Transform, "FadeTop", new Vector2(0.5f, 1), new Vector2(690, CellHeight * 1.6f));
        // Added after the wheels so that it draws over them, with its hit target off so that drags
        // still reach them. Each fade is 134.4 units high and ends before the middle row, which
        // begins at 168.
        UiKit.Image(fadeTop, Color.White, UiShapes.Gradient(Color.White, Color.White.WithAlpha(0f))).HitTarget = false;
        var fadeBottom = UiKit.Placed(wheels.Transform, "FadeBottom", new Vector2(0.5f, 0), new Vector2(690, CellHeight * 1.6f));
        UiKit.Image(fadeBottom, Color.White, UiShapes.Gradient(Color.White.WithAlpha(0f), Color.White)).HitTarget = false;
        return root;
    }

    /// <summary>
    /// One wheel: a clipped viewport five cells high that takes drags and the wheel, its content, and a cell
    /// of its own (switched off) for when the settings name none.
    /// </summary>
    private static OVDateTimePickerAdapter Wheel(Transform parent, string name, float x, float width, MyParams.ValueType type)
    {
        var o = UiKit.Placed(parent, name, new Vector2(0.5f, 0.5f), new Vector2(width, CellHeight * VisibleCells), new Vector2(x, 0));
        // An invisible image that gives the whole viewport a surface for drags, including the gaps
        // between the texts.
        UiKit.Image(o, Color.Clear);
        o.AddComponent<ClipRect>();
        var content = SceneObject.CreateUi("Content");
        content.Transform.SetParent(o.Transform, false);
        // A sibling of the content rather than a child, so it is not taken for one of the wheel's
        // rows.
        var own = BuildCell();
        own.Transform.SetParent(o.Transform, false);
        own.SetActive(false);
        var wheel = o.AddComponent<OVDateTimePickerAdapter>();
        wheel.Content = content.Rect;
        wheel.Parameters.type = type;
        wheel.Parameters.ItemTemplate = own.Rect;
        // Must match the height BuildCell gives its cell, and the band and viewport heights too;
        // all of them derive from CellHeight.
        wheel.Parameters.DefaultItemSize = CellHeight;
        return wheel;
    }

    /// <summary>A wheel's cell: one centred number or month name.</summary>
    private static SceneObject BuildCell()
    {
        // Wheel also reads this cell's Rect as its item template, so the root itself must be the
        // UI object that carries the size.
        var cell = SceneObject.CreateUi("DatePickerCell");
        cell.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(200, CellHeight));
        UiKit.Label(cell, "", 44, Palette.Ink, TextAlign.MiddleCenter, FontStyle.Bold);
        return cell;
    }
}
