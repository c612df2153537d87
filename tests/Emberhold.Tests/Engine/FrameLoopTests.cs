/*
 * Guards the cached handlersRun flag, which must equal started and active-and-enabled at any
 * moment it is looked at. One test applies a single state change to a counting behaviour, compares
 * the flag before and after it, and then watches whether the handlers really run. The other
 * replays a recorded game and compares the flags of the whole world at intervals.
 */
using Emberhold.Drivers;
using Emberhold.Engine;
using Emberhold.Tests.Replays;

namespace Emberhold.Tests.Engine;

/// <summary>
/// The frame loop keeps on each behaviour whether its handlers run; every change of start, enable,
/// activation, parent and removal must reach that flag, or a behaviour updates when it should not.
/// </summary>
public class FrameLoopTests : EngineTest
{
    private sealed class Counter : Behaviour
    {
        public int updates, lates, fixeds;
        protected override void Update() => updates++;
        protected override void LateUpdate() => lates++;
        protected override void FixedUpdate() => fixeds++;
    }

    /// <summary>
    /// Recomputes the flag from the state it caches for every behaviour in the world, so a change
    /// on a parent is also checked on its children.
    /// </summary>
    private static void AssertFlagsAgree(World w)
    {
        foreach (GameObject go in w.objects)
            foreach (Component c in go.components)
                if (c is Behaviour b)
                    Assert.True(b.handlersRun == (b.started && b.isActiveAndEnabled),
                        $"{b} on {go.name}: flag {b.handlersRun}, started {b.started}, active and enabled {b.isActiveAndEnabled}");
    }

    /// <summary>
    /// The bool says whether the handlers are expected to run once the change has settled.
    /// </summary>
    public static TheoryData<string, bool> Changes => new()
    {
        { "disable", false },
        { "disable and enable", true },
        { "hide self", false },
        { "hide parent", false },
        { "hide parent, show again", true },
        { "move under hidden parent", false },
        { "move out from hidden parent", true },
        { "destroy", false },
        { "destroy parent", false },
        { "hidden before start, shown later", true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_of_state_decides_whether_handlers_run_on_the_next_frame(string change, bool runs)
    {
        var parent = new GameObject("parent");
        var hidden = new GameObject("hidden");
        hidden.SetActive(false);
        // Only the move-out case begins under the inactive parent.
        var go = new GameObject("go", change == "move out from hidden parent" ? hidden.transform : parent.transform);
        Counter c = go.AddComponent<Counter>();
        // Hidden before the first frame, so the behaviour is still waiting to start when it is
        // shown later.
        if (change == "hidden before start, shown later") go.SetActive(false);
        Step(3);
        AssertFlagsAgree(world);
        switch (change)
        {
            case "disable": c.enabled = false; break;
            case "disable and enable": c.enabled = false; c.enabled = true; break;
            case "hide self": go.SetActive(false); break;
            case "hide parent": parent.SetActive(false); break;
            case "hide parent, show again": parent.SetActive(false); parent.SetActive(true); break;
            case "move under hidden parent": go.transform.SetParent(hidden.transform); break;
            case "move out from hidden parent": go.transform.SetParent(parent.transform); break;
            case "destroy": EngineObject.Destroy(c); break;
            case "destroy parent": EngineObject.Destroy(parent); break;
            case "hidden before start, shown later": go.SetActive(true); break;
        }
        // Checked before any frame passes: the flag must follow the change itself, not the next
        // update.
        AssertFlagsAgree(world);
        Step(); // a removal takes effect at the end of this frame
        AssertFlagsAgree(world);
        // Counted from after the settling frame, so handlers that ran in it do not blur the
        // result.
        int before = c.updates, lateBefore = c.lates, fixedBefore = c.fixeds;
        // Three frames are 0.05 s, which holds at least two fixed steps of 0.02 s, so FixedUpdate
        // can be judged as well.
        Step(3);
        AssertFlagsAgree(world);
        Assert.Equal(runs, c.updates > before);
        Assert.Equal(runs, c.lates > lateBefore);
        Assert.Equal(runs, c.fixeds > fixedBefore);
    }

    // A whole game churns through pooled objects, spawns, removals and panels: the flag follows all of it.
    [Fact]
    public void In_a_played_run_every_behaviour_flag_matches_its_state()
    {
        (byte[] file, _) = ReplayFixture.Record(new LaunchOptions { seed = 7, headless = true, autoplay = true }, 9000, tutorialDone: true);
        ReplayTape tape = ReplayFixture.Open(file);
        using var sim = new ReplaySimulation(tape);
        // Sampled every 300 frames; a tape of 9000 gives 30 checks.
        for (long f = 300; f <= tape.frames; f += 300)
        {
            sim.StepTo(f);
            AssertFlagsAgree(sim.world);
        }
    }
}
