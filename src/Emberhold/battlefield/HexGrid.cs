using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The triangular lattice of spacing 1 the tiles sit on. Neighbours are visited at 0°, 60°, … 300° in that
/// order; offsets and sums are single precision so every build lands on the same floats.
/// </summary>
public static class HexGrid
{
    public const float RowHeight = 0.8660254f;

    // The cosines and sines of i × 60° (taken in single precision, worked out once in double and
    // rounded), written out bit for bit: tiles sit on these floats, and a maths library of another
    // system or runtime must not move them.
    public static readonly Vector3[] neighbourOffsets =
    [
        Bits(0x3F800000, 0x00000000),
        Bits(0x3EFFFFFF, 0x3F5DB3D8),
        Bits(unchecked((int)0xBF000001), 0x3F5DB3D7),
        Bits(unchecked((int)0xBF800000), unchecked((int)0xB3BBBD2E)),
        Bits(unchecked((int)0xBEFFFFFD), unchecked((int)0xBF5DB3D8)),
        Bits(0x3EFFFFFD, unchecked((int)0xBF5DB3D8)),
    ];

    private static Vector3 Bits(int x, int y) => new(BitConverter.Int32BitsToSingle(x), BitConverter.Int32BitsToSingle(y), 0f);

    /// <summary>sqrt(dz² + (dx² + dy²)) in single precision, in that order.</summary>
    public static float Distance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y, dz = a.Z - b.Z;
        return MathF.Sqrt(dz * dz + (dx * dx + dy * dy));
    }

    /// <summary>Lattice coordinates (a along x, b along the 60° axis) of the lattice point near p.</summary>
    public static (int a, int b) Nearest(Vector3 p)
    {
        int b = (int)MathF.Round(p.Y / RowHeight);
        int a = (int)MathF.Round(p.X - b * 0.5f);
        return (a, b);
    }

    public static Vector3 PointOf(int a, int b) => new(a + b * 0.5f, b * RowHeight, 0f);

    public static long Key(int a, int b) => ((long)a << 32) | (uint)b;

    /// <summary>Axial offsets of the six neighbours, in the same order as <see cref="neighbourOffsets"/>.</summary>
    internal static readonly (int da, int db)[] ring1 = { (1, 0), (0, 1), (-1, 1), (-1, 0), (0, -1), (1, -1) };

    /// <summary>Axial offsets of every lattice point within two steps (19 points).</summary>
    internal static readonly (int da, int db)[] within2 = MakeWithin2();

    private static (int, int)[] MakeWithin2()
    {
        var list = new List<(int, int)>();
        for (int da = -2; da <= 2; da++)
        for (int db = -2; db <= 2; db++)
            if (Math.Abs(da) + Math.Abs(db) + Math.Abs(da + db) <= 4) list.Add((da, db));
        return list.ToArray();
    }
}
