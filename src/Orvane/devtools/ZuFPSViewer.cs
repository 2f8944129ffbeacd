using System.Globalization;
using Kite;

namespace Orvane.EasterEgg
{
    /// <summary>
    /// Shows the smoothed frame time and frame rate in a UI text, as "16.7 ms (60 fps)". Each frame the
    /// average moves a tenth of the way toward the frame's real duration; the text is made anew only when
    /// what it shows changes.
    /// </summary>
    public class ZuFPSViewer : Component
    {
        public UiText? text;
        public float deltaTime;
        public string fpsText = "";

        protected override void OnFrame()
        {
            if (!text.Present()) return;
            deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;
            Span<char> buffer = stackalloc char[64];
            if (Format(deltaTime, buffer, out int length) && !buffer[..length].SequenceEqual(fpsText))
                fpsText = new string(buffer[..length]);
            text.Text = fpsText;
        }

        /// <summary>The format "{0:0.0} ms ({1:0.} fps)" of the frame time in milliseconds and the rate, written without allocating.</summary>
        public static bool Format(float seconds, Span<char> into, out int length)
        {
            var inv = CultureInfo.InvariantCulture;
            length = 0;
            if (!(seconds * 1000f).TryFormat(into, out int n, "0.0", inv)) return false;
            length = n;
            if (!Append(into, ref length, " ms (")) return false;
            if (!(1f / seconds).TryFormat(into[length..], out n, "0.", inv)) return false;
            length += n;
            return Append(into, ref length, " fps)");
        }

        private static bool Append(Span<char> into, ref int length, string s)
        {
            if (length + s.Length > into.Length) return false;
            s.AsSpan().CopyTo(into[length..]);
            length += s.Length;
            return true;
        }
    }
}
