/*
 * Writes a five-sample clip with WriteWav into a buffer sized by WavLength, then reads the header
 * fields and samples back at their fixed offsets.
 */
using System.Buffers.Binary;
using Emberhold.Desktop;
using Emberhold.Engine;

namespace Emberhold.Tests.Desktop;

public class RaylibAudioTests
{
    // The music stream decodes this file; a wrong size or rate in the header plays nothing or plays it wrong.
    [Fact]
    public void Music_goes_to_the_stream_as_a_wav_file_of_its_samples()
    {
        var clip = new AudioClip("m", new[] { 0f, 0.5f, -1f, 2f, -0.25f }, 44100);
        var wav = new byte[RaylibAudio.WavLength(clip)];
        RaylibAudio.WriteWav(clip, wav);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out its own first 8 bytes: a 44-byte header and 10 bytes of samples
        // make 54, stored as 46.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22))); // mono
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(10, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        var pcm = new short[5];
        for (int i = 0; i < 5; i++) pcm[i] = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + 2 * i));
        // Samples scale by 32767 and round: 0.5 gives 16383.5, stored as 16384. The out-of-range 2
        // is clamped to 32767.
        Assert.Equal(new short[] { 0, 16384, -32767, 32767, -8192 }, pcm);
    }
}
