using System.Numerics;

namespace Kite;

/// <summary>
/// Each frame, after the frame hooks and routines, places every live virtual camera and copies the
/// chosen one's position, rotation and field of view onto the main camera. With no live virtual camera
/// the main camera is left as it is. A change of virtual camera cuts, or blends over
/// <see cref="BlendSeconds"/> when that is above 0.
/// </summary>
public sealed class CameraRig : IWorldSystem
{
    private VirtualCamera? _active;
    private VirtualCamera? _lastDriven;
    private float _blendLeft;
    private float _blendTotal;
    private Vector3 _fromPosition;
    private Quaternion _fromRotation = Quaternion.Identity;
    private float _fromFov;

    /// <summary>The rig of the current world.</summary>
    public static CameraRig? Current => World.Current.GetSystem<CameraRig>();

    /// <summary>Seconds of an eased blend when the driving virtual camera changes; 0 cuts.</summary>
    public float BlendSeconds { get; set; }

    /// <summary>The virtual camera that drove the main camera in the last frame.</summary>
    public VirtualCamera? ActiveCamera => _active;

    public bool IsBlending => _blendLeft > 0f;

    /// <summary>The camera the rig drives: the one given here, else the main camera.</summary>
    public Camera? Output { get; set; }

    public void Run(World world)
    {
        var set = world.Registry.Of<VirtualCamera>();
        VirtualCamera? best = null;
        foreach (var v in set)
        {
            if (best is null || v.Priority > best.Priority || (v.Priority == best.Priority && v._activation > best._activation)) best = v;
        }
        float dt = world.Time.DeltaTime;
        foreach (var v in set)
        {
            try { v.UpdatePlacement(dt); }
            catch (Exception e) { Log.HookFailedSwitchOff(e, v, "camera placement"); }
        }

        var output = Output.Present() && Output.IsActiveAndEnabled ? Output : Camera.Main;
        _active = best;
        if (best is null || output is null)
        {
            _lastDriven = null;
            _blendLeft = 0f;
            return;
        }
        var ot = output.Transform;
        if (!ReferenceEquals(best, _lastDriven))
        {
            if (_lastDriven is not null && BlendSeconds > 0f)
            {
                _fromPosition = ot.Position;
                _fromRotation = ot.Rotation;
                _fromFov = output.FieldOfView;
                _blendTotal = BlendSeconds;
                _blendLeft = BlendSeconds;
            }
            else _blendLeft = 0f;
            _lastDriven = best;
        }

        var bt = best.Transform;
        var pos = bt.Position;
        var rot = bt.Rotation;
        float fov = best.FieldOfView;
        if (_blendLeft > 0f)
        {
            _blendLeft = MathF.Max(0f, _blendLeft - dt);
            float k = 1f - _blendLeft / _blendTotal;
            k = k * k * (3f - 2f * k);
            pos = Vector3.Lerp(_fromPosition, pos, k);
            rot = Quaternion.Slerp(_fromRotation, rot, k);
            fov = _fromFov + (fov - _fromFov) * k;
        }
        ot.SetPositionAndRotation(pos + best.Shake, rot);
        if (fov > 0f && fov < 180f) output.FieldOfView = fov;
    }
}
