/*
 * Setup lays a floor, two walls and the triggers, then places the player and walks it before
 * timing starts. Step, used for both the warm-up and the benchmark, moves the controller and then
 * advances the physics. Position and direction carry over between calls, so successive steps meet
 * different triggers.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kite;
using Kite.Testing;

namespace Bench;

/// <summary>One physics step of a stage: a character controller walking a floored track through 300 trigger volumes.</summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private World _world = null!;
    private PhysicsWorld _physics = null!;
    private CharacterController _controller = null!;
    private float _dir = 1f;

    [GlobalSetup]
    public void Setup()
    {
        _world = WorldDriving.NewWorld();
        _physics = (PhysicsWorld)_world.Physics!;
        var floor = Objects.Spawn("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 75);
        floor.AddComponent<BoxCollider>().Size = new Vector3(6, 1, 160);
        for (int side = -1; side <= 1; side += 2)
        {
            var wall = Objects.Spawn("Wall");
            wall.Transform.Position = new Vector3(side * 3.2f, 1, 75);
            wall.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 2, 160);
        }
        // Three lanes at x -1.6, 0 and 1.6, with z running from 2 to 151.5 in steps of 0.5.
        for (int i = 0; i < 300; i++)
        {
            var t = Objects.Spawn("Trigger " + i);
            t.Transform.Position = new Vector3((i % 3 - 1) * 1.6f, 0.6f, 2f + i * 0.5f);
            var box = t.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(0.8f);
        }
        var player = Objects.Spawn("Player");
        _controller = player.AddComponent<CharacterController>();
        _controller.Radius = 0.35f;
        _controller.Height = 1.7f;
        _controller.Center = new Vector3(0, 0.85f, 0);
        // At 0.1 a step, 3000 steps cover up to 300 units, about one walk out and back.
        for (int i = 0; i < 3000; i++) Step();
    }

    /// <summary>The mover's step (a move with a sideways nudge) and the simulation's contact pass.</summary>
    [Benchmark]
    public void Step()
    {
        var p = _controller.Transform.Position;
        // Between 1 and 150 the direction is kept; both turning points lie inside the floor, which
        // spans z -5 to 155.
        if (p.Z > 150f) _dir = -1f;
        else if (p.Z < 1f) _dir = 1f;
        _controller.Move(new Vector3(MathF.Sin(p.Z) * 0.05f, 0f, 0.1f * _dir));
        _physics.Step(_world, 0.02f);
    }
}
