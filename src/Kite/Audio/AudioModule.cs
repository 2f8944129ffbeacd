/*
 * Registers a new audio system with the world's audio phase.
 */
namespace Kite;

internal static partial class EngineModules
{
    static partial void InstallAudio(World world) => world.AddSystem(FramePhase.Audio, new AudioSystem());
}
