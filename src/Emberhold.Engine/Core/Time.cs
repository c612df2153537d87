namespace Emberhold.Engine;

/// <summary>
/// The engine clock. The host steps it one fixed frame at a time; nothing reads the wall clock.
/// Scale 0 freezes game time (updates still run with a deltaTime of 0).
/// </summary>
public static class Time
{
    /// <summary>Length of one physics step in game seconds.</summary>
    public const float fixedDeltaTime = 0.02f;

    public const float MaxTimeScale = 100f;

    /// <summary>Scaled frame time (fixedDeltaTime inside FixedUpdate).</summary>
    public static float deltaTime => World.Current.deltaTime;
    public static float unscaledDeltaTime => World.Current.unscaledDeltaTime;

    public static float timeScale
    {
        get => World.Current.timeScale;
        // Negative or NaN would run the clock backwards or poison it; very large scales would make the
        // physics loop give up every frame.
        set => World.Current.timeScale = value > 0f ? MathF.Min(value, MaxTimeScale) : 0f;
    }

    /// <summary>Game seconds since the run started.</summary>
    public static float time => (float)World.Current.gameTime;
    public static float unscaledTime => (float)World.Current.realTime;
    public static float realtimeSinceStartup => (float)World.Current.realTime;
    public static float timeSinceLevelLoad
    {
        get
        {
            World w = World.Current;
            return (float)(w.gameTime - w.levelLoadTime);
        }
    }

    public static int frameCount => World.Current.frameCount;

    internal static double gameTime => World.Current.gameTime;
}
