/*
 * Adds animation, camera and particle systems to a world, each under its own phase; without this
 * partial body, calls to it compile to nothing.
 */
namespace Kite;

internal static partial class EngineModules
{
    static partial void InstallWorld3D(World world)
    {
        world.AddSystem(FramePhase.Animation, new AnimatorSystem());
        world.AddSystem(FramePhase.CameraRig, new CameraRig());
        world.AddSystem(FramePhase.Particles, new ParticleSystem(20240611));
    }
}
