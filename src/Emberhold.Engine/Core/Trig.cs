namespace Emberhold.Engine;

/// <summary>
/// Sine, cosine and arc tangent for the game's rules, made of additions, multiplications and divisions in
/// double precision only. Those are exactly rounded by IEEE 754 on every processor .NET runs on, so a
/// rotation gives the same floats on any system or runtime, where the C maths library behind
/// <see cref="MathF.Sin(float)"/> may differ in the last bit. Looks may keep using <see cref="MathF"/>.
/// Results are within an ulp of the true value in single precision; multiples of 90° are exact.
/// </summary>
public static class Trig
{
    private const double HalfPi = 1.5707963267948966;
    private const double Pi = 3.141592653589793;
    private const double SixthPi = 0.5235987755982989;
    private const double TanTwelfthPi = 0.2679491924311227;
    private const double InvSqrt3 = 0.5773502691896258;
    private const double DegToRad = 0.017453292519943295;

    /// <summary>Sine and cosine of an angle in degrees. The angle is reduced in degrees, exactly.</summary>
    public static void SinCosDegrees(float degrees, out float sin, out float cos)
    {
        if (!float.IsFinite(degrees))
        {
            sin = cos = float.NaN;
            return;
        }
        double d = degrees % 360.0;
        double q = Math.Round(d / 90.0);
        double r = (d - q * 90.0) * DegToRad;
        Quadrant(r, (int)q, out double s, out double c);
        sin = (float)s;
        cos = (float)c;
    }

    /// <summary>Sine of an angle in radians.</summary>
    public static float Sin(float radians)
    {
        SinCos(radians, out double s, out _);
        return (float)s;
    }

    /// <summary>Cosine of an angle in radians.</summary>
    public static float Cos(float radians)
    {
        SinCos(radians, out _, out double c);
        return (float)c;
    }

    private static void SinCos(double x, out double s, out double c)
    {
        if (!double.IsFinite(x))
        {
            s = c = double.NaN;
            return;
        }
        double q = Math.Round(x / HalfPi);
        // Two-part π/2 keeps the reduction accurate for the angles a game meets (|x| up to about 1e6).
        double r = x - q * 1.5707963267341256 - q * 6.077100506506192e-11;
        Quadrant(r, (int)(q % 4), out s, out c);
    }

    private static void Quadrant(double r, int q, out double s, out double c)
    {
        double r2 = r * r;
        // Taylor series to r^17 / r^16: below 1e-17 for |r| ≤ π/4.
        double sr = r * (1 + r2 * (-1.0 / 6 + r2 * (1.0 / 120 + r2 * (-1.0 / 5040 + r2 * (1.0 / 362880
            + r2 * (-1.0 / 39916800 + r2 * (1.0 / 6227020800 + r2 * (-1.0 / 1307674368000 + r2 * (1.0 / 355687428096000)))))))));
        double cr = 1 + r2 * (-0.5 + r2 * (1.0 / 24 + r2 * (-1.0 / 720 + r2 * (1.0 / 40320 + r2 * (-1.0 / 3628800
            + r2 * (1.0 / 479001600 + r2 * (-1.0 / 87178291200 + r2 * (1.0 / 20922789888000))))))));
        switch (((q % 4) + 4) % 4)
        {
            case 0: s = sr; c = cr; break;
            case 1: s = cr; c = -sr; break;
            case 2: s = -sr; c = -cr; break;
            default: s = -cr; c = sr; break;
        }
    }

    /// <summary>The angle of (x, y) in radians, in [−π, π]; (0, 0) gives 0 like <see cref="MathF.Atan2"/>.</summary>
    public static float Atan2(float y, float x)
    {
        if (float.IsNaN(x) || float.IsNaN(y)) return float.NaN;
        double ax = Math.Abs((double)x), ay = Math.Abs((double)y);
        if (ax == 0 && ay == 0) return (float)(double.IsNegative(x) ? (double.IsNegative(y) ? -Pi : Pi) : (double.IsNegative(y) ? -0.0 : 0.0));
        double a;
        if (double.IsInfinity(ax) || double.IsInfinity(ay))
            a = double.IsInfinity(ax) && double.IsInfinity(ay) ? Pi / 4 : double.IsInfinity(ay) ? HalfPi : 0;
        else
        {
            bool swap = ay > ax;
            double t = swap ? ax / ay : ay / ax;
            a = AtanUnit(t);
            if (swap) a = HalfPi - a;
        }
        if (x < 0) a = Pi - a;
        return (float)(y < 0 || (y == 0 && double.IsNegative(y)) ? -a : a);
    }

    // atan on [0, 1]: above tan(π/12) shift by π/6, then the series converges fast.
    private static double AtanUnit(double t)
    {
        double offset = 0;
        if (t > TanTwelfthPi)
        {
            t = (t - InvSqrt3) / (1 + t * InvSqrt3);
            offset = SixthPi;
        }
        double t2 = t * t, term = t, sum = t;
        for (int n = 1; n <= 15; n++)
        {
            term *= -t2;
            sum += term / (2 * n + 1);
        }
        return offset + sum;
    }
}
