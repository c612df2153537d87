using System.Collections;

namespace Emberhold.Engine;

/// <summary>Something attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    internal GameObject? gameObjectRef;
    internal bool awoken;
    // Set once by Behaviour, so the activation walk tells behaviours apart without a type test.
    internal bool isBehaviour;

    public GameObject gameObject => gameObjectRef ?? throw new InvalidOperationException("Component is not attached.");
    // PERF: an object's transform never changes; kept here, reading it is one hop, not two.
    internal Transform? transformRef;
    public Transform transform => transformRef ?? throw new InvalidOperationException("Component is not attached.");

    public new string name
    {
        get => gameObject.name;
        set => gameObject.name = value;
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public bool CompareTag(string t) => gameObject.tag == t;

    /// <summary>Called once when the component comes to life (object created, or first activated).</summary>
    internal virtual void OnAwake() { }
    internal virtual void OnEnabledChanged(bool enabled) { }
    internal virtual void OnRemoved() { }
}

/// <summary>
/// A component with handlers. Things to be aware of:
/// - Awake runs when the object is born (after its template or scene build), Start once before its first
///   Update, in creation order; objects made during a frame start on the next one.
/// - Routines run after every Update of the frame and end with the object that runs them (at the end of
///   the frame of its removal). StartCoroutine runs the routine at once up to its first yield. While the
///   object is inactive its routines pause, and go on when it is shown again; disabling the behaviour
///   alone does not pause them.
/// - Moving an object under an inactive parent (or out from under one) calls OnDisable (OnEnable).
/// - Only handlers a class overrides are called, so empty ones cost nothing.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabledFlag = true;
    internal bool started;
    internal bool startQueued;
    // PERF: started && isActiveAndEnabled, kept current on every change of its parts (start, enable,
    // removal, activation), so the frame loop reads one flag here instead of the object's too.
    internal bool handlersRun;
    // Which of the frame's lists (update, late, fixed) the world put it in when it woke.
    internal byte handlerLists;

    protected Behaviour() => isBehaviour = true;

    /// <summary>Works <see cref="handlersRun"/> out again after a change of one of its parts.</summary>
    internal void RefreshRuns() => handlersRun = started && isActiveAndEnabled;
    // Made on the first routine: most behaviours never start one, and many are made during play.
    internal List<Coroutine>? routines;

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            RefreshRuns();
            if (gameObjectRef is not null && gameObjectRef.born) gameObjectRef.world.BehaviourEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => enabledFlag && !IsDestroyed && gameObjectRef is not null && gameObjectRef.activeInHierarchy;

    protected virtual void Awake() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }

    internal void CallAwake() => Awake();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnEnable() => OnEnable();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    /// <summary>Starts a routine; it runs at once up to its first yield.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => World.Current.routines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && routine.owner == this) routine.Stop();
    }

    /// <summary>Stops the routine started with this iterator, if it is still running.</summary>
    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine is null || routines is null) return;
        for (int i = routines.Count - 1; i >= 0; i--)
            if (i < routines.Count && routines[i].root == routine) routines[i].Stop();
    }

    public void StopAllCoroutines()
    {
        if (routines is null) return;
        for (int i = routines.Count - 1; i >= 0; i--)
            if (i < routines.Count) routines[i].Stop();
    }
}
