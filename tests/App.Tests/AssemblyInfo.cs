namespace App.Tests;

/// <summary>
/// Tests that open the native window in this process. The library keeps one window per process, so these
/// run one at a time, after the tests that run side by side (the program's own runs are processes of their own).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Native window";
}
