using System.Runtime.CompilerServices;

namespace Emberhold.Content;

/// <summary>
/// Attack–decay–sustain–release. The attack is a smoothstep from 0 and the release falls exponentially
/// onto exactly 0 at its end, so a voice never starts or stops with a step.
/// </summary>
internal struct Env
{
    private const float Floor = 0.006737947f; // e^-5: release spans five time constants
    private readonly int attackN, gateN;
    private readonly float sustain, decayCoef, releaseCoef;
    private float e, level, relStart, r;
    private int n;
    public readonly int Length;

    /// <param name="decay">time constant of the fall towards sustain</param>
    /// <param name="gate">time the key is held (release starts then); at least the attack</param>
    /// <param name="release">time from key-up to silence</param>
    public Env(int sr, float attack, float decay, float sustain, float gate, float release)
    {
        attackN = Math.Max(1, (int)(attack * sr));
        gateN = Math.Max(attackN, (int)(gate * sr));
        int releaseN = Math.Max(1, (int)(release * sr));
        this.sustain = sustain;
        decayCoef = MathF.Exp(-1f / MathF.Max(1f, decay * sr));
        releaseCoef = MathF.Exp(-5f / releaseN);
        Length = gateN + releaseN;
        e = 1f;
        level = 0f;
        relStart = 0f;
        r = 1f;
        n = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        if (n < attackN)
        {
            float x = n / (float)attackN;
            level = x * x * (3f - 2f * x);
        }
        else if (n < gateN)
        {
            e *= decayCoef;
            level = sustain + (1f - sustain) * e;
        }
        else
        {
            if (n == gateN) relStart = level;
            r *= releaseCoef;
            level = relStart * MathF.Max(0f, (r - Floor) / (1f - Floor));
        }
        n++;
        return level;
    }
}
