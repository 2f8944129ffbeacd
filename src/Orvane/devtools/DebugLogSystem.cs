using System.Numerics;
using Orvane.Utility;
using Kite;

namespace Orvane.EasterEgg
{
    /// <summary>
    /// An on-screen list of log lines for testing on a device, drawn with the immediate-mode GUI over the
    /// game: a "CLOSE" row and the lines, newest on top. Hidden from its creation; the developer panel
    /// hands it its theme and layout, hides it when it opens and shows it through its ShowDebugLog.
    /// </summary>
    public class DebugLogSystem : Singleton<DebugLogSystem>
    {
        public List<string> logs = new();
        public GuiTheme? customSkin;
        private Rect _targetCamRect;
        private Matrix4x4 _guiMatrix;
        private Rect _guiArea;
        private Vector2 _msgScrollPosition;
        public bool showDebugLog;

        private Action? _hide;

        protected override void OnCreate()
        {
            base.OnCreate();
            showDebugLog = false;
        }

        /// <summary>Lays the overlay out over the main camera's viewport, unless that viewport is the one of the last layout.</summary>
        public void SetGUIArea()
        {
            var r = GuiViewportLayout.MainCameraRect();
            if (r == _targetCamRect) return;
            _targetCamRect = r;
            GuiViewportLayout.Compute(r, Platform.ScreenWidth, Platform.ScreenHeight, out _guiMatrix, out _guiArea);
        }

        /// <summary>Flips the overlay: a shown one hides, a hidden one shows.</summary>
        public virtual void HideDebugLog() => showDebugLog = !showDebugLog;

        /// <summary>A button; <paramref name="onClick"/> runs at once when it is pressed in this pass.</summary>
        protected void AddButton(string title, Action? onClick)
        {
            if (QuickGui.Pressed(title)) onClick?.Invoke();
        }

        public void AddLog(string msg) => logs.Add(msg);

        protected override void OnGui()
        {
            if (!showDebugLog) return;
            if (_targetCamRect == default) SetGUIArea(); // shown before any panel laid it out
            QuickGui.Theme = customSkin;
            var skin = QuickGui.Theme;
            QuickGui.ToScreen = _guiMatrix;
            QuickGui.BeginRegion(_guiArea);
            QuickGui.BeginRow(skin.Box);
            AddButton("CLOSE", _hide ??= HideDebugLog);
            QuickGui.EndRow();
            _msgScrollPosition = QuickGui.BeginScroller(_msgScrollPosition, skin.Box, Sizing.Width(720), Sizing.Height(Platform.ScreenHeight));
            for (int i = logs.Count - 1; i >= 0; i--) QuickGui.Text(logs[i], skin.Label);
            QuickGui.EndScroller();
            QuickGui.EndRegion();
        }
    }
}
