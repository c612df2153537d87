using System.Buffers.Binary;

namespace Emberhold.Drivers;

/// <summary>A growable byte buffer with the replay's little encodings; reused, so a frame writes without allocating.</summary>
internal sealed class ReplayWriter
{
    private byte[] buffer;
    public int length { get; private set; }

    public ReplayWriter(int capacity = 4096) => buffer = new byte[capacity];

    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, length);

    public void Clear() => length = 0;

    private void Room(int n)
    {
        // PERF: grows by doubling, so a long chunk settles after a few frames.
        if (length + n > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + n));
    }

    public void Patch(int at, ReadOnlySpan<byte> b) => b.CopyTo(buffer.AsSpan(at));

    public void Byte(byte b)
    {
        Room(1);
        buffer[length++] = b;
    }

    public void VarU(ulong v)
    {
        Room(10);
        while (v >= 0x80)
        {
            buffer[length++] = (byte)(v | 0x80);
            v >>= 7;
        }
        buffer[length++] = (byte)v;
    }

    public void VarS(long v) => VarU((ulong)((v << 1) ^ (v >> 63)));

    public void Float(float f)
    {
        Room(4);
        BinaryPrimitives.WriteSingleLittleEndian(buffer.AsSpan(length), f);
        length += 4;
    }

    public void Bytes(ReadOnlySpan<byte> b)
    {
        Room(b.Length);
        b.CopyTo(buffer.AsSpan(length));
        length += b.Length;
    }

    public void Text(string s)
    {
        int n = System.Text.Encoding.UTF8.GetByteCount(s);
        VarU((ulong)n);
        Room(n);
        System.Text.Encoding.UTF8.GetBytes(s, buffer.AsSpan(length));
        length += n;
    }

    /// <summary>Text from a builder without making a string of it.</summary>
    public void Text(System.Text.StringBuilder sb)
    {
        int n = 0;
        foreach (ReadOnlyMemory<char> part in sb.GetChunks()) n += System.Text.Encoding.UTF8.GetByteCount(part.Span);
        VarU((ulong)n);
        Room(n);
        foreach (ReadOnlyMemory<char> part in sb.GetChunks())
            length += System.Text.Encoding.UTF8.GetBytes(part.Span, buffer.AsSpan(length));
    }
}

/// <summary>Reads what <see cref="ReplayWriter"/> wrote; any read past the end or out of range throws <see cref="ReplayDamaged"/>.</summary>
internal ref struct ReplayReader
{
    private readonly ReadOnlySpan<byte> data;
    public int position;

    public ReplayReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        position = 0;
    }

    public readonly bool AtEnd => position >= data.Length;

    public byte Byte()
    {
        if (position >= data.Length) throw new ReplayDamaged("a frame ends early");
        return data[position++];
    }

    public ulong VarU()
    {
        ulong v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = Byte();
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new ReplayDamaged("a number is too long");
    }

    public long VarS()
    {
        ulong u = VarU();
        return (long)(u >> 1) ^ -(long)(u & 1);
    }

    public int Count(int max)
    {
        ulong v = VarU();
        if (v > (ulong)max) throw new ReplayDamaged("a count is out of range");
        return (int)v;
    }

    public float Float()
    {
        if (position + 4 > data.Length) throw new ReplayDamaged("a frame ends early");
        float f = BinaryPrimitives.ReadSingleLittleEndian(data[position..]);
        position += 4;
        return f;
    }

    public string Text(int maxBytes)
    {
        int n = Count(maxBytes);
        if (position + n > data.Length) throw new ReplayDamaged("a text ends early");
        string s = System.Text.Encoding.UTF8.GetString(data.Slice(position, n));
        position += n;
        return s;
    }

    public ReadOnlySpan<byte> Slice(int n)
    {
        if (n < 0 || position + n > data.Length) throw new ReplayDamaged("a block ends early");
        ReadOnlySpan<byte> s = data.Slice(position, n);
        position += n;
        return s;
    }
}

/// <summary>The file is not a replay this game can read (the message says why, in one line).</summary>
public sealed class ReplayDamaged(string reason) : Exception(reason);

/// <summary>CRC-32 (the zip polynomial) of each block, so a flipped bit is noticed before it is played.</summary>
internal static class Crc32
{
    private static readonly uint[] table = MakeTable();

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    public static uint Of(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = table[(c ^ b) & 0xFF] ^ (c >> 8);
        return ~c;
    }
}
