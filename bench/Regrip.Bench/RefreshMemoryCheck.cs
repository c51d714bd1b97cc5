using Raylib_cs;
using Regrip.Desktop.Rendering;
using Regrip.Platform.Facilities;
using Regrip.Testing;

namespace Regrip.Bench;

/// <summary>
/// Whether memory grows with refreshes: the managed heap (after a full collection), the GPU
/// textures the offscreen renderer holds and the marker copies, after 10 and after 1,010 refreshes.
/// Run: xvfb-run -a dotnet run -c Release --project bench/Regrip.Bench -- refresh-memory
/// </summary>
public static class RefreshMemoryCheck
{
    public static void Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "refresh memory");
        bool window = Raylib.IsWindowReady();
        using var gpu = window ? new OffscreenRenderer() : null;
        IOffscreenRenderer offscreen = gpu != null ? gpu : new CpuOffscreenRenderer();
        Console.WriteLine(window ? "offscreen: GPU render texture" : "offscreen: CPU path (no window)");
        using (var rig = new ForearmRig(offscreen))
        {
            void Refreshes(int n)
            {
                for (int i = 0; i < n; i++)
                {
                    rig.Mask.MarkChanged();
                    rig.Scanner.Refresh();
                    rig.Host.Scene.RunFrame(1f / 30f);
                }
            }
            string Figures() => $"heap {GC.GetTotalMemory(forceFullCollection: true) / 1024.0:0} KiB, textures {gpu?.LiveTextures.ToString() ?? "n/a"}, " +
                                $"textures made {gpu?.TexturesCreated.ToString() ?? "n/a"}, views under the overlay {rig.Overlay.Children.Count}, points {rig.Scanner.posList.Count}";
            Refreshes(10);
            Console.WriteLine("after    10 refreshes: " + Figures());
            Refreshes(1000);
            Console.WriteLine("after 1,010 refreshes: " + Figures());
        }
        if (window) Raylib.CloseWindow();
    }
}
