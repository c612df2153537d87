namespace Emberhold.Content;

/// <summary>An oscillator voice: wave, pitch glide, envelope, a swept low-pass, detune, FM, vibrato.</summary>
internal struct Tone
{
    public Wave wave = Wave.Sine;
    public float hz = 440f;
    /// <summary>Pitch after the glide (0: no glide); the glide is exponential over <see cref="glide"/> s.</summary>
    public float hzEnd = 0f;
    public float glide = 0f;
    public float amp = 1f;
    public float attack = 0.004f, decay = 0.1f, sustain = 1f, gate = 0f, release = 0.1f;
    /// <summary>12 dB/oct low-pass (0: none), moving from cutoff to cutoffEnd with time constant cutoffTime.</summary>
    public float cutoff = 0f, cutoffEnd = 0f, cutoffTime = 0.1f;
    /// <summary>A second oscillator this many cents above (0: none).</summary>
    public float detune = 0f;
    /// <summary>Phase modulation by a sine at fmRatio × pitch; the index decays with time constant fmDecay.</summary>
    public float fmRatio = 0f, fmIndex = 0f, fmDecay = 0.1f;
    public float vibRate = 0f, vibDepth = 0f;

    public Tone() { }
}
