/*
 * Exercises the shared Tooltip through Tooltip.Show and through hover widgets, stepping frames to
 * watch its fade and timer. Tip reads the static Tooltip.current, so the scene built in the
 * constructor has to come first. The cached data tells two ways of hiding apart: a run-out timer
 * keeps it, while leaving a widget clears it.
 */
using Emberhold.Engine;
using Emberhold.Tests.Units;

namespace Emberhold.Tests.Interaction;

public class TooltipTests : UnitFixture
{
    public TooltipTests() => BuildScene(tiles: false);

    private static Tooltip Tip => Tooltip.current!;

    [Fact]
    public void The_description_fades_in_over_half_a_second_and_the_same_data_does_not_restart_it()
    {
        var data = new ToolTipData("Title", "Words");
        Tooltip.Show(data, 10f);
        Assert.True(Tip.gameObject.activeSelf);
        Assert.Equal("Title", Tip.titleText!.text);
        Assert.Equal(0f, Tip.descriptionText!.color.a);
        // At 60 frames a second this is 0.25 s, half the fade. The later 20 steps make 35, past
        // its end at 30.
        Step(15);
        float half = Tip.descriptionText.color.a;
        Assert.InRange(half, 0.4f, 0.6f);
        Tooltip.Show(data, 10f);
        Assert.Equal(half, Tip.descriptionText.color.a);
        Step(20);
        Assert.Equal(1f, Tip.descriptionText.color.a);
    }

    // The fade runs inside the wait, not before it: a timed help is gone when its time is up.
    [Theory]
    [InlineData(0f, 0, 1)]
    [InlineData(1f, 58, 61)]
    [InlineData(0.25f, 13, 16)]
    public void A_timed_help_hides_when_its_duration_is_over_fade_or_not(float duration, int stillShownAfter, int hiddenAfter)
    {
        var data = new ToolTipData("Title", "Words");
        // Zero selects the overload without a duration, which hides after one step. The 0.25 s
        // case ends near frame 15, well before the fade would finish at frame 30.
        if (duration == 0f) Tooltip.Show(data);
        else Tooltip.Show(data, duration);
        Step(stillShownAfter);
        Assert.True(Tip.gameObject.activeSelf);
        Step(hiddenAfter - stillShownAfter);
        Assert.False(Tip.gameObject.activeSelf);
    }

    [Fact]
    public void Paused_the_description_stays_clear_and_the_timer_waits()
    {
        Time.timeScale = 0f;
        Tooltip.Show(new ToolTipData("a", "b"), 0.5f);
        // These steps last 2 s, four times the duration, so only a stopped timer keeps the tooltip
        // up.
        Step(120);
        Assert.True(Tip.gameObject.activeSelf);
        Assert.Equal(0f, Tip.descriptionText!.color.a);
        Time.timeScale = 1f;
        Step(70);
        Assert.False(Tip.gameObject.activeSelf);
        Assert.NotNull(Tip.cachedData); // a timed hide keeps the data
    }

    [Fact]
    public void Leaving_any_hover_widget_hides_the_tooltip()
    {
        // The huge duration rules out the timer as the cause of the hiding checked below.
        Tooltip.Show(new ToolTipData("tutorial", "stays"), float.MaxValue);
        var go = new GameObject("Widget");
        BorderMouseOverUI w = go.AddComponent<BorderMouseOverUI>();
        var border = new GameObject("Border", go.transform);
        w.border = border;
        w.OnPointerEnter(new PointerEventData());
        Assert.True(border.activeSelf);
        w.OnPointerExit(new PointerEventData());
        Assert.False(border.activeSelf);
        Assert.False(Tip.gameObject.activeSelf);
        Assert.Null(Tip.cachedData);
    }

    [Fact]
    public void Presses_while_hovered_become_clicks_primary_true_secondary_false()
    {
        var go = new GameObject("Widget");
        MouseOverUI w = go.AddComponent<MouseOverUI>();
        var clicks = new List<bool>();
        w.OnMouseClick = b => { clicks.Add(b); return true; };
        Step();
        input.State.PressButton(0);
        Step();
        w.OnPointerEnter(new PointerEventData());
        // Starting a new frame drops the primary press made before the pointer entered, so only
        // the secondary press is new in the next step.
        input.State.BeginFrame();
        input.State.ReleaseButton(0);
        input.State.PressButton(1);
        Step();
        input.State.BeginFrame();
        input.State.ReleaseButton(1);
        input.State.PressButton(0);
        Step();
        Assert.Equal(new[] { false, true }, clicks);
    }
}
