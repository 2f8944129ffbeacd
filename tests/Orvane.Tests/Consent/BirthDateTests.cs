/*
 * Checks the age calculation, the month names and the birth-date screen with its date picker of
 * three wheels. PickerFixture creates the screen under a canvas with a controllable clock; Open
 * presses the button and finds the picker, and Turn rests a wheel on an item and steps the world
 * so that the dependent wheels can adjust. A date travels from the wheels through the Done button
 * to the screen's text, and from there through the confirm button to onConfirmDate. The picker
 * wheels may be used only after Open.
 */
using Orvane.GDPR;
using Kite;
using Kite.Testing;

namespace Orvane.Tests.Consent;

public class AgeTests
{
    /// <summary>
    /// Each row holds the birth date, today and the expected age. The year difference counts in
    /// full only once the birthday is reached: 16 March 2011 seen from 15 March 2024 gives 13 - 1 =
    /// 12.
    /// </summary>
    public static TheoryData<DateTime, DateTime, int> Ages => new()
    {
        { new(2011, 3, 15), new(2024, 3, 15), 13 }, // the birthday itself counts
        { new(2011, 3, 16), new(2024, 3, 15), 12 },
        { new(2011, 4, 1), new(2024, 3, 15), 12 },
        { new(2011, 2, 28), new(2024, 3, 15), 13 },
        { new(2008, 2, 29), new(2024, 3, 15), 16 },
        { new(2008, 2, 29), new(2025, 2, 28), 16 }, // not yet in a year without 29 February
        { new(2008, 2, 29), new(2025, 3, 1), 17 },
        { new(2008, 2, 29), new(2024, 2, 29), 16 },
        { new(2024, 3, 15), new(2024, 3, 15), 0 },
    };

    [Theory]
    [MemberData(nameof(Ages))]
    public void Whole_years_by_the_local_date(DateTime born, DateTime today, int age)
    {
        var f = new ConsentFixture();
        // GetAge takes only the birth date and gets today from this clock. At 23:00 the result
        // must still be the age for that calendar day.
        f.Clock.LocalNow = today.AddHours(23);
        Assert.Equal(age, InputBirthDate.GetAge(born));
    }

    [Fact]
    public void Month_names_are_the_same_in_every_language_and_other_values_have_none()
    {
        // The range runs from 0 to 13, one step beyond the valid months at each end, and both ends
        // give an empty name.
        Assert.Equal(["", "JAN", "FEB", "MAR", "APR", "MAY", "JUN", "JUL", "AUG", "SEP", "OCT", "NOV", "DEC", ""],
            Enumerable.Range(0, 14).Select(MyParams.ConvertToMonthName));
        Assert.Equal("", MyParams.ConvertToMonthName(-1));
    }
}

/// <summary>The shipped birth-date screen under a canvas, with the picker opened from its button.</summary>
internal sealed class PickerFixture
{
    public readonly ConsentFixture F;
    public readonly InputBirthDate Input;
    /// <summary>
    /// Null until Open has run. Year, Month, Day, Values and Counts all go through it, so none of
    /// them may be read earlier.
    /// </summary>
    public OVDatePickerDialog Picker = null!;

    public PickerFixture(DateTime? today = null)
    {
        F = new ConsentFixture();
        // The clock has to be set before the screen is created and the picker opened, because the
        // wheels start from today.
        if (today is { } t) F.Clock.LocalNow = t;
        var template = Settings.instance!.InputBirthDate!;
        Input = Objects.Instantiate(template, F.Canvas.Transform).GetComponent<InputBirthDate>()!;
        F.World.Step();
    }

    public OVDateTimePickerAdapter Year => Picker.YearAdapter!;
    public OVDateTimePickerAdapter Month => Picker.MonthAdapter!;
    public OVDateTimePickerAdapter Day => Picker.DayAdapter!;

    public void Open()
    {
        Input.selectDateButton!.Press();
        // Finds the picker by searching the scene, so an earlier one must be gone. Tests that open
        // a second picker therefore step the world after closing the first.
        Picker = Objects.FindComponent<OVDatePickerDialog>()!;
        F.World.Step(2);
    }

    /// <summary>Turns a wheel to rest on item <paramref name="index"/>, and lets the frame after it run.</summary>
    public void Turn(OVDateTimePickerAdapter wheel, int index)
    {
        // The index is a position and not a value. Item 0 is January or day 1, but on the year
        // wheel it is the current year and the items count backwards: with 2024 as today, index 14
        // is 2010.
        wheel.CenterOn(index);
        F.World.Step(2);
    }

    public (int Year, int Month, int Day) Values => (Year.SelectedValue, Month.SelectedValue, Day.SelectedValue);
    public (int Year, int Month, int Day) Counts => (Year.ItemCount, Month.ItemCount, Day.ItemCount);

    /// <summary>The text of the cell in a wheel's middle.</summary>
    public static string Middle(OVDateTimePickerAdapter wheel) => wheel.CellNearest(0.5f)!.dateText!.Text;
}

public class DatePickerTests
{
    [Fact]
    public void On_15_March_2024_the_wheels_open_on_today_and_offer_no_later_date()
    {
        var p = new PickerFixture();
        p.Open();
        // The years 2024 down to 1900 make 125 items. The current year offers only the 3 months
        // begun so far, and the current month only its 15 days up to today.
        Assert.Equal((125, 3, 15), p.Counts);
        Assert.Equal((2024, 3, 15), p.Values);
        Assert.Equal(("2024", "MAR", "15"), (PickerFixture.Middle(p.Year), PickerFixture.Middle(p.Month), PickerFixture.Middle(p.Day)));
        Assert.Equal(1900, p.Year.Parameters.GetItemValueAtIndex(124));
        Assert.True(p.Picker.doneButton!.Interactable);
        // Every wheel snaps: below 200 units a second it glides to the nearest value in 0.4 s.
        Assert.All(p.Picker.AllAdapters, w => Assert.Equal((200f, 0.4f, 0.01f),
            (w!.GetComponent<RecyclingListSnapper>()!.SnapBelowSpeed, w.GetComponent<RecyclingListSnapper>()!.SnapSeconds, w.GetComponent<RecyclingListSnapper>()!.AllowedError)));
    }

    [Fact]
    public void A_year_before_this_one_offers_every_month_and_back_in_this_year_the_month_is_cut_back_to_march()
    {
        var p = new PickerFixture();
        p.Open();
        // Index 1 is 2023, a year wholly in the past, so all 12 months and all 31 days of March
        // are offered while the chosen month and day stay.
        p.Turn(p.Year, 1);
        Assert.Equal((125, 12, 31), p.Counts);
        Assert.Equal((2023, 3, 15), p.Values);
        Assert.Equal("MAR", PickerFixture.Middle(p.Month));

        p.Turn(p.Month, 10);
        Assert.Equal((2023, 11, 15), p.Values);
        Assert.Equal(30, p.Day.ItemCount);

        // November does not exist in 2024 up to today, so the month falls back to March, the last
        // one offered, and the day wheel shrinks from 30 items to 15.
        p.Turn(p.Year, 0);
        Assert.Equal((125, 3, 15), p.Counts);
        Assert.Equal((2024, 3, 15), p.Values);
        Assert.Equal(("MAR", "15"), (PickerFixture.Middle(p.Month), PickerFixture.Middle(p.Day)));
    }

    [Theory]
    [InlineData(2023, 28)]
    [InlineData(2020, 29)]
    public void With_the_31st_chosen_february_cuts_the_days_back_to_its_last(int year, int days)
    {
        var p = new PickerFixture();
        p.Open();
        // The year index is the distance from 2024: 1 for 2023 and 4 for the leap year 2020.
        p.Turn(p.Year, 2024 - year);
        p.Turn(p.Month, 0);
        // Index 30 is the 31st. January has to be chosen first, so that the day wheel is sure to
        // offer it.
        p.Turn(p.Day, 30);
        Assert.Equal((year, 1, 31), p.Values);
        p.Turn(p.Month, 1);
        Assert.Equal((125, 12, days), p.Counts);
        Assert.Equal((year, 2, days), p.Values);
        Assert.Equal(days.ToString(), PickerFixture.Middle(p.Day));
    }

    [Fact]
    public void Done_stays_disabled_while_the_wheels_move_or_form_no_real_date_and_then_delivers_and_closes()
    {
        var p = new PickerFixture();
        p.Open();
        DateTime? delivered = null;
        p.Picker.OnSelectedDatePicker += d => delivered = d;

        // A wheel in motion: its value is not yet known.
        p.Day.GlideTo(3, 0.4f);
        // One step into a glide of 0.4 s, so the wheel is still moving.
        p.F.World.Step();
        Assert.False(p.Picker.doneButton!.Interactable);
        // 0.5 s outlasts the glide. The wheel then rests on index 3, which is day 4.
        p.F.World.RunFor(0.5f);
        Assert.True(p.Picker.doneButton.Interactable);
        Assert.Equal(4, p.Day.SelectedValue);

        // 31 February: no date, and Done hands nothing over.
        p.Turn(p.Year, 1);
        p.Turn(p.Month, 1);
        // Choosing February has cut the wheel to 28 days. Forcing 31 items back in is what lets
        // the test reach 31 February at all.
        p.Day.Reset(31);
        p.Turn(p.Day, 30);
        Assert.Equal((2023, 2, 31), p.Values);
        Assert.False(p.Picker.HasValidDate);
        Assert.False(p.Picker.doneButton.Interactable);
        // Calls the handler directly, as the button is disabled: the handler must itself refuse an
        // invalid date, neither raising the event nor closing the picker.
        p.Picker.OnClickDone();
        p.F.World.Step();
        Assert.Null(delivered);
        Assert.True(p.Picker.SceneObject.IsLive);
        Assert.Equal(default, p.Picker.SelectedDate);

        // Index 27 is day 28, which exists in February 2023, so the date is valid again.
        p.Turn(p.Day, 27);
        Assert.True(p.Picker.doneButton.Interactable);
        p.Picker.doneButton.Press();
        p.F.World.Step();
        Assert.Equal(new DateTime(2023, 2, 28), delivered);
        Assert.True(p.Picker.IsDestroyed);
    }

    [Fact]
    public void The_confirm_button_waits_for_a_date_from_done_cancel_leaves_it_and_the_last_date_wins()
    {
        var p = new PickerFixture();
        var confirm = p.Input.confirmButton!;
        DateTime? confirmed = null;
        p.Input.onConfirmDate += d => confirmed = d;
        Assert.False(confirm.Interactable);
        Assert.True(p.Input.defaultDateObj!.ActiveSelf);
        Assert.False(p.Input.dateText!.Enabled);

        p.Open();
        // Closing by cancel hands over no date, so the confirm button remains disabled.
        p.Picker.cancleButton!.Press();
        p.F.World.Step();
        Assert.True(p.Picker.IsDestroyed);
        Assert.False(confirm.Interactable);

        p.Open();
        // Index 14 is 2010, and index 6 below is day 7. The month wheel is not touched and stays
        // on March, which gives 03/07/2010.
        p.Turn(p.Year, 14);
        p.Turn(p.Day, 6);
        p.Picker.doneButton!.Press();
        p.F.World.Step();
        Assert.True(confirm.Interactable);
        Assert.Equal("03/07/2010", p.Input.dateText.Text);
        Assert.True(p.Input.dateText.Enabled);
        Assert.False(p.Input.defaultDateObj.ActiveSelf);

        // A second picker opens on today; cancelling it keeps the date, a later Done replaces it.
        p.Open();
        Assert.Equal((2024, 3, 15), p.Values);
        p.Picker.cancleButton!.Press();
        p.F.World.Step();
        Assert.Equal("03/07/2010", p.Input.dateText.Text);
        p.Open();
        // Index 30 is 1994, with month and day left on today's 15 March. Confirming then delivers
        // this date and not the earlier one from 2010.
        p.Turn(p.Year, 30);
        p.Picker.doneButton!.Press();
        p.F.World.Step();
        confirm.Press();
        Assert.Equal(new DateTime(1994, 3, 15), confirmed);
        Assert.True(p.Input.SceneObject.IsLive); // the screen stays until its owner removes it
    }

    [Fact]
    public void The_date_shows_month_day_year_with_slashes_whatever_the_culture()
    {
        var old = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German dates use dots, and a "/" in a .NET date format stands for the culture's own
            // separator. Formatting with the current culture would therefore show 03.07.2010.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            var p = new PickerFixture();
            p.Input.OnSelectedDatePicker(new DateTime(2010, 3, 7));
            Assert.Equal("03/07/2010", p.Input.dateText!.Text);
            p.Input.OnSelectedDatePicker(new DateTime(1999, 12, 31));
            Assert.Equal("12/31/1999", p.Input.dateText.Text);
        }
        finally
        {
            // The culture was changed for the running thread, so it is put back even when an
            // assertion fails and later tests are not affected.
            System.Globalization.CultureInfo.CurrentCulture = old;
        }
    }

    [Fact]
    public void A_picker_without_a_template_or_its_component_is_not_opened()
    {
        var p = new PickerFixture();
        var settings = Settings.instance!;
        // The number of children before any attempt. Comparing against it later shows that no copy
        // of an unusable template is left under the screen.
        int children = p.Input.Transform.Children.Count;
        // A template that exists but lacks the OVDatePickerDialog component; the null template
        // further down is the second case.
        settings.datePickerTemplate = SceneObject.CreateUi("Not a picker");
        p.Input.ShowDatePicker();
        p.F.World.Step();
        Assert.Null(Objects.FindComponent<OVDatePickerDialog>());
        Assert.Equal(children, p.Input.Transform.Children.Count);
        settings.datePickerTemplate = null;
        p.Input.ShowDatePicker();
        p.F.World.Step();
        Assert.Equal(children, p.Input.Transform.Children.Count);
    }
}
