/*
 * Writes a 44-byte header, then the samples in one pass, with sizes computed up front from the
 * array length.
 */
namespace Emberhold.Content;

/// <summary>Writes 16-bit PCM WAV files, for listening to the synth during development.</summary>
internal static class WavFile
{
    public static void Write(string path, float[] samples, int sampleRate, int channels = 1)
    {
        using var fs = File.Create(path);
        using var w = new BinaryWriter(fs);
        int dataBytes = samples.Length * 2;
        w.Write("RIFF"u8);
        // Bytes after this field: 4 for WAVE, 24 for the format chunk, 8 for the data chunk's
        // header, then the samples.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(sampleRate);
        w.Write(sampleRate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        // Samples beyond ±1 clip at ±32767 rather than wrap in the cast; several channels must
        // arrive interleaved.
        foreach (float s in samples) w.Write((short)Math.Clamp(MathF.Round(s * 32767f), -32767f, 32767f));
    }
}
