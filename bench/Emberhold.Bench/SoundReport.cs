/*
 * Works through the effects and then the music loops, rendering each once and using the same
 * samples for the WAV file and for the figures on its line. Run drives it all: Db and Mean turn
 * samples into peak level and DC offset, and Bands, used for music only, cuts the loop into
 * windowed frames and hands each to Fft. Nothing is kept between sounds, so each line stands
 * alone.
 */
using System.Diagnostics;
using System.Numerics;
using Emberhold.Content;

namespace Emberhold.Bench;

/// <summary>
/// Renders every sound to WAV and prints what a meter says about it: loudness, peak, DC, how the
/// energy spreads over the spectrum, and how long each music loop takes to render.
/// </summary>
internal static class SoundReport
{
    public static void Run(string dir)
    {
        Directory.CreateDirectory(dir);
        Console.WriteLine("effect          sec   peak dBFS   LUFS  target   DC");
        foreach (string name in Sounds.EffectNames)
        {
            float[] x = Sounds.RenderEffect(name)!;
            WavFile.Write(Path.Combine(dir, name + ".wav"), x, Sounds.SampleRate);
            Console.WriteLine($"{name,-14} {x.Length / (double)Sounds.SampleRate,5:0.00} {Db(Synth.Peak(x)),8:0.0} {Loudness.Integrated(x, Sounds.SampleRate),8:0.0} {EffectLevels.Target(name),6:0.0} {Mean(x),8:0.00000}");
        }
        Console.WriteLine();
        Console.WriteLine("music bpm   sec  render ms  peak dBFS  LUFS  <150Hz  150-2k  2k-6.5k  >6.5k   DC      seam step / max step");
        for (int d = 0; d < Sounds.MusicCount; d++)
        {
            var sw = Stopwatch.StartNew();
            float[] x = MusicGen.Render(d);
            // Read before the file is written and the meters run, so the figure covers the
            // rendering alone.
            double ms = sw.Elapsed.TotalMilliseconds;
            int rate = MusicGen.Rate;
            WavFile.Write(Path.Combine(dir, $"music{d}.wav"), x, rate);
            double[] bands = Bands(x, rate, 150, 2000, 6500);
            // The largest jump between neighbouring samples, printed beside the jump from the last
            // sample back to the first. A seam step no larger than this means the loop point is no
            // rougher than the music itself.
            float maxStep = 0f;
            for (int i = 1; i < x.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(x[i] - x[i - 1]));
            Console.WriteLine($"{d,5} {MusicGen.Bpm(d),3} {x.Length / (double)rate,5:0.0} {ms,9:0} {Db(Synth.Peak(x)),9:0.0} {Loudness.Integrated(x, rate),7:0.0}" +
                $" {bands[0],6:0.0}% {bands[1],6:0.0}% {bands[2],7:0.0}% {bands[3],6:0.0}% {Mean(x),8:0.00000}  {MathF.Abs(x[0] - x[^1]):0.0000} / {maxStep:0.0000}");
        }
    }

    /// <summary>
    /// The floor of 1e-9 keeps silence from giving minus infinity: a peak of 1 reads 0 dB, 0.5
    /// about -6 and 0 reads -180.
    /// </summary>
    private static double Db(float v) => 20 * Math.Log10(Math.Max(1e-9, v));

    private static double Mean(float[] x)
    {
        double s = 0;
        foreach (float v in x) s += v;
        return s / x.Length;
    }

    /// <summary>Share of the energy (per cent) below, between and above the given edges, by Hann-windowed FFT frames.</summary>
    private static double[] Bands(float[] x, int rate, params double[] edges)
    {
        // Must be a power of two, because Fft halves its way through the buffer.
        const int n = 4096;
        var e = new double[edges.Length + 1];
        var buf = new Complex[n];
        // Frames overlap by half. Samples after the last full frame are left out, and a sound
        // shorter than one frame yields NaN shares, as the total stays 0.
        for (int start = 0; start + n <= x.Length; start += n / 2)
        {
            for (int i = 0; i < n; i++) buf[i] = x[start + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n));
            Fft(buf);
            // Bin 0 is skipped so a DC offset does not count as bass, and the upper half only
            // mirrors the lower for real input.
            for (int k = 1; k < n / 2; k++)
            {
                double hz = k * (double)rate / n, p = buf[k].Magnitude * buf[k].Magnitude;
                // Edges must ascend. A bin exactly on an edge belongs to the band above it: 2,000
                // Hz lands in the third of the four bands.
                int band = 0;
                while (band < edges.Length && hz >= edges[band]) band++;
                e[band] += p;
            }
        }
        double total = e.Sum();
        return e.Select(v => 100 * v / total).ToArray();
    }

    /// <summary>
    /// In-place radix-2 transform without scaling, which is enough here because Bands only uses
    /// ratios.
    /// </summary>
    private static void Fft(Complex[] a)
    {
        int n = a.Length;
        // Puts the elements in bit-reversed order, with j counting in reversed bits. For 8
        // elements, 1 swaps with 4 and 3 with 6; the test i < j stops a pair from being swapped
        // back.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        // Joins transforms of half the length into one of length len, doubling until the whole
        // buffer is one transform.
        for (int len = 2; len <= n; len <<= 1)
        {
            var w = Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
            for (int i = 0; i < n; i += len)
            {
                Complex wn = 1;
                for (int j = 0; j < len / 2; j++)
                {
                    Complex u = a[i + j], v = a[i + j + len / 2] * wn;
                    a[i + j] = u + v;
                    a[i + j + len / 2] = u - v;
                    wn *= w;
                }
            }
        }
    }
}
