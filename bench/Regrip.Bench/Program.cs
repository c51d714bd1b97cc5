using BenchmarkDotNet.Running;

namespace Regrip.Bench;

// Run: dotnet run -c Release --project bench/Regrip.Bench -- --filter '*'
// Memory over refreshes (not a timing): dotnet run -c Release --project bench/Regrip.Bench -- refresh-memory
// A steady frame of the wrist exercise (time and bytes per frame): dotnet run -c Release --project bench/Regrip.Bench -- wrist-frame
//   [--baseline] [--allocations] [--window, under xvfb-run -a]
// What camera faults do to a stored wrist record, through the whole path: dotnet run -c Release --project bench/Regrip.Bench -- fault-table
// Palm detection, plain against lowered conversion, GFLOP/s against an FMA peak: dotnet run -c Release --project bench/Regrip.Bench -- palm [--rounds N] [--block N] [--paced MS]
// Session settings of the two hand models (threads, spinning, ...), back to back or paced: dotnet run -c Release --project bench/Regrip.Bench -- palm-settings full 8 25 pt=1,lt=1 ...
// Where each hand model's run goes, by operator type (ONNX Runtime's profiler): dotnet run -c Release --project bench/Regrip.Bench -- palm-profile [--threads N] [--runs N]
// The client as its history grows (first frame, recording a run, the menu while the report is built): dotnet run -c Release --project bench/Regrip.Bench -- history [--rounds N]
// Ready to sign in, built-in backend early and after the first frame, against a bare window: bash bench/ready.sh [--published] [RUNS]
// An explicit entry class: the referenced backend's web project makes its own Program public.
public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "refresh-memory") RefreshMemoryCheck.Run();
        else if (args.Length > 0 && args[0] == "palm") PalmDetectionCheck.Run(args);
        else if (args.Length > 0 && args[0] == "palm-settings") SessionSettingsCheck.Run(args);
        else if (args.Length > 0 && args[0] == "palm-profile") ModelProfile.Run(args);
        else if (args.Length > 0 && args[0] == "ready") ReadyCheck.Run(args);
        else if (args.Length > 0 && args[0] == "wrist-frame") WristFrameCheck.Run(args);
        else if (args.Length > 0 && args[0] == "fault-table") FaultTable.Run();
        else if (args.Length > 0 && args[0] == "history") HistoryGrowthCheck.Run(args);
        else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
