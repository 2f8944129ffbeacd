namespace Kite;

/// <summary>
/// Installs the engine's built-in systems into every new world. Each area implements its own part in
/// its own folder, so the areas stay independent of one another and of the loop.
/// </summary>
internal static partial class EngineModules
{
    static partial void InstallPhysics(World world);
    static partial void InstallWorld3D(World world);
    static partial void InstallUi(World world);
    static partial void InstallAudio(World world);
    static partial void InstallGui(World world);

    public static void Install(World world)
    {
        InstallPhysics(world);
        InstallWorld3D(world);
        InstallUi(world);
        InstallAudio(world);
        InstallGui(world);
        world.AddSystem(FramePhase.Quit, new PreferenceAutosave());
    }
}
