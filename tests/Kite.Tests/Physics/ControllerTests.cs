/*
 * Moves a `CharacterController` against boxes, ramps and another controller, and checks where it
 * ends up and which `CollisionFlags` come back. `Move` resolves its collisions within the call, so
 * these tests read the position straight afterwards and run no frames. Expected positions follow
 * from the shapes: a controller of radius 0.5 should stop with its centre 0.5 from a face, and the
 * ranges allow a small gap of up to 0.02.
 */
using System.Numerics;
using Kite;
using Kite.Testing;

namespace Kite.Tests.Physics;

public class ControllerTests
{
    /// <summary>
    /// Gives each test a new world, which the spawning helpers and `PhysicsWorld.Current` then use
    /// without being handed it.
    /// </summary>
    public ControllerTests() => WorldDriving.NewWorld();

    /// <summary>
    /// The centre sits at half the height, so the object's position is at the feet and the body
    /// spans y 0 to 2 above it.
    /// </summary>
    private static CharacterController Controller(Vector3 at)
    {
        var o = Objects.Spawn("Mover");
        o.Transform.Position = at;
        var cc = o.AddComponent<CharacterController>();
        cc.Radius = 0.5f;
        cc.Height = 2f;
        cc.Center = new Vector3(0, 1, 0);
        return cc;
    }

    /// <summary>
    /// `at` is the middle of the box, so a floor of height 1 with its top at y 0 is placed at y
    /// -0.5. Without `euler` the rotation is left as spawned.
    /// </summary>
    private static BoxCollider Box(Vector3 at, Vector3 size, Vector3? euler = null)
    {
        var o = Objects.Spawn("Box");
        o.Transform.Position = at;
        if (euler is { } e) o.Transform.EulerAngles = e;
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        return b;
    }

    [Fact]
    public void Moving_diagonally_into_a_wall_slides_along_it_without_going_through()
    {
        Box(new Vector3(2, 1, 0), new Vector3(1, 4, 40)); // wall face at x = 1.5
        var cc = Controller(Vector3.Zero);
        var flags = CollisionFlags.None;
        // Flags are gathered over all the moves, since the wall is not yet touched in the first
        // ones. The moves ask for 5 units on both axes; x is cut off near 1.0.
        for (int i = 0; i < 50; i++) flags |= cc.Move(new Vector3(0.1f, 0, 0.1f));
        var p = cc.Transform.Position;
        Assert.InRange(p.X, 0.98f, 1.0f);   // radius 0.5 off the face
        Assert.InRange(p.Z, 4.95f, 5.0f);   // the run along the wall is kept in full
        Assert.Equal(0f, p.Y);
        Assert.True((flags & CollisionFlags.Sides) != 0);
    }

    [Fact]
    public void A_move_straight_into_a_wall_stops_at_it()
    {
        Box(new Vector3(0, 1, 3), new Vector3(10, 4, 1)); // face at z = 2.5
        var cc = Controller(Vector3.Zero);
        // Asks for 10 units in all, far beyond the wall, and should end at 2.5 less the radius,
        // which is 2.0.
        for (int i = 0; i < 40; i++) cc.Move(new Vector3(0, 0, 0.25f));
        Assert.InRange(cc.Transform.Position.Z, 1.98f, 2.0f);
        Assert.Equal(0f, cc.Transform.Position.X, 4);
    }

    [Fact]
    public void A_fast_move_in_one_call_does_not_tunnel_through_a_thin_wall()
    {
        Box(new Vector3(0, 1, 3), new Vector3(10, 4, 0.1f));
        var cc = Controller(Vector3.Zero);
        // The wall fills just z 2.95 to 3.05, so a check of the end position alone, at z 10, would
        // find nothing in the way.
        cc.Move(new Vector3(0, 0, 10f));
        Assert.True(cc.Transform.Position.Z < 2.96f, $"z = {cc.Transform.Position.Z}");
    }

    /// <summary>
    /// Each ground reaches above the feet at y 0, at the start or further along: the sunk floor's
    /// top is at 0.05, the step's at 0.2. The names serve the failure message.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3> Grounds => new()
    {
        // name, box position, box size, box rotation
        { "floor slightly sunk into", new Vector3(0, -0.45f, 0), new Vector3(20, 1, 20), Vector3.Zero },
        { "gentle ramp ahead", new Vector3(0, -0.5f, 4), new Vector3(4, 1, 6), new Vector3(-20, 0, 0) },
        { "low step ahead", new Vector3(0, 0.1f, 3), new Vector3(4, 0.2f, 2), Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Grounds))]
    public void The_controller_never_moves_itself_up_or_down(string name, Vector3 at, Vector3 size, Vector3 euler)
    {
        Box(at, size, euler);
        var cc = Controller(Vector3.Zero);
        for (int i = 0; i < 60; i++) cc.Move(new Vector3(0, 0, 0.1f));
        // Compared exactly, without tolerance: no ground may lift or lower the controller by even
        // a rounding error.
        Assert.True(cc.Transform.Position.Y == 0f, $"{name}: y = {cc.Transform.Position.Y}");
    }

    [Fact]
    public void Standing_on_a_floor_is_grounded_and_the_floor_does_not_hold_it_back()
    {
        Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20)); // top exactly at the feet
        var cc = Controller(Vector3.Zero);
        var flags = cc.Move(new Vector3(0, 0, 1f));
        Assert.Equal(1f, cc.Transform.Position.Z, 4);
        Assert.True(cc.IsGrounded);
        // Exactly `Below`: a floor that merely touches the feet must not count as a side hit as
        // well.
        Assert.Equal(CollisionFlags.Below, flags);
    }

    [Fact]
    public void A_vertical_part_moves_as_given_and_stops_on_the_floor()
    {
        Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var cc = Controller(new Vector3(0, 1, 0));
        cc.Move(new Vector3(0, -0.4f, 0));
        Assert.Equal(0.6f, cc.Transform.Position.Y, 4);
        // From y 0.6 this asks for far more than the drop left, so the move is cut short at the
        // floor's top.
        cc.Move(new Vector3(0, -5f, 0));
        Assert.Equal(0f, cc.Transform.Position.Y, 3);
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void Triggers_and_switched_off_boxes_do_not_block()
    {
        var trigger = Box(new Vector3(0, 1, 2), new Vector3(4, 4, 1));
        trigger.IsTrigger = true;
        var off = Box(new Vector3(0, 1, 4), new Vector3(4, 4, 1));
        off.Enabled = false;
        var cc = Controller(Vector3.Zero);
        for (int i = 0; i < 60; i++) cc.Move(new Vector3(0, 0, 0.1f));
        // All 6 units are covered, through the trigger at z 1.5 to 2.5 and the disabled box at z
        // 3.5 to 4.5.
        Assert.Equal(6f, cc.Transform.Position.Z, 3);

        off.Enabled = true; // now it blocks the way back at z = 4.5
        for (int i = 0; i < 60; i++) cc.Move(new Vector3(0, 0, -0.1f));
        Assert.InRange(cc.Transform.Position.Z, 5.0f, 5.02f);
    }

    [Fact]
    public void Two_controllers_block_each_other()
    {
        var a = Controller(Vector3.Zero);
        Controller(new Vector3(0, 0, 3));
        for (int i = 0; i < 40; i++) a.Move(new Vector3(0, 0, 0.1f));
        // The other controller stands at z 3, and two radii of 0.5 keep the centres 1 apart.
        Assert.InRange(a.Transform.Position.Z, 1.98f, 2.0f);
    }

    [Fact]
    public void Raycast_and_overlap_find_the_nearest_solid_collider()
    {
        var near = Box(new Vector3(0, 0, 5), Vector3.One);
        Box(new Vector3(0, 0, 9), Vector3.One);
        var pw = PhysicsWorld.Current!;
        Assert.True(pw.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(near, hit.Collider);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
        Assert.False(pw.Raycast(Vector3.Zero, -Vector3.UnitZ, out _));

        var found = new List<Collider>();
        // The sphere spans z 5.4 to 6.6. It reaches 0.1 into the near box, which ends at 5.5, and
        // stays well short of the far one, which starts at 8.5.
        pw.OverlapSphere(new Vector3(0, 0, 6), 0.6f, found);
        Assert.Equal(new Collider[] { near }, found);
    }
}
