using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Bench -- --filter '*Frame*'
// dotnet run -c Release --project bench/Bench -- --render-pairs   (the render variants in turns, one process)
if (args.Length > 0 && args[0] == "--render-pairs")
{
    Bench.RenderPairs.Run();
    return;
}
// dotnet run -c Release --project bench/Bench -- --ui-pairs   (the gallery drawn batched and quad by quad, in turns)
if (args.Length > 0 && args[0] == "--ui-pairs")
{
    Bench.RenderPairs.RunUi();
    return;
}
// dotnet run -c Release --project bench/Bench -- --stage-pairs   (the first stage at level 0 and at SuperStar, in turns)
if (args.Length > 0 && args[0] == "--stage-pairs")
{
    Bench.StageLookBench.RunPairs();
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
