using Emberhold.Engine;

namespace Emberhold.Tests.Engine;

/// <summary>A fresh world per test, stepped by hand at 1/60 s.</summary>
public abstract class EngineTest : IDisposable
{
    protected const float Frame = 1f / 60f;
    protected readonly ManualInput input = new();

    protected EngineTest()
    {
        World.Reset();
        GameRandom.InitState(1234);
        Input.Source = input;
    }

    protected static void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(Frame);
    }

    public virtual void Dispose()
    {
        World.Reset();
        GC.SuppressFinalize(this);
    }
}
