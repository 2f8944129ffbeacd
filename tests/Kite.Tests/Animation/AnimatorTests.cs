/*
 * Checks the animator by the poses it leaves on a small figure. xUnit builds the class anew for
 * each test, so each one gets its own world and a state machine with idle, walk, joy_jump and hug.
 * A test makes a figure with Figure, sets triggers, moves time on with Frames, and then compares
 * the state name and the local position or rotation of the parts with values worked out from the
 * clip keys.
 */
using System.Numerics;
using Kite;
using Kite.Testing;

namespace Kite.Tests.Animation;

public class AnimatorTests
{
    private readonly World _world = WorldDriving.NewWorld();
    private readonly AnimationStateMachine _machine;

    public AnimatorTests()
    {
        // "Arm" rests at y 0; idle holds it at 1, walk swings it 2..4, the jump lifts the body once and returns to walk.
        var idle = new AnimationClip("idle", 1f, loop: true).Move("Body/Arm", (0f, new Vector3(0, 1, 0)));
        // Linear keys make the height easy to work out: 0.05 s in, the arm is a tenth of the way
        // from 2 to 4, so at 2.2; at 0.25 s it is at 3.
        var walk = new AnimationClip("walk", 1f, loop: true)
            .Move("Body/Arm", KeyEase.Linear, (0f, new Vector3(0, 2, 0)), (0.5f, new Vector3(0, 4, 0)), (1f, new Vector3(0, 2, 0)));
        var jump = new AnimationClip("joy_jump", 0.5f, loop: false)
            .Move("Body", KeyEase.Linear, (0f, Vector3.Zero), (0.25f, new Vector3(0, 1, 0)), (0.5f, Vector3.Zero))
            .Turn("Body/Arm", (0f, new Vector3(0, 0, 90)));
        var hug = new AnimationClip("hug", 1f, loop: true).Move("Body/Arm", (0f, new Vector3(0, 9, 0)));
        _machine = new AnimationStateMachine("Idol");
        _machine.AddState("idle", idle);
        _machine.AddState("walk", walk);
        // The jump is entered by a trigger but left by time: when its 0.5 s are over, the machine
        // goes to walk without a fade.
        _machine.AddState("joy_jump", jump).ReturnTo("walk", 0f);
        _machine.AddState("hug", hug);
        _machine.OnTrigger("walk", "walk", 0f);
        _machine.OnTrigger("idle", "idle", 0f);
        _machine.OnTrigger("joy_jump", "joy_jump", 0f);
        // Tied to idle as its source state, so this trigger is ignored in walk. The dropping and
        // restarting tests both rely on that.
        _machine.OnTrigger("hug", from: "idle", to: "hug", fadeSeconds: 0.2f);
    }

    /// <summary>
    /// Builds root, Body and Arm. The child names must match the clip paths "Body" and "Body/Arm",
    /// which are looked up below the animator's object; renaming a part here would leave its track
    /// without a target.
    /// </summary>
    private Animator Figure(out Transform arm, out Transform body, string name = "Idol")
    {
        var root = Objects.Spawn(name);
        var b = new SceneObject("Body");
        b.Transform.SetParent(root.Transform, false);
        var a = new SceneObject("Arm");
        a.Transform.SetParent(b.Transform, false);
        arm = a.Transform;
        body = b.Transform;
        var anim = root.AddComponent<Animator>();
        anim.Machine = _machine;
        return anim;
    }

    /// <summary>
    /// Steps of 0.05 s divide the clip and fade times evenly: 4 frames cover the 0.2 s fade and 20
    /// frames one turn of walk.
    /// </summary>
    private void Frames(int n) => _world.Step(n, 0.05f);

    [Fact]
    public void Starts_in_the_default_state_and_a_trigger_moves_it_to_the_named_state()
    {
        var anim = Figure(out var arm, out _);
        Frames(1);
        Assert.Equal("idle", anim.CurrentState);
        Assert.Equal(1f, arm.LocalPosition.Y, 4);

        anim.SetTrigger("walk");
        Frames(1); // the frame that enters walk plays its first 0.05 s
        Assert.Equal("walk", anim.CurrentState);
        Assert.Equal(2.2f, arm.LocalPosition.Y, 4);
        Frames(4); // 0.25 s in: half way up the swing
        Assert.Equal(3f, arm.LocalPosition.Y, 3);
        Frames(15); // 1.0 s: looped back to the start
        Assert.Equal(2f, arm.LocalPosition.Y, 3);
    }

    [Fact]
    public void Unknown_triggers_and_triggers_the_state_does_not_answer_are_dropped()
    {
        var anim = Figure(out var arm, out _);
        Frames(1);
        anim.SetTrigger("walk");
        Frames(1);
        // Opened after the setup, so the empty log below speaks for the two dropped triggers:
        // ignoring them must be silent.
        using var logs = new LogCapture();
        anim.SetTrigger("moonwalk"); // not in the machine
        anim.SetTrigger("hug");      // only answered in idle
        Frames(2);
        Assert.Equal("walk", anim.CurrentState);
        Assert.Empty(logs.Entries);

        anim.SetTrigger("idle");
        // Two frames, because a hug kept from before would need a frame in idle to be answered and
        // would then show as the current state.
        Frames(2);
        Assert.Equal("idle", anim.CurrentState); // the earlier hug was not kept for later
    }

    [Fact]
    public void A_state_returns_to_another_when_its_clip_ends()
    {
        var anim = Figure(out var arm, out var body);
        Frames(1);
        anim.SetTrigger("joy_jump");
        Frames(1);
        Assert.Equal("joy_jump", anim.CurrentState);
        Frames(4); // 0.25 s: top of the jump, arm turned
        Assert.Equal(1f, body.LocalPosition.Y, 3);
        Assert.Equal(90f, arm.LocalEulerAngles.Z, 2);
        // The clip ends at 0.5 s and the remaining 0.05 s is carried into walk, which is why the
        // arm is expected at 2.2 and not at 2.
        Frames(6); // 0.55 s: back in walk, 0.05 s into it
        Assert.Equal("walk", anim.CurrentState);
        Assert.Equal(0f, body.LocalPosition.Y, 3);
        Assert.Equal(0f, Mathx.Angle(arm.LocalRotation, Quaternion.Identity), 2); // walk does not turn the arm: rest pose
        Assert.Equal(2.2f, arm.LocalPosition.Y, 2);
    }

    [Fact]
    public void A_cross_fade_blends_from_the_shown_pose_to_the_new_state()
    {
        var anim = Figure(out var arm, out _);
        Frames(1);
        anim.SetTrigger("hug"); // 0.2 s fade from idle (1) to hug (9)
        Frames(1);
        // The state name changes as soon as the fade begins, while the pose is still mostly idle.
        Assert.Equal("hug", anim.CurrentState);
        Assert.True(anim.IsFading);
        // One frame is 0.05 of 0.2 s, a weight of 0.25, so the arm is at 1 + 8 * 0.25 = 3; the
        // next frame gives 5.
        Assert.Equal(1f + 8f * 0.25f, arm.LocalPosition.Y, 3);
        Frames(1);
        Assert.Equal(1f + 8f * 0.5f, arm.LocalPosition.Y, 3);
        Frames(3);
        Assert.False(anim.IsFading);
        Assert.Equal(9f, arm.LocalPosition.Y, 3);
    }

    [Fact]
    public void Switching_the_object_off_and_on_starts_over_in_the_default_state()
    {
        var anim = Figure(out var arm, out _);
        Frames(1);
        anim.SetTrigger("walk");
        Frames(3);
        anim.SceneObject.SetActive(false);
        Frames(1);
        anim.SceneObject.SetActive(true);
        anim.SetTrigger("hug"); // answered: the animator is back in idle
        // Six frames are 0.3 s, longer than the 0.2 s fade, so the arm has reached hug's full 9.
        Frames(6);
        Assert.Equal("hug", anim.CurrentState);
        Assert.Equal(9f, arm.LocalPosition.Y, 3);
    }

    [Fact]
    public void A_copy_animates_its_own_parts_with_the_shared_machine()
    {
        var original = Figure(out var arm, out _);
        Frames(1);
        var copy = Objects.Instantiate(original.SceneObject).GetComponent<Animator>()!;
        Assert.Same(_machine, copy.Machine);
        var copyArm = copy.Transform.Find("Body/Arm")!;
        copy.SetTrigger("walk");
        Frames(6);
        Assert.Equal("idle", original.CurrentState);
        Assert.Equal(1f, arm.LocalPosition.Y, 3);
        // A height of 3 is walk at 0.25 s, five frames' worth, though six have run: the trigger
        // was set before the copy had its first frame, and one frame does not count towards walk.
        Assert.Equal(3f, copyArm.LocalPosition.Y, 3);
    }

    [Fact]
    public void Machines_built_from_clips_answer_a_trigger_per_clip_and_refuse_bad_keys()
    {
        var a = new AnimationClip("dance", 1f, true).Move("", (0f, Vector3.Zero));
        var b = new AnimationClip("clap", 1f, true).Move("", (0f, Vector3.One));
        var m = AnimationStateMachine.FromClips("Fan", 0.1f, a, b);
        Assert.Equal(new[] { "dance", "clap" }, m.Triggers);
        // Keys must come in rising time order; 0.5 before 0.2 is refused while the clip is being
        // built, not when it plays.
        Assert.Throws<ArgumentException>(() => new AnimationClip("bad", 1f, false).Move("x", (0.5f, Vector3.Zero), (0.2f, Vector3.One)));
        // A trigger must lead to a state the machine already has, so states are added before the
        // triggers that name them.
        Assert.Throws<ArgumentException>(() => m.OnTrigger("go", "nowhere"));
    }
}
