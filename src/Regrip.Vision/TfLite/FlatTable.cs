/*
 * Walks a FlatBuffer held in one byte array, without copying tables. Root finds the first table,
 * and each table resolves a field index through its vtable to an absolute position, which the
 * typed readers then decode as little-endian. Strings, vectors and child tables go through a
 * further relative offset first. An absent field yields a fallback, null or an empty result, while
 * a position outside the buffer throws TfLiteFormatException.
 */
using System.Buffers.Binary;
using System.Text;

namespace Regrip.Vision.TfLite;

/// <summary>
/// A table of a FlatBuffer: reads fields by their index through the table's vtable. Every offset is
/// checked against the buffer, so a damaged file raises <see cref="TfLiteFormatException"/> rather
/// than reading out of range.
/// </summary>
internal readonly struct FlatTable
{
    private readonly byte[] buf;
    private readonly int pos;
    private readonly int vtable;
    private readonly int vtableSize;

    private FlatTable(byte[] buf, int pos)
    {
        this.buf = buf;
        this.pos = pos;
        // The table starts with a signed distance back to its vtable: at position 100 a stored 20
        // puts the vtable at 80, and a negative value puts it after the table.
        vtable = pos - ReadInt(buf, pos);
        // The fixed four-byte header must be in range before the size inside it can be read; the
        // second check then covers the whole vtable, so Field can read entries unchecked.
        Check(buf, vtable, 4);
        vtableSize = BinaryPrimitives.ReadUInt16LittleEndian(buf.AsSpan(vtable));
        Check(buf, vtable, vtableSize);
    }

    public static FlatTable Root(byte[] buf)
    {
        Check(buf, 0, 8);
        return new FlatTable(buf, (int)ReadUInt(buf, 0));
    }

    /// <summary>Absolute position of field <paramref name="index"/>, or 0 when it is absent.</summary>
    private int Field(int index)
    {
        // Entries of two bytes follow the four-byte header: field 3 sits at byte 10 and needs a
        // vtable of at least 12 bytes. A shorter vtable means the field is absent.
        int entry = 4 + index * 2;
        if (entry + 2 > vtableSize) return 0;
        int off = BinaryPrimitives.ReadUInt16LittleEndian(buf.AsSpan(vtable + entry));
        return off == 0 ? 0 : pos + off;
    }

    public bool Has(int index) => Field(index) != 0;

    public int Int(int index, int fallback = 0)
    {
        int p = Field(index);
        return p == 0 ? fallback : ReadInt(buf, p);
    }

    public uint UInt(int index, uint fallback = 0)
    {
        int p = Field(index);
        return p == 0 ? fallback : ReadUInt(buf, p);
    }

    public byte Byte(int index, byte fallback = 0)
    {
        int p = Field(index);
        if (p == 0) return fallback;
        Check(buf, p, 1);
        return buf[p];
    }

    public bool Bool(int index) => Byte(index) != 0;

    public ulong ULong(int index)
    {
        int p = Field(index);
        if (p == 0) return 0;
        Check(buf, p, 8);
        return BinaryPrimitives.ReadUInt64LittleEndian(buf.AsSpan(p));
    }

    private int Indirect(int index)
    {
        int p = Field(index);
        if (p == 0) return 0;
        // The offset counts from the field's own position and is unsigned, so the sum is made in
        // long to keep it from wrapping.
        long target = p + (long)ReadUInt(buf, p);
        if (target >= buf.Length) throw new TfLiteFormatException("An offset points outside the file.");
        return (int)target;
    }

    public FlatTable? Table(int index)
    {
        int p = Indirect(index);
        return p == 0 ? null : new FlatTable(buf, p);
    }

    public string? String(int index)
    {
        var bytes = Bytes(index);
        // An absent string gives null, but one that is present with zero length gives "".
        return bytes.IsEmpty && !Has(index) ? null : Encoding.UTF8.GetString(bytes);
    }

    /// <summary>A vector of bytes (or a string's bytes) as a span into the buffer.</summary>
    public ReadOnlySpan<byte> Bytes(int index)
    {
        var (start, count) = Vector(index, 1);
        return buf.AsSpan(start, count);
    }

    public int[] Ints(int index)
    {
        var (start, count) = Vector(index, 4);
        var r = new int[count];
        for (int i = 0; i < count; i++) r[i] = ReadInt(buf, start + 4 * i);
        return r;
    }

    public FlatTable[] Tables(int index)
    {
        var (start, count) = Vector(index, 4);
        var r = new FlatTable[count];
        for (int i = 0; i < count; i++)
        {
            // Each offset is relative to its own slot, not to the vector: with start 200, element
            // 2 is read at 208, and a stored 32 leads to 240.
            int at = start + 4 * i;
            long target = at + (long)ReadUInt(buf, at);
            if (target >= buf.Length) throw new TfLiteFormatException("An offset points outside the file.");
            r[i] = new FlatTable(buf, (int)target);
        }
        return r;
    }

    private (int Start, int Count) Vector(int index, int elementSize)
    {
        int p = Indirect(index);
        if (p == 0) return (0, 0);
        uint count = ReadUInt(buf, p);
        // Checked before callers allocate, in long so the product cannot overflow. With 100 bytes
        // and p at 80, 16 bytes remain: four ints fit, five throw.
        if ((long)count * elementSize > buf.Length - p - 4) throw new TfLiteFormatException("A vector runs past the end of the file.");
        return (p + 4, (int)count);
    }

    private static int ReadInt(byte[] buf, int pos)
    {
        Check(buf, pos, 4);
        return BinaryPrimitives.ReadInt32LittleEndian(buf.AsSpan(pos));
    }

    private static uint ReadUInt(byte[] buf, int pos)
    {
        Check(buf, pos, 4);
        return BinaryPrimitives.ReadUInt32LittleEndian(buf.AsSpan(pos));
    }

    private static void Check(byte[] buf, long pos, int size)
    {
        if (pos < 0 || pos + size > buf.Length) throw new TfLiteFormatException("The file is truncated or not a TFLite model.");
    }
}

public sealed class TfLiteFormatException(string message) : Exception(message);
