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
// dotnet run -c Release --project bench/Bench -- --game-pairs [rounds [folder]]   (the shipped stage: the engine against bare loops
// drawing the same draws and the naive ones, in turns; the frame as the map grows, in turns; the folder gets the three pictures)
if (args.Length > 0 && args[0] == "--game-pairs")
{
    Bench.GamePairs.Run(args.Length > 1 ? int.Parse(args[1]) : 150, args.Length > 2 ? args[2] : null);
    return;
}
// dotnet run -c Release --project bench/Bench -- --bare-pairs [rounds [folder]]   (only the engine against the bare loops)
if (args.Length > 0 && args[0] == "--bare-pairs")
{
    Bench.GamePairs.Run(args.Length > 1 ? int.Parse(args[1]) : 150, args.Length > 2 ? args[2] : null, sizes: false);
    return;
}
// dotnet run -c Release --project bench/Bench -- --map-sizes   (only the frame as the map grows, the sizes in turns)
if (args.Length > 0 && args[0] == "--map-sizes")
{
    Bench.GamePairs.Run(pairs: false);
    return;
}
// dotnet run -c Release --project bench/Bench -- --start-pairs   (from the repository root: start to first frame, plain and ReadyToRun builds)
if (args.Length > 0 && args[0] == "--start-pairs")
{
    Bench.StartupPairs.Run();
    return;
}
// dotnet run -c Release --project bench/Bench -- --crowded   (the first stage with thousands of extra stars, headless, quickly)
if (args.Length > 0 && args[0] == "--crowded")
{
    Bench.CrowdedStage.Run();
    return;
}
// dotnet run -c Release --project bench/Bench -- --draw-census [width height [stage]]   (draw calls a frame at SuperStar, and what they go to)
if (args.Length > 0 && args[0] == "--draw-census")
{
    if (args.Length >= 4) Bench.DrawCensus.Run(width: int.Parse(args[1]), height: int.Parse(args[2]), stage: int.Parse(args[3]));
    else if (args.Length >= 3) Bench.DrawCensus.Run(width: int.Parse(args[1]), height: int.Parse(args[2]));
    else Bench.DrawCensus.Run();
    return;
}
// dotnet run -c Release --project bench/Bench -- --draw-pairs [width height]   (frame times with the sections merged or not, instanced or not, in turns)
if (args.Length > 0 && args[0] == "--draw-pairs")
{
    if (args.Length >= 3) Bench.DrawCensus.Pairs(int.Parse(args[1]), int.Parse(args[2]));
    else Bench.DrawCensus.Pairs(450, 800);
    return;
}
// dotnet run -c Release --project bench/Bench -- --pixel-costs [width height [rounds [before]]]   (what each part of the picture costs, left out in turns; "before": only the picture against the way it was drawn before)
if (args.Length > 0 && args[0] == "--pixel-costs")
{
    if (args.Length >= 3) Bench.DrawCensus.PixelCosts(int.Parse(args[1]), int.Parse(args[2]), args.Length > 3 ? int.Parse(args[3]) : 40, beforeOnly: args.Length > 4 && args[4] == "before");
    else Bench.DrawCensus.PixelCosts(608, 1080);
    return;
}
// dotnet run -c Release --project bench/Bench -- --stage-shot FILE W H on|off   (the stage at SuperStar as a picture, the backdrop drawn behind or not)
if (args.Length >= 5 && args[0] == "--stage-shot")
{
    Bench.DrawCensus.Shot(args[1], int.Parse(args[2]), int.Parse(args[3]), args[4] == "on");
    return;
}
// dotnet run -c Release --project bench/Bench -- --frame-times 608 1080 [frames [stage]]   (the bot's stage at SuperStar in a window of that size: percentiles)
if (args.Length >= 3 && args[0] == "--frame-times")
{
    Bench.PlayFigures.FrameTimes(int.Parse(args[1]), int.Parse(args[2]), args.Length > 3 ? int.Parse(args[3]) : 3000, args.Length > 4 ? int.Parse(args[4]) : 1);
    return;
}
// dotnet run -c Release --project bench/Bench -- --reloads [n]   (the game scene loaded ten (or n) times in a window: heap and process memory)
if (args.Length > 0 && args[0] == "--reloads")
{
    Bench.PlayFigures.Reloads(args.Length > 1 ? int.Parse(args[1]) : 10);
    return;
}
// dotnet run -c Release --project bench/Bench -- --alloc-census [n]   (n whole stages in a window: each one's garbage by phase and by frame)
if (args.Length > 0 && args[0] == "--alloc-census")
{
    Bench.AllocCensus.Run(args.Length > 1 ? int.Parse(args[1]) : 20);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
