namespace Game.Tests;

/// <summary>
/// Tests that measure the heap: what a frame allocates on its thread, or the heap itself. The garbage
/// collector is the process's: a collection that another test's allocations set off during a measured
/// frame moves this thread's count by up to an allocation quantum, and the heap holds every test's
/// objects, so these run alone, after the tests that run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HeapCollection
{
    public const string Name = "Heap measurements";
}
