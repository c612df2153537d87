/*
 * Turns PNG bytes into RGBA8 pixels, top row first. Decode walks the chunks for the size, channel
 * count and compressed data, then inflates it all and undoes each row's filter, calling Paeth for
 * filter 4. Rows must be rebuilt in order, because each one may depend on the finished row above.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Emberhold.Engine;

/// <summary>
/// Reads the PNGs the game itself writes (screenshots, icons): 8 bits a channel, RGB or RGBA, not
/// interlaced. Anything else is refused with a plain message rather than misread.
/// </summary>
public static class PngRead
{
    public static (byte[] rgba, int width, int height) Decode(byte[] png)
    {
        ReadOnlySpan<byte> sig = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(sig)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, channels = 0;
        // The image data may be split over several IDAT chunks that form one zlib stream, so they
        // are joined before inflating.
        using var idat = new MemoryStream();
        int at = 8;
        while (at + 8 <= png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            if (len < 0 || at + 12 + len > png.Length) throw new InvalidDataException("a PNG chunk runs past the end");
            ReadOnlySpan<byte> data = png.AsSpan(at + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[12] != 0 || data[9] is not (2 or 6))
                    throw new InvalidDataException("only 8-bit RGB or RGBA PNGs without interlacing are read");
                channels = data[9] == 6 ? 4 : 3;
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // The 12 is four bytes each of length, type and CRC; a 13-byte IHDR moves at from 8 to
            // 33.
            at += 12 + len;
        }
        if (width <= 0 || height <= 0 || channels == 0) throw new InvalidDataException("the PNG has no header");
        int stride = width * channels;
        // Each row carries a filter byte before its pixels: 2 by 2 RGB needs (6 + 1) * 2 = 14
        // bytes. Shorter data makes ReadExactly throw.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.ReadExactly(raw);
        // Starts as zeros, which the filters expect as the row above the first.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int f = raw[y * (stride + 1)];
            raw.AsSpan(y * (stride + 1) + 1, stride).CopyTo(cur);
            for (int i = 0; i < stride; i++)
            {
                // Left, above and above-left bytes of the same channel. The left one must already
                // be rebuilt, hence the ascending loop; sums wrap at 256, so 250 + 10 gives 4.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                cur[i] = f switch
                {
                    0 => cur[i],
                    1 => (byte)(cur[i] + a),
                    2 => (byte)(cur[i] + b),
                    3 => (byte)(cur[i] + (a + b) / 2),
                    4 => (byte)(cur[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException("a PNG row has an unknown filter"),
                };
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o] = cur[x * channels];
                rgba[o + 1] = cur[x * channels + 1];
                rgba[o + 2] = cur[x * channels + 2];
                rgba[o + 3] = channels == 4 ? cur[x * channels + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return (rgba, width, height);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 100, 50, 60,
        // p is 90 and the distances 10, 40, 30 choose a.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
