namespace Twinklo.Engine;

internal static partial class EngineModules
{
    static partial void InstallWorld3D(World world)
    {
        world.AddSystem(new CameraRig());
    }
}
