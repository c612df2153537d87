using Emberhold.Engine;

namespace Emberhold.Tests;

/// <summary>
/// A fresh world per test, current on the thread the test runs on, with hand-driven input and an
/// in-memory preference store. Nothing needs forgetting afterwards: the world goes with the test.
/// Long tests read as named steps, so a failure says which one broke.
/// </summary>
public abstract class WorldTest : IDisposable
{
    protected const float Frame = 1f / 60f;

    protected World world { get; private set; }
    protected ManualInput input { get; private set; } = new();
    protected MemoryPreferenceStore prefs { get; private set; } = new();

    protected WorldTest()
    {
        world = FreshWorld();
    }

    /// <summary>Throws the world away and starts again from nothing (same seed, new input and store).</summary>
    protected World NewWorld()
    {
        input = new ManualInput();
        prefs = new MemoryPreferenceStore();
        return world = FreshWorld();
    }

    private World FreshWorld()
    {
        World w = World.Fresh();
        GameRandom.InitState(1234);
        Input.Source = input;
        PlayerPrefs.store = prefs;
        return w;
    }

    protected void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) world.Step(Frame);
    }

    /// <summary>Runs one named step; a failure inside it is reported under that name.</summary>
    protected static void Step(string name, Action act)
    {
        try
        {
            act();
        }
        catch (Exception e)
        {
            throw new StepFailed(name, e);
        }
    }

    /// <summary>A named step that hands back what it made.</summary>
    protected static T Step<T>(string name, Func<T> act)
    {
        T result = default!;
        Step(name, () => { result = act(); });
        return result;
    }

    public virtual void Dispose() => GC.SuppressFinalize(this);
}

public sealed class StepFailed(string step, Exception inner)
    : Exception($"step \"{step}\" failed: {inner.Message}", inner)
{
    public string step { get; } = step;
}
