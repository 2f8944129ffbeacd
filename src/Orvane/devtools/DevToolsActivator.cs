using Kite;

namespace Orvane.EasterEgg
{
    /// <summary>
    /// Brings out the developer tools of the loaded scenes once their start has run: every game panel
    /// (<see cref="EasterEggCustom"/>, which puts itself away on start) and every frame-time display authored
    /// inactive. The program adds it for its --devtools option; then it switches itself off.
    /// </summary>
    public class DevToolsActivator : Component
    {
        protected override void OnFrame()
        {
            // Frame hooks run after the starts of their frame, so each panel has put itself away by now.
            foreach (var panel in Objects.FindComponents<EasterEggCustom>(includeInactive: true))
                if (!panel.SceneObject.ActiveSelf) panel.SceneObject.SetActive(true);
            foreach (var viewer in Objects.FindComponents<ZuFPSViewer>(includeInactive: true))
                if (!viewer.SceneObject.ActiveSelf) viewer.SceneObject.SetActive(true);
            Enabled = false;
        }
    }
}
