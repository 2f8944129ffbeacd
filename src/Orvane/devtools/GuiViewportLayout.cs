using System.Numerics;
using Kite;

namespace Orvane.EasterEgg
{
    /// <summary>
    /// The developer tools' virtual layout: 750 GUI units across the main camera's viewport, whatever the
    /// screen's pixel size, with GUI y running down from the viewport's top.
    /// </summary>
    public static class GuiViewportLayout
    {
        public const float VirtualWidth = 750f;

        /// <summary>The main camera's viewport (fractions of the screen, y from the bottom); the whole screen without a main camera.</summary>
        public static Rect MainCameraRect()
        {
            var cam = Camera.Main;
            return cam.Present() ? cam.Viewport : new Rect(0, 0, 1, 1);
        }

        /// <summary>
        /// The transform and the area for viewport <paramref name="r"/>: s = r.width × screen width ÷ 750;
        /// a GUI point (x, y) is drawn at pixel (s·x + s, s·y + s).
        /// </summary>
        public static void Compute(Rect r, float screenWidth, float screenHeight, out Matrix4x4 guiMatrix, out Rect guiArea)
        {
            float s = r.Width * screenWidth / VirtualWidth;
            if (!(s > 0)) s = 1f; // an empty viewport or screen: keep a usable transform
            // Translation (s, s, 0), no rotation, scale (s, s, s).
            guiMatrix = Matrix4x4.CreateScale(s) * Matrix4x4.CreateTranslation(s, s, 0);
            guiArea = new Rect(
                r.X * screenWidth / s,
                (screenHeight - (r.Y + r.Height) * screenHeight) / s,
                VirtualWidth,
                r.Height * screenHeight / s);
        }
    }
}
