/*
 * Measures that a busy stage, once warmed up, steps without allocating any managed memory. The
 * test builds a world with a walking player, an animated model, two camera rigs, 300 triggers,
 * particle emitters and billboards, steps it until it is steady, then compares the thread's
 * allocation counter around further steps. Pacer keeps the player moving through the triggers, and
 * each Touched counts contacts in one shared Tally and switches the animation. That count proves
 * at the end that the measured scene was really at work.
 */
using System.Numerics;
using Kite;
using Kite.Testing;

namespace Kite.Tests.Rendering;

[Collection(HeapCollection.Name)]
public class World3DAllocationTests
{
    /// <summary>Walks a controller up and down the track every physics step, weaving between the lanes.</summary>
    public sealed class Pacer : Component
    {
        public CharacterController? Controller;
        private float _dir = 1f;
        protected override void OnPhysicsStep()
        {
            var p = Transform.Position;
            // Closes a fifth of the gap to the curve x = sin(0.3 z) in each step. The path swings
            // between about -1 and 1 and so crosses the trigger lanes at -0.8, 0 and 0.8.
            float dx = (MathF.Sin(p.Z * 0.3f) - p.X) * 0.2f;
            Controller!.Move(new Vector3(dx, 0f, 0.12f * _dir));
            // Turns around past either end and keeps its direction in between. At 0.12 a step, 60
            // units take about 500 steps one way.
            if (p.Z > 60f) _dir = -1f;
            if (p.Z < 0f) _dir = 1f;
        }
    }

    /// <summary>
    /// A class and not a number, so that all triggers hold the same instance and add to one count.
    /// </summary>
    public sealed class Tally
    {
        public int Count;
    }

    public sealed class Touched : Component
    {
        public Animator? Figure;
        [RuntimeState] public Tally? Shared;
        protected override void OnContact(Collider other)
        {
            if (Shared is null) return;
            // Odd contacts ask for the jump and even ones for the walk, so the state machine keeps
            // changing state while memory is measured.
            int count = ++Shared.Count;
            Figure?.SetTrigger(count % 2 == 0 ? "walk" : "jump");
        }
    }

    [Fact]
    public void A_steady_frame_of_a_stage_allocates_nothing()
    {
        var world = WorldDriving.NewWorld();
        var cam = Objects.Spawn("Main Camera");
        cam.Tag = Camera.MainTag;
        cam.AddComponent<Camera>();

        var walk = new AnimationClip("walk", 0.6f, true).Turn("Arm", (0f, new Vector3(30, 0, 0)), (0.3f, new Vector3(-30, 0, 0)), (0.6f, new Vector3(30, 0, 0)));
        var jump = new AnimationClip("jump", 0.3f, false).Move("", (0f, Vector3.Zero), (0.15f, Vector3.UnitY), (0.3f, Vector3.Zero));
        var machine = new AnimationStateMachine();
        machine.AddState("walk", walk);
        machine.AddState("jump", jump).ReturnTo("walk");
        machine.OnTrigger("walk", "walk");
        machine.OnTrigger("jump", "jump");

        var player = Objects.Spawn("Player");
        var cc = player.AddComponent<CharacterController>();
        var model = new SceneObject("Model");
        model.Transform.SetParent(player.Transform, false);
        new SceneObject("Arm").Transform.SetParent(model.Transform, false);
        var figure = model.AddComponent<Animator>();
        figure.Machine = machine;
        var pacer = player.AddComponent<Pacer>();
        pacer.Controller = cc;

        var follow = Objects.Spawn("Follow").AddComponent<FollowCamera>();
        follow.Target = player.Transform;
        follow.Aim = FollowAim.LookAtTarget;
        var orbit = Objects.Spawn("Orbit").AddComponent<OrbitCamera>();
        orbit.Target = player.Transform;
        orbit.Priority = 0;

        var touched = new Tally();
        var floor = Objects.Spawn("Floor");
        // The top lies at -0.5 + 0.5 = 0, and the floor runs from z -10 to 70, beyond both turning
        // points of the walk.
        floor.Transform.Position = new Vector3(0, -0.5f, 30);
        floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 80);
        for (int i = 0; i < 300; i++)
        {
            var t = Objects.Spawn("Trigger " + i);
            // Lanes repeat -0.8, 0, 0.8 while z grows by 0.2, so the last of the 300 stands at
            // 59.8, just before the upper turn.
            t.Transform.Position = new Vector3((i % 3 - 1) * 0.8f, 0.5f, i * 0.2f);
            var box = t.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(0.5f);
            var th = t.AddComponent<Touched>();
            th.Figure = figure;
            th.Shared = touched;
            var r = t.AddComponent<MeshRenderer>();
            r.Mesh = Primitives.Box(0.5f);
        }
        for (int i = 0; i < 6; i++)
        {
            var fx = Objects.Spawn("Fx " + i).AddComponent<ParticleEmitter>();
            fx.Rate = 40f;
            fx.Bursts.Add(new ParticleBurst(0.2f, 10));
            fx.Look = i % 2 == 0 ? ParticleLook.Billboard : ParticleLook.Mesh;
            fx.StartColors.Add(Color.Red);
            fx.StartColors.Add(Color.Yellow);
            fx.Gravity = new Vector3(0, -2, 0);
            // Emitters 0 and 3 are not in world space. One is a billboard and the other a mesh, so
            // both looks run in both spaces.
            fx.WorldSpace = i % 3 != 0;
            Objects.Spawn("Icon " + i).AddComponent<Billboard>().Image = EffectTextures.Sparkle;
        }

        // Warm up with a full walk up the track and back: every grid cell and list has been visited and
        // has reached its steady size, and the code is compiled.
        world.Step(1300, 1f / 60f);

        // The counter covers this thread alone and only grows, so nothing but the step may stand
        // between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Step(1200, 1f / 60f);
        // Read before the assertions, since building their arguments and messages may allocate
        // too.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(touched.Count > 100, $"{touched.Count} contacts"); // the walk really went through the triggers
    }
}
