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

/// <summary>
/// Tests that run the built program as a process of its own. Each run draws with the software GL, which
/// takes every core it finds: side by side they starve one another past their time-outs, so they run one at
/// a time, after the tests that run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProgramRunCollection
{
    public const string Name = "Program runs";
}
