/*
 * Reports each shop and hand action through the static gate and checks where a TutorialManager,
 * created alone without its overlay, ends up. Every hook is tried at each step index from -1 to
 * one past the last, both with the tutorial running and not.
 */
using Emberhold.Engine;

namespace Emberhold.Tests.Guidance;

/// <summary>Each action the shop and the hand report ends exactly the steps that wait for it, and no other.</summary>
public class TutorialHookTests : WorldTest
{
    private readonly TutorialManager tutorial;

    public TutorialHookTests()
    {
        tutorial = new GameObject("TutorialManager").AddComponent<TutorialManager>();
        Step();
    }

    public static TheoryData<string, int[]> Hooks => new()
    {
        { "purchased", new[] { 4, 8 } },
        { "placed", new[] { 5, 9 } },
        { "fire placed", new[] { 6 } },
        { "sold", new[] { 7 } },
        { "exchanged", new[] { 10 } },
    };

    // Through the gate, as the shop and the hand call them.
    private static void Report(string hook)
    {
        switch (hook)
        {
            case "purchased": TutorialGate.UnitPurchased(); break;
            case "placed": TutorialGate.UnitPlaced(); break;
            case "fire placed": TutorialGate.FirePlaced(); break;
            case "sold": TutorialGate.UnitSold(); break;
            case "exchanged": TutorialGate.UnitExchanged(); break;
        }
    }

    [Theory]
    [MemberData(nameof(Hooks))]
    public void A_hook_advances_only_at_its_own_steps_and_only_while_the_tutorial_runs(string hook, int[] steps)
    {
        for (int step = -1; step <= TutorialManager.LAST_STEP + 1; step++)
        {
            foreach (bool running in new[] { true, false })
            {
                tutorial.isTutorialActivated = running;
                // Set afresh for each combination, because a report that counted has moved the
                // index.
                tutorial.currentTutorialIndex = step;
                Report(hook);
                // A report counts only if the tutorial runs and the step is one of the hook's own.
                // For example, "purchased" at 4 gives 5, while "sold" at 7 would give 8 and so
                // ends at 11.
                bool expected = running && steps.Contains(step);
                // Steps 8 to 10 pass straight through to 11.
                int next = step + 1 is >= 8 and <= 10 ? 11 : step + 1;
                Assert.True(tutorial.currentTutorialIndex == (expected ? next : step),
                    $"{hook} at step {step} ({(running ? "running" : "not running")}): now at {tutorial.currentTutorialIndex}");
            }
        }
    }
}
