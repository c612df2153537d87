namespace Emberhold.Engine;

/// <summary>
/// The engine clock. The host steps it one fixed frame at a time; nothing reads the wall clock.
/// Scale 0 freezes game time (updates still run with a deltaTime of 0).
/// </summary>
public static class Time
{
    /// <summary>Length of one physics step in game seconds.</summary>
    public const float fixedDeltaTime = 0.02f;

    private static float scale = 1f;
    public const float MaxTimeScale = 100f;

    /// <summary>Scaled frame time (fixedDeltaTime inside FixedUpdate).</summary>
    public static float deltaTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }

    public static float timeScale
    {
        get => scale;
        // Negative or NaN would run the clock backwards or poison it; very large scales would make the
        // physics loop give up every frame.
        set => scale = value > 0f ? MathF.Min(value, MaxTimeScale) : 0f;
    }

    /// <summary>Game seconds since the run started.</summary>
    public static float time => (float)gameTime;
    public static float unscaledTime => (float)realTime;
    public static float realtimeSinceStartup => (float)realTime;
    public static float timeSinceLevelLoad => (float)(gameTime - levelLoadTime);
    public static int frameCount { get; internal set; }

    internal static double gameTime;
    internal static double realTime;
    internal static double levelLoadTime;

    internal static void Reset()
    {
        scale = 1f;
        deltaTime = 0f;
        unscaledDeltaTime = 0f;
        gameTime = realTime = levelLoadTime = 0;
        frameCount = 0;
    }
}
