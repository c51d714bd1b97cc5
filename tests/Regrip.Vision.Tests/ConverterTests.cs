/*
 * Each listed model runs twice: its TFLite bytes go to a Node process that leaves one file per
 * output in a temporary folder, and the same bytes are converted and run in this process. Outputs
 * are paired by index, so both sides must list them in the same order. The input is not handed
 * over: Pattern computes it here and tfref.js computes it again, so the two formulas must change
 * together.
 */
using System.Diagnostics;
using Regrip.Vision.Models;
using Regrip.Vision.TfLite;

namespace Regrip.Vision.Tests;

/// <summary>
/// The converted models against the reference TFLite runtime (its WebAssembly build under Node, from
/// the folder in REGRIP_TFLITE_REF) on the same fixed input.
/// </summary>
public class ConverterTests
{
    /// <summary>Largest difference allowed, relative to the output's largest magnitude (at least 1).</summary>
    private const float Tolerance = 2e-4f;

    public static TheoryData<VisionModel> ReferenceModels =>
        [VisionModel.PalmDetectionFull, VisionModel.PalmDetectionLite, VisionModel.HandLandmarkFull, VisionModel.HandLandmarkLite];

    [SkippableTheory]
    [MemberData(nameof(ReferenceModels))]
    public void Outputs_match_the_reference_runtime(VisionModel which)
    {
        var tflite = TestModels.Require().Get(which);
        // Runs before the converted model is built, so a machine without the reference runtime
        // skips here.
        var reference = RunReference(tflite);
        using var model = new OnnxModel(tflite);
        model.SetInput(Pattern(model.Input.Length));
        model.Run();
        Assert.Equal(reference.Length, model.Outputs.Length);
        for (int k = 0; k < reference.Length; k++)
        {
            // Zip stops at the shorter sequence, so without this check missing values would go
            // unnoticed.
            Assert.Equal(reference[k].Length, model.Outputs[k].Length);
            // With a largest magnitude of 50 the allowed difference is 50 × 2e-4 = 0.01; an output
            // that stays within ±1 gets the plain 2e-4.
            float scale = Math.Max(1f, reference[k].Max(MathF.Abs));
            float worst = reference[k].Zip(model.Outputs[k], (a, b) => MathF.Abs(a - b)).Max();
            Assert.True(worst <= Tolerance * scale, $"{which} output {k}: differs by up to {worst} (scale {scale}).");
        }
    }

    /// <summary>The input both runtimes get (NHWC): a fixed pattern over 0..1.</summary>
    private static float[] Pattern(int length)
        => Enumerable.Range(0, length).Select(i => (int)((i * 7919L) % 1000) / 1000f).ToArray();

    private static float[][] RunReference(byte[] tflite)
    {
        var refDir = Environment.GetEnvironmentVariable("REGRIP_TFLITE_REF");
        if (string.IsNullOrEmpty(refDir) || !Directory.Exists(Path.Combine(refDir, "wasm")))
        {
            // On CI a missing runtime fails the test, since a skip there would pass unnoticed.
            if (Environment.GetEnvironmentVariable("CI") == "true") throw new InvalidOperationException("CI must install @tensorflow/tfjs-tflite into REGRIP_TFLITE_REF.");
            Skip.If(true, "The reference TFLite runtime is not available: set REGRIP_TFLITE_REF to the folder of the npm package @tensorflow/tfjs-tflite.");
        }
        var dir = Directory.CreateTempSubdirectory("tfref");
        try
        {
            var modelPath = Path.Combine(dir.FullName, "model.tflite");
            File.WriteAllBytes(modelPath, tflite);
            var psi = new ProcessStartInfo("node", [Path.Combine(AppContext.BaseDirectory, "Reference", "tfref.js"), modelPath, Path.Combine(dir.FullName, "out")])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            psi.Environment["TFJS_TFLITE_DIR"] = refDir;
            using var p = Process.Start(psi)!;
            // Both pipes are drained at the same time: if one were read to its end first, Node
            // could fill the other and block, and neither process would finish.
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, "The reference runtime failed: " + err.Result);
            var outputs = new List<float[]>();
            // Files are numbered from 0 and the first gap ends the list; the caller checks the
            // count.
            for (int k = 0; File.Exists(Path.Combine(dir.FullName, $"out.{k}.bin")); k++)
            {
                var bytes = File.ReadAllBytes(Path.Combine(dir.FullName, $"out.{k}.bin"));
                var f = new float[bytes.Length / 4];
                // BlockCopy counts in bytes and keeps their order, so 12 bytes become 3 floats as
                // the script wrote them.
                Buffer.BlockCopy(bytes, 0, f, 0, bytes.Length);
                outputs.Add(f);
            }
            return outputs.ToArray();
        }
        finally { dir.Delete(recursive: true); }
    }
}
