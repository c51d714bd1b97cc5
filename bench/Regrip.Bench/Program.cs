using BenchmarkDotNet.Running;

namespace Regrip.Bench;

// Run: dotnet run -c Release --project bench/Regrip.Bench -- --filter '*'
// Memory over refreshes (not a timing): dotnet run -c Release --project bench/Regrip.Bench -- refresh-memory
// A steady frame of the wrist exercise (time and bytes per frame): dotnet run -c Release --project bench/Regrip.Bench -- wrist-frame
//   [--baseline] [--allocations] [--window, under xvfb-run -a]
// What camera faults do to a stored wrist record, through the whole path: dotnet run -c Release --project bench/Regrip.Bench -- fault-table
// Palm detection, plain against lowered conversion, GFLOP/s against an FMA peak: dotnet run -c Release --project bench/Regrip.Bench -- palm [--rounds N] [--block N] [--paced MS]
// The FMA peak the palm benchmark divides by, 256-bit beside the widest vectors: dotnet run -c Release --project bench/Regrip.Bench -- fma-peak [THREADS]
// Session settings of the two hand models (threads, spinning, ...), back to back or paced: dotnet run -c Release --project bench/Regrip.Bench -- palm-settings full 8 25 pt=1,lt=1 ...
// Where each hand model's run goes, by operator type (ONNX Runtime's profiler): dotnet run -c Release --project bench/Regrip.Bench -- palm-profile [--threads N] [--runs N]
// The client as its history grows (first frame, recording a run, noting a set, the menu while the report is built, AddRequest before/after): dotnet run -c Release --project bench/Regrip.Bench -- history [--rounds N] [--reads] [--queue], or bash bench/history.sh (with a keyring)
// The therapists' portal with 500 patients of 60 days, against the trivial endpoint: dotnet run -c Release --project bench/Regrip.Bench -- portal [--patients N] [--days N] [--rounds N]
// Growth curves with their exponents, client 1/60/400 days, backend 1/100/1,000 patients: dotnet run -c Release --project bench/Regrip.Bench -- growth [--postgres CONN], or bash bench/growth.sh
// Ready to sign in, built-in backend early and after the first frame, against a bare window: bash bench/ready.sh [--published] [RUNS]
// Bytes a sign-in downloads per day of history, first form against the lean one: dotnet run -c Release --project bench/Regrip.Bench -- restore-bytes [DAYS ...]
// An explicit entry class: the referenced backend's web project makes its own Program public.
public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "refresh-memory") RefreshMemoryCheck.Run();
        else if (args.Length > 0 && args[0] == "palm") PalmDetectionCheck.Run(args);
        else if (args.Length > 0 && args[0] == "fma-peak") PalmDetectionCheck.PrintPeaks(args);
        else if (args.Length > 0 && args[0] == "palm-settings") SessionSettingsCheck.Run(args);
        else if (args.Length > 0 && args[0] == "palm-profile") ModelProfile.Run(args);
        else if (args.Length > 0 && args[0] == "ready") ReadyCheck.Run(args);
        else if (args.Length > 0 && args[0] == "wrist-frame") WristFrameCheck.Run(args);
        else if (args.Length > 0 && args[0] == "fault-table") FaultTable.Run();
        else if (args.Length > 0 && args[0] == "joint-accuracy") JointAccuracyTable.Run(args);
        else if (args.Length > 0 && args[0] == "restore-bytes") RestoreBytesCheck.Run(args);
        else if (args.Length > 0 && args[0] == "history") HistoryGrowthCheck.Run(args);
        else if (args.Length > 0 && args[0] == "portal") PortalCheck.Run(args);
        else if (args.Length > 0 && args[0] == "growth") GrowthCurves.Run(args);
        else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
