using BenchmarkDotNet.Running;

// Run: dotnet run -c Release --project bench/Regrip.Bench -- --filter '*'
// Memory over refreshes (not a timing): dotnet run -c Release --project bench/Regrip.Bench -- refresh-memory
if (args.Length > 0 && args[0] == "refresh-memory") Regrip.Bench.RefreshMemoryCheck.Run();
else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
