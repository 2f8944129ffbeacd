using System.Numerics;
using Kite;

/// <summary>
/// Moves a thing on the track to and fro across it, between <see cref="FromX"/> and <see cref="ToX"/>:
/// a paparazzo crossing the road, a parade float. It sets off when the idol comes within
/// <see cref="Wake"/> units, so where it is when the idol gets there does not depend on how long the
/// player waited at the start; a player who reads its pace can pass behind or ahead of it. Its look turns
/// to face the way it walks. A walker stops once its trigger is switched off (it has hit the idol).
/// </summary>
public sealed class TrackWalker : Component
{
    public float FromX, ToX;
    /// <summary>Units a second across the track.</summary>
    public float Speed = 1.5f;
    /// <summary>How near (along the track) the idol comes before it sets off.</summary>
    public float Wake = 14f;
    /// <summary>The look that turns to face the way it walks (optional).</summary>
    public Transform? Look;
    /// <summary>It stands still once its trigger is off (a paparazzo who has got his shot); a cart rolls on.</summary>
    public bool StopWhenHit = true;

    private float _elapsed;
    private bool _awake;
    private Transform? _player;
    private BoxCollider? _box;

    public bool Awake => _awake;

    protected override void OnStart()
    {
        _box = GetComponent<BoxCollider>();
        Place(0f);
    }

    protected override void OnPhysicsStep()
    {
        if (StopWhenHit && _box is not null && !_box.Enabled) return;
        if (!_awake)
        {
            if (!_player.Present()) _player = Objects.FindWithTag(MainGameManager.PlayerTag)?.Transform;
            if (!_player.Present() || _player.Position.Z < Transform.Position.Z - Wake) return;
            _awake = true;
        }
        _elapsed += World.Time.FixedDeltaTime;
        Place(_elapsed);
    }

    /// <summary>Where across the track it stands <paramref name="seconds"/> after it set off.</summary>
    public float XAfter(float seconds)
    {
        float span = MathF.Abs(ToX - FromX);
        if (span < 1e-4f || Speed <= 0f) return FromX;
        float u = (Speed * MathF.Max(0f, seconds)) % (2f * span);
        float dir = MathF.Sign(ToX - FromX);
        return u <= span ? FromX + dir * u : ToX - dir * (u - span);
    }

    /// <summary>
    /// Where it will stand across the track when an idol now at <paramref name="idolZ"/> has walked on
    /// for <paramref name="secondsAhead"/> at <paramref name="walkSpeed"/> without stopping.
    /// </summary>
    public float PredictX(float idolZ, float secondsAhead, float walkSpeed)
    {
        if (StopWhenHit && _box is not null && !_box.Enabled) return Transform.LocalPosition.X;
        if (_awake) return XAfter(_elapsed + secondsAhead);
        float untilWake = MathF.Max(0f, (Transform.Position.Z - Wake - idolZ) / walkSpeed);
        return XAfter(secondsAhead - untilWake);
    }

    private void Place(float seconds)
    {
        var p = Transform.LocalPosition;
        float x = XAfter(seconds);
        if (Look.Present() && seconds > 0f)
        {
            float heading = x > p.X ? 90f : x < p.X ? -90f : Look.LocalEulerAngles.Y;
            Look.LocalEulerAngles = new Vector3(0, heading, 0);
        }
        Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
    }
}
