using System.Numerics;
using Kite;

/// <summary>
/// How the stage answers what the idol meets, each answer short and made of reused pieces: a taken star
/// flies from where it was to the star counter, which bounces and shows "+1"; a hazard flashes the
/// screen's edge red and jolts the camera; a paparazzo's camera flashes as he is hit; an up door bursts in
/// its colour. The track objects call it at the moment of contact (the HUD shows the gauge's own answer).
/// </summary>
public sealed class StageJuice : Component
{
    /// <summary>Star images that fly to the counter; the one furthest on is reused when all are flying.</summary>
    public List<UiRect> m_listFlyStar = new();
    /// <summary>Where the flying stars land: the counter's icon.</summary>
    public UiRect? m_tmStarTarget;
    public UiPop? m_counterPop;
    public UiBlip? m_plusOne;
    public UiBlip? m_edgeFlash;
    public FollowCamera? m_shakeCamera;
    public ParticleEmitter? m_doorBurst;
    public ParticleEmitter? m_cameraFlash;
    public int DoorBurstCount = 40;
    public int CameraFlashCount = 14;
    public float FlySeconds = 0.42f;
    public float ShakeSeconds = 0.3f;
    /// <summary>World units of the jolt at its start.</summary>
    public float ShakeAmount = 0.14f;

    private Vector2[] _from = [], _to = [];
    private float[] _t = [];
    private float _shake = float.MaxValue;

    /// <summary>True while any star is on its way to the counter.</summary>
    public bool StarsFlying
    {
        get
        {
            for (int i = 0; i < _t.Length; i++)
                if (_t[i] >= 0f) return true;
            return false;
        }
    }

    private void Ensure()
    {
        int n = m_listFlyStar.Count;
        if (_t.Length == n) return;
        _from = new Vector2[n];
        _to = new Vector2[n];
        _t = new float[n];
        for (int i = 0; i < n; i++) _t[i] = -1f;
    }

    protected override void OnStart()
    {
        Ensure();
        for (int i = 0; i < m_listFlyStar.Count; i++)
            if (m_listFlyStar[i].Present()) m_listFlyStar[i].SceneObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        if (m_shakeCamera.Present()) m_shakeCamera.Shake = Vector3.Zero;
        _shake = float.MaxValue;
    }

    /// <summary>A star taken at <paramref name="world"/>: it flies from there to the counter.</summary>
    public void StarTaken(Vector3 world)
    {
        Ensure();
        var layer = SceneObject.Rect;
        if (layer is null || _t.Length == 0 || !m_tmStarTarget.Present()) return;
        int slot = 0;
        float furthest = -1f;
        for (int i = 0; i < _t.Length; i++)
        {
            if (_t[i] < 0f)
            {
                slot = i;
                furthest = float.MaxValue;
                break;
            }
            if (_t[i] > furthest)
            {
                furthest = _t[i];
                slot = i;
            }
        }
        var target = m_tmStarTarget;
        _to[slot] = layer.CanvasToLocal(Vector2.Transform(target.LocalRect.Center, target.ToCanvas));
        var camera = Camera.Main;
        var screen = camera is not null ? camera.WorldToScreenPoint(world) : new Vector3(0, 0, -1f);
        // A star behind the lens (a cutaway) starts from the middle of the screen.
        _from[slot] = screen.Z > 0f ? layer.ScreenToLocal(new Vector2(screen.X, screen.Y)) : Vector2.Zero;
        if (!float.IsFinite(_from[slot].X) || !float.IsFinite(_from[slot].Y)) _from[slot] = Vector2.Zero;
        _t[slot] = 0f;
        var star = m_listFlyStar[slot];
        if (!star.Present()) return;
        star.SceneObject.SetActive(true);
        Place(slot, 0f);
    }

    /// <summary>A hazard hit the idol: the screen's edge flashes red and the camera jolts; a paparazzo's camera flashes at <paramref name="flashAt"/>.</summary>
    public void Hit(Vector3? flashAt = null)
    {
        if (m_edgeFlash.Present()) m_edgeFlash.Play();
        _shake = 0f;
        if (flashAt is { } at && m_cameraFlash.Present())
        {
            m_cameraFlash.Transform.Position = at;
            m_cameraFlash.Emit(CameraFlashCount);
        }
    }

    /// <summary>An up door was taken at <paramref name="world"/>: a burst in its colour.</summary>
    public void DoorBurst(Vector3 world)
    {
        if (!m_doorBurst.Present()) return;
        m_doorBurst.Transform.Position = world;
        m_doorBurst.Emit(DoorBurstCount);
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < _t.Length; i++)
        {
            if (_t[i] < 0f) continue;
            _t[i] += dt;
            if (_t[i] >= FlySeconds)
            {
                _t[i] = -1f;
                if (m_listFlyStar[i].Present()) m_listFlyStar[i].SceneObject.SetActive(false);
                if (m_counterPop.Present()) m_counterPop.Kick();
                if (m_plusOne.Present()) m_plusOne.Play();
                continue;
            }
            Place(i, _t[i] / FlySeconds);
        }
        Shake(dt);
    }

    private void Place(int i, float k)
    {
        var star = m_listFlyStar[i];
        if (!star.Present()) return;
        // Out to the side a little, then drawn in faster and faster: the counter pulls it.
        var from = _from[i];
        var to = _to[i];
        var bend = (from + to) * 0.5f + new Vector2(-90f, -60f);
        float u = k * k;
        var p = (1 - u) * (1 - u) * from + 2 * (1 - u) * u * bend + u * u * to;
        star.AnchoredPosition = p;
        float s = k < 0.15f ? Mathx.Lerp(0.6f, 1.25f, k / 0.15f) : Mathx.Lerp(1.25f, 0.7f, (k - 0.15f) / 0.85f);
        star.LocalScale = new Vector3(s, s, 1f);
        star.LocalEulerAngles = new Vector3(0, 0, k * 200f);
    }

    private void Shake(float dt)
    {
        if (!m_shakeCamera.Present() || _shake >= ShakeSeconds) return;
        _shake += dt;
        if (_shake >= ShakeSeconds)
        {
            m_shakeCamera.Shake = Vector3.Zero;
            return;
        }
        float k = 1f - _shake / ShakeSeconds;
        float a = ShakeAmount * k * k;
        m_shakeCamera.Shake = new Vector3(MathF.Sin(_shake * 71f) * a, MathF.Cos(_shake * 53f) * a * 0.6f, 0f);
    }
}

/// <summary>A passed down door's sign sags forward and sinks away, then is hidden.</summary>
public sealed class Droop : Component
{
    public float Seconds = 0.45f;
    public float Degrees = 75f;
    public float Sink = 0.9f;

    private float _t = -1f;
    private Vector3 _home;
    private Quaternion _homeTurn = Quaternion.Identity;

    /// <summary>Hides <paramref name="look"/>: with a droop when it has one, at once otherwise.</summary>
    public static void Hide(SceneObject look)
    {
        var droop = look.GetComponent<Droop>();
        if (droop is null || !look.ActiveInHierarchy) look.SetActive(false);
        else droop.Play();
    }

    public bool Drooping => _t >= 0f;

    public void Play()
    {
        if (_t >= 0f) return;
        _home = Transform.LocalPosition;
        _homeTurn = Transform.LocalRotation;
        _t = 0f;
    }

    protected override void OnFrame()
    {
        if (_t < 0f) return;
        _t += Time.DeltaTime;
        float k = Mathx.Clamp01(_t / Seconds);
        float e = k * k;
        Transform.LocalRotation = _homeTurn * Mathx.Euler(Degrees * e, 0f, 0f);
        Transform.LocalPosition = _home - new Vector3(0, Sink * e, 0);
        if (k < 1f) return;
        _t = -1f;
        SceneObject.SetActive(false);
        Transform.LocalPosition = _home;
        Transform.LocalRotation = _homeTurn;
    }
}
