using Regrip.Vision.TfLite;

namespace Regrip.Vision.Onnx;

/// <summary>
/// Converts a float TFLite graph to ONNX. Tensors keep TFLite's NHWC layout; convolutions, pooling
/// and resizing, which ONNX defines on NCHW, are wrapped in layout transposes that ONNX Runtime's
/// optimizer folds away. Operators the runtime has no blocked-layout (NCHWc) kernel for are lowered
/// to ones it has, so the whole graph stays in that layout without reorders between kernels. Constant weights (FLOAT16 behind DEQUANTIZE included) are folded to float32
/// initializers at conversion time, already in ONNX's weight layout.
/// </summary>
public static class TfLiteToOnnx
{
    private const int Add = 0, AveragePool = 1, Concatenation = 2, Conv = 3, DepthwiseConv = 4, Dequantize = 6,
        FullyConnected = 9, Logistic = 14, MaxPool = 17, Mul = 18, Relu = 19, Relu6 = 21, Reshape = 22,
        ResizeBilinear = 23, Tanh = 28, Pad = 34, Mean = 40, PRelu = 54, HardSwish = 117;

    private static readonly int[] ToNchw = [0, 3, 1, 2], ToNhwc = [0, 2, 3, 1];

    /// <summary>
    /// The ONNX model bytes; throws <see cref="NotSupportedException"/> naming an operator it cannot convert.
    /// A 4-D input is taken as planes (NCHW, see <see cref="PlanarInput"/>); outputs keep TFLite's layout.
    /// </summary>
    public static byte[] Convert(TfLiteModel model, string name = "model") => new Converter(model, lowered: true).Run(name);

    /// <summary>Whether <see cref="Convert"/> takes this input as planes (NCHW) rather than TFLite's NHWC.</summary>
    public static bool PlanarInput(int[] shape) => shape.Length == 4;

    /// <summary>
    /// The plain one-to-one conversion: NHWC input, PRelu, Pad and Mean as themselves, which the
    /// runtime runs outside its blocked layout. Kept to measure the lowering against.
    /// </summary>
    internal static byte[] ConvertPlain(TfLiteModel model, string name = "model") => new Converter(model, lowered: false).Run(name);

    private sealed class Converter(TfLiteModel model, bool lowered)
    {
        private readonly OnnxGraph g = new();
        private readonly Dictionary<int, string> names = [];
        private readonly Dictionary<int, float[]> folded = [];

        public byte[] Run(string name)
        {
            foreach (var i in model.Inputs)
            {
                var t = model.Tensors[i];
                var n = string.IsNullOrEmpty(t.Name) ? $"input_{i}" : t.Name;
                if (lowered && t.Shape.Length == 4)
                {
                    // Planes in (NCHW): the transpose back to NHWC cancels against the first convolution's,
                    // which then reads the planes directly instead of after a layout change of its own.
                    g.Input(n, [t.Shape[0], t.Shape[3], t.Shape[1], t.Shape[2]]);
                    names[i] = g.Node("Transpose", [n], ("perm", ToNhwc));
                }
                else
                {
                    names[i] = n;
                    g.Input(n, t.Shape);
                }
            }
            foreach (var op in model.Operators) Convert(op);
            foreach (var o in model.Outputs)
            {
                var t = model.Tensors[o];
                var n = string.IsNullOrEmpty(t.Name) ? $"output_{o}" : t.Name;
                g.Node("Identity", [Name(o)], [n]);
                g.Output(n, t.Shape);
            }
            return g.ToModel(name);
        }

        private TfLiteTensor T(int i) => model.Tensors[i];

        /// <summary>The ONNX name of a tensor; constants become initializers on first use.</summary>
        private string Name(int i)
        {
            if (names.TryGetValue(i, out var n)) return n;
            var t = T(i);
            var values = Floats(i) ?? throw new NotSupportedException($"Tensor '{t.Name}' is used before it is computed.");
            n = g.Constant("const", values, t.Shape);
            names[i] = n;
            return n;
        }

        /// <summary>A constant float tensor's values (FLOAT16 widened), or null when it is computed.</summary>
        private float[]? Floats(int i)
        {
            if (folded.TryGetValue(i, out var f)) return f;
            var t = T(i);
            if (t.Data.Length == 0) return null;
            return t.Type switch
            {
                TensorType.Float32 => Cast<float>(t.Data),
                TensorType.Float16 => Cast<Half>(t.Data).Select(h => (float)h).ToArray(),
                TensorType.Int32 => Cast<int>(t.Data).Select(v => (float)v).ToArray(),
                _ => throw new NotSupportedException($"Constant '{t.Name}' has unsupported type {t.Type}."),
            };
        }

        private float[] Weights(int i) => Floats(i) ?? throw new NotSupportedException($"Weights '{T(i).Name}' are not constant.");

        private int[] Ints(int i)
        {
            var t = T(i);
            if (t.Type == TensorType.Int32 && t.Data.Length > 0) return Cast<int>(t.Data);
            if (t.Type == TensorType.Int64 && t.Data.Length > 0) return Cast<long>(t.Data).Select(v => (int)v).ToArray();
            throw new NotSupportedException($"Tensor '{t.Name}' should be a constant of integers.");
        }

        private static T2[] Cast<T2>(byte[] data) where T2 : struct
            => System.Runtime.InteropServices.MemoryMarshal.Cast<byte, T2>(data).ToArray();

        private void Set(int tensor, string name) => names[tensor] = name;

        private void Convert(TfLiteOperator op)
        {
            var o = op.Options;
            int output = op.Outputs[0];
            switch (op.BuiltinCode)
            {
                case Dequantize:
                    if (Floats(op.Inputs[0]) is { } values) folded[output] = values;
                    else Set(output, g.Node("Cast", [Name(op.Inputs[0])], ("to", 1)));
                    break;
                case Conv:
                    {
                        var w = T(op.Inputs[1]).Shape; // O, KH, KW, I
                        var weights = Permute(Weights(op.Inputs[1]), w, [0, 3, 1, 2]);
                        var opts = o!.Value;
                        int sw = opts.Int(1, 1), sh = opts.Int(2, 1), dw = opts.Int(4, 1), dh = opts.Int(5, 1);
                        var pads = Pads(op.Inputs[0], opts.Byte(0), w[1], w[2], sh, sw, dh, dw);
                        var inputs = new List<string> { g.Node("Transpose", [Name(op.Inputs[0])], ("perm", ToNchw)), g.Constant("w", weights, [w[0], w[3], w[1], w[2]]) };
                        if (op.Inputs.Length > 2 && op.Inputs[2] >= 0) inputs.Add(Name(op.Inputs[2]));
                        var y = g.Node("Conv", inputs.ToArray(), ("strides", new[] { sh, sw }), ("dilations", new[] { dh, dw }), ("pads", pads), ("kernel_shape", new[] { w[1], w[2] }));
                        Set(output, Activation(g.Node("Transpose", [y], ("perm", ToNhwc)), opts.Byte(3)));
                        break;
                    }
                case DepthwiseConv:
                    {
                        var w = T(op.Inputs[1]).Shape; // 1, KH, KW, C
                        var weights = Permute(Weights(op.Inputs[1]), w, [3, 0, 1, 2]);
                        var opts = o!.Value;
                        int sw = opts.Int(1, 1), sh = opts.Int(2, 1), dw = opts.Int(5, 1), dh = opts.Int(6, 1);
                        int group = T(op.Inputs[0]).Shape[3];
                        var pads = Pads(op.Inputs[0], opts.Byte(0), w[1], w[2], sh, sw, dh, dw);
                        var inputs = new List<string> { g.Node("Transpose", [Name(op.Inputs[0])], ("perm", ToNchw)), g.Constant("w", weights, [w[3], 1, w[1], w[2]]) };
                        if (op.Inputs.Length > 2 && op.Inputs[2] >= 0) inputs.Add(Name(op.Inputs[2]));
                        var y = g.Node("Conv", inputs.ToArray(), ("strides", new[] { sh, sw }), ("dilations", new[] { dh, dw }), ("pads", pads), ("kernel_shape", new[] { w[1], w[2] }), ("group", group));
                        Set(output, Activation(g.Node("Transpose", [y], ("perm", ToNhwc)), opts.Byte(4)));
                        break;
                    }
                case MaxPool or AveragePool:
                    {
                        var opts = o!.Value;
                        int sw = opts.Int(1, 1), sh = opts.Int(2, 1), fw = opts.Int(3, 1), fh = opts.Int(4, 1);
                        var pads = Pads(op.Inputs[0], opts.Byte(0), fh, fw, sh, sw, 1, 1);
                        var x = g.Node("Transpose", [Name(op.Inputs[0])], ("perm", ToNchw));
                        var y = g.Node(op.BuiltinCode == MaxPool ? "MaxPool" : "AveragePool", [x], ("strides", new[] { sh, sw }), ("pads", pads), ("kernel_shape", new[] { fh, fw }));
                        Set(output, Activation(g.Node("Transpose", [y], ("perm", ToNhwc)), opts.Byte(5)));
                        break;
                    }
                case ResizeBilinear:
                    {
                        var opts = o;
                        bool align = opts?.Bool(2) ?? false, half = opts?.Bool(3) ?? false;
                        var outShape = T(output).Shape;
                        var x = g.Node("Transpose", [Name(op.Inputs[0])], ("perm", ToNchw));
                        var sizes = g.Constant("sizes", new long[] { outShape[0], outShape[3], outShape[1], outShape[2] });
                        var y = g.Node("Resize", [x, "", "", sizes], ("mode", "linear"),
                            ("coordinate_transformation_mode", align ? "align_corners" : half ? "half_pixel" : "asymmetric"));
                        Set(output, g.Node("Transpose", [y], ("perm", ToNhwc)));
                        break;
                    }
                case Add or Mul:
                    Set(output, Activation(g.Node(op.BuiltinCode == Add ? "Add" : "Mul", [Name(op.Inputs[0]), Name(op.Inputs[1])]), o?.Byte(0) ?? 0));
                    break;
                case PRelu:
                    Set(output, PReluOf(op.Inputs[0], op.Inputs[1]));
                    break;
                case Relu: Set(output, g.Node("Relu", [Name(op.Inputs[0])])); break;
                case Relu6: Set(output, Activation(Name(op.Inputs[0]), 3)); break;
                case Logistic: Set(output, g.Node("Sigmoid", [Name(op.Inputs[0])])); break;
                case Tanh: Set(output, g.Node("Tanh", [Name(op.Inputs[0])])); break;
                case HardSwish: Set(output, g.Node("HardSwish", [Name(op.Inputs[0])])); break;
                case Reshape:
                    Set(output, g.Node("Reshape", [Name(op.Inputs[0]), g.Constant("shape", T(output).Shape.Select(d => (long)d).ToArray())]));
                    break;
                case Concatenation:
                    Set(output, Activation(g.Node("Concat", op.Inputs.Select(Name).ToArray(), ("axis", o!.Value.Int(0))), o!.Value.Byte(1)));
                    break;
                case Pad:
                    {
                        var p = Ints(op.Inputs[1]);
                        if (lowered && ChannelPad(op.Inputs[0], p) is { } padded) { Set(output, padded); break; }
                        int rank = p.Length / 2;
                        var pads = new long[p.Length];
                        for (int d = 0; d < rank; d++) { pads[d] = p[2 * d]; pads[rank + d] = p[2 * d + 1]; }
                        Set(output, g.Node("Pad", [Name(op.Inputs[0]), g.Constant("pads", pads)]));
                        break;
                    }
                case Mean:
                    {
                        var axes = Ints(op.Inputs[1]);
                        if (lowered && T(op.Inputs[0]).Shape.Length == 4 && axes.Select(a => a < 0 ? a + 4 : a).Order().SequenceEqual([1, 2]))
                        {
                            // The spatial mean as GlobalAveragePool, which has a blocked-layout kernel: the
                            // layout pass then keeps the last convolution (and its activation) in that layout.
                            var pooled = g.Node("GlobalAveragePool", [g.Node("Transpose", [Name(op.Inputs[0])], ("perm", ToNchw))]);
                            Set(output, g.Node("Reshape", [pooled, g.Constant("shape", T(output).Shape.Select(d => (long)d).ToArray())]));
                            break;
                        }
                        Set(output, g.Node("ReduceMean", [Name(op.Inputs[0])], ("axes", axes), ("keepdims", o?.Bool(0) == true ? 1 : 0)));
                        break;
                    }
                case FullyConnected:
                    {
                        var w = T(op.Inputs[1]).Shape; // out, in
                        var flat = g.Node("Reshape", [Name(op.Inputs[0]), g.Constant("shape", new long[] { -1, w[1] })]);
                        var inputs = new List<string> { flat, g.Constant("w", Weights(op.Inputs[1]), w) };
                        if (op.Inputs.Length > 2 && op.Inputs[2] >= 0) inputs.Add(Name(op.Inputs[2]));
                        var y = g.Node("Gemm", inputs.ToArray(), ("transB", 1));
                        y = Activation(y, o?.Byte(0) ?? 0);
                        Set(output, g.Node("Reshape", [y, g.Constant("shape", T(output).Shape.Select(d => (long)d).ToArray())]));
                        break;
                    }
                case TfLiteModel.CustomOpCode when op.CustomCode == "Convolution2DTransposeBias":
                    {
                        var w = T(op.Inputs[1]).Shape; // O, KH, KW, I
                        var weights = Permute(Weights(op.Inputs[1]), w, [3, 0, 1, 2]);
                        var inShape = T(op.Inputs[0]).Shape;
                        var outShape = T(output).Shape;
                        int sh = Math.Max(1, outShape[1] / inShape[1]), sw = Math.Max(1, outShape[2] / inShape[2]);
                        int ph = Math.Max(0, (inShape[1] - 1) * sh + w[1] - outShape[1]), pw = Math.Max(0, (inShape[2] - 1) * sw + w[2] - outShape[2]);
                        var x = g.Node("Transpose", [Name(op.Inputs[0])], ("perm", ToNchw));
                        var y = g.Node("ConvTranspose", [x, g.Constant("w", weights, [w[3], w[0], w[1], w[2]]), Name(op.Inputs[2])],
                            ("strides", new[] { sh, sw }), ("kernel_shape", new[] { w[1], w[2] }), ("pads", new[] { ph / 2, pw / 2, ph - ph / 2, pw - pw / 2 }));
                        Set(output, g.Node("Transpose", [y], ("perm", ToNhwc)));
                        break;
                    }
                default:
                    throw new NotSupportedException(op.BuiltinCode == TfLiteModel.CustomOpCode
                        ? $"Custom operator '{op.CustomCode}' is not supported."
                        : $"TFLite operator {op.BuiltinCode} is not supported.");
            }
        }

        /// <summary>
        /// PRelu with one slope per channel as z + (1 − α)·Relu(−z): two per-channel scales
        /// (BatchNormalization, which the runtime turns into blocked-layout 1×1 depthwise convolutions),
        /// a Relu it fuses into the first and an Add it fuses into the second. ONNX Runtime's own
        /// PRelu has no blocked-layout kernel, so it would cost a layout change on either side.
        /// </summary>
        private string PReluOf(int input, int slope)
        {
            var x = Name(input);
            var shape = T(input).Shape;
            var alpha = Floats(slope);
            int channels = shape[^1];
            if (!lowered || shape.Length != 4 || alpha is null || alpha.Length != channels || T(slope).Shape.Take(T(slope).Shape.Length - 1).Any(d => d != 1))
                return g.Node("PRelu", [x, Name(slope)]);
            var nchw = g.Node("Transpose", [x], ("perm", ToNchw));
            var negated = g.Node("Relu", [Scale(nchw, Enumerable.Repeat(-1f, channels).ToArray())]);
            var y = g.Node("Add", [Scale(negated, alpha.Select(a => 1 - a).ToArray()), nchw]);
            return g.Node("Transpose", [y], ("perm", ToNhwc));
        }

        /// <summary>x·scale per channel (NCHW) as an inference BatchNormalization: no shift, mean 0, variance 1.</summary>
        private string Scale(string x, float[] scale)
        {
            int c = scale.Length;
            var zeros = new float[c];
            return g.Node("BatchNormalization", [x, g.Constant("scale", scale, [c]), g.Constant("bias", zeros, [c]),
                g.Constant("mean", zeros, [c]), g.Constant("var", Enumerable.Repeat(1f, c).ToArray(), [c])], ("epsilon", 0f));
        }

        /// <summary>
        /// Zero channels appended to an NHWC tensor, in a form that stays in the runtime's blocked layout
        /// (Pad has no kernel there): the input concatenated with its own channels scaled by zero, so
        /// the following residual Add fuses into the convolution before it. Concat keeps the layout only
        /// for channel counts that are whole blocks (8 or 16 floats); other counts get a 1×1 convolution
        /// with identity weights, exact but a full convolution's work. Null for any other padding.
        /// </summary>
        private string? ChannelPad(int input, int[] pads)
        {
            var shape = T(input).Shape;
            if (shape.Length != 4 || pads.Length != 8 || pads.Take(6).Any(p => p != 0) || pads[6] != 0 || pads[7] <= 0) return null;
            int c = shape[3], added = pads[7], outC = c + added;
            var x = g.Node("Transpose", [Name(input)], ("perm", ToNchw));
            string y;
            if (c % 16 == 0 && added % c == 0)
            {
                // 0·x is 0 for every finite x; the tensors here come out of convolutions and pooling of finite weights.
                var zeros = Scale(x, new float[c]);
                y = g.Node("Concat", [x, .. Enumerable.Repeat(zeros, added / c)], ("axis", 1));
            }
            else
            {
                var w = new float[outC * c];
                for (int i = 0; i < c; i++) w[i * c + i] = 1;
                y = g.Node("Conv", [x, g.Constant("w", w, [outC, c, 1, 1])], ("kernel_shape", new[] { 1, 1 }));
            }
            return g.Node("Transpose", [y], ("perm", ToNhwc));
        }

        /// <summary>ONNX pads (top, left, bottom, right) for TFLite's SAME (0) or VALID (1) padding.</summary>
        private int[] Pads(int input, byte padding, int kh, int kw, int sh, int sw, int dh, int dw)
        {
            if (padding != 0) return [0, 0, 0, 0];
            var s = T(input).Shape;
            int Total(int size, int k, int stride, int dil)
            {
                int outSize = (size + stride - 1) / stride;
                return Math.Max((outSize - 1) * stride + (k - 1) * dil + 1 - size, 0);
            }
            int th = Total(s[1], kh, sh, dh), tw = Total(s[2], kw, sw, dw);
            return [th / 2, tw / 2, th - th / 2, tw - tw / 2];
        }

        private string Activation(string x, byte fused) => fused switch
        {
            0 => x,
            1 => g.Node("Relu", [x]),
            2 => g.Node("Clip", [x, g.Constant("min", [-1f], []), g.Constant("max", [1f], [])]),
            3 => g.Node("Clip", [x, g.Constant("min", [0f], []), g.Constant("max", [6f], [])]),
            4 => g.Node("Tanh", [x]),
            _ => throw new NotSupportedException($"Fused activation {fused} is not supported."),
        };

        /// <summary>Reorders a 4-D weight tensor: output axis k is input axis perm[k].</summary>
        private static float[] Permute(float[] src, int[] shape, int[] perm)
        {
            var outShape = perm.Select(p => shape[p]).ToArray();
            var r = new float[src.Length];
            var stride = new int[4];
            stride[3] = 1;
            for (int d = 2; d >= 0; d--) stride[d] = stride[d + 1] * shape[d + 1];
            int i = 0;
            for (int a = 0; a < outShape[0]; a++)
                for (int b = 0; b < outShape[1]; b++)
                    for (int c = 0; c < outShape[2]; c++)
                        for (int d = 0; d < outShape[3]; d++)
                            r[i++] = src[a * stride[perm[0]] + b * stride[perm[1]] + c * stride[perm[2]] + d * stride[perm[3]]];
            return r;
        }
    }
}
