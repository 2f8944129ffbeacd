using System.Globalization;
using Orvane.Utility;
using Kite;

namespace Orvane.EasterEgg
{
    /// <summary>The developer demo's log feed: each call adds a numbered line to the debug log overlay.</summary>
    public class DebugLogDemo : Component
    {
        private int _lines;

        public void AddLogLine()
        {
            _lines++;
            Singleton<DebugLogSystem>.Instance?.AddLog("Log line " + _lines + " at " + Time.UnscaledSinceStart.ToString("0.0", CultureInfo.InvariantCulture) + " s");
        }
    }
}
