using Emberhold.Engine;

namespace Emberhold.Tests.Guidance;

/// <summary>The tutorial's rules on a bare controller: the stored flag, and which step each reported action ends.</summary>
public class TutorialRuleTests : WorldTest
{
    private readonly TutorialManager tutorial;

    public TutorialRuleTests()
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
                tutorial.currentTutorialIndex = step;
                Report(hook);
                bool expected = running && steps.Contains(step);
                // Steps 8 to 10 pass straight through to 11.
                int next = step + 1 is >= 8 and <= 10 ? 11 : step + 1;
                Assert.True(tutorial.currentTutorialIndex == (expected ? next : step),
                    $"{hook} at step {step} ({(running ? "running" : "not running")}): now at {tutorial.currentTutorialIndex}");
            }
        }
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("True", true)]
    [InlineData("true", true)]
    [InlineData(" TRUE ", true)]
    [InlineData("False", false)]
    [InlineData("yes", false)]
    public void The_done_flag_is_a_boolean_word_in_any_letter_case_and_absent_means_not_done(string? stored, bool done)
    {
        if (stored is not null) PrefManager.Set(PrefKey.TUTORIAL_DONE, stored);
        Assert.Equal(done, TutorialManager.IsTutorialDone());
        Assert.Equal(!done, tutorial.ShouldRun());
        tutorial.replay = true;
        Assert.True(tutorial.ShouldRun(), "a replay starts it whatever the flag says");
        tutorial.currentTutorialIndex = 0;
        Assert.Equal(!done, tutorial.ShouldRun());
    }
}
