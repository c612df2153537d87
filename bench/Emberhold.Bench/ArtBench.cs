using BenchmarkDotNet.Attributes;
using Emberhold.Content;

/// <summary>Painting every sprite of the game from an empty cache, on one thread and on all cores.</summary>
[MemoryDiagnoser]
public class ArtBench
{
    [Benchmark]
    public int PaintAllOneThread()
    {
        Art.ClearCache();
        return Art.All().Count;
    }

    [Benchmark]
    public int PaintAllParallel()
    {
        Art.ClearCache();
        return Art.PaintAll();
    }
}
