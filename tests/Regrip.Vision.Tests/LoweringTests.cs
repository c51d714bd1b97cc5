using Regrip.Vision.Models;
using Regrip.Vision.TfLite;

namespace Regrip.Vision.Tests;

/// <summary>
/// The operators the converter lowers for the runtime's blocked layout (PRelu, zero channel padding,
/// the spatial mean),
/// on small graphs against a direct computation; slopes and paddings it does not lower keep their own operator.
/// </summary>
public class LoweringTests
{
    private const int PReluCode = 54, PadCode = 34, MeanCode = 40;

    private static byte[] Bytes<T>(T[] values) where T : struct => System.Runtime.InteropServices.MemoryMarshal.AsBytes(values.AsSpan()).ToArray();

    private static float[] Run(TfLiteModel model, float[] x)
    {
        using var onnx = new OnnxModel(model);
        onnx.SetInput(x);
        onnx.Run();
        return onnx.Outputs[0];
    }

    public static TheoryData<int[]> Slopes => new()
    {
        { [1, 1, 5] }, // one slope per channel: lowered
        { [3, 4, 5] }, // one slope per element: the runtime's own PRelu
    };

    [Theory]
    [MemberData(nameof(Slopes))]
    public void PRelu_keeps_positive_values_and_scales_negative_ones_by_their_slope(int[] slopeShape)
    {
        const int h = 3, w = 4, c = 5;
        var rng = new Random(3);
        var x = Enumerable.Range(0, h * w * c).Select(_ => (float)(rng.NextDouble() * 8 - 4)).ToArray();
        x[0] = 0; x[1] = -0f;
        // Slopes below zero, between zero and one, and above one, as trained models have them.
        var slope = Enumerable.Range(0, slopeShape.Aggregate(1, (a, b) => a * b)).Select(i => (float)(i % 7 - 2) * 0.9f).ToArray();
        var model = new TfLiteModel
        {
            Tensors =
            [
                new TfLiteTensor("x", [1, h, w, c], TensorType.Float32, []),
                new TfLiteTensor("a", slopeShape, TensorType.Float32, Bytes(slope)),
                new TfLiteTensor("y", [1, h, w, c], TensorType.Float32, []),
            ],
            Operators = [new TfLiteOperator { BuiltinCode = PReluCode, Inputs = [0, 1], Outputs = [2] }],
            Inputs = [0],
            Outputs = [2],
        };
        var y = Run(model, x);
        for (int i = 0; i < x.Length; i++)
        {
            float a = slope[slope.Length == c ? i % c : i];
            Assert.Equal(x[i] > 0 ? x[i] : a * x[i], y[i], 5);
        }
    }

    [Theory]
    [InlineData(16, new[] { 0, 0, 0, 0, 0, 0, 0, 16 })] // channels doubled: concatenated with zeros
    [InlineData(16, new[] { 0, 0, 0, 0, 0, 0, 0, 32 })] // tripled: two blocks of zeros
    [InlineData(4, new[] { 0, 0, 0, 0, 0, 0, 0, 3 })]   // not whole blocks: identity 1×1 convolution
    [InlineData(4, new[] { 0, 0, 1, 0, 0, 2, 0, 0 })]   // spatial padding: Pad itself
    public void Padding_puts_the_input_at_its_offset_and_zeros_around_it(int c, int[] pads)
    {
        const int h = 3, w = 2;
        int oh = h + pads[2] + pads[3], ow = w + pads[4] + pads[5], oc = c + pads[6] + pads[7];
        var x = Enumerable.Range(0, h * w * c).Select(i => i * 0.5f - 3).ToArray();
        var model = new TfLiteModel
        {
            Tensors =
            [
                new TfLiteTensor("x", [1, h, w, c], TensorType.Float32, []),
                new TfLiteTensor("p", [4, 2], TensorType.Int32, Bytes(pads)),
                new TfLiteTensor("y", [1, oh, ow, oc], TensorType.Float32, []),
            ],
            Operators = [new TfLiteOperator { BuiltinCode = PadCode, Inputs = [0, 1], Outputs = [2] }],
            Inputs = [0],
            Outputs = [2],
        };
        var y = Run(model, x);
        for (int i = 0; i < oh; i++)
            for (int j = 0; j < ow; j++)
                for (int k = 0; k < oc; k++)
                {
                    int si = i - pads[2], sj = j - pads[4], sk = k - pads[6];
                    bool inside = si >= 0 && si < h && sj >= 0 && sj < w && sk >= 0 && sk < c;
                    Assert.Equal(inside ? x[(si * w + sj) * c + sk] : 0f, y[(i * ow + j) * oc + k]);
                }
    }

    [Theory]
    [InlineData(new[] { 1, 2 })]  // spatial mean: GlobalAveragePool
    [InlineData(new[] { -2, 1 })] // the same axes, one counted from the end
    [InlineData(new[] { 3 })]     // over channels: ReduceMean itself
    public void Mean_averages_over_the_given_axes(int[] axes)
    {
        const int h = 3, w = 4, c = 16;
        var x = Enumerable.Range(0, h * w * c).Select(i => (float)Math.Sin(i)).ToArray();
        bool spatial = axes.Length == 2;
        int[] outShape = spatial ? [1, c] : [1, h, w];
        var model = new TfLiteModel
        {
            Tensors =
            [
                new TfLiteTensor("x", [1, h, w, c], TensorType.Float32, []),
                new TfLiteTensor("axes", [axes.Length], TensorType.Int32, Bytes(axes)),
                new TfLiteTensor("y", outShape, TensorType.Float32, []),
            ],
            Operators = [new TfLiteOperator { BuiltinCode = MeanCode, Inputs = [0, 1], Outputs = [2] }],
            Inputs = [0],
            Outputs = [2],
        };
        var y = Run(model, x);
        var expected = spatial
            ? Enumerable.Range(0, c).Select(k => Enumerable.Range(0, h * w).Average(p => x[p * c + k])).ToArray()
            : Enumerable.Range(0, h * w).Select(p => Enumerable.Range(0, c).Average(k => x[p * c + k])).ToArray();
        Assert.Equal(expected.Length, y.Length);
        for (int i = 0; i < y.Length; i++) Assert.Equal(expected[i], y[i], 5);
    }
}
