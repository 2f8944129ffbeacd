namespace Twinklo.Engine;

internal static partial class EngineModules
{
    static partial void InstallWorld3D(World world)
    {
        // Animation first, so the rig follows targets where they are drawn.
        world.AddSystem(new AnimatorSystem());
        world.AddSystem(new CameraRig());
        world.AddSystem(new ParticleSystem(20240611));
    }
}
