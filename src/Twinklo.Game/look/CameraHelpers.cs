using System.Numerics;
using Orvane.Utility;
using Kite;

/// <summary>Keeps its UI element drawn over its siblings: popups opened later still come under it.</summary>
public sealed class KeepOnTop : Component
{
    protected override void OnFrame()
    {
        var parent = Transform.Parent;
        if (parent is not null && Transform.SiblingIndex != parent.ChildCount - 1) Transform.SetAsLastSibling();
    }
}

/// <summary>Eases the cut when the filming virtual camera changes (the hug and selfie swings start and end softly).</summary>
public sealed class CameraBlend : Component
{
    public float Seconds = 0.4f;

    protected override void OnEnable()
    {
        if (CameraRig.Current is { } rig) rig.BlendSeconds = Seconds;
    }
}

/// <summary>Keeps its object at a fixed offset in world space from its parent, whichever way the parent turns.</summary>
public sealed class HoldWorldOffset : Component
{
    public Vector3 Offset;

    protected override void OnFrame()
    {
        var parent = Transform.Parent;
        if (parent is not null) Transform.Position = parent.Position + Offset;
    }
}

/// <summary>
/// Widens the follow camera's lens and lifts the camera as the column of fans grows, so the whole column
/// stays in the picture and the idol stands out over it. The lift rides on whatever offset the camera is
/// given elsewhere (an event, the developer panel), and holds still while the stage's end poses the column.
/// </summary>
public sealed class ColumnFraming : Component
{
    public Player? Player;
    public float NarrowFieldOfView = 55f, WideFieldOfView = 63f;
    /// <summary>The camera's rise and its step back with a full column, in world units.</summary>
    public float FullLift = 1.1f, FullBack = 0.8f;
    /// <summary>How quickly the lens and the lift follow, per second.</summary>
    public float Rate = 1.5f;

    private FollowCamera? _camera;
    private float _lift;
    private Vector3 _base, _written;
    private bool _wrote;

    protected override void OnStart() => _camera = GetComponent<FollowCamera>();

    private Vector3 Lift(float share) => new(0f, FullLift * share, -FullBack * share);

    protected override void OnFrame()
    {
        if (_camera is null || !Player.Present()) return;
        var slots = Player.m_listFanFollow;
        int fans = 0;
        bool posed = false;
        for (int i = 0; i < slots.Count; i++)
        {
            if (!slots[i].Present() || slots[i].IsEmpty()) continue;
            fans++;
            posed |= !slots[i].isFollowMode;
        }
        // At the stage's end the fans stand at their spots and the end sets the camera: leave it be.
        if (posed) return;
        float share = slots.Count == 0 ? 0f : fans / (float)slots.Count;
        float k = Mathx.Clamp01(Rate * Time.DeltaTime);
        float target = Mathx.Lerp(NarrowFieldOfView, WideFieldOfView, share);
        _camera.FieldOfView += (target - _camera.FieldOfView) * k;
        var body = _camera.Body;
        if (body is null) return;
        // An offset set by someone else since the last frame becomes the base the lift rides on.
        if (!_wrote || body.FollowOffset != _written) _base = body.FollowOffset - Lift(_lift);
        _lift += (share - _lift) * k;
        body.FollowOffset = _base + Lift(_lift);
        _written = body.FollowOffset;
        _wrote = true;
    }
}
