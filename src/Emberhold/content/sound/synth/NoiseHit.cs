namespace Emberhold.Content;

/// <summary>A filtered noise burst, its filter centre swept exponentially.</summary>
internal struct NoiseHit
{
    public float amp = 1f;
    public float attack = 0.002f, decay = 0.1f, sustain = 1f, gate = 0f, release = 0.05f;
    public FilterKind kind = FilterKind.BandPass;
    public float hz = 1000f, hzEnd = 0f, sweep = 0.1f, q = 0.7f;
    public uint seed = 1;

    public NoiseHit() { }
}
