/*
 * Feeds the gallery's readouts: the public methods write the click and link lines when called,
 * while each frame moves a fill and checks the scroll position. A tap on the rich text goes
 * through UiGalleryLinks, which finds the link under the pointer and hands its id to ShowLink.
 */
using System.Numerics;
using Kite;

/// <summary>The gallery's little behaviours: a click counter, a breathing fill, the link and scroll readouts.</summary>
public sealed class UiGallery : Component
{
    public UiText? Counter;
    public UiText? LinkLine;
    public UiText? ScrollLine;
    public UiImage? HorizontalFill;
    public UiImage? VerticalFill;
    public TextField? Field;
    public ScrollView? Scroll;

    private int _clicks;
    /// <summary>
    /// Starts outside 0 to 100, so the first percentage worked out is written, even 0.
    /// </summary>
    private int _shownScroll = -1;

    public void CountClick()
    {
        _clicks++;
        if (Counter.Present()) Counter.Text = _clicks == 1 ? "Clicked once" : $"Clicked {_clicks} times";
    }

    /// <summary>Comes back to the gallery through the loading scene.</summary>
    public void ChangeScene() => Orvane.SceneManager.Instance?.LoadScene(SceneObject.Scene?.Name ?? "");

    public void ShowLink(string id)
    {
        if (LinkLine.Present()) LinkLine.Text = "Link: " + id;
    }

    protected override void OnFrame()
    {
        float t = Time.SinceStart;
        // Swings between 0.05 and 0.95, one cycle in about 4.8 seconds.
        if (VerticalFill.Present()) VerticalFill.FillAmount = 0.5f + 0.45f * MathF.Sin(t * 1.3f);
        if (Scroll.Present() && ScrollLine.Present())
        {
            // The position counts down as the readout counts up: 0.25 gives 75%.
            int percent = (int)MathF.Round((1f - Mathx.Clamp01(Scroll.VerticalNormalizedPosition)) * 100f);
            // Builds a new string only when the whole percent changes.
            if (percent != _shownScroll)
            {
                _shownScroll = percent;
                ScrollLine.Text = $"scrolled {percent}%";
            }
        }
    }
}

/// <summary>Shows which link of the gallery's rich text was tapped.</summary>
public sealed class UiGalleryLinks : Component, IPointerClickHandler
{
    public UiGallery? Gallery;

    public void OnPointerClick(PointerInfo pointer)
    {
        var text = GetComponent<RichText>();
        if (text is null || !Gallery.Present()) return;
        int link = text.LinkAt(pointer.Position, pointer.Camera);
        // A negative index leaves the last link shown.
        if (link >= 0) Gallery.ShowLink(text.Links[link].Id);
    }
}
