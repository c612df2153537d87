/*
 * Pins down when within a frame the engine acts on a request. Most tests plant an action in a
 * behaviour's Update, advance with Step, and compare what was visible inside the frame with what
 * holds after it. Probe records callbacks in order, and ActionBehaviour, which other engine tests
 * use too, carries test delegates into them.
 */
using System.Collections;
using Emberhold.Engine;

namespace Emberhold.Tests.Engine;

public class LifecycleTests : EngineTest
{
    private sealed class Probe : Behaviour
    {
        public readonly List<string> log = new();
        /// <summary>
        /// Shared by the probes so that calls on different objects form one sequence. It outlives a
        /// test, so a test that reads it clears it first.
        /// </summary>
        public static readonly List<string> order = new();
        protected override void Awake() => log.Add("awake");
        protected override void Start() { log.Add("start"); order.Add("start:" + name); }
        protected override void Update() { log.Add("update"); order.Add("update:" + name); }
    }

    [Fact]
    public void Removal_takes_effect_at_end_of_frame_and_object_is_counted_until_then()
    {
        var parent = new GameObject("Parent");
        var child = new GameObject("Child", parent.transform);
        // -1 cannot be a child count, so the check below also fails if the handler did not run.
        int countInsideFrame = -1;
        bool foundInsideFrame = false;
        var killer = new GameObject("Killer").AddComponent<ActionBehaviour>();
        killer.onUpdate = () =>
        {
            EngineObject.Destroy(child);
            countInsideFrame = parent.transform.childCount;
            foundInsideFrame = GameObject.Find("Child") is not null;
            killer.onUpdate = null;
        };
        Step();
        Assert.Equal(1, countInsideFrame);
        Assert.True(foundInsideFrame);
        Assert.Equal(0, parent.transform.childCount);
        Assert.Null(GameObject.Find("Child"));
        Assert.True(child.IsDestroyed);
    }

    [Fact]
    public void Start_runs_once_in_creation_order_before_any_update_of_the_frame()
    {
        Probe.order.Clear();
        // The bracket holds Awake until both objects exist and EndBuild runs it. Start waits for
        // the first Step, where both starts come before either update.
        World.BeginBuild();
        var a = new GameObject("a").AddComponent<Probe>();
        var b = new GameObject("b").AddComponent<Probe>();
        World.EndBuild();
        Assert.Equal(new[] { "awake" }, a.log);
        Step(2);
        Assert.Equal(new[] { "start:a", "start:b", "update:a", "update:b", "update:a", "update:b" }, Probe.order);
        Assert.Equal(new[] { "awake", "start", "update", "update" }, a.log);
    }

    [Fact]
    public void Object_made_during_a_frame_starts_and_updates_from_the_next_frame()
    {
        Probe? made = null;
        var maker = new GameObject("maker").AddComponent<ActionBehaviour>();
        // Awake runs during the AddComponent call, but the frame in progress gives the new object
        // neither Start nor Update.
        maker.onUpdate = () => { made = new GameObject("late").AddComponent<Probe>(); maker.onUpdate = null; };
        Step();
        Assert.Equal(new[] { "awake" }, made!.log);
        Step();
        Assert.Equal(new[] { "awake", "start", "update" }, made.log);
    }

    [Fact]
    public void Template_fields_are_set_before_awake()
    {
        var template = new Template("t", () =>
        {
            var go = new GameObject("T");
            // Awake is held back while the factory runs, which is why it sees 7 and not 0.
            go.AddComponent<ActionBehaviour>().value = 7;
            return go;
        });
        int seen = -1;
        // The instance does not exist yet, so the hook has to be static. The finally block clears
        // it, as it would otherwise fire for behaviours made in later tests.
        ActionBehaviour.onAwakeStatic = b => seen = b.value;
        try
        {
            GameObject made = World.Instantiate(template, new Vector3(1, 2, 0));
            Assert.Equal(7, seen);
            Assert.Equal(new Vector3(1, 2, 0), made.transform.position);
        }
        finally
        {
            ActionBehaviour.onAwakeStatic = null;
        }
    }

    [Fact]
    public void Scene_load_happens_at_end_of_frame_after_the_rest_of_the_frame()
    {
        int built = 0;
        SceneManager.Register("A", () => new GameObject("inA"));
        SceneManager.Register("B", () => { built++; new GameObject("inB"); });
        SceneManager.LoadImmediately("A");
        bool stillInAAfterLoadCall = false;
        var trigger = new GameObject("trigger").AddComponent<ActionBehaviour>();
        trigger.onUpdate = () =>
        {
            SceneManager.LoadScene("B");
            // Checks both halves of the delay: the old scene is still there and B's builder has
            // not run.
            stillInAAfterLoadCall = GameObject.Find("inA") is not null && built == 0;
            trigger.onUpdate = null;
        };
        var persistent = new GameObject("keep");
        EngineObject.DontDestroyOnLoad(persistent);
        Step();
        Assert.True(stillInAAfterLoadCall);
        Assert.Equal(1, built);
        Assert.Equal("B", SceneManager.GetActiveScene().name);
        Assert.Null(GameObject.Find("inA"));
        Assert.NotNull(GameObject.Find("inB"));
        Assert.NotNull(GameObject.Find("keep"));
    }

    [Fact]
    public void Find_includes_inactive_objects_and_children()
    {
        var root = new GameObject("Root");
        var hidden = new GameObject("Portal", root.transform);
        hidden.SetActive(false);
        Assert.Same(hidden, GameObject.Find("Portal"));
        Assert.Same(hidden.transform, root.transform.Find("Portal"));
        Assert.False(hidden.activeInHierarchy);
    }
}

/// <summary>A behaviour whose handlers tests set.</summary>
internal sealed class ActionBehaviour : Behaviour
{
    public Action? onUpdate;
    public Action<Collider2D>? onTrigger = null;
    public int value;
    public static Action<ActionBehaviour>? onAwakeStatic;
    protected override void Awake() => onAwakeStatic?.Invoke(this);
    protected override void Update() => onUpdate?.Invoke();
    protected internal override void OnTriggerEnter2D(Collider2D other) => onTrigger?.Invoke(other);
    /// <summary>
    /// Starts the routine on this behaviour, which then owns it: StopCoroutine on another behaviour
    /// ignores the returned handle.
    /// </summary>
    public Coroutine Run(IEnumerator r) => StartCoroutine(r);
}
