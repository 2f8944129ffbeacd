/*
 * Walks character controllers and moves plain colliders through box triggers, then checks which
 * names reach the trigger's `OnContact`. The usual path is to spawn objects, move them, run a
 * frame of 0.02 that holds one physics step, and read the `ContactLog` on the trigger's object.
 * The step is what compares the scene with the one before it, so a move shows up in the log after
 * the next step. The later tests also read the step's own counters to bound how much work it does.
 */
using System.Numerics;
using Kite;
using Kite.Testing;

namespace Kite.Tests.Physics;

public class ContactTests
{
    /// <summary>Notes every contact its object's trigger reports.</summary>
    public sealed class ContactLog : Component
    {
        /// <summary>
        /// Names stay in report order and repeats are kept, so the length of the list is the number
        /// of entries reported.
        /// </summary>
        public readonly List<string> Entered = new();
        protected override void OnContact(Collider other) => Entered.Add(other.Name);
    }

    /// <summary>
    /// xUnit builds a new instance for each test, so this initialiser gives every test its own
    /// world before the body spawns anything. `Objects.Spawn` is given no world, hence the need for
    /// one to exist first.
    /// </summary>
    private readonly World _world = WorldDriving.NewWorld();

    /// <summary>
    /// `at` is the middle of the cube and `size` its full edge: size 2 at the origin reaches from
    /// -1 to 1 on each axis. The log must sit on the same object as the collider to hear its
    /// contacts.
    /// </summary>
    private static (SceneObject obj, ContactLog log) Trigger(string name, Vector3 at, float size = 1f)
    {
        var o = Objects.Spawn(name);
        o.Transform.Position = at;
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(size);
        return (o, o.AddComponent<ContactLog>());
    }

    /// <summary>
    /// The centre is raised by half the height, 0.8 of 1.6, so the object's position is at the feet
    /// and the body spans y 0 to 1.6. Triggers centred at y 0.5 are therefore at body level.
    /// </summary>
    private static CharacterController Player(Vector3 at)
    {
        var o = Objects.Spawn("Player");
        o.Transform.Position = at;
        var cc = o.AddComponent<CharacterController>();
        cc.Radius = 0.3f;
        cc.Height = 1.6f;
        cc.Center = new Vector3(0, 0.8f, 0);
        return cc;
    }

    /// <summary>One physics step (the frame holds exactly one).</summary>
    private void PhysicsStep() => _world.Frame(0.02f);

    /// <summary>
    /// Steps after each small move instead of once at the end, so the physics sees the walker at
    /// every place along the way and not just at the last one.
    /// </summary>
    private void Walk(CharacterController cc, Vector3 perStep, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            cc.Move(perStep);
            PhysicsStep();
        }
    }

    [Fact]
    public void Entering_reports_once_while_inside_and_again_after_leaving_and_coming_back()
    {
        var (_, log) = Trigger("Star", new Vector3(0, 0.5f, 3));
        var cc = Player(Vector3.Zero);
        PhysicsStep();
        Assert.Empty(log.Entered);

        // Sixty moves of 0.1 lead from z 0 to z 6. The star fills z 2.5 to 3.5 and the player's
        // radius is 0.3, so they overlap from about 2.2 to 3.8: many steps in a row, yet one
        // entry.
        Walk(cc, new Vector3(0, 0, 0.1f), 60); // through the middle of the star and out
        Assert.Equal(new[] { "Player" }, log.Entered);

        Walk(cc, new Vector3(0, 0, -0.1f), 60); // back through it
        Assert.Equal(new[] { "Player", "Player" }, log.Entered);
    }

    [Fact]
    public void A_trigger_whose_parent_moved_twice_between_steps_is_met_where_it_ended_up()
    {
        var holder = Objects.Spawn("Holder");
        var (star, log) = Trigger("Star", new Vector3(0, 0.5f, 0));
        star.Transform.SetParent(holder.Transform, keepWorld: true);
        var cc = Player(new Vector3(0, 0, 6));
        PhysicsStep();
        Assert.Empty(log.Entered);
        // Away from the idol, then onto her, with no step between the moves.
        holder.Transform.Position = new Vector3(4, 0, 0);
        holder.Transform.Position = new Vector3(0, 0, 6);
        // A single step follows both moves. Bounds left over from the first one, around x 4, would
        // miss the player waiting at z 6.
        PhysicsStep();
        Assert.Equal(new[] { "Player" }, log.Entered);
        // The player still stands near its starting z of 6, so it was the star that came to it.
        Assert.True(cc.Transform.Position.Z > 5f);
    }

    [Fact]
    public void Standing_inside_reports_only_the_first_step()
    {
        var (_, log) = Trigger("Door", new Vector3(0, 0.5f, 0), 2f);
        var cc = Player(Vector3.Zero);
        for (int i = 0; i < 10; i++)
        {
            // Ten moves add up to 0.1, far less than the door's half size of 1, so the overlap is
            // unbroken from the first step to the last.
            cc.Move(new Vector3(0.01f, 0, 0)); // moving inside, never leaving
            PhysicsStep();
        }
        Assert.Single(log.Entered);
    }

    /// <summary>
    /// Either side of the pair can drop out in two ways: through its component alone or through its
    /// whole object.
    /// </summary>
    public enum SwitchOff { TriggerCollider, TriggerObject, ControllerComponent, ControllerObject }

    [Theory]
    [InlineData(SwitchOff.TriggerCollider)]
    [InlineData(SwitchOff.TriggerObject)]
    [InlineData(SwitchOff.ControllerComponent)]
    [InlineData(SwitchOff.ControllerObject)]
    public void A_switched_off_side_takes_no_part_and_switching_on_while_overlapping_enters(SwitchOff what)
    {
        var (trigger, log) = Trigger("Gate", new Vector3(0, 0.5f, 0), 2f);
        var cc = Player(new Vector3(0, 0, -5));
        void Set(bool on)
        {
            switch (what)
            {
                case SwitchOff.TriggerCollider: trigger.GetComponent<BoxCollider>()!.Enabled = on; break;
                case SwitchOff.TriggerObject: trigger.SetActive(on); break;
                case SwitchOff.ControllerComponent: cc.Enabled = on; break;
                case SwitchOff.ControllerObject: cc.SceneObject.SetActive(on); break;
            }
        }
        // Switched off before the first step runs, so no earlier overlap can be remembered when
        // the player is placed inside.
        Set(false);
        cc.Transform.Position = Vector3.Zero; // placed inside while switched off
        for (int i = 0; i < 5; i++) PhysicsStep();
        Assert.Empty(log.Entered);

        Set(true);
        PhysicsStep();
        Assert.Single(log.Entered);
        PhysicsStep();
        Assert.Single(log.Entered);

        // Off and on again while still overlapping counts as a new entry.
        Set(false);
        // This step runs with the side still off, which ends the old overlap before the next one
        // begins.
        PhysicsStep();
        Set(true);
        PhysicsStep();
        Assert.Equal(2, log.Entered.Count);
    }

    [Fact]
    public void A_switched_off_controller_does_not_move_and_warns_once()
    {
        var cc = Player(Vector3.Zero);
        using var logs = new LogCapture();
        cc.Enabled = false;
        // The refused move returns no flags and leaves the position untouched; the second call
        // shows that the warning is not repeated.
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(1, 0, 1)));
        cc.Move(new Vector3(1, 0, 1));
        Assert.Equal(Vector3.Zero, cc.Transform.Position);
        Assert.Equal(1, logs.Count(LogLevel.Warning));

        cc.Enabled = true;
        cc.Move(new Vector3(1, 0, 1));
        Assert.True(Vector3.Distance(new Vector3(1, 0, 1), cc.Transform.Position) < 1e-5f);
    }

    [Fact]
    public void A_contact_hook_that_switches_off_another_trigger_stops_its_report_in_the_same_step()
    {
        var (a, logA) = Trigger("A", new Vector3(0, 0.5f, 0), 2f);
        var (b, logB) = Trigger("B", new Vector3(0, 0.5f, 0), 2f);
        // Both triggers hold the player in the same step. A's report comes first and switches B
        // off, so B's pending report has to be dropped although the overlap was real when the step
        // began.
        a.AddComponent<SwitchOffOnContact>().Target = b;
        Player(Vector3.Zero);
        PhysicsStep();
        Assert.Equal(new[] { "Player" }, logA.Entered); // two triggers never pair
        Assert.Empty(logB.Entered);
    }

    public sealed class SwitchOffOnContact : Component
    {
        /// <summary>
        /// With no target set the hook does nothing.
        /// </summary>
        public SceneObject? Target;
        protected override void OnContact(Collider other) => Target?.SetActive(false);
    }

    [Fact]
    public void Triggers_report_any_collider_that_enters_not_only_controllers()
    {
        var (_, log) = Trigger("Zone", new Vector3(0, 0, 0), 2f);
        var ball = Objects.Spawn("Ball");
        ball.Transform.Position = new Vector3(5, 0, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        PhysicsStep();
        Assert.Empty(log.Entered);
        ball.Transform.Position = new Vector3(1.4f, 0, 0); // sphere reaches 0.1 into the box
        PhysicsStep();
        Assert.Equal(new[] { "Ball" }, log.Entered);
    }

    [Fact]
    public void A_long_stage_of_triggers_tests_only_the_neighbours_of_what_moved()
    {
        var logs = new List<ContactLog>();
        for (int i = 0; i < 300; i++)
        {
            // Three lanes; the player walks the middle one.
            var (_, log) = Trigger("T" + i, new Vector3((i % 3 - 1) * 2f, 0.5f, 2f + (i / 3) * 1.5f), 0.8f);
            logs.Add(log);
        }
        var floor = Objects.Spawn("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 75);
        floor.AddComponent<BoxCollider>().Size = new Vector3(8, 1, 160);
        var cc = Player(Vector3.Zero);
        PhysicsStep();
        int maxTests = 0;
        // 1600 moves of 0.1 cover 160 units, past the last row at z 150.5. The side lanes begin at
        // x 1.6 either way, out of reach of a player of radius 0.3.
        for (int s = 0; s < 1600; s++)
        {
            cc.Move(new Vector3(0, 0, 0.1f));
            PhysicsStep();
            // Keeps the worst single step, not an average. If the world were of another type the
            // value would stay 0 and fail the lower bound of 1 below.
            maxTests = Math.Max(maxTests, _world.Physics is PhysicsWorld pw ? pw.LastStepTests : 0);
        }
        for (int i = 0; i < 300; i++)
        {
            // Remainder 1 gives x 0, the middle lane; remainders 0 and 2 give x -2 and 2.
            int expected = i % 3 == 1 ? 1 : 0;
            Assert.True(logs[i].Entered.Count(n => n == "Player") == expected, $"trigger {i} saw the player {logs[i].Entered.Count} times");
        }
        Assert.InRange(maxTests, 1, 40);
    }

    // Thousands of stars packed on top of each other: they never pair with each other, so switching them on
    // tests only against the bodies near each, and walking through tests only what lies near the walker.
    [Theory]
    [InlineData(500)]
    [InlineData(4000)]
    public void Packed_triggers_never_pair_with_each_other_and_cost_only_what_lies_near_what_moves(int count)
    {
        var holder = Objects.Spawn("Stars");
        holder.SetActive(false);
        var logs = new List<ContactLog>();
        // The fixed seed lays out the same stars for a given count on each run.
        var random = new Random(5);
        for (int i = 0; i < count; i++)
        {
            var (o, log) = Trigger("S" + i, new Vector3((float)random.NextDouble() * 4f - 2f, 0.5f, 1f + (float)random.NextDouble() * 40f), 0.8f);
            o.Transform.SetParent(holder.Transform, true);
            logs.Add(log);
        }
        var floor = Objects.Spawn("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 20);
        floor.AddComponent<BoxCollider>().Size = new Vector3(8, 1, 60);
        var cc = Player(new Vector3(0, 0, -3));
        PhysicsStep();
        var physics = (PhysicsWorld)_world.Physics!;

        // Brings all the stars in at once, the costliest moment. The player at z -3 is still clear
        // of them, as no star reaches below z 0.6, so no overlap may be held afterwards.
        holder.SetActive(true);
        PhysicsStep();
        Assert.InRange(physics.LastStepTests, 0, count); // at most each star against a body near it, never star against star
        Assert.Equal(0, physics.OverlapCount);
        Assert.All(logs, l => Assert.Empty(l.Entered));

        int maxTests = 0;
        for (int s = 0; s < 300; s++)
        {
            cc.Move(new Vector3(0, 0, 0.15f));
            PhysicsStep();
            maxTests = Math.Max(maxTests, physics.LastStepTests);
        }
        // Only the stars in the walker's cells are tested, and only the walker's overlaps are held.
        Assert.InRange(maxTests, 1, count / 10);
        Assert.InRange(physics.OverlapCount, 0, 40);
        Assert.All(logs, l => Assert.All(l.Entered, name => Assert.Equal("Player", name)));
        // Guards against an empty success: the checks above would also pass if the walker had met
        // no star at all.
        Assert.Contains(logs, l => l.Entered.Count == 1);
    }
}
