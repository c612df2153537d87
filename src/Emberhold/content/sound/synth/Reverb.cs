using System.Runtime.CompilerServices;

namespace Emberhold.Content;

/// <summary>
/// A cheap mono room: eight damped combs into four all-passes. Cyclic rendering primes the room with
/// the loop's last seconds so the tail of the end rings on over the start.
/// </summary>
internal sealed class Reverb
{
    private static readonly int[] CombLengths = { 1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617 };
    private static readonly int[] AllpassLengths = { 556, 441, 341, 225 };
    private readonly int[] combLen, apLen;
    private readonly float feedback, damp;

    public Reverb(int sr, float room = 0.84f, float damp = 0.3f, float size = 1f)
    {
        float scale = sr / 44100f * size;
        combLen = new int[CombLengths.Length];
        for (int i = 0; i < combLen.Length; i++) combLen[i] = Math.Max(8, (int)(CombLengths[i] * scale));
        apLen = new int[AllpassLengths.Length];
        for (int i = 0; i < apLen.Length; i++) apLen[i] = Math.Max(4, (int)(AllpassLengths[i] * scale));
        feedback = room;
        this.damp = damp;
    }

    // Four combs side by side in one loop: each comb's damping filter is a serial chain, so running
    // four at once lets the processor overlap them.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Combs4(float[] x, float[] sum, int total, int c)
    {
        float fb = feedback, dp = damp;
        float[] l0 = new float[combLen[c]], l1 = new float[combLen[c + 1]], l2 = new float[combLen[c + 2]], l3 = new float[combLen[c + 3]];
        int i0 = 0, i1 = 0, i2 = 0, i3 = 0;
        float s0 = 0f, s1 = 0f, s2 = 0f, s3 = 0f;
        for (int j = 0; j < total; j++)
        {
            float xin = x[j];
            float y0 = l0[i0], y1 = l1[i1], y2 = l2[i2], y3 = l3[i3];
            s0 = y0 + dp * (s0 - y0);
            s1 = y1 + dp * (s1 - y1);
            s2 = y2 + dp * (s2 - y2);
            s3 = y3 + dp * (s3 - y3);
            l0[i0] = xin + s0 * fb;
            l1[i1] = xin + s1 * fb;
            l2[i2] = xin + s2 * fb;
            l3[i3] = xin + s3 * fb;
            if (++i0 == l0.Length) i0 = 0;
            if (++i1 == l1.Length) i1 = 0;
            if (++i2 == l2.Length) i2 = 0;
            if (++i3 == l3.Length) i3 = 0;
            sum[j] += y0 + y1 + y2 + y3;
        }
    }

    /// <summary>Adds the room's answer to <paramref name="input"/> into <paramref name="output"/>.</summary>
    /// <remarks>The combs run side by side, so each is run over the whole buffer in turn (tight loops),
    /// then the all-passes over their sum.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Render(float[] input, float[] output, float gain, bool cyclic, int sr, float tailSeconds = 3f)
    {
        int n = input.Length;
        int warm = cyclic ? Math.Min(n, (int)(tailSeconds * sr)) : 0;
        int total = warm + n;
        var sum = new float[total];
        var x = new float[total];
        for (int j = 0; j < warm; j++) x[j] = input[n - warm + j] * 0.015f;
        for (int j = 0; j < n; j++) x[warm + j] = input[j] * 0.015f;

        for (int c = 0; c < combLen.Length; c += 4) Combs4(x, sum, total, c);
        foreach (int len in apLen)
        {
            var line = new float[len];
            int i = 0;
            for (int j = 0; j < total; j++)
            {
                float bo = line[i];
                float v = sum[j];
                line[i] = v + bo * 0.5f;
                sum[j] = bo - v;
                if (++i == len) i = 0;
            }
        }
        for (int j = 0; j < n; j++) output[j] += gain * sum[warm + j];
    }

    /// <summary>
    /// <see cref="Render"/> at half the sample rate (build the room with that rate): the send is averaged
    /// in pairs, the answer interpolated back. A damped room has little up there, and it costs half.
    /// </summary>
    public void RenderHalfRate(float[] input, float[] output, float gain, bool cyclic, int halfRate, float tailSeconds = 3f)
    {
        int n = input.Length, m = n / 2;
        if (m == 0) return;
        var half = new float[m];
        for (int j = 0; j < m; j++) half[j] = 0.5f * (input[2 * j] + input[2 * j + 1]);
        var answer = new float[m];
        Render(half, answer, gain, cyclic, halfRate, tailSeconds);
        float prev = cyclic ? answer[m - 1] : 0f;
        for (int j = 0; j < m; j++)
        {
            float y = answer[j];
            output[2 * j] += 0.5f * (prev + y);
            output[2 * j + 1] += y;
            prev = y;
        }
        if ((n & 1) != 0) output[n - 1] += prev;
    }
}
