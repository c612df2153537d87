/*
 * Paints a developer's contact sheet by alpha-blending sprites from Art into an in-memory RGBA
 * canvas and saving the result as a PNG. Write lays out a mock field and two listings of the whole
 * catalogue, while WriteZoom builds a grid of enlarged sprites. Both create an Image, draw through
 * its Blit, which samples the sprite once per destination pixel, then pass the buffer to
 * EncodePng. Draw order is depth: whatever is blitted later covers what is there. The first Art
 * call paints sprites not yet cached.
 */
using System.IO.Compression;
using Emberhold.Engine;

namespace Emberhold.Content;

/// <summary>
/// A contact sheet of the painted art for looking at it: a small field at play scale, then every sprite at
/// its own size and again small. Written as a PNG (a developer tool, never shipped as a file).
/// </summary>
public static class ArtSheet
{
    /// <summary>
    /// An opaque canvas: rows run top to bottom, four bytes per pixel, so pixel (x, y) starts at (y
    /// * w + x) * 4. Alpha is set to 255 here and Blit writes just the three colour bytes, so it
    /// stays opaque.
    /// </summary>
    private sealed class Image
    {
        public readonly int w, h;
        public readonly byte[] px;
        public Image(int w, int h, Color bg)
        {
            this.w = w;
            this.h = h;
            px = new byte[w * h * 4];
            for (int i = 0; i < w * h; i++) { px[i * 4] = bg.R8; px[i * 4 + 1] = bg.G8; px[i * 4 + 2] = bg.B8; px[i * 4 + 3] = 255; }
        }

        /// <summary>Draws a sprite with its pivot at (x, y), scaled to pxPerUnit screen pixels per world unit, bilinear.</summary>
        public void Blit(Sprite s, float x, float y, float pxPerUnit, float alpha = 1f)
        {
            // k is destination pixels per sprite texel: a 128-pixel-per-unit sprite drawn at 100
            // pixels per unit gets k = 0.78.
            float k = pxPerUnit / s.pixelsPerUnit;
            float dw = s.width * k, dh = s.height * k;
            float left = x - s.pivot.X * dw, top = y - s.pivot.Y * dh;
            // Clipping to the canvas keeps the index below in range; a sprite wholly outside gives
            // an empty loop.
            int x0 = Math.Max(0, (int)left), y0 = Math.Max(0, (int)top);
            int x1 = Math.Min(w - 1, (int)(left + dw) + 1), y1 = Math.Min(h - 1, (int)(top + dh) + 1);
            // Allocated once outside the loops, because stackalloc memory is released only when
            // the method returns.
            Span<float> c = stackalloc float[4];
            for (int py = y0; py <= y1; py++)
            for (int pxl = x0; pxl <= x1; pxl++)
            {
                // Maps the pixel's centre back to texel coordinates, where whole numbers are texel
                // centres. With left = 10 and k = 1, pixel 12 gives 2.5 - 0.5 = 2, an exact copy
                // without blur.
                float u = (pxl + 0.5f - left) / k - 0.5f, v = (py + 0.5f - top) / k - 0.5f;
                Sample(s, u, v, c);
                float a = c[3] * alpha;
                if (a <= 0) continue;
                int i = (py * w + pxl) * 4;
                // Sample returns premultiplied colour, so dividing by its alpha recovers the
                // straight colour before the usual "over" blend with a, which also includes the
                // caller's alpha.
                for (int ch = 0; ch < 3; ch++) px[i + ch] = (byte)Math.Clamp(c[ch] / MathF.Max(c[3], 1e-5f) * a * 255f + px[i + ch] * (1 - a), 0, 255);
            }
        }

        private static void Sample(Sprite s, float u, float v, Span<float> outp)
        {
            // Floor, not a cast, because u reaches below zero at the left edge: -0.5 must give
            // texel -1 and fraction 0.5, where a cast would give 0 and -0.5.
            int iu = (int)MathF.Floor(u), iv = (int)MathF.Floor(v);
            float fu = u - iu, fv = v - iv;
            outp.Clear();
            for (int dy = 0; dy <= 1; dy++)
            for (int dx = 0; dx <= 1; dx++)
            {
                int sx = iu + dx, sy = iv + dy;
                // The uint cast turns negatives into huge values, so one comparison checks both
                // ends. Skipped texels count as transparent, which softens the sprite's border.
                if ((uint)sx >= (uint)s.width || (uint)sy >= (uint)s.height) continue;
                // The four weights sum to 1: fu = 0.25 and fv = 0.5 give 0.375, 0.125, 0.375,
                // 0.125.
                float wgt = (dx == 0 ? 1 - fu : fu) * (dy == 0 ? 1 - fv : fv);
                int i = (sy * s.width + sx) * 4;
                float a = s.pixels[i + 3] / 255f;
                // Premultiply while filtering, as a GPU with straight textures and proper blending would look.
                outp[0] += s.pixels[i] / 255f * a * wgt;
                outp[1] += s.pixels[i + 1] / 255f * a * wgt;
                outp[2] += s.pixels[i + 2] / 255f * a * wgt;
                outp[3] += a * wgt;
            }
        }
    }

    /// <summary>The field at play scale on the left, every sprite at its own size on the right, and all of them small below.</summary>
    public static void Write(string path)
    {
        IReadOnlyList<(string name, Sprite sprite)> all = Art.All();
        var img = new Image(1900, 1400, Color.FromBytes(11, 13, 22));
        Field(img, 0, 0, 100f);
        float x = 880, y = 10, rowH = 0;
        foreach ((string _, Sprite s) in all)
        {
            float dw = s.width, dh = s.height;
            if (dw > 200) { dw *= 0.5f; dh *= 0.5f; }
            // Wraps before drawing; the next row starts below the tallest sprite of this one.
            if (x + dw > 1890) { x = 880; y += rowH + 6; rowH = 0; }
            img.Blit(s, x + dw * s.pivot.X, y + dh * s.pivot.Y, s.pixelsPerUnit * dw / s.width);
            x += dw + 6;
            rowH = MathF.Max(rowH, dh);
        }
        x = 10; y = 900;
        foreach ((string _, Sprite s) in all)
        {
            // Fits the longer side to 40 pixels, so cells can have a fixed 46 by 48 step, 18 to a
            // row.
            float k = 40f / MathF.Max(s.width, s.height);
            float dw = s.width * k, dh = s.height * k;
            if (x + 46 > 870) { x = 10; y += 48; }
            img.Blit(s, x + dw * s.pivot.X, y + dh * s.pivot.Y, s.pixelsPerUnit * k);
            x += 46;
        }
        File.WriteAllBytes(path, EncodePng(img.w, img.h, img.px));
    }

    /// <summary>Named sprites enlarged, for a close look at their edges.</summary>
    public static void WriteZoom(string path, float zoom, params string[] names)
    {
        // Names must match those of Art.All exactly, such as "Unit(0,1)"; no names means every
        // sprite. At least one must match, since Max throws on an empty list.
        var picked = Art.All().Where(a => names.Length == 0 || names.Contains(a.name)).Select(a => a.sprite).ToList();
        float cell = picked.Max(s => MathF.Max(s.width, s.height)) * zoom + 8;
        // A largest side of 128 at zoom 4 makes cells of 520, hence 3 columns; a cell wider than
        // 1800 still gets one.
        int cols = Math.Max(1, Math.Min(picked.Count, (int)(1800 / cell)));
        int rows = (picked.Count + cols - 1) / cols;
        var img = new Image((int)(cols * cell), (int)(rows * cell), Color.FromBytes(40, 44, 56));
        for (int i = 0; i < picked.Count; i++)
        {
            Sprite s = picked[i];
            float x = (i % cols) * cell + 4, y = (i / cols) * cell + 4;
            img.Blit(s, x + s.width * zoom * s.pivot.X, y + s.height * zoom * s.pivot.Y, s.pixelsPerUnit * zoom);
        }
        File.WriteAllBytes(path, EncodePng(img.w, img.h, img.px));
    }

    // A small field as the game shows it: grass in the middle, the path ring, rock and fog around.
    private static void Field(Image img, float ox, float oy, float ppu)
    {
        float cx = ox + 430, cy = oy + 420;
        // Held back until all tiles are down, so that neighbouring tiles drawn later cannot cover
        // them.
        var units = new List<(Sprite s, float x, float y)>();
        for (int q = -4; q <= 4; q++)
        for (int r = -4; r <= 4; r++)
        {
            // Third cube coordinate, with q + r + s = 0; the largest absolute value is the
            // distance from the centre. (2, -1) gives s = -1, ring 2, while the corner (4, 4)
            // gives ring 8 and is skipped.
            int s = -q - r;
            int ring = Math.Max(Math.Abs(q), Math.Max(Math.Abs(r), Math.Abs(s)));
            if (ring > 4) continue;
            float wx = q + r * 0.5f, wy = r * MathF.Sqrt(3f) / 2f;
            float px = cx + wx * ppu, py = cy + wy * ppu;
            // The variant number may be negative; TileGrassVariant wraps it, so -7 becomes 1.
            Sprite tile = ring <= 1 ? Art.TileGrassVariant(q * 7 + r * 3) : ring == 2 ? Art.TilePath : ring == 3 ? Art.TileRock : Art.TileFog;
            img.Blit(tile, px, py, ppu, ring == 4 ? 0.85f : 1f);
            if (ring == 2 && q == 2 && r == 0) units.Add((Art.Portal, px, py));
        }
        foreach (var u in units) img.Blit(u.s, u.x, u.y, ppu);
        img.Blit(Art.SoftCircle, cx, cy, ppu * 4.2f, 0.12f);
        img.Blit(Art.Ring, cx, cy, ppu * 2.1f, 0.5f);
        img.Blit(Art.Bonfire("all"), cx, cy - 8, ppu);
        float h = MathF.Sqrt(3f) / 2f;
        (float wx, float wy, int c, int b)[] placed = { (1, 0, 0, 0), (0.5f, -h, 1, 1), (-0.5f, -h, 2, 2), (-1, 0, 0, 2), (-0.5f, h, 1, 0), (0.5f, h, 2, 1) };
        // These offsets have y pointing up, hence the minus; the six places are the centre's
        // neighbours, each one unit away.
        foreach (var (wx, wy, c, b) in placed) img.Blit(Art.Unit(c, b), cx + wx * ppu, cy - wy * ppu, ppu);
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3 + 0.5f;
            img.Blit(Art.Enemy(i, false), cx + MathF.Cos(a) * 2 * ppu, cy + MathF.Sin(a) * 1.85f * ppu, ppu);
        }
        img.Blit(Art.Enemy(0, true), cx + 1.5f * ppu, cy + 1.95f * ppu, ppu * 2);
        img.Blit(Art.Enemy(1, true), cx - 1.7f * ppu, cy - 1.8f * ppu, ppu * 2);
        img.Blit(Art.Arrow, cx + 0.6f * ppu, cy - 0.9f * ppu, ppu);
        img.Blit(Art.MagicOrb, cx - 1.2f * ppu, cy + 1.0f * ppu, ppu);
        img.Blit(Art.Slash, cx + 1.5f * ppu, cy + 0.3f * ppu, ppu);
        img.Blit(Art.GoldCoin, cx - 2.8f * ppu, cy + 0.2f * ppu, ppu);
    }

    /// <summary>RGBA8 to PNG: one IDAT of zlib-compressed filtered rows, CRC32 per chunk.</summary>
    public static byte[] EncodePng(int width, int height, byte[] rgba)
    {
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        // Bytes 10 to 12 stay zero: standard compression, standard filtering, no interlacing.
        WriteBE(ihdr, 0, (uint)width);
        WriteBE(ihdr, 4, (uint)height);
        ihdr[8] = 8; ihdr[9] = 6; // 8-bit RGBA
        Chunk(ms, "IHDR", ihdr);
        using var raw = new MemoryStream();
        // The inner block must close the zlib stream before raw is read, as disposal writes the
        // last data and checksum; leaveOpen keeps raw usable.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                // Each row starts with its filter type; 0 means the bytes are stored unfiltered.
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        }
        Chunk(ms, "IDAT", raw.ToArray());
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBE(len, 0, (uint)data.Length);
        s.Write(len);
        byte[] t = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(t);
        s.Write(data);
        // The checksum covers type and data but not the length, so the running value passes from
        // one call to the next and is inverted only at the end.
        uint crc = Crc32(t, 0xFFFFFFFFu);
        crc = Crc32(data, crc) ^ 0xFFFFFFFFu;
        var c = new byte[4];
        WriteBE(c, 0, crc);
        s.Write(c);
    }

    private static readonly uint[] crcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        // Reflected CRC-32, low bit first: 128 shifts down to 1 in seven steps, and the eighth
        // yields 0xEDB88320.
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc32(byte[] data, uint crc)
    {
        foreach (byte b in data) crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// PNG integers are big-endian: 1900 is written as 00 00 07 6C.
    /// </summary>
    private static void WriteBE(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }
}
