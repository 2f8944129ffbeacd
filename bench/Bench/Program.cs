using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Bench -- --filter '*Frame*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
