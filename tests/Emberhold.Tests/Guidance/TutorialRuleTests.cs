/*
 * Drives a TutorialManager and its built overlay directly, without a game run, and checks the
 * rules that decide when it runs and what each step shows. Steps are reached by ProceedTutorial,
 * by reports through the gate, by the Enter key, or by writing the index. The outcome is read from
 * the manager's fields, the overlay objects and the stored preferences. The constructor gives each
 * test a manager that has been through one Step before anything is asked of it.
 */
using Emberhold.Engine;

namespace Emberhold.Tests.Guidance;

/// <summary>
/// The tutorial's rules on its own controller and overlay, with no run around it: the stored flag, what
/// each step shows, which step each reported action ends, Enter for NEXT.
/// </summary>
public class TutorialRuleTests : WorldTest
{
    private readonly TutorialManager tutorial;

    public TutorialRuleTests()
    {
        tutorial = new GameObject("TutorialManager").AddComponent<TutorialManager>();
        TutorialLayout.Build();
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
                // The index moves only when both conditions hold: "fire placed" at 6 gives 7, but
                // with the tutorial not running it stays 6.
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
        // The null row writes nothing, which is the case of a player with no stored flag.
        if (stored is not null) PrefManager.Set(PrefKey.TUTORIAL_DONE, stored);
        Assert.Equal(done, TutorialManager.IsTutorialDone());
        Assert.Equal(!done, tutorial.ShouldRun());
        tutorial.replay = true;
        Assert.True(tutorial.ShouldRun(), "a replay starts it whatever the flag says");
        // At index 0 the replay no longer decides, and the answer follows the stored flag again.
        tutorial.currentTutorialIndex = 0;
        Assert.Equal(!done, tutorial.ShouldRun());
    }

    private Button Next => tutorial.doneButton!;

    [Fact]
    public void Each_step_shows_its_own_help_and_offers_next_only_where_it_waits_for_a_press()
    {
        // NEXT hidden beforehand: the first step leaves it so, the explanations after it show it.
        Next.gameObject.SetActive(false);
        tutorial.ActivateTutorial(true);
        Assert.True(tutorial.tutorialPanel!.activeSelf);
        // step, NEXT shown, mask shown
        var steps = new (int step, bool next, bool mask)[]
        {
            (0, false, true), (1, true, true), (2, true, true), (3, true, true),
            (4, false, true), (5, false, false), (6, false, true), (7, false, false), (11, true, false),
        };
        // ProceedTutorial at the end of each pass leads to the next row, so the rows must stand in
        // walking order. There are none for 8 to 10, because leaving 7 lands on 11; leaving 11
        // ends the walk and stores the flag.
        foreach ((int step, bool next, bool mask) in steps)
        {
            Assert.Equal(step, tutorial.currentTutorialIndex);
            Assert.Same(tutorial.tutorialToolTips[step], tutorial.tooltipUI!.cachedData);
            Assert.True(next == Next.gameObject.activeSelf, $"step {step}: NEXT shown is {!next}");
            Assert.True(mask == tutorial.tutorialMask!.activeSelf, $"step {step}: mask shown is {!mask}");
            tutorial.ProceedTutorial();
        }
        Assert.Equal("True", PrefManager.Get(PrefKey.TUTORIAL_DONE));
        // Called once more after the end, the index must stand one past the last step.
        tutorial.ProceedTutorial();
        Assert.Equal(TutorialManager.LAST_STEP + 1, tutorial.currentTutorialIndex);
    }

    [Fact]
    public void Ending_the_tutorial_stores_the_flag_hides_it_and_lifts_both_locks()
    {
        // Ended at its first step, so the flag is stored for a tutorial broken off early as well
        // as for one played through.
        tutorial.ActivateTutorial(true);
        Assert.True(tutorial.isUnitBuyLock && tutorial.isUnitUpgradeLock);
        tutorial.ActivateTutorial(false);
        Assert.Equal("True", PrefManager.Get(PrefKey.TUTORIAL_DONE));
        Assert.False(tutorial.isTutorialActivated);
        Assert.False(tutorial.tutorialPanel!.activeSelf);
        Assert.False(tutorial.isUnitBuyLock || tutorial.isUnitUpgradeLock);
    }

    [Fact]
    public void With_no_game_manager_the_last_step_still_starts_a_run_at_normal_speed_with_fresh_statistics()
    {
        bool built = false;
        SceneManager.Register(Scenes.Main, () => built = true);
        tutorial.ActivateTutorial(true);
        // Jumps to the last step; the pause and the four rolls below leave something for the start
        // of a run to reset.
        tutorial.currentTutorialIndex = 11;
        TimeManager.Pause();
        StatisticsManager.rollCount = 4;
        tutorial.ProceedTutorial();
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, StatisticsManager.rollCount);
        Step();
        Assert.True(built);
    }

    private void Enter()
    {
        // BeginFrame comes before each key change so that the change belongs to the frame about to
        // step. The release has a frame of its own, so the next call is a new press.
        input.State.BeginFrame();
        input.State.PressKey(Key.Enter);
        Step();
        input.State.BeginFrame();
        input.State.ReleaseKey(Key.Enter);
        Step();
    }

    [Fact]
    public void Enter_presses_next_only_while_it_is_shown_and_the_tutorial_runs()
    {
        tutorial.ActivateTutorial(true);
        // Moves from 0 to 1, where NEXT is shown; the three parts below run in order and share
        // this manager's state.
        tutorial.ProceedTutorial();
        Step("NEXT shown: Enter presses it", () =>
        {
            Enter();
            Assert.Equal(2, tutorial.currentTutorialIndex);
        });
        Step("not while the tutorial is off", () =>
        {
            tutorial.isTutorialActivated = false;
            Enter();
            Assert.Equal(2, tutorial.currentTutorialIndex);
            // Switched back on so that the next part depends on the hidden button alone.
            tutorial.isTutorialActivated = true;
        });
        Step("not where the step waits for an action", () =>
        {
            // Step 4 is entered through ProceedTutorial, so that the button is hidden by the step
            // itself.
            tutorial.currentTutorialIndex = 3;
            tutorial.ProceedTutorial();
            Assert.False(Next.gameObject.activeSelf);
            Enter();
            Assert.Equal(4, tutorial.currentTutorialIndex);
        });
    }
}
