/*
 * Builds a one-operator TfLite model in memory with random weights and bias, runs it through
 * OnnxModel, and compares the output with a plain loop over the same numbers. The loop reads the
 * same weight, bias and input arrays the model gets, so both sides must agree on their memory
 * layout.
 */
using Regrip.Vision.Models;
using Regrip.Vision.TfLite;

namespace Regrip.Vision.Tests;

/// <summary>
/// The segmentation model's custom op (a transposed convolution with bias; the reference runtime
/// rejects it) converted on a small graph and checked against a direct implementation.
/// </summary>
public class TransposeConvolutionTests
{
    [Theory]
    [InlineData(2, 2, 2, 3, 4)]
    [InlineData(3, 3, 2, 2, 5)]
    public void Custom_transposed_convolution_matches_a_direct_computation(int h, int w, int k, int inC, int outC)
    {
        // The fixed seed repeats the same values on each run; the order of the Rand calls decides
        // which array gets which numbers.
        var rng = new Random(7);
        float[] Rand(int n) => Enumerable.Range(0, n).Select(_ => (float)(rng.NextDouble() * 2 - 1)).ToArray();
        var weights = Rand(outC * k * k * inC); // O, KH, KW, I
        var bias = Rand(outC);
        int oh = h * 2, ow = w * 2;
        byte[] Bytes(float[] f) { var b = new byte[f.Length * 4]; Buffer.BlockCopy(f, 0, b, 0, b.Length); return b; }
        // Inputs and Outputs are positions in Tensors, so reordering the tensors would rewire the
        // operator.
        var model = new TfLiteModel
        {
            Tensors =
            [
                new TfLiteTensor("x", [1, h, w, inC], TensorType.Float32, []),
                new TfLiteTensor("w", [outC, k, k, inC], TensorType.Float32, Bytes(weights)),
                new TfLiteTensor("b", [outC], TensorType.Float32, Bytes(bias)),
                new TfLiteTensor("y", [1, oh, ow, outC], TensorType.Float32, []),
            ],
            Operators = [new TfLiteOperator { BuiltinCode = TfLiteModel.CustomOpCode, CustomCode = "Convolution2DTransposeBias", Inputs = [0, 1, 2], Outputs = [3] }],
            Inputs = [0],
            Outputs = [3],
        };
        using var onnx = new OnnxModel(model);
        var x = Rand(h * w * inC);
        onnx.SetInput(x);
        onnx.Run();

        // Each input pixel spreads its kernel onto the stride-2 output grid (padding trimmed evenly).
        int pad = Math.Max(0, (h - 1) * 2 + k - oh) / 2;
        // The pad reduces to k - 2 whatever the size, so the value computed from h also serves the
        // width; k = 2 gives 0.
        var expected = new float[oh * ow * outC];
        for (int i = 0; i < expected.Length; i++) expected[i] = bias[i % outC];
        for (int y = 0; y < h; y++)
            for (int xx = 0; xx < w; xx++)
                for (int ky = 0; ky < k; ky++)
                    for (int kx = 0; kx < k; kx++)
                    {
                        // With k = 2, input pixel (1, 0) covers output rows 2 to 3 and columns 0
                        // to 1.
                        int oy = y * 2 + ky - pad, ox = xx * 2 + kx - pad;
                        if (oy < 0 || ox < 0 || oy >= oh || ox >= ow) continue;
                        for (int o = 0; o < outC; o++)
                            for (int c = 0; c < inC; c++)
                                expected[(oy * ow + ox) * outC + o] += x[(y * w + xx) * inC + c] * weights[((o * k + ky) * k + kx) * inC + c];
                    }
        // Compared to four decimal places, since float sums may round differently.
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], onnx.Outputs[0][i], 4);
    }
}
