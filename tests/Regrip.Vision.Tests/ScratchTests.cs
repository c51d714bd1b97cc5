using Regrip.Vision.Models;
using Xunit.Abstractions;

namespace Regrip.Vision.Tests;

public class ScratchTests(ITestOutputHelper o)
{
    [SkippableFact]
    public void Dump()
    {
        var files = TestModels.Require();
        foreach (var m in Enum.GetValues<VisionModel>())
        {
            using var model = new OnnxModel(files.Get(m));
            var rng = new Random(1);
            for (int i = 0; i < model.Input.Length; i++) model.Input[i] = (float)rng.NextDouble();
            model.Run();
            o.WriteLine($"{m} in [{string.Join(",", model.InputShape)}] " + string.Join(" | ", model.Outputs.Select((x, k) => $"[{string.Join(",", model.OutputShapes[k])}] {string.Join(" ", x.Take(4).Select(v => v.ToString("G6")))}")));
        }
    }
}
