using System.Diagnostics;
using Emberhold.Engine;
using Raylib_cs;

namespace Emberhold.Desktop;

/// <summary>One loaded size of the game's font, with a fast codepoint → glyph table.</summary>
internal sealed unsafe class LoadedFont
{
    public Font font;
    public int pixelSize;
    public float ascent;
    public long lastUsed;
    private readonly Dictionary<int, float> advances = new();
    private float fallbackAdvance;

    public LoadedFont(Font font, int pixelSize) => Set(font, pixelSize);

    public void Set(Font font, int pixelSize)
    {
        this.pixelSize = pixelSize;
        Set(font);
    }

    public void Set(Font font)
    {
        this.font = font;
        advances.Clear();
        ascent = 0;
        float baseSize = Math.Max(1, font.BaseSize);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            GlyphInfo g = font.Glyphs[i];
            float adv = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
            advances[g.Value] = adv / baseSize;
            // The baseline sits at the bottom of a capital H.
            if (g.Value == 'H') ascent = (g.OffsetY + font.Recs[i].Height) / baseSize;
        }
        if (ascent <= 0) ascent = 0.8f;
        fallbackAdvance = advances.TryGetValue('?', out float q) ? q : 0.55f;
    }

    /// <summary>Advance of a codepoint at a size, in the size's units.</summary>
    public float Advance(int codepoint, float size) =>
        (advances.TryGetValue(codepoint, out float a) ? a : fallbackAdvance) * size;
}

/// <summary>
/// The game's font at the pixel sizes it is drawn at. Raylib bakes a fixed set of glyphs when a font is
/// loaded, so the cache keeps the set of characters the texts have needed and reloads every size when a
/// new one shows up (before drawing, never mid-picture). Without a usable font file it falls back to
/// Raylib's built-in font (ASCII only).
/// </summary>
internal sealed class FontCache : IDisposable
{
    private readonly Dictionary<int, LoadedFont> sizes = new();
    private readonly HashSet<int> codepoints = new();
    // PERF: the sorted glyph list and the path's UTF-8 bytes are kept for reloads; dropped sizes keep
    // their objects (and glyph tables) for the next size that is needed.
    private int[] codepointArray = Array.Empty<int>();
    private int codepointCount;
    private readonly List<int> dropped = new();
    private readonly Stack<LoadedFont> spare = new();
    private readonly string? path;
    private readonly byte[]? pathUtf8;
    private bool reloadPending;
    private long picture;

    /// <summary>Bumped whenever the glyphs change; text layouts made before are stale.</summary>
    public int generation { get; private set; }
    public string? FontPath => path;
    public int LoadedSizes => sizes.Count;

    public FontCache(string? path)
    {
        this.path = path;
        if (path is not null) pathUtf8 = System.Text.Encoding.UTF8.GetBytes(path + "\0");
        for (int c = 32; c < 127; c++) codepoints.Add(c);
        // Latin-1 and common punctuation up front, so most text never triggers a reload.
        for (int c = 0xA0; c <= 0xFF; c++) codepoints.Add(c);
        foreach (char c in "–—‘’“”…•·€×÷←→↑↓★☆♥✓✔✕✖") codepoints.Add(c);
        SortCodepoints();
    }

    /// <summary>Adds the characters of a text; new ones reload the font before the next drawing.</summary>
    public void Require(ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            if (cp < 32) continue;
            if (codepoints.Add(cp)) reloadPending = true;
        }
    }

    /// <summary>Reloads the loaded sizes if new characters arrived. Call outside drawing.</summary>
    public void ApplyPending()
    {
        picture++;
        if (picture % 900 == 0) DropUnused();
        if (!reloadPending) return;
        reloadPending = false;
        SortCodepoints();
        foreach (LoadedFont f in sizes.Values)
        {
            UnloadFont(f.font);
            f.Set(Load(f.pixelSize));
        }
        generation++;
    }

    private void SortCodepoints()
    {
        if (codepointArray.Length < codepoints.Count) codepointArray = new int[Math.Max(codepoints.Count, codepointArray.Length * 2)];
        codepoints.CopyTo(codepointArray);
        codepointCount = codepoints.Count;
        Array.Sort(codepointArray, 0, codepointCount);
    }

    /// <summary>The font for a drawn pixel size (rounded to a small set of sizes).</summary>
    public LoadedFont Get(float pixelSize)
    {
        int key = coarse ? QuantizeCoarse(pixelSize) : Quantize(pixelSize);
        if (!sizes.TryGetValue(key, out LoadedFont? f))
        {
            if (spare.Count > 0)
            {
                f = spare.Pop();
                f.Set(Load(key), key);
            }
            else f = new LoadedFont(Load(key), key);
            sizes[key] = f;
        }
        f.lastUsed = picture;
        return f;
    }

    /// <summary>
    /// Text in the world changes pixel size whenever the camera zooms: it takes the next size up from a
    /// short list, so a zoom loads a few fonts once instead of one per step.
    /// </summary>
    public bool coarse;

    private static readonly int[] coarseSizes = [8, 10, 12, 14, 16, 20, 24, 28, 32, 40, 48, 64, 80, 96, 128];

    public static int QuantizeCoarse(float pixelSize)
    {
        foreach (int s in coarseSizes) if (s >= pixelSize - 0.25f) return s;
        return Quantize(pixelSize);
    }

    /// <summary>Whole pixels while small, coarser steps when large: crisp text with few sizes loaded.</summary>
    public static int Quantize(float pixelSize)
    {
        float p = Math.Clamp(pixelSize, 6f, 256f);
        if (p <= 24) return (int)MathF.Round(p);
        if (p <= 48) return (int)MathF.Round(p / 2f) * 2;
        return (int)MathF.Round(p / 4f) * 4;
    }

    private unsafe Font Load(int pixelSize)
    {
        if (pathUtf8 is null) return Raylib.GetFontDefault();
        Font f;
        fixed (byte* file = pathUtf8)
        fixed (int* cps = codepointArray)
            f = Raylib.LoadFontEx((sbyte*)file, pixelSize, cps, codepointCount);
        if (!Raylib.IsFontValid(f) || f.GlyphCount == 0) return Raylib.GetFontDefault();
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return f;
    }

    private void DropUnused()
    {
        dropped.Clear();
        foreach (KeyValuePair<int, LoadedFont> kv in sizes)
            if (picture - kv.Value.lastUsed > 900) dropped.Add(kv.Key);
        foreach (int k in dropped)
        {
            LoadedFont f = sizes[k];
            UnloadFont(f.font);
            sizes.Remove(k);
            spare.Push(f);
        }
    }

    private static void UnloadFont(Font f)
    {
        // The built-in font belongs to Raylib.
        if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
    }

    public void Dispose()
    {
        foreach (LoadedFont f in sizes.Values) UnloadFont(f.font);
        sizes.Clear();
    }

    /// <summary>A Unicode sans-serif font on this system, or null.</summary>
    public static string? FindFontFile()
    {
        string? matched = null;
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", "sans"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using Process? p = Process.Start(psi);
            if (p is not null)
            {
                string output = p.StandardOutput.ReadToEnd().Trim();
                if (p.WaitForExit(2000) && p.ExitCode == 0) matched = output;
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // No fontconfig: try the usual places.
        }
        string[] candidates =
        [
            matched ?? "",
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/TTF/DejaVuSans.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
            "/usr/share/fonts/noto/NotoSans-Regular.ttf",
            "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
            "/usr/share/fonts/liberation/LiberationSans-Regular.ttf",
        ];
        foreach (string c in candidates)
        {
            // Raylib reads TrueType and OpenType outlines, not Type 1 or bitmap fonts.
            if (c.Length > 0 && File.Exists(c) && (c.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || c.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)))
                return c;
        }
        return null;
    }
}
