/*
 * Checks how touches, mouse drags, keys and walk targets become movement of the character. A
 * steering sample is worth one step of 0.1 units, the walking speed of 5 times 0.02 s, so the
 * expected positions are counts of such steps. Drags are measured against prevTouchPos on the
 * manager, a single value that fingers and mouse share and that outlives a touch, so the result of
 * a sample depends on the one before it.
 */
using Twinklo.Content.Game;
using System.Numerics;
using Kite;
using Kite.Testing;

namespace Game.Tests.Stage;

public class SteeringTests
{
    /// <summary>A running stage with auto move off, so only steering moves the character.</summary>
    private static StageFixture Released()
    {
        var fx = new StageFixture().Start();
        fx.Steps(10);
        fx.TouchStart();
        // Has to follow TouchStart, which switches auto move on as it releases the character. No
        // step runs between the two, so the character is still at its start.
        fx.Manager.PlayerAutoMoveStop();
        return fx;
    }

    private static Vector3 Pos(StageFixture fx) => fx.PlayerObject.Transform.Position;

    [Theory]
    [InlineData(0.4f, 0f, null)]
    [InlineData(0.99f, 0f, null)]
    [InlineData(1f, 0.1f, "MoveRight")]
    [InlineData(300f, 0.1f, "MoveRight")] // the length of a drag does not matter
    [InlineData(-1f, -0.1f, "MoveLeft")]
    [InlineData(-0.5f, 0f, null)]
    public void A_drag_sample_of_at_least_one_pixel_makes_one_step_of_the_walking_speed(float drag, float dx, string? line)
    {
        using var fx = Released();
        fx.Manager.prevTouchPos = new Vector2(200f, 400f);
        using var log = new LogCapture();
        fx.Touch(TouchPhase.Moved, 200f + drag);
        fx.Steps(1);
        Assert.Equal(dx, Pos(fx).X, 4);
        Assert.Equal(0f, Pos(fx).Z, 4);
        // The last sample moves on even when the drag was too short for a step, so slow drags do
        // not add up: two samples of 0.6 pixels each make no step, although together they cover
        // 1.2.
        Assert.Equal(200f + drag, fx.Manager.prevTouchPos.X);
        Assert.Equal(line is null ? [] : [line], log.Texts(LogLevel.Info).Where(t => t.StartsWith("Move")));
    }

    [Fact]
    public void Two_fingers_in_one_step_each_make_a_step_measured_against_the_one_shared_last_sample()
    {
        using var fx = Released();
        using var log = new LogCapture();
        // Worked through in order from a last sample of 0: 100 is a step right, 300 against 100 is
        // another, and the finger that just began at 900 neither steps nor becomes the last
        // sample. The 150 further down is then measured against 300 and goes left, leaving 0.2 -
        // 0.1 = 0.1.
        fx.Touch(TouchPhase.Moved, 100f, finger: 0);
        fx.Touch(TouchPhase.Moved, 300f, finger: 1);
        fx.Touch(TouchPhase.Began, 900f, finger: 2);
        fx.Steps(1);
        Assert.Equal(0.2f, Pos(fx).X, 4);
        Assert.Equal(300f, fx.Manager.prevTouchPos.X);

        fx.Touch(TouchPhase.Moved, 150f, finger: 1); // a new touch measures from the last sample of the one before
        fx.Steps(1);
        Assert.Equal(0.1f, Pos(fx).X, 4);
        Assert.Equal(["MoveRight", "MoveRight", "MoveLeft"], log.Texts(LogLevel.Info).Where(t => t.StartsWith("Move")));
    }

    [Fact]
    public void A_drag_with_the_left_mouse_button_steers_as_a_moving_touch()
    {
        using var fx = Released();
        var input = fx.World.Input;
        input.SetMousePosition(new Vector2(200f, 300f));
        input.SetMouseButton(0, true);
        fx.Steps(1); // the press: no step
        Assert.Equal(0f, Pos(fx).X);
        // The pointer moves left from 200 to 140, yet the step goes right: the press was not kept
        // as a sample, so 140 is measured against 0.
        input.SetMousePosition(new Vector2(140f, 300f));
        fx.Steps(1);
        input.SetMousePosition(new Vector2(160f, 310f));
        fx.Steps(1);
        fx.Steps(1); // held still: no sample
        input.SetMouseButton(0, false);
        fx.Steps(1);
        Assert.Equal(0.2f, Pos(fx).X, 4); // two samples: from (0, 0) to 140, then 20 further right
        Assert.Equal(new Vector2(160f, 310f), fx.Manager.prevTouchPos);
    }

    [Fact]
    public void A_frame_with_two_physics_steps_steers_once_for_its_one_sample()
    {
        using var fx = Released();
        fx.Touch(TouchPhase.Moved, 50f);
        // A frame of 0.04 s holds two physics steps; using the sample in both would give 0.2.
        fx.World.Step(1, 0.04f);
        Assert.Equal(0.1f, Pos(fx).X, 4);
    }

    [Fact]
    public void Stopped_neither_drags_nor_auto_move_move_the_character_but_a_target_is_walked_to()
    {
        using var fx = Released();
        fx.Mover.m_isAutoMove = true;
        fx.Manager.SetMovePlayerStop(true);
        var before = Pos(fx);
        fx.Touch(TouchPhase.Moved, 120f);
        fx.Steps(3);
        Assert.Equal(before, Pos(fx));
        Assert.Equal(Vector2.Zero, fx.Manager.prevTouchPos); // steering was skipped altogether

        var target = Authoring.Child(fx.CurrentMap.SceneObject, "Somewhere", new Vector3(3, 0, 0));
        fx.Manager.SetMovePlayerTarget(target.Transform);
        // The stop still holds, yet five steps of 0.1 bring the character 0.5 of the 3 units along
        // X.
        fx.Steps(5);
        Assert.Equal(0.5f, Pos(fx).X, 3);
        Assert.Equal(0f, Pos(fx).Z, 3);
    }

    [Fact]
    public void A_zero_request_neither_moves_nor_turns_and_a_step_turns_the_character_toward_its_direction()
    {
        using var fx = Released();
        var rot = fx.PlayerObject.Transform.Rotation;
        fx.Steps(5);
        Assert.Equal(Vector3.Zero, Pos(fx));
        Assert.Equal(rot, fx.PlayerObject.Transform.Rotation);
        Assert.Equal(Vector3.Zero, fx.Mover.m_moveVector);

        // Only the direction of the request counts: a 4 still gives a move of 0.1. The turn goes
        // just part of the way toward +X, by the rotation speed times 0.02.
        fx.Mover.MovePlayer(4f, 0f, false);
        var expected = Quaternion.Lerp(rot, Mathx.LookRotation(Vector3.UnitX, Vector3.UnitY), fx.Mover.m_rotateSpeed * 0.02f);
        Assert.True(Quaternion.Dot(expected, fx.PlayerObject.Transform.Rotation) > 0.99999f);
        Assert.Equal(0.1f, fx.Mover.m_moveVector.X, 5);
        Assert.Equal(0f, fx.Mover.m_moveVector.Z);
    }

    [Fact]
    public void Keyboard_axes_steer_in_camera_space_and_Q_toggles_auto_move_once_per_press()
    {
        using var fx = Released();
        fx.World.Input.SetKey(Key.Right, true);
        fx.Steps(20);
        fx.World.Input.SetKey(Key.Right, false);
        Assert.True(Pos(fx).X > 0.5f);
        Assert.Equal(0f, Pos(fx).Z, 4);

        fx.World.Input.TapKey(Key.Q);
        // A toggle in each of the two steps would cancel out and leave auto move off.
        fx.World.Step(1, 0.04f); // two physics steps in the press's frame
        Assert.True(fx.Mover.m_isAutoMove);
        fx.World.Input.TapKey(Key.Q);
        fx.World.Step(1, 0.01f); // no physics step in the press's frame: kept for the next one
        fx.World.Step(1, 0.01f);
        Assert.False(fx.Mover.m_isAutoMove);

        fx.Manager.SetMovePlayerStop(true);
        fx.World.Input.TapKey(Key.Q); // the mover takes no input while stopped
        fx.Steps(2);
        Assert.False(fx.Mover.m_isAutoMove);

        var cam = new SceneObject("InputCamera").AddComponent<Camera>();
        cam.Transform.EulerAngles = new Vector3(0, 90, 0); // forward +X, right -Z
        fx.Mover.m_Camera = cam;
        // With the camera turned by 90 degrees, forward (1, 0, 0) plus right (0, 0, -1) gives (1,
        // 0, -1), which is not shortened to length 1.
        var d = fx.Mover.ConvertMoveInputToCameraSpace(1f, 1f);
        Assert.Equal(1f, d.X, 4);
        Assert.Equal(0f, d.Y);
        Assert.Equal(-1f, d.Z, 4);
    }
}
