namespace Emberhold.Engine;

public readonly record struct Scene(string name);

/// <summary>
/// Scenes registered by name. A load takes effect at the end of the frame: everything not marked to
/// survive is removed, game time since level load restarts, and the scene's builder makes the new objects
/// (born together once the builder returns).
/// </summary>
public static class SceneManager
{
    /// <summary>Called after a scene has been built (the host uses it to find the camera and canvas).</summary>
    public static event Action<Scene>? sceneLoaded
    {
        add => World.Current.sceneLoaded += value;
        remove => World.Current.sceneLoaded -= value;
    }

    public static void Register(string name, Action build) => World.Current.sceneBuilders[name] = build;

    public static bool Has(string name) => World.Current.sceneBuilders.ContainsKey(name);

    public static IEnumerable<string> Names => World.Current.sceneBuilders.Keys;

    public static Scene GetActiveScene() => new(World.Current.activeScene);

    public static void LoadScene(string name)
    {
        World w = World.Current;
        if (!w.sceneBuilders.ContainsKey(name)) throw new ArgumentException($"No scene named '{name}'.", nameof(name));
        w.pendingScene = name;
    }

    public static bool IsLoadPending => World.Current.pendingScene is not null;

    /// <summary>Loads a scene right now (start-up and tests); in play use <see cref="LoadScene"/>.</summary>
    public static void LoadImmediately(string name)
    {
        World w = World.Current;
        w.pendingScene = name;
        w.ApplyPendingLoad();
    }
}
