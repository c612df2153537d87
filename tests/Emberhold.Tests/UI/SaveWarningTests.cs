/*
 * Checks that the save warning appears when its polled callback first returns a problem, closes on
 * a click or after its display time, and does not come back.
 */
using Emberhold.Engine;

namespace Emberhold.Tests.UI;

public sealed class SaveWarningTests : UITest
{
    [Fact]
    public void A_save_that_fails_later_is_told_once_and_the_panel_closes_on_a_click_or_by_itself()
    {
        string? problem = null;
        // The callback reads the local variable on each call, so assigning to it later simulates a
        // save that begins to fail.
        SaveWarning w = SaveWarning.Install("/data/here", () => problem);
        Step(5);
        Assert.False(w.isShowing);

        problem = "No space left on device";
        Step();
        Assert.True(w.isShowing);
        Assert.Equal(SaveWarning.Message("/data/here"), GameObject.Find("SaveWarningText")!.GetComponent<Text>()!.text);
        Rect r = GameObject.Find("SaveWarningPanel")!.GetComponent<UIRect>()!.screenRect;
        ClickAt(r.center.X, r.center.Y);
        Assert.False(w.isShowing);

        // Once: a later failure, or the same one still there, does not bring it back.
        problem = "Read-only file system";
        Step(30);
        Assert.False(w.isShowing);
    }

    [Fact]
    public void Left_alone_the_panel_goes_after_a_few_seconds()
    {
        SaveWarning w = SaveWarning.Install("/data/here", () => "Permission denied");
        Step();
        Assert.True(w.isShowing);
        // Converts the display time to steps at 60 a second, with five more as a margin.
        Step((int)(SaveWarning.ShowSeconds * 60) + 5);
        Assert.False(w.isShowing);
    }
}
