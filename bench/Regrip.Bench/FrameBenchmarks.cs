using System.Collections;
using BenchmarkDotNet.Attributes;
using Regrip.Platform.Engine;
using Regrip.Testing;

namespace Regrip.Bench;

/// <summary>Frame overhead of the loop: 1,000 shown views with a ticking component each, with and without a frame task each.</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private sealed class Ticker : Component
    {
        public int Ticks;
        protected override void OnTick() => Ticks++;

        public IEnumerator Loop()
        {
            var wait = new WaitForSeconds(0.5f);
            while (true)
            {
                yield return null;
                yield return wait;
            }
        }
    }

    private TestHost host = null!;

    [Params(false, true)]
    public bool WithTasks;

    [GlobalSetup]
    public void Setup()
    {
        host = new TestHost();
        for (int i = 0; i < 1000; i++)
        {
            var t = host.Scene.CreateView("v" + i).AddComponent<Ticker>();
            if (WithTasks) t.StartTask(t.Loop());
        }
        host.RunFrames(10); // past the starts: steady frames from here on
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "Scene.RunFrame, 1000 ticking views")]
    public void Frame() => host.Scene.RunFrame(1f / 60f);
}
