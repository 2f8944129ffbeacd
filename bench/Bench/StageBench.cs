using BenchmarkDotNet.Attributes;
using Game.Tests.Stage;

namespace Bench;

/// <summary>One frame (one physics step) of a running stage: 20 followers, 200 track objects, a drag on every frame.</summary>
[MemoryDiagnoser]
public class StageBench
{
    private RunningStage _stage = null!;

    [GlobalSetup]
    public void Setup()
    {
        _stage = RunningStage.Build();
        _stage.Warm();
    }

    [Benchmark]
    public void RunningStageStep() => _stage.Run(1);
}
