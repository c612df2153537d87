
/*
 * Stateless vector arithmetic in which lengths and distances count z, while vectors built from 2D
 * input get z 0.
 */
namespace Emberhold.Engine;

/// <summary>Small vector helpers the game uses often.</summary>
public static class Vec
{
    public static Vector3 XY(float x, float y) => new(x, y, 0f);

    /// <summary>Unit vector, or zero when shorter than 0.00001.</summary>
    public static Vector3 Normalized(Vector3 v)
    {
        float len = v.Length();
        return len < 0.00001f ? Vector3.Zero : v / len;
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        Vector3 d = target - current;
        float len = d.Length();
        // Returning target itself prevents overshoot: 9 towards 10 by 3 gives 10. The zero test
        // avoids 0/0 when maxDelta is negative.
        if (len <= maxDelta || len == 0f) return target;
        return current + d / len * maxDelta;
    }

    public static float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);

    /// <summary>
    /// Drops z, so a round trip through ToVector3 flattens depth to 0.
    /// </summary>
    public static Vector2 ToVector2(this Vector3 v) => new(v.X, v.Y);
    public static Vector3 ToVector3(this Vector2 v) => new(v.X, v.Y, 0f);
}
