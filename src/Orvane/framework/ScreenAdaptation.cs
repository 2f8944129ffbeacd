using System.Numerics;
using Kite;

namespace Orvane.Utility
{
    /// <summary>
    /// Sets its camera's viewport so the picture keeps the 750 × 1334 design aspect: pillarboxes on screens
    /// wider than the design, letterboxes on screens taller than <see cref="MaxHeight"/> allows, and room for
    /// a banner at the bottom. It measures against the safe area's size, starts from the camera's own
    /// viewport and centres the picture above the banner. Runs only when <see cref="Resolution"/> is called.
    /// </summary>
    public class CameraResolution : Component
    {
        public float Width = 750f;
        public float Height = 1334f;
        public float MaxHeight = 1500f;
        public bool UseBannerHeight = true;
        public int BannerHeight;

        public void Resolution()
        {
            var cam = GetComponent<Camera>();
            if (cam is null) return;
            float W = Platform.ScreenWidth, H = Platform.ScreenHeight;
            Log.Info("Resolution bannerHeight = " + BannerHeight);
            var r = Fit(cam.Viewport, Platform.SafeArea, Width, Height, MaxHeight, UseBannerHeight ? BannerHeight : 0f);
            cam.Viewport = r;
            if (cam.Orthographic)
                cam.OrthographicSize = (r.Height * H) * (cam.OrthographicSize / Height * Width / (r.Width * W));
        }

        /// <summary>
        /// The viewport the rules give a camera whose viewport is <paramref name="viewport"/> now, for a safe
        /// area of <paramref name="safe"/> pixels, a design of DW × DH with the tallest height MH, and a banner
        /// of <paramref name="banner"/> pixels at the bottom.
        /// </summary>
        public static Rect Fit(Rect viewport, Rect safe, float DW, float DH, float MH, float banner)
        {
            var r = viewport;
            float sw = safe.Width, sh = safe.Height;
            if (sw / DW > sh / DH)
            {
                r.Width = DW * (sh / DH) / sw;
                r.X = (1f - r.Width) * 0.5f;
                sw *= r.Width;
            }
            float b = banner;
            r.Height = 1f - b / sh;
            r.Y = b / sh;
            float k = DW / (b + MH);
            if (sw / sh < k)
            {
                r.Height = (sw / k - b) / sh;
                r.Y += MathF.Max(0f, 1f - r.Height - b / sh) * 0.5f;
            }
            return r;
        }

        /// <summary>What the rules give a full-screen camera, with the design defaults and no banner, on a W × H screen.</summary>
        public static Rect DesignViewport(float W, float H) => Fit(new Rect(0, 0, 1, 1), new Rect(0, 0, W, H), 750f, 1334f, 1500f, 0f);
    }

    /// <summary>
    /// Like <see cref="CameraResolution"/>, but starting from the safe area's own rectangle, taking the banner
    /// off in screen pixels and centring on the whole screen; it runs on create. With <see cref="maintainWidth"/>
    /// an orthographic camera keeps the design's width in view and shifts by <see cref="adaptPosition"/>.
    /// </summary>
    public class CameraResolutionBanner : Component
    {
        public float Width = 750f;
        public float Height = 1334f;
        public float MaxHeight = 1500f;
        public bool UseBannerHeight = true;
        public float BannerHeight;
        public bool maintainWidth;
        public int adaptPosition;

        private float _defaultWidth;
        private float _defaultHeight;
        private Vector3 _defaultCamPos;

        protected override void OnCreate()
        {
            var cam = GetComponent<Camera>();
            if (cam is not null)
            {
                _defaultWidth = cam.OrthographicSize * (Width / Height);
                _defaultHeight = cam.OrthographicSize;
                _defaultCamPos = cam.Transform.Position;
            }
            Resolution();
        }

        public void Resolution(int bannerHeight)
        {
            BannerHeight = bannerHeight;
            Resolution();
        }

        public void Resolution()
        {
            var cam = GetComponent<Camera>();
            if (cam is null) return;
            var safe = Platform.SafeArea;
            float W = Platform.ScreenWidth, H = Platform.ScreenHeight;
            float DW = Width, DH = Height, MH = MaxHeight;

            var r = new Rect(safe.X / W, safe.Y / H, safe.Width / W, safe.Height / H);
            float vw = r.Width * W;
            float q = r.Height * H / DH;
            if (vw / DW > q)
            {
                vw = DW * q;
                r.Width = vw / W;
                r.X = (1f - r.Width) * 0.5f;
            }
            float b = UseBannerHeight ? BannerHeight : 0f;
            r.Height -= b / H;
            r.Y += b / H;
            float vh = r.Height * H;
            float k = DW / MH;
            if (vw / vh < k)
            {
                vh = vw / k;
                r.Height = vh / H;
                r.Y = (1f - r.Height) * 0.5f;
            }
            cam.Viewport = r;
            if (maintainWidth && cam.Orthographic)
            {
                cam.OrthographicSize = _defaultWidth / (vw / vh);
                cam.Transform.Position = new Vector3(_defaultCamPos.X, _defaultCamPos.Y + (_defaultHeight - cam.OrthographicSize) * adaptPosition, _defaultCamPos.Z);
            }
        }
    }

    /// <summary>
    /// Tells the canvas scaler on its object to follow the screen's height on screens wider than the design,
    /// else its width; again whenever the screen's size changes (a resized window, a turned device), so the
    /// whole design stays in view.
    /// </summary>
    public class CanvasCameraResolution : Component
    {
        public float Width = 750f;
        public float Height = 1334f;

        private Rect _appliedFor;

        protected override void OnCreate() => Apply();

        protected override void OnFrame()
        {
            if (Platform.SafeArea != _appliedFor) Apply();
        }

        private void Apply()
        {
            var scaler = GetComponent<CanvasScaler>() ?? AddComponent<CanvasScaler>();
            var safe = Platform.SafeArea;
            _appliedFor = safe;
            scaler.MatchWidthOrHeight = safe.Width / Width > safe.Height / Height ? 1f : 0f;
            // Off and on again, so the new match applies at once.
            scaler.Enabled = false;
            scaler.Enabled = true;
        }
    }

    /// <summary>Fits its UI rectangle to the screen's safe area (the whole window on the desktop).</summary>
    public class SafeArea : Component
    {
        protected override void OnCreate()
        {
            var rect = SceneObject.Rect;
            if (rect is null)
            {
                Log.Warning($"SafeArea on '{Name}' needs a UI rectangle.");
                return;
            }
            var s = Platform.SafeArea;
            float W = Platform.ScreenWidth, H = Platform.ScreenHeight;
            rect.AnchorMin = new Vector2(s.X / W, s.Y / H);
            rect.AnchorMax = new Vector2((s.X + s.Width) / W, (s.Y + s.Height) / H);
        }
    }
}
