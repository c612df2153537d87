using System.Runtime.CompilerServices;

namespace Emberhold.Content;

/// <summary>
/// Loudness as ears weigh it, in LUFS: the signal through the K-weighting (a high shelf of +4 dB above
/// about 1.7 kHz and a high-pass near 38 Hz), mean square over 400 ms blocks every 100 ms, blocks below
/// −70 LUFS dropped, then blocks more than 10 LU under the rest dropped. A clip shorter than a block is
/// measured as one block with silence after it, so a 50 ms click reads softer than a 300 ms chime of the
/// same level, as it sounds. Mono.
/// </summary>
internal static class Loudness
{
    public const double Silence = -120.0;

    /// <summary>Integrated loudness of the whole buffer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static double Integrated(ReadOnlySpan<float> x, int rate)
    {
        double[] w = Weighted(x, rate);
        int block = (int)(0.4 * rate), hop = (int)(0.1 * rate);
        int n = Math.Max(w.Length, block);
        // Running sums make each block's power one subtraction.
        var sums = new double[n + 1];
        for (int i = 0; i < n; i++) sums[i + 1] = sums[i] + (i < w.Length ? w[i] * w[i] : 0.0);
        int count = (n - block) / hop + 1;
        var powers = new double[count];
        for (int b = 0; b < count; b++) powers[b] = (sums[b * hop + block] - sums[b * hop]) / block;

        double absGate = Power(-70.0), total = 0;
        int kept = 0;
        foreach (double p in powers)
        {
            if (p <= absGate) continue;
            total += p;
            kept++;
        }
        if (kept == 0) return Silence;
        double relGate = total / kept * Math.Pow(10, -1.0);
        total = 0;
        kept = 0;
        foreach (double p in powers)
        {
            if (p <= absGate || p <= relGate) continue;
            total += p;
            kept++;
        }
        return kept == 0 ? Silence : Lufs(total / kept);
    }

    private static double Lufs(double power) => power <= 0 ? Silence : -0.691 + 10 * Math.Log10(power);

    private static double Power(double lufs) => Math.Pow(10, (lufs + 0.691) / 10);

    /// <summary>The K-weighted signal, its two filters designed for this sample rate.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static double[] Weighted(ReadOnlySpan<float> x, int rate)
    {
        // Shelf: 1681.97 Hz, +4.0 dB, Q 0.7072. High-pass: 38.135 Hz, Q 0.5003.
        double k = Math.Tan(Math.PI * 1681.974450955533 / rate);
        double vh = Math.Pow(10, 3.999843853973347 / 20), vb = Math.Pow(vh, 0.4996667741545416), q = 0.7071752369554196;
        double a0 = 1 + k / q + k * k;
        var shelf = new Iir((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
            2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        k = Math.Tan(Math.PI * 38.13547087602444 / rate);
        q = 0.5003270373238773;
        a0 = 1 + k / q + k * k;
        var high = new Iir(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        var y = new double[x.Length];
        for (int i = 0; i < x.Length; i++) y[i] = high.Process(shelf.Process(x[i]));
        return y;
    }

    private struct Iir
    {
        private readonly double b0, b1, b2, a1, a2;
        private double z1, z2;

        public Iir(double b0, double b1, double b2, double a1, double a2)
        {
            this.b0 = b0;
            this.b1 = b1;
            this.b2 = b2;
            this.a1 = a1;
            this.a2 = a2;
            z1 = z2 = 0;
        }

        public double Process(double v)
        {
            double o = b0 * v + z1;
            z1 = b1 * v - a1 * o + z2;
            z2 = b2 * v - a2 * o;
            return o;
        }
    }
}
