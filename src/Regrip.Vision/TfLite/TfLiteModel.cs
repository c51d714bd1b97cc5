/*
 * Turns the bytes of a TFLite file into plain tensors and operators. Read checks the identifier,
 * loads the operator codes and buffers that the rest refers to by index, then builds the first
 * subgraph's tensors and operators from them. Constant data is copied out of the file, while an
 * operator's Options stay a view into the same array, so the caller should not alter it
 * afterwards.
 */
namespace Regrip.Vision.TfLite;

/// <summary>
/// The values are the file's own numbers, since Read casts the stored byte straight to this type; a
/// code not listed here passes through as an unnamed value.
/// </summary>
public enum TensorType : byte { Float32 = 0, Float16 = 1, Int32 = 2, UInt8 = 3, Int64 = 4 }

/// <summary>A tensor of the model's graph; <see cref="Data"/> holds its constant bytes, empty for activations.</summary>
public sealed record TfLiteTensor(string Name, int[] Shape, TensorType Type, byte[] Data);

/// <summary>One operator: its builtin code (or <see cref="CustomCode"/> for custom ops) and the options table.</summary>
public sealed class TfLiteOperator
{
    public required int BuiltinCode { get; init; }
    public string? CustomCode { get; init; }
    public required int[] Inputs { get; init; }
    public required int[] Outputs { get; init; }
    internal FlatTable? Options { get; init; }
    public byte[] CustomOptions { get; init; } = [];
}

/// <summary>
/// The parts of a TFLite flatbuffer a converter needs: the first subgraph's tensors, operators,
/// inputs and outputs. Reads only what the schema places at fixed field indices.
/// </summary>
public sealed class TfLiteModel
{
    public const int CustomOpCode = 32;

    public required IReadOnlyList<TfLiteTensor> Tensors { get; init; }
    public required IReadOnlyList<TfLiteOperator> Operators { get; init; }
    public required int[] Inputs { get; init; }
    public required int[] Outputs { get; init; }

    public static TfLiteModel Read(byte[] file)
    {
        // The length test comes first so that the four identifier bytes can be indexed.
        if (file.Length < 8 || file[4] != (byte)'T' || file[5] != (byte)'F' || file[6] != (byte)'L' || file[7] != (byte)'3')
            throw new TfLiteFormatException("Not a TFLite model (no TFL3 identifier).");
        var model = FlatTable.Root(file);
        var codes = model.Tables(1).Select(c =>
        {
            // The code may be in an old byte field or a newer int field, and an absent one reads
            // as 0, so the larger is taken: byte 3 without an int gives 3, byte 127 with int 150
            // gives 150.
            int code = Math.Max(c.Byte(0), c.Int(3));
            return (Code: code, Custom: c.String(1));
        }).ToArray();
        var subgraphs = model.Tables(2);
        if (subgraphs.Length == 0) throw new TfLiteFormatException("The model has no graph.");
        var buffers = model.Tables(4);
        var g = subgraphs[0];

        var tensors = g.Tables(0).Select(t =>
        {
            uint b = t.UInt(2);
            byte[] data = b < buffers.Length ? buffers[b].Bytes(0).ToArray() : [];
            // No inline bytes but an offset above 1 means the data lies elsewhere; without this
            // throw a constant would pass for an activation.
            if (data.Length == 0 && b < buffers.Length && buffers[b].ULong(1) > 1)
                throw new TfLiteFormatException("External tensor buffers are not supported.");
            return new TfLiteTensor(t.String(3) ?? "", t.Ints(0), (TensorType)t.Byte(1), data);
        }).ToArray();

        var ops = g.Tables(3).Select(o =>
        {
            uint idx = o.UInt(0);
            if (idx >= codes.Length) throw new TfLiteFormatException("An operator names an unknown operator code.");
            return new TfLiteOperator
            {
                BuiltinCode = codes[idx].Code,
                CustomCode = codes[idx].Custom,
                Inputs = o.Ints(1),
                Outputs = o.Ints(2),
                Options = o.Table(4),
                CustomOptions = o.Bytes(5).ToArray(),
            };
        }).ToArray();

        // Only the upper bound is tested, so negative indices pass: TFLite writes -1 for an
        // optional input that is left out.
        foreach (var op in ops)
            foreach (var i in op.Inputs.Concat(op.Outputs))
                if (i >= tensors.Length) throw new TfLiteFormatException("An operator names a tensor that does not exist.");

        return new TfLiteModel { Tensors = tensors, Operators = ops, Inputs = g.Ints(1), Outputs = g.Ints(2) };
    }
}
