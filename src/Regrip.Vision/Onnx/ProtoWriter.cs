/*
 * Appends fields to a growing buffer in call order, each as a tag followed by its value, and
 * returns the writer so that calls chain.
 */
using System.Buffers;
using System.Text;

namespace Regrip.Vision.Onnx;

/// <summary>The protobuf wire format, as far as writing an ONNX model needs it.</summary>
internal sealed class ProtoWriter
{
    private readonly ArrayBufferWriter<byte> buffer = new();

    public byte[] ToArray() => buffer.WrittenSpan.ToArray();

    /// <summary>
    /// Seven bits per byte, lowest first, the top bit set while more follow: 300 becomes AC 02.
    /// </summary>
    private void Varint(ulong v)
    {
        while (v >= 0x80) { WriteByte((byte)(v | 0x80)); v >>= 7; }
        WriteByte((byte)v);
    }

    private void WriteByte(byte b)
    {
        buffer.GetSpan(1)[0] = b;
        buffer.Advance(1);
    }

    private void Tag(int field, int wire) => Varint((ulong)((field << 3) | wire));

    /// <summary>
    /// A negative value wraps to a large unsigned one and takes ten bytes.
    /// </summary>
    public ProtoWriter Int(int field, long value) { Tag(field, 0); Varint((ulong)value); return this; }

    public ProtoWriter Float(int field, float value)
    {
        Tag(field, 5);
        Span<byte> b = stackalloc byte[4];
        BitConverter.TryWriteBytes(b, value);
        buffer.Write(b);
        return this;
    }

    public ProtoWriter Bytes(int field, ReadOnlySpan<byte> value) { Tag(field, 2); Varint((ulong)value.Length); buffer.Write(value); return this; }

    public ProtoWriter String(int field, string value) => Bytes(field, Encoding.UTF8.GetBytes(value));

    /// <summary>
    /// Copies the nested bytes now, so complete the message before embedding it.
    /// </summary>
    public ProtoWriter Message(int field, ProtoWriter message) => Bytes(field, message.ToArray());
}
