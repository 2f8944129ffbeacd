namespace Game.Tests;

/// <summary>
/// Tests that measure the process's managed heap. The heap is shared by every test running beside them,
/// so these run alone, after the tests that run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessHeapCollection
{
    public const string Name = "Process heap";
}
