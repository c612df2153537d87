using System.Runtime.CompilerServices;

namespace Emberhold.Engine;

/// <summary>
/// A scene object: name, tag, active flag, transform and components. Things to be aware of:
/// - Objects created inside a template or scene build are "born" when the build finishes: only then do
///   their components get Awake, so fields set by the builder are in place first.
/// - Lookups by name include inactive objects and objects whose removal is pending this frame.
/// </summary>
public sealed class GameObject : EngineObject
{
    public string tag = "Untagged";
    public readonly Transform transform;
    internal readonly List<Component> components = new();
    private bool activeSelfFlag = true;
    internal bool born;
    internal bool persistent;
    internal Collider2D? collider;
    /// <summary>Components attached so far: a lookup that found nothing can only find something after it grows.</summary>
    internal int attachCount;
    // Set once a second collider came: moves must then reach every collider, not only the first.
    private bool severalColliders;
    // The first rectangle attached: the pointer's hit test reads it for every element, every frame.
    private UIRect? firstRect;
    /// <summary>Set by the world for the scene the object lives in.</summary>
    public int layer;

    /// <summary>The world the object was made in (it never moves to another).</summary>
    internal readonly World world = World.Current;

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        this.name = name;
        transform = new Transform(this);
        if (parent is not null) transform.SetParent(parent, false);
        world.Register(this);
    }

    public bool activeSelf => activeSelfFlag;

    // PERF: kept up to date on SetActive and SetParent, because the frame loop and every query ask.
    private bool hierarchyActive = true;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool activeInHierarchy => hierarchyActive;

    public void SetActive(bool value)
    {
        if (activeSelfFlag == value) return;
        activeSelfFlag = value;
        RefreshHierarchyActive();
    }

    /// <summary>Recomputes activeInHierarchy after a change of own flag or parent, and tells the world.</summary>
    internal void RefreshHierarchyActive()
    {
        Transform? p = transform.parent;
        bool now = activeSelfFlag && (p is null || p.gameObject.hierarchyActive);
        if (now == hierarchyActive) return;
        SetSubtreeActive(now);
        if (born) world.ActiveChanged(this, now);
    }

    private void SetSubtreeActive(bool value)
    {
        hierarchyActive = value;
        List<Component> comps = components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c.isBehaviour) Unsafe.As<Behaviour>(c).RefreshRuns();
            // The grid holds only usable colliders: one that may have become usable is filed again.
            else if (c is Collider2D { awoken: true } col) world.physics.MarkMoved(col);
        }
        List<Transform> children = transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            GameObject child = children[i].gameObject;
            if (child.activeSelfFlag) child.SetSubtreeActive(value);
        }
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    private void AttachComponent(Component c)
    {
        if (c.gameObjectRef is not null) throw new InvalidOperationException("Component already attached.");
        c.gameObjectRef = this;
        c.transformRef = transform;
        components.Add(c);
        attachCount++;
        if (c is Collider2D col)
        {
            if (collider is null) collider = col;
            else severalColliders = true;
            transform.ColliderAdded();
        }
        if (c is UIRect r) firstRect ??= r;
        if (born) world.ComponentAdded(c);
    }

    // The last lookup's type and answer, and the attach count it was made at.
    private Type? lookedFor;
    private Component? lookedFound;
    private int lookedAt;

    public T? GetComponent<T>() where T : class
    {
        // PERF: the same type asked again gets the same answer while it cannot have changed: a live
        // component found stays the first of its type (removals only drop, additions go after it), and
        // nothing found stays nothing until something is attached.
        if (ReferenceEquals(lookedFor, typeof(T)))
        {
            if (lookedFound is { IsDestroyed: false } known) return Unsafe.As<T>(known);
            if (lookedFound is null && lookedAt == attachCount) return null;
        }
        List<Component> list = components;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (c is T && !c.IsDestroyed)
            {
                Remember(typeof(T), c);
                return Unsafe.As<T>(c);
            }
        }
        Remember(typeof(T), null);
        return null;
    }

    /// <summary>
    /// GetComponent for a caller that keeps the answer in <paramref name="kept"/> (and its own mark in
    /// <paramref name="lookedAt"/>, -1 to begin with): the walk runs again only when the answer may have
    /// changed. A live component found stays the first of its type (removals only drop, additions go after
    /// it), and nothing found stays nothing until something is attached.
    /// </summary>
    internal T? Kept<T>(ref T? kept, ref int lookedAt) where T : Component
    {
        if (kept is { IsDestroyed: false }) return kept;
        if (kept is null && lookedAt == attachCount) return null;
        kept = GetComponent<T>();
        lookedAt = attachCount;
        return kept;
    }

    private void Remember(Type t, Component? found)
    {
        lookedFor = t;
        lookedFound = found;
        lookedAt = attachCount;
    }

    /// <summary>
    /// What <c>GetComponent&lt;UIRect&gt;()</c> answers, without the walk while the first rectangle attached
    /// lives (components keep attach order, so it is the first one the walk would meet).
    /// </summary>
    internal UIRect? Rect => firstRect is { IsDestroyed: false } r ? r : GetComponent<UIRect>();

    public bool TryGetComponent<T>(out T component) where T : class
    {
        T? c = GetComponent<T>();
        component = c!;
        return c is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (Component c in components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>This object first, then children depth first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        T? own = GetComponent<T>();
        if (own is not null) return own;
        foreach (Transform c in transform.children)
        {
            T? found = c.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (Component c in components) if (c is T t && !c.IsDestroyed) results.Add(t);
        foreach (Transform c in transform.children) c.gameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            T? c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public bool CompareTag(string t) => tag == t;

    /// <summary>The first object with this name in creation order, inactive ones included.</summary>
    public static GameObject? Find(string name) => World.Current.FindByName(name);

    public static GameObject? FindWithTag(string tag) => World.Current.FindByTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => World.Current.FindAllByTag(tag);

    /// <summary>The first live component of this type in the scene, in creation order.</summary>
    public static T? FindObjectOfType<T>() where T : class => World.Current.FindObjectOfType<T>();

    internal void MarkMoved()
    {
        if (collider is null || !born) return;
        world.physics.MarkMoved(collider);
        if (!severalColliders) return;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider2D col && col != collider) world.physics.MarkMoved(col);
    }

    internal void ParentChanged()
    {
        if (born) world.HierarchyChanged(this);
        RefreshHierarchyActive(); // moving under an inactive parent hides the object, and back
    }
}
