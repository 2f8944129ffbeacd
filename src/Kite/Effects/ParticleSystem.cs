namespace Kite;

/// <summary>
/// Advances every live particle emitter once per frame. Effects draw their random numbers from a source
/// of their own, so the look of an effect never changes the game's random draws.
/// </summary>
public sealed class ParticleSystem : IWorldSystem
{
    private readonly RandomSource _random;

    public ParticleSystem(int seed) => _random = new RandomSource(seed ^ 0x5EED);

    /// <summary>The effects' random source of <paramref name="world"/>; a fresh one where there is none (an emitter in no scene).</summary>
    internal static RandomSource RandomOf(World? world) => world?.GetSystem<ParticleSystem>()?._random ?? new RandomSource(7);

    public void Run(World world)
    {
        float dt = world.Time.DeltaTime;
        foreach (var e in world.Registry.Of<ParticleEmitter>())
        {
            try { e.Advance(dt, _random); }
            catch (Exception ex) { Log.HookFailedSwitchOff(ex, e, "particles"); }
        }
    }
}
