using System.Numerics;
using Kite;

/// <summary>Gently grows and shrinks its UI element: a call to look here.</summary>
public sealed class UiPulse : Component
{
    public float Amount = 0.06f;
    public float Seconds = 0.9f;
    private float _t;

    protected override void OnEnable() => _t = 0f;

    protected override void OnFrame()
    {
        _t += Time.UnscaledDeltaTime;
        float k = 1f + Amount * MathF.Sin(_t * MathF.Tau / Seconds);
        Transform.LocalScale = new Vector3(k, k, 1f);
    }
}

/// <summary>Sways its UI element left and right: the drag that steers.</summary>
public sealed class UiSway : Component
{
    public float Distance = 40f;
    public float Seconds = 1.4f;
    private float _t;
    private Vector3 _home;

    protected override void OnStart() => _home = Transform.LocalPosition;

    protected override void OnFrame()
    {
        _t += Time.UnscaledDeltaTime;
        Transform.LocalPosition = _home + new Vector3(Distance * MathF.Sin(_t * MathF.Tau / Seconds), 0, 0);
    }
}

/// <summary>
/// Rains its pieces down the screen, each drifting, swaying and turning at its own pace, and starts a
/// piece over at the top when it falls out at the bottom.
/// </summary>
public sealed class UiConfetti : Component
{
    public List<UiRect> Pieces = new();
    /// <summary>Design units fallen per second, slowest and fastest.</summary>
    public Vector2 FallSpeed = new(160f, 300f);
    public float Width = 750f, Height = 1334f;

    private float[] _x = [], _y = [], _fall = [], _spin = [], _angle = [], _phase = [];
    private float _t;
    private Random? _random;

    protected override void OnStart()
    {
        // A private draw: the rain must not change what the game draws next.
        _random = new Random(7);
        int n = Pieces.Count;
        _x = new float[n];
        _y = new float[n];
        _fall = new float[n];
        _spin = new float[n];
        _angle = new float[n];
        _phase = new float[n];
        for (int i = 0; i < n; i++)
        {
            Reset(i);
            // The first pieces are already on their way down when the popup opens.
            _y[i] = -Next(0f, Height * 0.9f);
        }
    }

    private float Next(float min, float max) => min + (float)_random!.NextDouble() * (max - min);

    private void Reset(int i)
    {
        _x[i] = Next(-Width * 0.5f, Width * 0.5f);
        _y[i] = Next(20f, 160f);
        _fall[i] = Next(FallSpeed.X, FallSpeed.Y);
        _spin[i] = Next(-240f, 240f);
        _angle[i] = Next(0f, 360f);
        _phase[i] = Next(0f, MathF.Tau);
    }

    protected override void OnFrame()
    {
        float dt = Time.UnscaledDeltaTime;
        _t += dt;
        for (int i = 0; i < Pieces.Count && i < _x.Length; i++)
        {
            _y[i] -= _fall[i] * dt;
            if (_y[i] < -Height - 60f) Reset(i);
            _angle[i] += _spin[i] * dt;
            var r = Pieces[i];
            r.AnchoredPosition = new Vector2(_x[i] + 40f * MathF.Sin(_t * 1.7f + _phase[i]), _y[i]);
            r.Transform.LocalEulerAngles = new Vector3(0, 0, _angle[i]);
        }
    }
}

/// <summary>A quick bounce of an element that stays where it is: the counter or the gauge answering.</summary>
public sealed class UiPop : Component
{
    public float Amount = 0.25f;
    public float Seconds = 0.25f;
    private float _t = float.MaxValue;

    public void Kick() => _t = 0f;

    protected override void OnDisable()
    {
        _t = float.MaxValue;
        Transform.LocalScale = Vector3.One;
    }

    protected override void OnFrame()
    {
        if (_t >= Seconds) return;
        _t += Time.DeltaTime;
        float k = _t >= Seconds ? 1f : 1f + Amount * MathF.Sin(MathF.PI * _t / Seconds);
        Transform.LocalScale = new Vector3(k, k, 1f);
    }
}

/// <summary>
/// One short show of its element: it pops in, drifts by <see cref="Rise"/> and fades out over
/// <see cref="Seconds"/>, then switches itself off. Playing it again while it shows starts it over.
/// </summary>
public sealed class UiBlip : Component
{
    public float Seconds = 0.45f;
    /// <summary>Design units it drifts over the show.</summary>
    public Vector2 Rise;
    /// <summary>Extra size at its biggest, early in the show.</summary>
    public float Pop = 0.3f;
    /// <summary>The part of the show after which it fades.</summary>
    public float FadeFrom = 0.6f;

    private float _t;
    private Vector2 _home, _from;
    private bool _homed;
    private UiGroup? _group;

    /// <summary>Where it shows when played without a place: where it was authored.</summary>
    public Vector2 Home
    {
        get
        {
            if (!_homed && Rect is { } r)
            {
                _home = r.AnchoredPosition;
                _homed = true;
            }
            return _home;
        }
    }

    private UiRect? Rect => SceneObject.Rect;

    public bool Showing => SceneObject.ActiveSelf && _t < Seconds;

    public void Play() => Play(Home);

    public void Play(Vector2 at)
    {
        _ = Home;
        _from = at;
        _t = 0f;
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        Apply(0f);
    }

    protected override void OnFrame()
    {
        _t += Time.DeltaTime;
        if (_t >= Seconds)
        {
            SceneObject.SetActive(false);
            return;
        }
        Apply(_t / Seconds);
    }

    private void Apply(float k)
    {
        var r = Rect;
        if (r is null) return;
        float ease = 1f - (1f - k) * (1f - k);
        r.AnchoredPosition = _from + Rise * ease;
        // Up to its biggest in the first fifth, back to its size by the half.
        float s = Pop <= 0f ? 1f : k < 0.2f ? Mathx.Lerp(0.6f, 1f + Pop, k / 0.2f) : k < 0.5f ? Mathx.Lerp(1f + Pop, 1f, (k - 0.2f) / 0.3f) : 1f;
        r.LocalScale = new Vector3(s, s, 1f);
        _group ??= GetComponent<UiGroup>();
        if (_group is not null) _group.Alpha = k <= FadeFrom ? 1f : 1f - (k - FadeFrom) / (1f - FadeFrom);
    }
}
