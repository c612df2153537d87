using System.Collections.Concurrent;

namespace Emberhold.Engine;

// What the static names (Time, GameRandom, MainThread, SceneManager, Input, EventSystem, Canvas,
// Camera.main, Screen, Cursor, Audio, PlayerPrefs, Log) read, held per world.
public sealed partial class World
{
    // ---- clock ----
    internal float timeScale = 1f;
    internal float deltaTime;
    internal float unscaledDeltaTime;
    internal int frameCount;
    internal double gameTime;
    internal double realTime;
    internal double levelLoadTime;

    // ---- random streams ----
    internal ulong randomState = 0x9E3779B97F4A7C15UL;
    internal ulong cosmeticState = 0x2545F4914F6CDD1DUL;
    internal int seed;

    // ---- main-thread queue ----
    private readonly ConcurrentQueue<Action> mainThreadQueue = new();
    internal int PendingPosts => mainThreadQueue.Count;

    private void DrainMainThread()
    {
        // Only what was queued before the drain began; callbacks that post more run next frame.
        int n = mainThreadQueue.Count;
        for (int i = 0; i < n && mainThreadQueue.TryDequeue(out Action? a); i++) a();
    }

    // ---- scenes ----
    internal readonly Dictionary<string, Action> sceneBuilders = new(StringComparer.Ordinal);
    internal string? pendingScene;
    internal string activeScene = "";
    internal Action<Scene>? sceneLoaded;

    internal void ApplyPendingLoad()
    {
        if (pendingScene is null) return;
        string name = pendingScene;
        pendingScene = null;
        UnloadScene();
        backdrop = null;
        activeScene = name;
        levelLoadTime = gameTime;
        buildDepth++;
        try
        {
            sceneBuilders[name]();
        }
        finally
        {
            EndBuildHere();
        }
        sceneLoaded?.Invoke(new Scene(name));
    }

    // ---- input, events, canvases, camera ----
    internal IInputSource input = new NullInput();
    internal readonly EventSystem.State events = new();
    internal readonly List<Canvas> screenCanvases = new(8);
    internal Camera? mainCamera;

    /// <summary>Creation order of this world's objects (lookups and queries sort by it).</summary>
    internal long nextObjectId;

    /// <summary>Ticks once per change of place of any transform (their moves counters read it).</summary>
    internal long poseClock;

    // ---- host facts: window, pointer look, sound output, preferences, diagnostic log ----
    internal int screenWidth = 1280;
    internal int screenHeight = 720;
    internal float screenDpi = 96f;
    internal bool fullScreen;
    internal bool? fullScreenRequest;
    internal float uiScale = 1f;
    internal bool quitRequested;
    internal bool isFocused = true;
    internal bool isMinimized;
    internal bool looksShown = true;
    internal Sprite? cursorImage;
    internal Vector2 cursorHotspot;
    internal bool cursorVisible = true;
    internal IAudioBackend audioBackend = new SilentAudioBackend();
    internal readonly Dictionary<string, float> mixer = new() { ["bgm"] = 0f, ["se"] = 0f };
    internal IPreferenceStore preferences = new MemoryPreferenceStore();
    internal Action<string> logSink = Log.standardError;

    /// <summary>
    /// A world whose field the host draws beneath this one's, through that world's own camera and without its
    /// canvases (the title's living field). Whoever sets it steps it; a scene load here forgets it.
    /// </summary>
    public World? backdrop;

    /// <summary>This world's window size and interface scale, for code that holds another world current.</summary>
    public int ScreenWidth => screenWidth;
    public int ScreenHeight => screenHeight;
    public float UiScale => uiScale;

    // ---- the game's own per-world state (see WorldLocal) ----
    internal object?[] slots = new object?[64];

    // Slot ids are handed out across every kind of WorldLocal (a generic class would count per T).
    private static int slotCount;
    internal static int NewSlotId() => Interlocked.Increment(ref slotCount) - 1;
}

/// <summary>
/// A value each world holds its own of, starting from <c>init</c> in every new world. The game keeps its
/// controllers' instances, counters and scratch lists in these so a new world forgets them all:
/// <code>static readonly WorldLocal&lt;T?&gt; slot = new(() =&gt; null);
/// public static T? instance { get =&gt; slot.Value; set =&gt; slot.Value = value; }</code>
/// Each read costs a thread-static read and an array index: hot loops cache the value in a local.
/// </summary>
public sealed class WorldLocal<T>
{
    private readonly int id;
    private readonly Func<T> init;

    private sealed class Cell(T value)
    {
        public T value = value;
    }

    public WorldLocal(Func<T> init)
    {
        this.init = init;
        id = World.NewSlotId();
    }

    public T Value
    {
        get => CellIn(World.Current).value;
        set => CellIn(World.Current).value = value;
    }

    /// <summary>The value in a given world (for code that already holds it).</summary>
    public ref T In(World world) => ref CellIn(world).value;

    private Cell CellIn(World w)
    {
        object?[] slots = w.slots;
        if ((uint)id < (uint)slots.Length && slots[id] is Cell c) return c;
        return Make(w);
    }

    private Cell Make(World w)
    {
        if (id >= w.slots.Length) Array.Resize(ref w.slots, Math.Max(id + 1, w.slots.Length * 2));
        var c = new Cell(init());
        w.slots[id] = c;
        return c;
    }
}

/// <summary>A world's clock at one moment, so a simulation can start again from exactly there.</summary>
public readonly record struct ClockState(float timeScale, float deltaTime, float unscaledDeltaTime, int frameCount,
                                         double gameTime, double realTime, double physicsAccumulator);

public sealed partial class World
{
    public ClockState CaptureClock() => new(timeScale, deltaTime, unscaledDeltaTime, frameCount, gameTime, realTime, physicsAccumulator);

    public void RestoreClock(in ClockState c)
    {
        timeScale = c.timeScale;
        deltaTime = c.deltaTime;
        unscaledDeltaTime = c.unscaledDeltaTime;
        frameCount = c.frameCount;
        gameTime = c.gameTime;
        realTime = c.realTime;
        levelLoadTime = c.gameTime;
        physicsAccumulator = c.physicsAccumulator;
    }
}
