/*
 * Sends a simulated Escape key through the world's input and checks which consent dialog answers
 * it. Each test builds a FlowHost for one country, starts its flow and calls Back once per press.
 * A screen is kept in a local before a press, because the later checks ask whether that same
 * instance was destroyed. "de" brings the birth date first, "jp" the terms.
 */
using Orvane.GDPR;
using Orvane.Utility;
using Kite;
using Kite.Testing;

namespace Orvane.Tests.Consent;

/// <summary>The back key on the consent screens: the topmost dialog answers it first.</summary>
public class ConsentBackKeyTests
{
    private static void Back(FlowHost h)
    {
        h.F.World.Input.TapKey(Key.Escape);
        h.F.World.Step(2);
    }

    [Fact]
    public void On_the_first_screen_the_back_key_does_nothing_and_the_date_picker_takes_it_as_cancel()
    {
        var h = new FlowHost("de");
        h.Start();
        var birth = h.BirthDate!;
        Back(h);
        Assert.False(birth.IsDestroyed);
        Assert.True(birth.SceneObject.ActiveInHierarchy);
        Assert.Equal((0, 0), (h.Completed, h.Failed));

        birth.ShowDatePicker();
        h.F.World.Step(2);
        var picker = Objects.FindComponent<OVDatePickerDialog>()!;
        bool chosen = false;
        picker.OnSelectedDatePicker += _ => chosen = true;
        Back(h);
        Assert.True(picker.IsDestroyed);
        Assert.False(chosen);
        Assert.False(birth.isSelectedDate);
        Assert.False(birth.IsDestroyed); // one press closed the picker only
        // With the picker gone, the second press reaches the first screen, which has nothing
        // behind it and stays.
        Back(h);
        Assert.False(birth.IsDestroyed);
    }

    [Fact]
    public void On_the_terms_after_the_birth_date_the_back_key_goes_back_to_the_birth_date()
    {
        var h = new FlowHost("de");
        h.Start();
        h.EnterBirthDate(new DateTime(1990, 1, 1));
        var terms = h.Terms!;
        Back(h);
        Assert.True(terms.IsDestroyed);
        Assert.Null(h.Terms);
        var birth = h.BirthDate!;
        Assert.True(birth.SceneObject.ActiveInHierarchy);
        Back(h);
        Assert.False(birth.IsDestroyed);

        // Confirmed again, the terms come back and the flow ends as before.
        birth.confirmButton!.Press();
        // No date was picked again before this press, so the terms can only return if the screen
        // kept the earlier one.
        h.F.World.Step(2);
        h.Terms!.OnClickAgree();
        h.F.World.Step(1);
        Assert.Equal(1, h.Completed);
        // Delegates compare by target and method, so this new Action equals a registered one;
        // finding none shows that the finished flow no longer listens for the key.
        Assert.DoesNotContain(new Action(h.Flow.OnBackKey), InputManager.Instance!.RegisteredHandlers);
    }

    [Fact]
    public void Where_the_terms_come_first_the_back_key_leaves_them_and_a_terms_viewer_over_them_closes()
    {
        var h = new FlowHost("jp");
        h.Start();
        var terms = h.Terms!;
        Back(h);
        Assert.False(terms.IsDestroyed);
        Assert.True(terms.SceneObject.ActiveInHierarchy);

        // Created under the terms' own transform, so the viewer lies over them and one press must
        // close it alone.
        var viewer = TermsUI.Create(terms.Transform, TermsType.TermsOfUse, false, true, true)!;
        viewer.ShowUI();
        h.F.World.Step(1);
        Back(h);
        Assert.True(viewer.IsDestroyed);
        Assert.False(terms.IsDestroyed);
    }
}
