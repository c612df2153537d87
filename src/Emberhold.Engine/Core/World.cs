using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Emberhold.Engine;

/// <summary>
/// One simulation: every live object, the frame loop and the end-of-frame work, and the clock, random
/// streams, scenes, input, events, canvases, main camera and main-thread queue the static names read
/// (<see cref="Time"/>, <see cref="GameRandom"/>, <see cref="Input"/>, <see cref="SceneManager"/>, ...).
/// Those names read the world current on the calling thread, so worlds on different threads run side by
/// side; a new world starts from nothing. Things to be aware of:
/// - One frame, in order: main-thread callbacks, pointer/UI events, Start of new behaviours, physics steps
///   (FixedUpdate, then trigger contacts, once per 0.02 s of game time), Update, routines, LateUpdate,
///   systems (animation, particles), then removals that are due, then a pending scene load.
/// - Lists are walked by index over a count taken before the walk: what is added during a walk waits for
///   the next frame, and removal happens only at the end of the frame, so changing the scene from a
///   handler is always safe.
/// </summary>
public sealed partial class World
{
    internal readonly List<GameObject> objects = new(8192);
    private readonly List<GameObject> nursery = new(256);
    private int buildDepth;
    private readonly Stack<List<GameObject>> batchPool = new();

    private readonly List<Behaviour> updaters = new(4096);
    private readonly List<Behaviour> lateUpdaters = new(256);
    private readonly List<Behaviour> fixedUpdaters = new(256);
    private readonly List<Behaviour> startQueue = new(256);
    private readonly List<Behaviour> startBatch = new(256);

    private readonly List<EngineObject> destroyQueue = new(256);
    private readonly List<(EngineObject obj, double at)> delayedDestroys = new(256);
    private bool anyRemoved;

    internal readonly RoutineScheduler routines;

    public World() => routines = new RoutineScheduler(this);
    internal PhysicsWorld physics = new();

    /// <summary>Engine systems run before the updates (pointer and UI events).</summary>
    public readonly List<Action> preUpdateSystems = new();

    /// <summary>Engine systems run after LateUpdate (animation, particles, trails).</summary>
    public readonly List<Action> postUpdateSystems = new();

    private double physicsAccumulator;

    [Flags]
    private enum Handlers { None = 0, Update = 1, Late = 2, Fixed = 4 }

    // Which handlers a type overrides is a fact about the type, the same in every world.
    private static readonly ConcurrentDictionary<Type, Handlers> handlerCache = new();

    [ThreadStatic] private static World? current;

    /// <summary>
    /// The world the calling thread runs. A thread that never chose one gets a fresh world of its own on
    /// first use, so a stray read never lands in another thread's simulation.
    /// </summary>
    public static World Current
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => current ?? MakeThreadWorld();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static World MakeThreadWorld() => current = new World { madeForStrayRead = true };

    /// <summary>The calling thread's world, or null when it has none (a worker thread).</summary>
    public static World? CurrentOrNull => current;

    // Made by a thread that never chose a world: it runs nothing, so it says nothing about any run.
    private bool madeForStrayRead;

    /// <summary>The world the calling thread chose to run (made current or entered), or null.</summary>
    public static World? Chosen => current is { madeForStrayRead: false } w ? w : null;

    /// <summary>Makes a new world current on the calling thread and returns it.</summary>
    public static World Fresh() => new World().MakeCurrent();

    /// <summary>Makes this world the one the static names read on the calling thread.</summary>
    public World MakeCurrent()
    {
        current = this;
        return this;
    }

    /// <summary>Makes this world current until the returned scope is disposed, then the previous one again.</summary>
    public Scope Enter()
    {
        World? previous = current;
        current = this;
        return new Scope(previous);
    }

    public readonly struct Scope(World? previous) : IDisposable
    {
        public void Dispose() => current = previous;
    }

    public static int ObjectCount => Current.objects.Count;
    public static IReadOnlyList<GameObject> AllObjects => Current.objects;
    public static int RoutineCount => Current.routines.Count;

    /// <summary>Queues a callback for this world's next frame; safe from any thread.</summary>
    public void Post(Action action) => mainThreadQueue.Enqueue(action);

    /// <summary>
    /// Runs what was posted to this world without stepping it: a host showing a world it does not step (a
    /// watched replay paused or at its end) still lets the answers it asked for arrive.
    /// </summary>
    public void RunPosts()
    {
        current = this;
        DrainMainThread();
    }

    /// <summary>Runs <paramref name="action"/> once, after every update of this frame (main thread only).</summary>
    public void AtEndOfFrame(Action action) => endOfFrameCalls.Add(action);

    private readonly List<Action> endOfFrameCalls = new();

    // ---- building --------------------------------------------------------------------------------

    /// <summary>Objects made until the matching <see cref="EndBuild"/> are born together afterwards.</summary>
    public static void BeginBuild() => Current.buildDepth++;

    public static void EndBuild() => Current.EndBuildHere();

    private void EndBuildHere()
    {
        if (buildDepth == 0) throw new InvalidOperationException("EndBuild without BeginBuild.");
        if (--buildDepth > 0) return;
        while (nursery.Count > 0)
        {
            // Births can build more (Awake may instantiate, and that build is born before Instantiate
            // returns): take this batch out of the nursery, then birth it.
            List<GameObject> batch = batchPool.Count > 0 ? batchPool.Pop() : new List<GameObject>(64);
            batch.AddRange(nursery);
            nursery.Clear();
            try
            {
                for (int i = 0; i < batch.Count; i++) batch[i].born = true;
                for (int i = 0; i < batch.Count; i++)
                    if (!batch[i].IsDestroyed) Wake(batch[i]);
            }
            finally
            {
                batch.Clear();
                batchPool.Push(batch);
            }
        }
    }

    internal void Register(GameObject go)
    {
        objects.Add(go);
        if (buildDepth > 0)
        {
            nursery.Add(go);
        }
        else
        {
            go.born = true;
        }
    }

    public static GameObject Instantiate(Template template, Vector3 position, float rotationZ = 0f, Transform? parent = null)
        => Current.InstantiateHere(template, position, rotationZ, parent);

    public static GameObject Instantiate(Template template, Transform? parent = null) => Current.InstantiateHere(template, parent);

    private GameObject InstantiateHere(Template template, Vector3 position, float rotationZ, Transform? parent)
    {
        buildDepth++;
        GameObject root;
        try
        {
            root = template.Build();
            if (parent is not null) root.transform.SetParent(parent, false);
            root.transform.position = position;
            root.transform.localRotation = rotationZ;
        }
        finally
        {
            EndBuildHere();
        }
        return root;
    }

    private GameObject InstantiateHere(Template template, Transform? parent)
    {
        buildDepth++;
        GameObject root;
        try
        {
            root = template.Build();
            if (parent is not null) root.transform.SetParent(parent, false);
        }
        finally
        {
            EndBuildHere();
        }
        return root;
    }

    /// <summary>
    /// Makes a reused object tree count as newly made: every object and component takes a fresh creation
    /// number and moves to the end of the frame's lists, so queries, lookups, contacts and update order
    /// treat it exactly as one just built from its template. Behaviours keep their state (Start has run);
    /// resetting that is the reuser's job. Costs a walk of the frame's lists: for rare reuse (a spawn), not
    /// for every frame.
    /// </summary>
    public static void Renew(GameObject root) => Current.RenewHere(root);

    private void RenewHere(GameObject root)
    {
        root.Renumber();
        ToEnd(objects, root);
        List<Component> comps = root.components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            c.Renumber();
            if (c.isBehaviour)
            {
                // PERF: only the lists it is in; a search of a list it is not in walks all of it.
                Behaviour b = Unsafe.As<Behaviour>(c);
                Handlers h = (Handlers)b.handlerLists;
                if ((h & Handlers.Update) != 0) ToEnd(updaters, b);
                if ((h & Handlers.Late) != 0) ToEnd(lateUpdaters, b);
                if ((h & Handlers.Fixed) != 0) ToEnd(fixedUpdaters, b);
            }
            if (c is Collider2D col) physics.Renew(col);
        }
        List<Transform> children = root.transform.children;
        for (int i = 0; i < children.Count; i++) RenewHere(children[i].gameObject);
    }

    internal static void ToEnd<T>(List<T> list, T item) where T : class
    {
        // PERF: by reference; IndexOf would ask each element's Equals.
        int i = list.Count - 1;
        while (i >= 0 && !ReferenceEquals(list[i], item)) i--;
        if (i < 0 || i == list.Count - 1) return;
        list.RemoveAt(i);
        list.Add(item);
    }

    /// <summary>Awake for the components of an object that is born and active in the hierarchy.</summary>
    private void Wake(GameObject go)
    {
        if (!go.activeInHierarchy) return;
        for (int i = 0; i < go.components.Count; i++) AwakeComponent(go.components[i]);
    }

    internal void ComponentAdded(Component c)
    {
        if (c.gameObject.activeInHierarchy) AwakeComponent(c);
    }

    private void AwakeComponent(Component c)
    {
        if (c.awoken || c.IsDestroyed) return;
        c.awoken = true;
        c.OnAwake();
        if (c is Behaviour b)
        {
            Handlers h = HandlersOf(b.GetType());
            b.handlerLists = (byte)h;
            if ((h & Handlers.Update) != 0) updaters.Add(b);
            if ((h & Handlers.Late) != 0) lateUpdaters.Add(b);
            if ((h & Handlers.Fixed) != 0) fixedUpdaters.Add(b);
            b.CallAwake();
            if (b.isActiveAndEnabled)
            {
                b.CallOnEnable();
                QueueStart(b);
            }
        }
    }

    private void QueueStart(Behaviour b)
    {
        if (b.started || b.startQueued) return;
        b.startQueued = true;
        startQueue.Add(b);
    }

    private static Handlers HandlersOf(Type t)
    {
        if (handlerCache.TryGetValue(t, out Handlers h)) return h;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        h = Handlers.None;
        if (t.GetMethod("Update", flags, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour)) h |= Handlers.Update;
        if (t.GetMethod("LateUpdate", flags, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour)) h |= Handlers.Late;
        if (t.GetMethod("FixedUpdate", flags, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour)) h |= Handlers.Fixed;
        handlerCache[t] = h;
        return h;
    }

    internal void ActiveChanged(GameObject go, bool nowActive)
    {
        // The whole subtree changes its activeInHierarchy with go (children that are themselves
        // inactive stay as they were). Handlers may add components and children as we go: those come to
        // life on their own, so walk only what was there before.
        List<Component> comps = go.components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c.IsDestroyed) continue;
            if (nowActive)
            {
                if (!go.activeInHierarchy) return; // a handler switched it off again
                if (!c.awoken)
                {
                    AwakeComponent(c); // first activation: Awake, and OnEnable with it
                }
                else if (c is Behaviour b && b.enabled)
                {
                    b.CallOnEnable();
                    QueueStart(b);
                }
                c.OnEnabledChanged(true);
            }
            else
            {
                if (c is Behaviour b && b.awoken && b.enabled) b.CallOnDisable();
                c.OnEnabledChanged(false);
            }
        }
        List<Transform> children = go.transform.children;
        n = children.Count;
        for (int i = 0; i < n && i < children.Count; i++)
        {
            GameObject child = children[i].gameObject;
            if (child.activeSelf && child.activeInHierarchy == nowActive) ActiveChanged(child, nowActive);
        }
        if (go.collider is not null) physics.MarkMoved(go.collider);
    }

    internal void BehaviourEnabledChanged(Behaviour b)
    {
        if (!b.awoken || !b.gameObject.activeInHierarchy) return;
        if (b.enabled)
        {
            b.CallOnEnable();
            QueueStart(b);
        }
        else
        {
            b.CallOnDisable();
        }
    }

    internal void HierarchyChanged(GameObject go)
    {
        if (go.collider is not null) physics.MarkMoved(go.collider);
    }

    // ---- lookups ---------------------------------------------------------------------------------

    internal GameObject? FindByName(string name)
    {
        foreach (GameObject go in objects)
            if (!go.IsDestroyed && go.name == name) return go;
        return null;
    }

    internal GameObject? FindByTag(string tag)
    {
        foreach (GameObject go in objects)
            if (!go.IsDestroyed && go.tag == tag && go.activeInHierarchy) return go;
        return null;
    }

    internal GameObject[] FindAllByTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (GameObject go in objects)
            if (!go.IsDestroyed && go.tag == tag && go.activeInHierarchy) list.Add(go);
        return list.ToArray();
    }

    internal T? FindObjectOfType<T>() where T : class
    {
        foreach (GameObject go in objects)
        {
            if (go.IsDestroyed) continue;
            T? c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---- removal ---------------------------------------------------------------------------------

    public static void Destroy(EngineObject? obj) => Current.DestroyHere(obj);

    public static void Destroy(EngineObject? obj, float delay) => Current.DestroyHere(obj, delay);

    internal void DestroyHere(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroying) return;
        obj.IsDestroying = true;
        destroyQueue.Add(obj);
    }

    private void DestroyHere(EngineObject? obj, float delay)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (!(delay > 0f)) // NaN too: a broken delay removes at the end of this frame rather than never
        {
            DestroyHere(obj);
            return;
        }
        delayedDestroys.Add((obj, gameTime + delay));
    }

    /// <summary>Removes an object and its subtree now. Only for the end of frame and scene unloads.</summary>
    private void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        obj.IsDestroying = true;
        switch (obj)
        {
            case GameObject go:
                for (int i = go.transform.children.Count - 1; i >= 0; i--)
                    if (i < go.transform.children.Count) DestroyNow(go.transform.children[i].gameObject);
                for (int i = 0; i < go.components.Count; i++) RemoveComponent(go.components[i]);
                go.IsDestroyed = true;
                Transform.BumpAncestors(go.transform.parent);
                go.transform.parent?.children.Remove(go.transform);
                anyRemoved = true;
                break;
            case Component comp:
                RemoveComponent(comp);
                comp.gameObjectRef?.components.Remove(comp);
                if (comp.gameObjectRef is { } owner && owner.collider == comp) owner.collider = owner.GetComponent<Collider2D>();
                anyRemoved = true;
                break;
        }
    }

    private void RemoveComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            b.StopAllCoroutines();
            if (b.awoken)
            {
                try
                {
                    if (b.enabled && b.gameObject.activeInHierarchy) b.CallOnDisable();
                    b.CallOnDestroy();
                }
                finally
                {
                    b.StopAllCoroutines();
                }
            }
        }
        c.OnRemoved();
        c.IsDestroyed = true;
        if (c is Behaviour gone) gone.handlersRun = false;
    }

    private void EndOfFrame()
    {
        // Due delays are queued in the order they were asked for; the rest keep their order too.
        int write = 0;
        for (int i = 0; i < delayedDestroys.Count; i++)
        {
            (EngineObject obj, double at) = delayedDestroys[i];
            if (obj.IsDestroyed) continue;
            if (gameTime + 1e-7 >= at) DestroyHere(obj);
            else delayedDestroys[write++] = delayedDestroys[i];
        }
        delayedDestroys.RemoveRange(write, delayedDestroys.Count - write);
        // OnDestroy may remove more: keep going until the queue is empty.
        for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
        if (anyRemoved) Compact();
    }

    private void Compact()
    {
        anyRemoved = false;
        objects.RemoveAll(static o => o.IsDestroyed);
        updaters.RemoveAll(static b => b.IsDestroyed);
        lateUpdaters.RemoveAll(static b => b.IsDestroyed);
        fixedUpdaters.RemoveAll(static b => b.IsDestroyed);
        startQueue.RemoveAll(static b => b.IsDestroyed);
        physics.Compact();
    }

    /// <summary>Removes every object not marked to survive scene loads, at once.</summary>
    internal void UnloadScene()
    {
        // By index over a growing list: what OnDestroy makes on the way out belongs to the old scene
        // and goes too.
        for (int i = 0; i < objects.Count; i++)
        {
            GameObject go = objects[i];
            if (!go.IsDestroyed && go.transform.parent is null && !go.persistent) DestroyNow(go);
        }
        destroyQueue.RemoveAll(static o => o.IsDestroyed);
        delayedDestroys.RemoveAll(static d => d.obj.IsDestroyed);
        Compact();
    }

    // ---- the frame -------------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="frameSeconds"/> real seconds.</summary>
    public void Step(float frameSeconds)
    {
        // Stepping a world makes it the calling thread's: its handlers read the static names.
        current = this;
        frameCount++;
        unscaledDeltaTime = frameSeconds;
        float scaled = frameSeconds * timeScale;
        deltaTime = scaled;
        realTime += frameSeconds;
        gameTime += scaled;

        DrainMainThread();
        for (int i = 0; i < preUpdateSystems.Count; i++) preUpdateSystems[i]();

        RunStarts();
        RunPhysics(scaled);
        deltaTime = scaled;

        int n = updaters.Count;
        for (int i = 0; i < n; i++)
        {
            Behaviour b = updaters[i];
            if (b.handlersRun) b.CallUpdate();
        }
        routines.Tick();
        n = lateUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            Behaviour b = lateUpdaters[i];
            if (b.handlersRun) b.CallLateUpdate();
        }
        for (int i = 0; i < postUpdateSystems.Count; i++) postUpdateSystems[i]();
        // Calls asked for on the way may ask for more: those run too, in the order asked.
        for (int i = 0; i < endOfFrameCalls.Count; i++) endOfFrameCalls[i]();
        endOfFrameCalls.Clear();

        EndOfFrame();
        ApplyPendingLoad();
    }

    private void RunStarts()
    {
        if (startQueue.Count == 0) return;
        startBatch.Clear();
        startBatch.AddRange(startQueue);
        startQueue.Clear();
        foreach (Behaviour b in startBatch)
        {
            b.startQueued = false;
            if (b.IsDestroyed || b.started) continue;
            if (!b.isActiveAndEnabled) continue; // queued again when it becomes active
            b.started = true;
            b.RefreshRuns();
            b.CallStart();
        }
        startBatch.Clear();
    }

    private void RunPhysics(float scaled)
    {
        physicsAccumulator += scaled;
        int steps = 0;
        // A small tolerance keeps 0.02 s of accumulated frames from missing a step to rounding.
        while (physicsAccumulator >= Time.fixedDeltaTime - 1e-7 && steps < 8)
        {
            physicsAccumulator -= Time.fixedDeltaTime;
            steps++;
            deltaTime = Time.fixedDeltaTime;
            int n = fixedUpdaters.Count;
            for (int i = 0; i < n; i++)
            {
                Behaviour b = fixedUpdaters[i];
                if (b.handlersRun) b.CallFixedUpdate();
            }
            physics.Step();
        }
        if (steps == 8) physicsAccumulator = 0; // let time slip rather than spiral
    }

    internal void RaiseTrigger(Collider2D self, Collider2D other)
    {
        GameObject go = self.gameObject;
        if (go.IsDestroyed || !go.activeInHierarchy) return;
        List<Component> list = go.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Behaviour b && b.awoken && !b.IsDestroyed) b.OnTriggerEnter2D(other);
    }
}
