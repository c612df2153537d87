using Emberhold.Engine;
using System.Runtime.InteropServices;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Emberhold.Desktop;

/// <summary>
/// GPU copies of sprites, uploaded the first time they are drawn and again when the sprite's version
/// changes. Textures unused for a while are released; everything is unloaded before the window closes.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    // PERF: entries are values in the table, so a first upload adds no object of its own.
    private struct Entry
    {
        public Texture2D texture;
        public int version;
        public long lastUsed;
        public bool repeat;
    }

    private const long EvictAfterPictures = 1800;
    private readonly Dictionary<Sprite, Entry> entries = new(256, ReferenceEqualityComparer.Instance);
    private readonly List<Sprite> evict = new(64);
    private long picture;

    public int Count => entries.Count;

    public Texture2D Get(Sprite s, bool repeat = false)
    {
        ref Entry e = ref CollectionsMarshal.GetValueRefOrAddDefault(entries, s, out bool exists);
        if (!exists)
        {
            e.texture = Upload(s);
            e.version = s.version;
        }
        else if (e.version != s.version)
        {
            fixed (byte* p = s.pixels) Raylib.UpdateTexture(e.texture, p);
            e.version = s.version;
        }
        if (repeat != e.repeat)
        {
            Raylib.SetTextureWrap(e.texture, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            e.repeat = repeat;
        }
        e.lastUsed = picture;
        return e.texture;
    }

    private static Texture2D Upload(Sprite s)
    {
        Texture2D t;
        fixed (byte* p = s.pixels)
        {
            // The image only borrows the managed pixels: LoadTextureFromImage copies them, and the image
            // is never unloaded (it does not own its memory).
            var img = new Image { Data = p, Width = s.width, Height = s.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        return t;
    }

    /// <summary>Call once per picture, outside drawing.</summary>
    public void EndPicture()
    {
        picture++;
        if (picture % 600 != 0) return;
        evict.Clear();
        foreach (KeyValuePair<Sprite, Entry> kv in entries)
            if (picture - kv.Value.lastUsed > EvictAfterPictures) evict.Add(kv.Key);
        foreach (Sprite s in evict)
        {
            Raylib.UnloadTexture(entries[s].texture);
            entries.Remove(s);
        }
    }

    public void Dispose()
    {
        foreach (Entry e in entries.Values) Raylib.UnloadTexture(e.texture);
        entries.Clear();
    }
}
