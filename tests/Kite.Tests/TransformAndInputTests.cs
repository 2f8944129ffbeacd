/*
 * Checks rotation and polygon maths, transform hierarchies, and the input state that a frame sees.
 * The transform tests write local or world values and read back positions worked out by hand,
 * within a small tolerance where rotation brings rounding. The input tests feed raw changes into
 * the world's input object, step the world so that the changes take effect, and then read them
 * through the static Input class. Without the step in between, the queries would still answer for
 * the previous frame.
 */
using System.Numerics;
using Kite;
using Kite.Testing;

namespace Kite.Tests;

public class TransformAndInputTests
{
    private readonly World _world = WorldDriving.NewWorld();

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 100f, 200f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        // The rotations are compared, not the angles, because different triples can describe one
        // rotation: 350 degrees may come back as -10.
        var q = Mathx.Euler(x, y, z);
        var back = Mathx.Euler(Mathx.ToEuler(q));
        Assert.True(Mathx.Angle(q, back) < 0.01f, $"{Mathx.ToEuler(q)}");
    }

    // A U shape, open at the top: the notch between its arms is outside.
    private static readonly Vector2[] UShape = [new(0, 0), new(3, 0), new(3, 3), new(2, 3), new(2, 1), new(1, 1), new(1, 3), new(0, 3)];

    /// <summary>
    /// Going right from a point, an odd number of crossed edges means inside. From (0.5, 2) the
    /// edges at x = 1, 2 and 3 are crossed, three in all, so it is inside; from the notch at (1.5,
    /// 2) only those at x = 2 and 3, so it is outside.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2f, true)]   // left arm
    [InlineData(2.5f, 2f, true)]   // right arm
    [InlineData(1.5f, 0.5f, true)] // the base
    [InlineData(1.5f, 2f, false)]  // the notch
    [InlineData(4f, 1f, false)]    // beside it
    [InlineData(-1f, 2f, false)]
    public void A_point_is_inside_a_concave_polygon_by_the_crossings_of_its_edges(float x, float y, bool inside)
        => Assert.Equal(inside, Mathx.InsidePolygon(UShape, new Vector2(x, y)));

    [Fact]
    public void Turning_ninety_degrees_about_up_points_forward_along_plus_x()
    {
        var o = Objects.Spawn("o");
        o.Transform.EulerAngles = new Vector3(0, 90, 0);
        Assert.True(Vector3.Distance(Vector3.UnitX, o.Transform.Forward) < 1e-5f);
        // The object sits at the origin, so looking at (0, 0, -10) means facing -Z. LookAt
        // replaces the 90 degree turn set before it and does not add to it.
        o.Transform.LookAt(new Vector3(0, 0, -10));
        Assert.True(Vector3.Distance(-Vector3.UnitZ, o.Transform.Forward) < 1e-5f);
    }

    [Fact]
    public void Changes_stacked_without_a_read_all_show_in_every_descendant_and_each_read_sees_a_new_version()
    {
        var root = Objects.Spawn("root").Transform;
        var mid = Objects.Spawn("mid").Transform;
        var leaf = Objects.Spawn("leaf").Transform;
        var other = Objects.Spawn("other").Transform;
        mid.SetParent(root, keepWorld: false);
        leaf.SetParent(mid, keepWorld: false);
        other.SetParent(mid, keepWorld: false);
        leaf.LocalPosition = new Vector3(0, 0, 1);
        other.LocalPosition = new Vector3(0, 0, 2);
        // These reads bring both branches up to date, so the versions taken next are a settled
        // baseline for the later comparisons.
        Assert.Equal(new Vector3(0, 0, 1), leaf.Position);
        Assert.Equal(new Vector3(0, 0, 2), other.Position);
        int leafSeen = leaf.Version, otherSeen = other.Version;

        // Two changes on the root and one on the middle before anything is read; then only one branch is read
        // before the root moves again.
        root.Position = new Vector3(5, 0, 0);
        root.EulerAngles = new Vector3(0, 90, 0);
        mid.LocalPosition = new Vector3(1, 0, 0);
        // Version is read before Position on purpose: asking for the version alone must already
        // reveal the changes waiting further up the hierarchy.
        Assert.NotEqual(leafSeen, leaf.Version);
        var leafAt = leaf.Position;
        // The root's turn takes +X to -Z and +Z to +X. The middle's offset (1, 0, 0) therefore
        // lands at (5, 0, -1), and the leaf's (0, 0, 1) adds one along X, giving (6, 0, -1).
        Assert.True(Vector3.Distance(new Vector3(6, 0, -1), leafAt) < 1e-4f, leafAt.ToString());
        leafSeen = leaf.Version;
        root.Position = new Vector3(7, 0, 0);
        Assert.NotEqual(leafSeen, leaf.Version);
        // This branch has not been read since the baseline, so it still has the earlier changes
        // pending when the root moves again. It must show all of them together.
        Assert.NotEqual(otherSeen, other.Version);
        Assert.True(Vector3.Distance(new Vector3(8, 0, -1), leaf.Position) < 1e-4f, leaf.Position.ToString());
        Assert.True(Vector3.Distance(new Vector3(9, 0, -1), other.Position) < 1e-4f, other.Position.ToString());
        Assert.True(Vector3.Distance(new Vector3(7, 0, -1), mid.Position) < 1e-4f, mid.Position.ToString());
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_or_the_local_one()
    {
        var parent = Objects.Spawn("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var a = Objects.Spawn("a");
        a.Transform.Position = new Vector3(1, 2, 3);
        // Keeping the world position means a new local one: the offset (-9, 2, 3) from the parent,
        // turned back and halved, becomes (-1.5, 1, -4.5).
        a.Transform.SetParent(parent.Transform, keepWorld: true);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), a.Transform.Position) < 1e-4f);
        var b = Objects.Spawn("b");
        b.Transform.LocalPosition = new Vector3(1, 0, 0);
        b.Transform.SetParent(parent.Transform, keepWorld: false);
        Assert.Equal(new Vector3(1, 0, 0), b.Transform.LocalPosition);
        Assert.True(Vector3.Distance(new Vector3(10, 0, -2), b.Transform.Position) < 1e-4f); // +X turned to -Z, doubled
        Assert.Equal("p/b", b.Transform.GetPath());
        Assert.Same(b.Transform, parent.Transform.Find("b"));
    }

    [Fact]
    public void Keys_report_down_held_and_up_and_a_tap_inside_one_frame_counts_as_both()
    {
        var input = _world.Input;
        // SetKey sets a state that lasts until changed, so Q stays held in the second frame
        // without being fed again, while the down report lasts one frame.
        input.SetKey(Key.Q, true);
        _world.Step();
        Assert.True(Input.GetKeyDown(Key.Q) && Input.GetKey(Key.Q));
        _world.Step();
        Assert.False(Input.GetKeyDown(Key.Q));
        Assert.True(Input.GetKey(Key.Q));
        input.SetKey(Key.Q, false);
        _world.Step();
        Assert.True(Input.GetKeyUp(Key.Q));
        input.TapKey(Key.Escape);
        _world.Step();
        // A tap reports down and up in the same frame although the key no longer counts as held.
        // BackKeyDown follows Escape.
        Assert.True(Input.BackKeyDown && Input.GetKeyUp(Key.Escape) && !Input.GetKey(Key.Escape));
        _world.Step();
        Assert.False(Input.BackKeyDown);
    }

    [Fact]
    public void The_left_mouse_button_is_touch_zero_with_phases_and_deltas()
    {
        var input = _world.Input;
        var phases = new List<(TouchPhase, Vector2, Vector2)>();
        // Records the touches visible after one frame. Six frames give four records: nothing
        // before the press or after the release, and the release frame itself still has a touch,
        // with phase Ended.
        void Frame()
        {
            _world.Step();
            for (int i = 0; i < Input.TouchCount; i++)
            {
                var t = Input.GetTouch(i);
                phases.Add((t.Phase, t.Position, t.DeltaPosition));
            }
        }
        input.SetMousePosition(new Vector2(100, 200));
        Frame();
        input.SetMouseButton(0, true);
        Frame();
        Frame();
        input.SetMousePosition(new Vector2(130, 200));
        Frame();
        input.SetMouseButton(0, false);
        Frame();
        Frame();
        Assert.Equal(
            [
                (TouchPhase.Began, new Vector2(100, 200), Vector2.Zero),
                (TouchPhase.Stationary, new Vector2(100, 200), Vector2.Zero),
                (TouchPhase.Moved, new Vector2(130, 200), new Vector2(30, 0)),
                (TouchPhase.Ended, new Vector2(130, 200), Vector2.Zero),
            ],
            phases);
    }

    [Fact]
    public void Fed_touches_replace_the_mouse_for_their_frame_and_top_left_positions_are_flipped()
    {
        var input = _world.Input;
        input.ScreenHeight = 800;
        // Input measures Y from the bottom, so 30 below the top of an 800 high screen becomes 770.
        input.SetMousePositionTopLeft(new Vector2(10, 30));
        input.FeedTouch(0, TouchPhase.Moved, new Vector2(1, 1), new Vector2(2, 0));
        input.FeedTouch(1, TouchPhase.Moved, new Vector2(5, 5), new Vector2(-3, 0));
        _world.Step();
        Assert.Equal(new Vector2(10, 770), Input.MousePosition);
        Assert.Equal(2, Input.TouchCount);
        Assert.Equal(1, Input.GetTouch(1).FingerId);
        // Fed touches last one frame. No mouse button is down, so no touch takes their place.
        _world.Step();
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void Axes_ramp_towards_the_keys_and_snap_back_on_reversal()
    {
        var input = _world.Input;
        input.SetKey(Key.D, true);
        _world.Step(1, 0.1f);
        // The axis moves 3 units a second: 0.1 s gives 0.3, and five more such frames would pass 1
        // but are held there. The raw axis jumps to 1 at once.
        Assert.Equal(0.3f, Input.GetAxis("Horizontal"), 3);
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));
        _world.Step(5, 0.1f);
        Assert.Equal(1f, Input.GetAxis("Horizontal"));
        input.SetKey(Key.D, false);
        input.SetKey(Key.Left, true);
        _world.Step(1, 0.1f);
        // On reversal the value drops from 1 to 0 before ramping, hence -0.3; ramping straight
        // down would give 0.7.
        Assert.Equal(-0.3f, Input.GetAxis("Horizontal"), 3);
        input.SetKey(Key.W, true);
        _world.Step(1, 0.1f);
        Assert.Equal(0.3f, Input.GetAxis("Vertical"), 3);
        // An unknown axis name reads as 0 and does not throw.
        Assert.Equal(0f, Input.GetAxis("Nope"));
    }
}
