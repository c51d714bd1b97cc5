using Microsoft.ML.OnnxRuntime;
using Regrip.Vision.Onnx;
using Regrip.Vision.TfLite;

namespace Regrip.Vision.Models;

/// <summary>
/// A TFLite model converted to ONNX and run by ONNX Runtime on the CPU: one float input, float
/// outputs in the model's order. Input and output buffers are allocated once and reused.
/// Not thread-safe: one caller at a time.
/// </summary>
public sealed class OnnxModel : IDisposable
{
    private readonly InferenceSession session;
    private readonly OrtValue inputValue;
    private readonly OrtValue[] outputValues;
    private readonly string[] inputNames;
    private readonly string[] outputNames;
    private readonly RunOptions run = new();

    public OnnxModel(byte[] tflite, int threads = 1) : this(Parse(tflite), threads) { }

    internal static TfLiteModel Parse(byte[] tflite)
    {
        try { return TfLiteModel.Read(tflite); }
        catch (TfLiteFormatException e) { throw new ModelUnavailableException($"The model file is damaged: {e.Message}", e); }
    }

    internal OnnxModel(TfLiteModel model, int threads = 1) : this(model, threads, plain: false) { }

    /// <summary>
    /// How long a worker spins for more work before it sleeps. With 1–3 ms, or the spin stopped
    /// whenever a run returns (the setting before), palm detection on four threads took about as
    /// long as on one on this machine (a virtual one), paced like a camera or back to back with the
    /// landmark model: the detection frame was 5–90 % longer than with 10 ms (a fifth in the middle
    /// of eight runs). 5–7 ms had longer tails. A tracker without frames stops spinning within this
    /// time, so it costs no CPU when idle; while frames come, the spin after each run is most of the
    /// CPU the extra threads cost. 10 ms is the runtime's upper bound before it warns.
    /// </summary>
    internal const int SpinMicroseconds = 10_000;

    /// <param name="plain">
    /// The one-to-one conversion with threads that never spin: the form before the lowering, kept
    /// so the benchmark can measure against it.
    /// </param>
    /// <param name="stopSpinningOnReturn">
    /// Workers stop spinning when a run returns (the setting before <see cref="SpinMicroseconds"/>),
    /// kept so the benchmark can measure against it.
    /// </param>
    internal OnnxModel(TfLiteModel model, int threads, bool plain, bool stopSpinningOnReturn = false)
    {
        byte[] onnx;
        try { onnx = plain ? TfLiteToOnnx.ConvertPlain(model) : TfLiteToOnnx.Convert(model); }
        catch (NotSupportedException e) { throw new ModelUnavailableException($"The model cannot be converted: {e.Message}", e); }
        // ENABLE_ALL on purpose: its layout pass moves convolutions, pooling and resizing into the
        // blocked NCHWc layout with fused activations and residual adds (the palm detector in about a
        // third of ENABLE_EXTENDED's time); the converter keeps every other operator out of its way.
        var options = new SessionOptions { IntraOpNumThreads = threads, InterOpNumThreads = 1, GraphOptimizationLevel = GraphOptimizationLevel.ORT_ENABLE_ALL };
        // A run is a chain of 50–150 short kernels: workers that sleep between them lose more to
        // wake-ups than they gain, so they spin, for a bounded time (see SpinMicroseconds).
        bool spin = threads > 1 && !plain;
        options.AddSessionConfigEntry("session.intra_op.allow_spinning", spin ? "1" : "0");
        if (spin && stopSpinningOnReturn) options.AddSessionConfigEntry("session.force_spinning_stop", "1");
        else if (spin) options.AddSessionConfigEntry("session.intra_op.spin_duration_us", SpinMicroseconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try { session = new InferenceSession(onnx, options); }
        catch (OnnxRuntimeException e) { throw new ModelUnavailableException($"The model could not be loaded: {e.Message}", e); }

        var inShape = model.Tensors[model.Inputs[0]].Shape;
        InputShape = inShape;
        PlanarInput = !plain && TfLiteToOnnx.PlanarInput(inShape);
        int[] fed = PlanarInput ? [inShape[0], inShape[3], inShape[1], inShape[2]] : inShape;
        Input = new float[inShape.Aggregate(1, (a, b) => a * b)];
        inputNames = [session.InputMetadata.Keys.First()];
        inputValue = OrtValue.CreateTensorValueFromMemory(Input, fed.Select(d => (long)d).ToArray());
        outputNames = session.OutputMetadata.Keys.ToArray();
        OutputShapes = model.Outputs.Select(o => model.Tensors[o].Shape).ToArray();
        Outputs = OutputShapes.Select(s => new float[s.Aggregate(1, (a, b) => a * b)]).ToArray();
        outputValues = Outputs.Select((o, i) => OrtValue.CreateTensorValueFromMemory(o, OutputShapes[i].Select(d => (long)d).ToArray())).ToArray();
    }

    /// <summary>The model's input shape as TFLite gives it (NHWC for images).</summary>
    public int[] InputShape { get; }
    public int[][] OutputShapes { get; }

    /// <summary>
    /// Whether <see cref="Input"/> holds an image as planes (NCHW: all of channel 0, then channel 1, ...)
    /// rather than NHWC: the lowered conversion takes images so.
    /// </summary>
    public bool PlanarInput { get; }

    /// <summary>Fill before <see cref="Run"/>: NHWC, or planes when <see cref="PlanarInput"/> (or use <see cref="SetInput"/>).</summary>
    public float[] Input { get; }

    /// <summary>Copies an input given in TFLite's layout (NHWC) into <see cref="Input"/>, as planes where the model takes them.</summary>
    public void SetInput(ReadOnlySpan<float> nhwc)
    {
        if (nhwc.Length != Input.Length) throw new ArgumentException("The input does not match the model's input size.", nameof(nhwc));
        if (!PlanarInput) { nhwc.CopyTo(Input); return; }
        int c = InputShape[3], plane = Input.Length / c;
        for (int i = 0; i < plane; i++)
            for (int k = 0; k < c; k++)
                Input[k * plane + i] = nhwc[i * c + k];
    }

    /// <summary>Filled by <see cref="Run"/>, in the model's output order.</summary>
    public float[][] Outputs { get; }

    public void Run() => session.Run(run, inputNames, [inputValue], outputNames, outputValues);

    public void Dispose()
    {
        inputValue.Dispose();
        foreach (var v in outputValues) v.Dispose();
        run.Dispose();
        session.Dispose();
    }
}
