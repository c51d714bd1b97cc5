/*
 * Collects a graph as already encoded messages, so that operators, weights, inputs and outputs can
 * be added in one pass and joined into model bytes at the end. The lists only grow, and ToModel
 * writes each in the order of the calls. Tensors are tied together by name alone, so the name a
 * node or constant returns is what later nodes take as input, and callers must keep names and
 * shapes consistent.
 */
namespace Regrip.Vision.Onnx;

/// <summary>
/// Builds an ONNX model (default domain, one opset) and writes it in the ONNX protobuf layout:
/// nodes in order, float and int64 initializers, float inputs and outputs of static shape.
/// </summary>
internal sealed class OnnxGraph
{
    /// <summary>
    /// ReduceMean takes its axes as an attribute, as the converter writes them, only up to opset
    /// 17; from 18 on they are an input.
    /// </summary>
    public const int Opset = 17;
    private const int FloatType = 1, Int64Type = 7;

    private readonly List<ProtoWriter> nodes = [];
    private readonly List<ProtoWriter> initializers = [];
    private readonly List<ProtoWriter> inputs = [];
    private readonly List<ProtoWriter> outputs = [];
    private int names;

    /// <summary>
    /// One counter serves every hint, so repeated hints still give distinct names: Add__0, then
    /// Add__1.
    /// </summary>
    public string Fresh(string hint) => $"{hint}__{names++}";

    /// <summary>
    /// ONNX wants each tensor produced before a node reads it, so add nodes in order of
    /// computation. An empty input name leaves out an optional input while keeping the later ones
    /// in position.
    /// </summary>
    public void Node(string op, string[] inputs, string[] outputs, params (string Name, object Value)[] attributes)
    {
        var n = new ProtoWriter();
        foreach (var i in inputs) n.String(1, i);
        foreach (var o in outputs) n.String(2, o);
        n.String(3, Fresh(op));
        n.String(4, op);
        foreach (var (name, value) in attributes)
        {
            var a = new ProtoWriter().String(1, name);
            switch (value)
            {
                case int i: a.Int(3, i).Int(20, 2); break;
                case long l: a.Int(3, l).Int(20, 2); break;
                case float f: a.Float(2, f).Int(20, 1); break;
                case string s: a.String(4, s).Int(20, 3); break;
                // Each element becomes its own field 8 entry; field 20 is written once and tells
                // the reader which value field to use.
                case int[] ints: foreach (var i in ints) a.Int(8, i); a.Int(20, 7); break;
                default: throw new ArgumentException($"Unsupported attribute type {value.GetType()}");
            }
            n.Message(5, a);
        }
        nodes.Add(n);
    }

    /// <summary>One output, named freshly.</summary>
    public string Node(string op, string[] inputs, params (string Name, object Value)[] attributes)
    {
        var output = Fresh(op);
        Node(op, inputs, [output], attributes);
        return output;
    }

    /// <summary>
    /// The product of dims must equal the number of values; empty dims make a scalar, as Clip's
    /// bounds need.
    /// </summary>
    public string Constant(string hint, float[] values, int[] dims)
    {
        var name = Fresh(hint);
        var t = new ProtoWriter();
        foreach (var d in dims) t.Int(1, d);
        t.Int(2, FloatType).String(8, name);
        var raw = new byte[values.Length * 4];
        Buffer.BlockCopy(values, 0, raw, 0, raw.Length);
        t.Bytes(9, raw);
        initializers.Add(t);
        return name;
    }

    public string Constant(string hint, long[] values)
    {
        var name = Fresh(hint);
        var t = new ProtoWriter().Int(1, values.Length).Int(2, Int64Type).String(8, name);
        var raw = new byte[values.Length * 8];
        Buffer.BlockCopy(values, 0, raw, 0, raw.Length);
        t.Bytes(9, raw);
        initializers.Add(t);
        return name;
    }

    public void Input(string name, int[] shape) => inputs.Add(ValueInfo(name, shape));
    public void Output(string name, int[] shape) => outputs.Add(ValueInfo(name, shape));

    private static ProtoWriter ValueInfo(string name, int[] shape)
    {
        var dims = new ProtoWriter();
        foreach (var d in shape) dims.Message(1, new ProtoWriter().Int(1, d));
        var tensor = new ProtoWriter().Int(1, FloatType).Message(2, dims);
        return new ProtoWriter().String(1, name).Message(2, new ProtoWriter().Message(1, tensor));
    }

    /// <summary>
    /// Leaves the lists as they are, so nodes added afterwards appear only in a later call's bytes.
    /// </summary>
    public byte[] ToModel(string name)
    {
        var g = new ProtoWriter();
        foreach (var n in nodes) g.Message(1, n);
        g.String(2, name);
        foreach (var t in initializers) g.Message(5, t);
        foreach (var i in inputs) g.Message(11, i);
        foreach (var o in outputs) g.Message(12, o);
        return new ProtoWriter()
            .Int(1, 8)
            .String(2, "Regrip.Vision")
            .Message(7, g)
            .Message(8, new ProtoWriter().String(1, "").Int(2, Opset))
            .ToArray();
    }
}
