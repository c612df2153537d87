using BenchmarkDotNet.Attributes;
using Emberhold.Content;

/// <summary>Start-up cost of the sound: every effect, and one music loop per decade on first use.</summary>
[MemoryDiagnoser]
public class SoundBench
{
    [Params(0, 4, 9)]
    public int decade;

    [Benchmark]
    public float[] MusicLoop() => MusicGen.Render(decade);

    [Benchmark]
    public int AllEffects()
    {
        int n = 0;
        foreach (string name in Sounds.EffectNames) n += Sounds.RenderEffect(name)!.Length;
        return n;
    }
}
