namespace Emberhold.Engine;

public readonly record struct Scene(string name);

/// <summary>
/// Scenes registered by name. A load takes effect at the end of the frame: everything not marked to
/// survive is removed, game time since level load restarts, and the scene's builder makes the new objects
/// (born together once the builder returns).
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action> builders = new(StringComparer.Ordinal);
    private static string? pending;
    private static string activeName = "";

    /// <summary>Called after a scene has been built (the host uses it to find the camera and canvas).</summary>
    public static event Action<Scene>? sceneLoaded;

    public static void Register(string name, Action build) => builders[name] = build;

    public static bool Has(string name) => builders.ContainsKey(name);

    public static IEnumerable<string> Names => builders.Keys;

    public static Scene GetActiveScene() => new(activeName);

    public static void LoadScene(string name)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException($"No scene named '{name}'.", nameof(name));
        pending = name;
    }

    public static bool IsLoadPending => pending is not null;

    /// <summary>Loads a scene right now (start-up and tests); in play use <see cref="LoadScene"/>.</summary>
    public static void LoadImmediately(string name)
    {
        pending = name;
        ApplyPendingLoad();
    }

    internal static void ApplyPendingLoad()
    {
        if (pending is null) return;
        string name = pending;
        pending = null;
        World.UnloadScene();
        activeName = name;
        Time.levelLoadTime = Time.gameTime;
        World.BeginBuild();
        try
        {
            builders[name]();
        }
        finally
        {
            World.EndBuild();
        }
        sceneLoaded?.Invoke(new Scene(name));
    }

    internal static void ResetState()
    {
        pending = null;
        activeName = "";
    }
}
