using System.Runtime.CompilerServices;

namespace Emberhold.Content;

/// <summary>Where a voice writes: a dry buffer plus optional sends to the reverb and the echo.</summary>
internal readonly struct Bus
{
    public readonly float[] dry;
    public readonly float[]? wet;
    public readonly float wetGain;
    public readonly float[]? echo;
    public readonly float echoGain;
    /// <summary>Cyclic (a music loop): writes past the end wrap to the start.</summary>
    public readonly bool wrap;
    private readonly float[]? wetBuf, echoBuf;
    /// <summary>Samples added to every start (a loop rendered more than once, end to end).</summary>
    public readonly int offset;

    public Bus(float[] dry, bool wrap = false, float[]? wet = null, float wetGain = 0f, float[]? echo = null, float echoGain = 0f,
        int offset = 0)
    {
        this.dry = dry;
        this.offset = offset;
        this.wrap = wrap;
        wetBuf = wet;
        echoBuf = echo;
        this.wet = wetGain > 0f ? wet : null;
        this.wetGain = wetGain;
        this.echo = echoGain > 0f ? echo : null;
        this.echoGain = echoGain;
    }

    /// <summary>The same buffers with other send levels.</summary>
    public Bus WithSends(float wetGain, float echoGain = 0f) => new(dry, wrap, wetBuf, wetGain, echoBuf, echoGain, offset);

    /// <summary>The index a voice sample lands on, or -1 when it falls off a one-shot buffer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Index(int i)
    {
        i += offset;
        int n = dry.Length;
        if (i < 0) return wrap ? ((i % n) + n) % n : -1;
        if (i < n) return i;
        return wrap ? i % n : -1;
    }

    /// <summary>Steps to the next index; false when a one-shot buffer ends.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Advance(ref int idx)
    {
        if (++idx < dry.Length) return true;
        if (!wrap) return false;
        idx = 0;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(int idx, float s)
    {
        dry[idx] += s;
        if (wet is not null) wet[idx] += s * wetGain;
        if (echo is not null) echo[idx] += s * echoGain;
    }
}
