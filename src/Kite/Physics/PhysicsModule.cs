/*
 * Gives each world passed in its own collider grid, with 4-unit cells.
 */
namespace Kite;

internal static partial class EngineModules
{
    static partial void InstallPhysics(World world) => world.Physics = new PhysicsWorld();
}
