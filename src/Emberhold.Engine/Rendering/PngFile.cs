using System.Buffers.Binary;
using System.IO.Compression;

namespace Emberhold.Engine;

/// <summary>
/// Encodes straight-alpha RGBA8 pixels as a PNG, for files made without a window (the program's icons).
/// The window's screenshots use the quick form: each row stored as its difference from the row above,
/// compressed fast, which costs a tenth of the smallest form's time for files about a third larger.
/// </summary>
public static class PngFile
{
    private static readonly uint[] crcTable = MakeCrcTable();

    public static byte[] Encode(Sprite sprite) => Encode(sprite.pixels, sprite.width, sprite.height);

    public static byte[] Encode(byte[] rgba, int width, int height) => Encode(rgba, width, height, quick: false);

    public static byte[] Encode(byte[] rgba, int width, int height, bool quick)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException("The pixels do not match the size.", nameof(rgba));
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        Chunk(png, "IHDR", header);

        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, quick ? CompressionLevel.Fastest : CompressionLevel.SmallestSize, leaveOpen: true))
        {
            int stride = width * 4;
            var row = new byte[stride + 1];
            row[0] = quick ? (byte)2 : (byte)0; // "up" filter, or none
            for (int y = 0; y < height; y++)
            {
                ReadOnlySpan<byte> line = rgba.AsSpan(y * stride, stride);
                if (quick && y > 0)
                {
                    ReadOnlySpan<byte> above = rgba.AsSpan((y - 1) * stride, stride);
                    for (int i = 0; i < stride; i++) row[i + 1] = (byte)(line[i] - above[i]);
                }
                else line.CopyTo(row.AsSpan(1));
                z.Write(row);
            }
        }
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        byte[] typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    private static uint Crc(uint crc, byte[] data)
    {
        uint[] t = crcTable;
        foreach (byte b in data) crc = t[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
