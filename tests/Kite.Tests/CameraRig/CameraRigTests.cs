/*
 * Checks where the camera rig puts the main camera and which virtual camera drives it. xUnit
 * builds a new instance for each test, so each one starts from a fresh world with a tagged main
 * camera and a target at (2, 0, 10). Follow and Orbit spawn the two kinds of virtual camera with
 * known settings. A test then changes a setting or switches a camera on or off, steps the world
 * and compares the main camera's transform with a position worked out by hand.
 */
using System.Numerics;
using Kite;
using Kite.Testing;

namespace Kite.Tests.Rig;

public class CameraRigTests
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the world is there when the
    /// constructor spawns into it.
    /// </summary>
    private readonly World _world = WorldDriving.NewWorld();
    private readonly Camera _main;
    private readonly Transform _target;

    public CameraRigTests()
    {
        var cam = Objects.Spawn("Main Camera");
        cam.Tag = Camera.MainTag;
        _main = cam.AddComponent<Camera>();
        _target = Objects.Spawn("Target").Transform;
        _target.Position = new Vector3(2, 0, 10);
    }

    /// <summary>
    /// The field of view differs from the orbit camera's 50, so the lens shows which of the two
    /// drives. The pitch of 20 degrees is there to prove that following leaves the rotation alone.
    /// </summary>
    private FollowCamera Follow(Vector3 offset, Vector3 damping)
    {
        var f = Objects.Spawn("Follow").AddComponent<FollowCamera>();
        f.Target = _target;
        f.Body.FollowOffset = offset;
        f.Body.Damping = damping;
        f.FieldOfView = 40f;
        f.Transform.EulerAngles = new Vector3(20, 0, 0);
        return f;
    }

    /// <summary>
    /// With these numbers and no heading bias the camera belongs at (2, 1, 6): 4 units from the
    /// target along -Z and 1 above it.
    /// </summary>
    private OrbitCamera Orbit()
    {
        var o = Objects.Spawn("Orbit").AddComponent<OrbitCamera>();
        o.Target = _target;
        o.Radius = 4f;
        o.Height = 1f;
        o.LookOffset = Vector3.Zero;
        o.FieldOfView = 50f;
        return o;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"{actual} instead of {expected}");

    [Fact]
    public void The_follow_camera_puts_the_main_camera_at_the_body_offset_from_its_target()
    {
        Follow(new Vector3(0, 3.5f, -5), Vector3.Zero);
        _world.Step();
        Near(new Vector3(2, 3.5f, 5), _main.Transform.Position);
        Assert.Equal(40f, _main.FieldOfView);
        Assert.Equal(20f, _main.Transform.EulerAngles.X, 3); // its own rotation, as authored

        // Without damping one step has to cover the whole jump: z = 30 - 5 = 25.
        _target.Position = new Vector3(-1, 0, 30);
        _world.Step();
        Near(new Vector3(-1, 3.5f, 25), _main.Transform.Position);
    }

    [Fact]
    public void Damping_starts_from_where_the_camera_was_placed_and_closes_in()
    {
        var f = Follow(new Vector3(0, 3, -6), new Vector3(1, 1, 1));
        f.Transform.Position = new Vector3(2, 3, -4); // placed by hand, 8 units short
        _world.Step();
        float z1 = _main.Transform.Position.Z;
        Assert.InRange(z1, -4f + 0.01f, 4f - 0.01f);
        _world.RunFor(1f);
        // The goal is z = 10 - 6 = 4. Closing 99 % of the 8 units covers 7.92 and gives z = 3.92,
        // just above the lower bound.
        Assert.InRange(_main.Transform.Position.Z, 3.9f, 4.0f); // 99 % of the gap within the damping time
    }

    [Fact]
    public void Changing_the_offset_at_run_time_moves_the_camera()
    {
        var f = Follow(new Vector3(0, 2, -8), Vector3.Zero);
        _world.Step();
        f.Body.FollowOffset = new Vector3(f.Body.FollowOffset.X, 3.5f, -5);
        _world.Step();
        Near(new Vector3(2, 3.5f, 5), _main.Transform.Position);
    }

    [Fact]
    public void A_shake_moves_the_main_camera_without_moving_the_damped_path_it_returns_to()
    {
        var f = Follow(new Vector3(0, 3, -6), new Vector3(0.5f, 0.5f, 0.5f));
        // Three seconds are six damping times, so the camera has settled and a later difference
        // can only come from the shake.
        _world.RunFor(3f);
        var rest = _main.Transform.Position;
        f.Shake = new Vector3(0.2f, -0.1f, 0);
        _world.Step();
        Near(rest + new Vector3(0.2f, -0.1f, 0), _main.Transform.Position);
        Near(rest, f.Transform.Position); // the camera's own place did not take it in
        f.Shake = Vector3.Zero;
        // One step has to be enough to get back. A shake that had entered the damped position
        // would still be easing out here.
        _world.Step();
        Near(rest, _main.Transform.Position);
    }

    /// <summary>
    /// Each position is the target plus (-4 sin b, 1, -4 cos b) for a bias of b degrees. At 90 that
    /// gives x = 2 - 4 = -2 and z = 10.
    /// </summary>
    public static TheoryData<float, Vector3> Headings => new()
    {
        { 0f, new Vector3(2, 1, 6) },     // behind (the -Z side)
        { 90f, new Vector3(-2, 1, 10) },  // clockwise from above: to the left side
        { 180f, new Vector3(2, 1, 14) },  // in front, looking back
        { 136f, new Vector3(2 - 4 * MathF.Sin(136f * Mathx.Deg2Rad), 1, 10 - 4 * MathF.Cos(136f * Mathx.Deg2Rad)) },
    };

    [Theory]
    [MemberData(nameof(Headings))]
    public void The_orbit_heading_bias_swings_the_camera_around_its_target(float bias, Vector3 expected)
    {
        var o = Orbit();
        o.HeadingBias = bias;
        _world.Step();
        Near(expected, _main.Transform.Position);
        var toTarget = Vector3.Normalize(_target.Position - _main.Transform.Position);
        // A dot product above 0.9999 allows about 0.8 degrees between the view direction and the
        // target.
        Assert.True(Vector3.Dot(toTarget, _main.Transform.Forward) > 0.9999f, "it looks at the target");
        Assert.Equal(50f, _main.FieldOfView);
    }

    [Fact]
    public void The_camera_switched_on_last_drives_and_switching_it_off_hands_back()
    {
        var f = Follow(new Vector3(0, 3, -6), Vector3.Zero);
        var o = Orbit();
        o.SceneObject.SetActive(false);
        _world.Step();
        Assert.Same(f, CameraRig.Current!.ActiveCamera);

        o.SceneObject.SetActive(true);
        _world.Step();
        Assert.True(o.IsDriving);
        Near(new Vector3(2, 1, 6), _main.Transform.Position);

        o.SceneObject.SetActive(false);
        _world.Step();
        Assert.True(f.IsDriving);
        Near(new Vector3(2, 3, 4), _main.Transform.Position);

        // With unequal priorities the higher one wins, and the moment of switching on no longer
        // counts.
        f.Priority = 0;
        o.Priority = 5;
        o.SceneObject.SetActive(true);
        f.SceneObject.SetActive(false);
        f.SceneObject.SetActive(true); // later, but of lower priority
        _world.Step();
        Assert.True(o.IsDriving);
    }

    [Fact]
    public void Without_a_live_virtual_camera_the_main_camera_is_left_alone()
    {
        var f = Follow(new Vector3(0, 3, -6), Vector3.Zero);
        _world.Step();
        f.SceneObject.SetActive(false);
        // Moved by hand once no virtual camera is live, so a write by the rig in the next step
        // would show.
        _main.Transform.Position = new Vector3(7, 7, 7);
        _world.Step();
        Near(new Vector3(7, 7, 7), _main.Transform.Position);
        Assert.Null(CameraRig.Current!.ActiveCamera);
    }

    public sealed class MoveInFrame : Component
    {
        public Transform? What;
        /// <summary>
        /// What has to be set before the first frame, or this throws. The move is one unit a frame,
        /// whatever the frame's length.
        /// </summary>
        protected override void OnFrame() => What!.Position += new Vector3(0, 0, 1);
    }

    [Fact]
    public void The_rig_runs_after_the_frame_hooks_of_the_same_frame()
    {
        Follow(new Vector3(0, 3, -6), Vector3.Zero);
        Objects.Spawn("Mover").AddComponent<MoveInFrame>().What = _target;
        _world.Step();
        // z = 11 - 6 = 5. A rig that ran before the hook would still see the target at 10 and give
        // 4.
        Near(new Vector3(2, 3, 5), _main.Transform.Position); // target already at z = 11
    }

    [Fact]
    public void A_blend_eases_from_the_old_camera_to_the_new_one()
    {
        CameraRig.Current!.BlendSeconds = 0.5f;
        Follow(new Vector3(0, 3, -6), Vector3.Zero);
        _world.Step();
        var o = Orbit();
        // Six steps are 0.1 s of a 0.5 s blend, so it is still under way. The run of 0.5 s below
        // takes it past its end.
        _world.Step(6, 1f / 60f);
        var p = _main.Transform.Position;
        Assert.True(CameraRig.Current.IsBlending);
        Assert.InRange(p.Y, 1.05f, 2.95f); // on the way from height 3 down to 1
        _world.RunFor(0.5f);
        Assert.False(CameraRig.Current.IsBlending);
        Near(o.DesiredPosition, _main.Transform.Position);
    }
}
