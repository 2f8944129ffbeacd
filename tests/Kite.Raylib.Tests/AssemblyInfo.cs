namespace Kite.Raylib.Tests;

/// <summary>
/// Tests that open the native window. The library keeps one window (and one GL context, one audio device)
/// per process, so these run one at a time, after the tests that run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Native window";
}
