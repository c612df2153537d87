/*
 * Drives the object lifecycle, scene switches and transform tree by hand and checks the order in
 * which callbacks arrive. The lifecycle tests attach small behaviours that log or run a delegate,
 * change the scene, sometimes from inside a handler, and call Step so that deferred work such as
 * Start, removal and scene loads takes effect. The transform tests need no Step: they set a value
 * and read it back at once.
 */
using Emberhold.Engine;

namespace Emberhold.Tests.Engine;

/// <summary>Removal, activation and scene unloads when handlers change the scene under the engine's feet.</summary>
public class LifecycleEdgeTests : EngineTest
{
    /// <summary>
    /// Keeps one list per instance, so a test can compare a behaviour's whole history and a
    /// repeated or missing callback shows up.
    /// </summary>
    private sealed class EnableLog : Behaviour
    {
        public readonly List<string> log = new();
        protected override void Awake() => log.Add("awake");
        protected override void OnEnable() => log.Add("enable");
        protected override void OnDisable() => log.Add("disable");
        protected override void Start() => log.Add("start");
        protected override void OnDestroy() => log.Add("destroy");
    }

    [Fact]
    public void Enable_and_disable_alternate_whatever_the_activation_history()
    {
        // Born inactive: nothing until first activation, then Awake and a single OnEnable.
        World.BeginBuild();
        var hidden = new GameObject("hidden");
        EnableLog late = hidden.AddComponent<EnableLog>();
        // The build bracket holds Awake back, and the object is hidden before EndBuild, so Awake
        // is still owed when the bracket closes. SetActive(true) then brings Awake and OnEnable,
        // and Start waits for the Step.
        hidden.SetActive(false);
        World.EndBuild();
        Assert.Empty(late.log);
        hidden.SetActive(true);
        Step();
        Assert.Equal(new[] { "awake", "enable", "start" }, late.log);

        // Deactivated before its Start ever ran, then shown again.
        var early = new GameObject("early").AddComponent<EnableLog>();
        // Outside a build bracket AddComponent has already run Awake and OnEnable, so this logs a
        // disable. The next Step logs no start because the object is hidden; Start comes in the
        // Step after it is shown.
        early.gameObject.SetActive(false);
        Step();
        early.gameObject.SetActive(true);
        Step();
        early.enabled = false;
        early.enabled = true;
        // Moving under a hidden parent hides it, and moving out shows it again.
        early.transform.SetParent(hidden.transform);
        // The parent was shown earlier, so the move alone changes nothing; this call logs the
        // disable, and SetParent(null) the enable after it.
        hidden.SetActive(false);
        Assert.False(early.gameObject.activeInHierarchy);
        early.transform.SetParent(null);
        Assert.True(early.gameObject.activeInHierarchy);
        EngineObject.Destroy(early.gameObject);
        Step();
        Assert.Equal(new[] { "awake", "enable", "disable", "enable", "start", "disable", "enable", "disable", "enable", "disable", "destroy" }, early.log);
    }

    [Fact]
    public void Handlers_may_add_objects_while_the_engine_walks_its_lists()
    {
        var root = new GameObject("root");
        var spawner = root.AddComponent<ActionBehaviour>();
        root.SetActive(false);
        var grown = new List<GameObject>();
        var child = new GameObject("child", root.transform);
        child.AddComponent<CallbackOnEnable>().onEnable = b => grown.Add(new GameObject("extra", b.transform.parent));
        // The new EnableLog joins an object whose activation is under way. It must get one awake
        // and one enable: a second enable would mean that AddComponent and the running activation
        // had both served it.
        child.AddComponent<CallbackOnEnable>().onEnable = b => b.gameObject.AddComponent<EnableLog>();

        root.SetActive(true);
        Assert.Single(grown);
        Assert.Equal(2, root.transform.childCount);
        Assert.Single(child.GetComponents<EnableLog>());
        Assert.Equal(new[] { "awake", "enable" }, child.GetComponent<EnableLog>()!.log);
        Assert.NotNull(spawner);
    }

    [Fact]
    public void Scene_unload_survives_handlers_that_spawn_while_being_removed()
    {
        SceneManager.Register("A", () =>
        {
            // Each enemy makes a deathEffect in OnDestroy, so unloading A creates three more
            // objects during the unload, and they must not end up in B.
            for (int i = 0; i < 3; i++)
                new GameObject("enemy" + i).AddComponent<CallbackOnDestroy>().onDestroy = () => new GameObject("deathEffect");
        });
        SceneManager.Register("B", () => new GameObject("inB"));
        SceneManager.LoadImmediately("A");
        Step();
        SceneManager.LoadScene("B");
        Step();
        Assert.NotNull(GameObject.Find("inB"));
        Assert.Null(GameObject.Find("enemy0"));
        // What the old scene made on its way out goes with it.
        Assert.Null(GameObject.Find("deathEffect"));
    }

    [Fact]
    public void Scene_load_keeps_survivors_and_their_routines_and_ends_everything_else()
    {
        var ticks = new Dictionary<string, int> { ["kept"] = 0, ["old"] = 0 };
        System.Collections.IEnumerator Tick(string key)
        {
            while (true)
            {
                ticks[key]++;
                yield return null;
            }
        }
        var lateInOldScene = new List<int>();
        SceneManager.Register("A", () =>
        {
            var old = new GameObject("old").AddComponent<ActionBehaviour>();
            // Run executes the routine up to its first yield at once, so the count is 1 before any
            // frame. Ten frames and the frame of the switch bring it to 12.
            old.Run(Tick("old"));
        });
        SceneManager.Register("B", () => new GameObject("inB"));
        SceneManager.LoadImmediately("A");
        var ad = new GameObject("AdController").AddComponent<ActionBehaviour>();
        new GameObject("banner", ad.transform);
        EngineObject.DontDestroyOnLoad(ad.gameObject);
        ad.Run(Tick("kept"));
        new GameObject("late").AddComponent<LateProbe>().onLate = () => lateInOldScene.Add(Time.frameCount);
        Step(10);
        // Asks for the switch during frame 11 and clears itself, so the load is requested once.
        // The old scene still gets LateUpdate in that frame, hence the final 11 in the list.
        ad.onUpdate = () => { SceneManager.LoadScene("B"); ad.onUpdate = null; };
        Step();
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 }, lateInOldScene); // the old scene finished its frame
        Assert.Equal(0f, Time.timeSinceLevelLoad);
        Step(5);
        Assert.Equal(12, ticks["old"]); // ended with its scene
        // 1 from Run, 11 frames up to the switch and 5 after it: the switch costs the surviving
        // routine no frame.
        Assert.Equal(17, ticks["kept"]);
        Assert.NotNull(GameObject.Find("banner"));
        Assert.Equal(5f / 60f, Time.timeSinceLevelLoad, 4);
    }

    [Fact]
    public void Destroy_with_a_delay_counts_game_time_and_keeps_the_object_until_then()
    {
        var target = new GameObject("popup");
        var probe = target.AddComponent<EnableLog>();
        EngineObject.Destroy(target, 0.5f);

        Step(29); // 0.483 s
        Assert.True(EngineObject.Alive(target));
        Time.timeScale = 0f;
        Step(300);
        Assert.True(EngineObject.Alive(target)); // paused game time does not count
        Time.timeScale = 1f;
        Step();
        Assert.False(EngineObject.Alive(target)); // the 30th frame of game time reaches 0.5 s
        Assert.Equal("destroy", probe.log[^1]);

        // At double speed the rest goes twice as fast; a second, longer delay does not hold it back.
        var other = new GameObject("other");
        EngineObject.Destroy(other, 1f);
        EngineObject.Destroy(other, 5f);
        // At scale 2 a frame is worth 1/30 s, so the 1 s delay runs out in the 30th frame, where
        // the 5 s request would need 150.
        Time.timeScale = 2f;
        Step(29);
        Assert.True(EngineObject.Alive(other));
        Step();
        Assert.False(EngineObject.Alive(other));
    }

    [Fact]
    public void Objects_removed_in_one_frame_go_in_the_order_they_were_removed()
    {
        var order = new List<string>();
        var objs = new GameObject[5];
        for (int i = 0; i < objs.Length; i++)
        {
            string n = "o" + i;
            objs[i] = new GameObject(n);
            objs[i].AddComponent<CallbackOnDestroy>().onDestroy = () => order.Add(n);
        }
        // 0.1 s is six frames, so the four delays run out in the same frame and the order of the
        // Destroy calls decides, not creation order. objs[2] is left alone and must not show up.
        EngineObject.Destroy(objs[3], 0.1f);
        EngineObject.Destroy(objs[1], 0.1f);
        EngineObject.Destroy(objs[4], 0.1f);
        EngineObject.Destroy(objs[0], 0.1f);
        Step(6);
        Assert.Equal(new[] { "o3", "o1", "o4", "o0" }, order);
    }
}

internal sealed class LateProbe : Behaviour
{
    public Action? onLate;
    protected override void LateUpdate() => onLate?.Invoke();
}

/// <summary>
/// On an active object AddComponent runs OnEnable before the caller can assign the delegate, and
/// the null check skips that call. Add it under a hidden parent when the first OnEnable matters.
/// </summary>
internal sealed class CallbackOnEnable : Behaviour
{
    public Action<Behaviour>? onEnable;
    protected override void OnEnable() => onEnable?.Invoke(this);
}

internal sealed class CallbackOnDestroy : Behaviour
{
    public Action? onDestroy;
    protected override void OnDestroy() => onDestroy?.Invoke();
}

public class TransformTests : EngineTest
{
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(30f, 0f, 0f, 0f)]
    [InlineData(30f, 180f, 0f, 0f)]    // a unit facing left
    [InlineData(30f, 180f, 20f, 180f)] // mirrored twice
    [InlineData(-75f, 0f, 10f, 180f)]
    public void World_rotation_set_on_a_child_reads_back_under_mirrored_parents(float parentZ, float parentY, float childParentZ, float childParentY)
    {
        var root = new GameObject("unit");
        root.transform.localRotation = parentZ;
        root.transform.localRotationY = parentY;
        var mid = new GameObject("body", root.transform);
        mid.transform.localRotation = childParentZ;
        mid.transform.localRotationY = childParentY;
        var arrow = new GameObject("arrow", mid.transform);
        // Setter and getter must agree on the same angle, not an equivalent one: 200 has to come
        // back as 200 rather than -160, to three decimals.
        foreach (float want in new[] { 0f, 45f, -120f, 200f })
        {
            arrow.transform.rotation = want;
            Assert.Equal(want, arrow.transform.rotation, 3);
        }
    }

    /// <summary>
    /// Each name must match a case in the switch below; one without a case would change nothing and
    /// fail at NotEqual.
    /// </summary>
    public static TheoryData<string> Changes => new() { "root moved", "root scaled", "root turned", "root mirrored", "mid moved", "leaf moved", "mid reparented", "leaf reparented" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void World_position_read_before_a_change_up_the_chain_follows_it(string change)
    {
        var root = new GameObject("root");
        var other = new GameObject("other");
        other.transform.localPosition = new Vector3(-4f, 2f, 0f);
        var mid = new GameObject("mid", root.transform);
        mid.transform.localPosition = new Vector3(1f, 0.5f, 0f);
        var leaf = new GameObject("leaf", mid.transform);
        leaf.transform.localPosition = new Vector3(0.25f, 1f, 0f);
        // Reading first matters, because a value kept from this read would be stale after the
        // change. Here leaf stands at (1 + 0.25, 0.5 + 1) = (1.25, 1.5).
        Vector3 before = leaf.transform.position;
        switch (change)
        {
            case "root moved": root.transform.position = new Vector3(3f, -2f, 0f); break;
            case "root scaled": root.transform.localScale = new Vector3(2f, 3f, 1f); break;
            case "root turned": root.transform.localRotation = 90f; break;
            case "root mirrored": root.transform.localRotationY = 180f; break;
            case "mid moved": mid.transform.localPosition = new Vector3(-1f, 2f, 0f); break;
            case "leaf moved": leaf.transform.localPosition = new Vector3(2f, 2f, 0f); break;
            // Passing false keeps the local position, so leaf moves along to (-4 + 1 + 0.25, 2 +
            // 0.5 + 1) = (-2.75, 3.5).
            case "mid reparented": mid.transform.SetParent(other.transform, false); break;
            case "leaf reparented": leaf.transform.SetParent(other.transform, false); break;
        }
        // Works out the expected point from the parent's side, without leaf's own world position.
        // For "root scaled" it is (1.25 * 2, 1.5 * 3) = (2.5, 4.5).
        Vector3 want = leaf.transform.parent!.TransformPoint(leaf.transform.localPosition);
        Assert.NotEqual(before, want);
        Assert.Equal(want, leaf.transform.position);
    }
}
