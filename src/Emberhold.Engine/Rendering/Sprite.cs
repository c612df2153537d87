namespace Emberhold.Engine;

/// <summary>
/// An image in memory: RGBA8 pixels, row 0 at the top. The host uploads it to the GPU the first time it is
/// drawn (and again when <see cref="version"/> changes). Sizes in world units are pixels / pixelsPerUnit.
/// </summary>
public sealed class Sprite
{
    public readonly string id;
    public readonly int width;
    public readonly int height;
    public readonly byte[] pixels;
    public float pixelsPerUnit;
    /// <summary>Pivot as a fraction of the size, (0, 0) top-left, (0.5, 0.5) the centre.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Bumped by whoever repaints the pixels, so the host uploads them again.</summary>
    public int version;

    public Sprite(string id, int width, int height, byte[]? pixels = null, float pixelsPerUnit = 100f)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Sprite sizes must be positive.");
        this.id = id;
        this.width = width;
        this.height = height;
        this.pixels = pixels ?? new byte[width * height * 4];
        if (this.pixels.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.", nameof(pixels));
        this.pixelsPerUnit = pixelsPerUnit;
    }

    public Vector2 worldSize => new(width / pixelsPerUnit, height / pixelsPerUnit);

    public override string ToString() => $"Sprite({id} {width}x{height})";
}

/// <summary>Named drawing parameters of a sprite ("_OutlineThickness", "_OutlineColor", "_MainTex").</summary>
public sealed class Material
{
    private readonly Dictionary<string, float> floats = new();
    private readonly Dictionary<string, Color> colors = new();
    private readonly Dictionary<string, Sprite?> textures = new();

    public void SetFloat(string name, float v) => floats[name] = v;
    public float GetFloat(string name) => floats.TryGetValue(name, out float v) ? v : 0f;
    public bool HasFloat(string name) => floats.ContainsKey(name);
    public void SetColor(string name, Color c) => colors[name] = c;
    public Color GetColor(string name) => colors.TryGetValue(name, out Color c) ? c : Color.white;
    public void SetTexture(string name, Sprite? s) => textures[name] = s;
    public Sprite? GetTexture(string name) => textures.TryGetValue(name, out Sprite? s) ? s : null;

    public Material Clone()
    {
        var m = new Material();
        foreach (var kv in floats) m.floats[kv.Key] = kv.Value;
        foreach (var kv in colors) m.colors[kv.Key] = kv.Value;
        foreach (var kv in textures) m.textures[kv.Key] = kv.Value;
        return m;
    }
}

/// <summary>Draw-order layers of the world pass, back to front.</summary>
public static class SortingLayer
{
    public const int Background = 0;
    public const int Ground = 10;
    public const int GroundDecor = 20;
    public const int Units = 30;
    public const int Enemies = 40;
    public const int Effects = 50;
    public const int Overlay = 60;
}
