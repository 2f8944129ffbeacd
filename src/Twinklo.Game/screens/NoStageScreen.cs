using Kite;

/// <summary>
/// What the window shows when no stage map could be loaded: a card over the whole screen that says so and
/// how to put it right (which files, where), instead of an idol on an empty floor. It takes every touch, so
/// no run can start without a track.
/// </summary>
public class NoStageScreen : Component
{
    public const string Title = "No stage to play";
    public const string TitlePath = "Card/Title";
    public const string DetailPath = "Card/Detail";

    /// <summary>The full-screen dim with the card; shown only while there is no stage.</summary>
    public SceneObject? m_goPanel;
    public UiText? m_txtDetail;

    public bool IsShown => m_goPanel.Present() && m_goPanel.ActiveSelf;

    protected override void OnStart()
    {
        if (!IsShown && m_goPanel.Present()) m_goPanel.SetActive(false);
    }

    public void Show(string detail)
    {
        if (m_txtDetail.Present()) m_txtDetail.Text = detail;
        if (m_goPanel.Present()) m_goPanel.SetActive(true);
    }

    public void Hide()
    {
        if (m_goPanel.Present()) m_goPanel.SetActive(false);
    }
}
