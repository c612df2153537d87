using Emberhold.Engine;

namespace Emberhold;

/// <summary>Something on a reusable effect object that must start over each time the object is handed out.</summary>
public interface IPoolable
{
    void OnSpawn();
}

/// <summary>
/// The effect container: every projectile and attack effect lives under it. Things to be aware of:
/// - Effects are reused, not rebuilt: <see cref="Spawn"/> hands out a hidden finished object made from the
///   same template (or builds one), and <see cref="Release"/> hides it again. A busy late field shows
///   hundreds of hits a second, and building each from its template would allocate on every hit.
/// - A reused object is shown again with the scale its template gave and every <see cref="IPoolable"/>
///   on it restarted; its behaviours run their first frame on the next frame, as a new object would.
/// - <see cref="ReleaseAfter"/> is the pooled form of a delayed removal, in game time; a release that
///   comes after the object was already handed out again is ignored.
/// - In a world nobody watches (<see cref="Application.looksShown"/> off: a replay being checked) a
///   look-only template (<see cref="EffectTemplates.IsLookOnly"/>) is not made: the caller gets a hidden
///   stand-in that never updates and that releases ignore. Effects that carry a rule (the chain arrow)
///   are made as always.
/// </summary>
public sealed class EffectManager : Behaviour
{
    private static readonly WorldLocal<EffectManager?> instanceSlot = new(static () => null);
    public static EffectManager? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

    private readonly Dictionary<Template, Stack<Pooled>> idle = new();

    private struct Timed
    {
        public Pooled item;
        public int generation;
        public double left;
    }

    // Sized for a full late field, so it does not grow mid-fight.
    private readonly List<Timed> timed = new(1024);

    protected override void Awake() => instance = this;

    protected override void Start() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>A cosmetic random float in [a, b]: looks draw from the world's cosmetic stream, so an effect never shifts the game's draws.</summary>
    public static float Jitter(float a, float b) => CosmeticRandom.Range(a, b);

    /// <summary>An effect from the template at a position, turned by <paramref name="rotationZ"/> degrees, under the container (or another parent).</summary>
    public GameObject Spawn(Template template, Vector3 position, float rotationZ = 0f, Transform? parent = null)
    {
        // PERF: a checked replay fires thousands of volleys; their looks would be made and walked unseen.
        if (!Application.looksShown && EffectTemplates.IsLookOnly(template)) return StandIn(position, rotationZ);
        parent ??= transform;
        if (idle.TryGetValue(template, out Stack<Pooled>? stack))
        {
            while (stack.Count > 0)
            {
                Pooled p = stack.Pop();
                if (p.IsDestroyed || p.gameObject.IsDestroyed) continue;
                Transform t = p.transform;
                if (t.parent != parent) t.SetParent(parent, false);
                t.localScale = p.baseScale;
                t.position = position;
                t.localRotation = rotationZ;
                p.gameObject.SetActive(true);
                p.Begin();
                return p.gameObject;
            }
        }
        GameObject go = Instantiate(template, position, rotationZ, parent);
        Pooled made = go.GetComponent<Pooled>() ?? go.AddComponent<Pooled>();
        made.source = template;
        made.owner = this;
        made.baseScale = go.transform.localScale;
        made.Begin();
        return go;
    }

    private GameObject? standIn;

    /// <summary>
    /// What a look-only spawn hands out when nobody watches: one hidden object under the container, with
    /// no behaviours (nothing runs), no collider (no query sees it) and no pool (releases pass it by).
    /// Made on first need; its place and scale are set afresh each time, so callers that turn or scale
    /// their effect do not pile up on it.
    /// </summary>
    private GameObject StandIn(Vector3 position, float rotationZ)
    {
        if (standIn is null || standIn.IsDestroyed)
        {
            standIn = new GameObject("LookStandIn", transform);
            standIn.AddComponent<Pooled>().standIn = true;
            standIn.SetActive(false);
        }
        Transform t = standIn.transform;
        t.localScale = Vector3.One;
        t.position = position;
        t.localRotation = rotationZ;
        return standIn;
    }

    /// <summary>Hides a finished effect for reuse; one that did not come from a pool is removed.</summary>
    public static void Release(GameObject go)
    {
        if (go.IsDestroyed || go.IsDestroying) return;
        Pooled? found = go.GetComponent<Pooled>();
        if (found is { standIn: true }) return;
        if (found is not { owner: { IsDestroyed: false } manager, source: { } source } p)
        {
            Destroy(go);
            return;
        }
        if (!go.activeSelf) return; // already back in the pool
        p.generation++;
        go.SetActive(false);
        if (go.transform.parent != manager.transform) go.transform.SetParent(manager.transform, false);
        if (!manager.idle.TryGetValue(source, out Stack<Pooled>? stack))
        {
            stack = new Stack<Pooled>(32);
            manager.idle[source] = stack;
        }
        stack.Push(p);
    }

    /// <summary>Releases the effect after <paramref name="seconds"/> of game time (unless it is released first).</summary>
    public void ReleaseAfter(GameObject go, float seconds)
    {
        Pooled? found = go.GetComponent<Pooled>();
        if (found is { standIn: true }) return;
        if (found is not { } p)
        {
            Destroy(go, seconds);
            return;
        }
        timed.Add(new Timed { item = p, generation = p.generation, left = seconds });
    }

    /// <summary>Hidden effects ready for reuse (all templates).</summary>
    public int IdleCount
    {
        get
        {
            int n = 0;
            foreach (Stack<Pooled> s in idle.Values) n += s.Count;
            return n;
        }
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        int write = 0;
        for (int i = 0; i < timed.Count; i++)
        {
            Timed t = timed[i];
            if (t.item.IsDestroyed || t.item.generation != t.generation) continue;
            t.left -= dt;
            if (t.left <= 1e-6f)
            {
                Release(t.item.gameObject);
                continue;
            }
            timed[write++] = t;
        }
        if (write < timed.Count) timed.RemoveRange(write, timed.Count - write);
    }
}

/// <summary>Marks an effect object as reusable and restarts its parts when it is handed out.</summary>
public sealed class Pooled : Component
{
    public Template? source;
    public EffectManager? owner;
    public Vector3 baseScale = Vector3.One;
    public int generation;
    /// <summary>The frame it was last handed out; its behaviours wait for the next one.</summary>
    public int spawnFrame = -1;
    /// <summary>The manager's stand-in for looks not made (see <see cref="EffectManager"/>): never pooled or released.</summary>
    public bool standIn;
    private readonly List<IPoolable> parts = new(4);
    private bool found;

    public void Begin()
    {
        spawnFrame = Time.frameCount;
        if (!found)
        {
            found = true;
            gameObject.GetComponentsInChildren(parts, true);
        }
        for (int i = 0; i < parts.Count; i++) parts[i].OnSpawn();
    }

    /// <summary>True on the frame the object was handed out (new objects start on the next frame too).</summary>
    public static bool JustSpawned(GameObject go) => go.GetComponent<Pooled>() is { } p && p.spawnFrame == Time.frameCount;
}
