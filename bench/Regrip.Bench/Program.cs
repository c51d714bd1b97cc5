using BenchmarkDotNet.Running;

namespace Regrip.Bench;

// Run: dotnet run -c Release --project bench/Regrip.Bench -- --filter '*'
// An explicit entry class: the referenced backend's web project makes its own Program public.
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
