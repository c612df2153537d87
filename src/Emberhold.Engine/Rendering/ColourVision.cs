namespace Emberhold.Engine;

/// <summary>
/// How a picture looks to a player with red–green colour blindness, for checking that nothing is told by
/// hue alone. Full-severity dichromacy matrices (Machado, Oliveira and Fernandes), applied in linear RGB.
/// </summary>
public static class ColourVision
{
    public enum Kind { Deuteranopia, Protanopia }

    private static readonly float[] deutan = { 0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f };
    private static readonly float[] protan = { 0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f };

    private static readonly float[] toLinear = BuildToLinear();

    /// <summary>A simulated copy of straight RGBA8 pixels (alpha kept).</summary>
    public static byte[] Simulate(byte[] rgba, Kind kind)
    {
        float[] m = kind == Kind.Deuteranopia ? deutan : protan;
        var o = new byte[rgba.Length];
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            float r = toLinear[rgba[i]], g = toLinear[rgba[i + 1]], b = toLinear[rgba[i + 2]];
            o[i] = ToByte(m[0] * r + m[1] * g + m[2] * b);
            o[i + 1] = ToByte(m[3] * r + m[4] * g + m[5] * b);
            o[i + 2] = ToByte(m[6] * r + m[7] * g + m[8] * b);
            o[i + 3] = rgba[i + 3];
        }
        return o;
    }

    /// <summary>One colour as the kind sees it.</summary>
    public static Color Simulate(Color c, Kind kind)
    {
        static byte B(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
        byte[] px = Simulate([B(c.r), B(c.g), B(c.b), 255], kind);
        return Color.FromBytes(px[0], px[1], px[2]);
    }

    private static float Lin(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);

    private static byte ToByte(float linear)
    {
        float v = Math.Clamp(linear, 0f, 1f);
        float s = v <= 0.0031308f ? v * 12.92f : 1.055f * MathF.Pow(v, 1f / 2.4f) - 0.055f;
        return (byte)Math.Clamp(MathF.Round(s * 255f), 0f, 255f);
    }

    private static float[] BuildToLinear()
    {
        var t = new float[256];
        for (int i = 0; i < 256; i++) t[i] = Lin(i / 255f);
        return t;
    }
}
