using System.Globalization;
using Kite;

/// <summary>A debug readout of seconds, step time and step rate on a UI text; nothing in the stage flow uses it.</summary>
public class TestTime : Component
{
    public UiText? text;
    public int seconds;
    public bool isStart;

    private int _shownSeconds = -1;
    private float _shownDelta = -1f;
    private Action? _addSecond;

    protected override void OnStart()
    {
        text = GetComponent<UiText>();
        seconds = 0;
        if (text.Present()) text.Text = "0";
    }

    protected override void OnPhysicsStep()
    {
        if (!text.Present()) return;
        float dt = Time.FixedDeltaTime;
        // Formatted only when a value changed, so a steady step allocates nothing.
        if (seconds == _shownSeconds && dt == _shownDelta) return;
        _shownSeconds = seconds;
        _shownDelta = dt;
        text.Text = string.Format(CultureInfo.InvariantCulture, "se:{0} / dt:{1} / fps:{2}", seconds, dt, 1f / dt);
    }

    /// <summary>The first call counts one second a second, the first at once; later calls do nothing.</summary>
    public void StartTime()
    {
        if (isStart) return;
        isStart = true;
        ScheduleRepeating(_addSecond ??= AddSecond, 0f, 1f);
    }

    private void AddSecond() => seconds++;
}
