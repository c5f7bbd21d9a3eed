using System.Buffers.Binary;
using System.Text;

namespace Sinkhole.Net;

/// <summary>A packet that does not read as one of ours: too short, a bad count, a string too long, a value out of range.</summary>
public sealed class MalformedPacket(string why) : Exception(why);

/// <summary>Writes a packet little-endian into a growing buffer; strings are a byte of length and UTF-8.</summary>
public sealed class WireWriter
{
    private byte[] _buffer = new byte[256];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, Length);
    public byte[] ToArray() => Span.ToArray();

    public WireWriter Reset() { Length = 0; return this; }

    private Span<byte> Take(int n)
    {
        if (Length + n > _buffer.Length) Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, Length + n));
        var span = _buffer.AsSpan(Length, n);
        Length += n;
        return span;
    }

    public WireWriter U8(int v) { Take(1)[0] = (byte)v; return this; }
    public WireWriter I8(int v) { Take(1)[0] = (byte)(sbyte)v; return this; }
    public WireWriter U16(int v) { BinaryPrimitives.WriteUInt16LittleEndian(Take(2), (ushort)v); return this; }
    public WireWriter U32(uint v) { BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v); return this; }
    public WireWriter I32(int v) { BinaryPrimitives.WriteInt32LittleEndian(Take(4), v); return this; }
    public WireWriter U64(ulong v) { BinaryPrimitives.WriteUInt64LittleEndian(Take(8), v); return this; }
    public WireWriter F32(float v) { BinaryPrimitives.WriteSingleLittleEndian(Take(4), v); return this; }

    /// <summary>A string of at most 255 bytes of UTF-8 (longer ones are cut at a character boundary).</summary>
    public WireWriter Str(string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        int n = Math.Min(bytes.Length, 255);
        while (n > 0 && n < bytes.Length && (bytes[n] & 0xC0) == 0x80) n--;
        U8(n);
        bytes.AsSpan(0, n).CopyTo(Take(n));
        return this;
    }

    public WireWriter Bytes(ReadOnlySpan<byte> b) { b.CopyTo(Take(b.Length)); return this; }
}

/// <summary>Reads a packet written by <see cref="WireWriter"/>; anything short or out of bounds throws <see cref="MalformedPacket"/>.</summary>
public ref struct WireReader(ReadOnlySpan<byte> data)
{
    private readonly ReadOnlySpan<byte> _data = data;
    private int _at;

    public readonly int Left => _data.Length - _at;

    private ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || _at + n > _data.Length) throw new MalformedPacket($"the packet ends {n - Left} bytes early");
        var span = _data.Slice(_at, n);
        _at += n;
        return span;
    }

    public byte U8() => Take(1)[0];
    public sbyte I8() => (sbyte)Take(1)[0];
    public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public ulong U64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
    public float F32() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    /// <summary>A finite float (a NaN or an infinity is a malformed packet).</summary>
    public float Finite()
    {
        float v = F32();
        if (!float.IsFinite(v)) throw new MalformedPacket("a number is not finite");
        return v;
    }

    /// <summary>A string of at most <paramref name="maxBytes"/> bytes of valid UTF-8.</summary>
    public string Str(int maxBytes)
    {
        int n = U8();
        if (n > maxBytes) throw new MalformedPacket($"a string of {n} bytes where at most {maxBytes} fit");
        var bytes = Take(n);
        try { return new UTF8Encoding(false, true).GetString(bytes); }
        catch (DecoderFallbackException) { throw new MalformedPacket("a string is not UTF-8"); }
    }

    /// <summary>Throws unless the whole packet has been read (trailing bytes mean a packet of another shape).</summary>
    public readonly void End()
    {
        if (Left != 0) throw new MalformedPacket($"{Left} bytes past the end of the message");
    }
}
