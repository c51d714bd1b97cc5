using BenchmarkDotNet.Running;

// Run: dotnet run -c Release --project bench/Regrip.Bench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
