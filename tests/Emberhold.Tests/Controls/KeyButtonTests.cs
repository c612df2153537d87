/*
 * Presses keys and hovers the fever button in a booted game, then reads back what the buttons,
 * camera, fever charges and time scale show. The first class checks that a key works its button:
 * the frame that takes the press must already draw the button as pressed, and the effect is
 * compared with a value read just before. The second moves the mouse over the fever button and
 * compares the tooltip title and button state for three situations.
 */
using Emberhold.Engine;

namespace Emberhold.Tests.Controls;

/// <summary>A key that stands for a button does what the button does, and the button shows the press.</summary>
public sealed class KeyButtonTests : ControlsFixture
{
    [Fact]
    public void Zoom_centre_fever_and_speed_keys_press_their_buttons()
    {
        Boot(11);
        Frames(30);
        Button zoomIn = Find<Button>("ZoomIn"), zoomOut = Find<Button>("ZoomOut"), fever = Find<Button>("FeverButton");
        Button fast = GameObject.Find("SpeedPanel")!.transform.Find("FastForward")!.gameObject.GetComponent<Button>()!;

        // The zoom eases over some frames, so the size is read before the press and compared 20
        // frames later.
        float size = Cam.orthographicSize;
        Frame(s => s.PressKey(Key.Equals));
        Assert.Equal(ButtonState.Pressed, zoomIn.shownState);
        Frames(20);
        Assert.True(Cam.orthographicSize < size, "+ zooms in");
        Assert.Equal(ButtonState.Normal, zoomIn.shownState);

        // Read again because the first zoom moved the baseline; against the old size, zooming out
        // could pass or fail for the wrong reason.
        size = Cam.orthographicSize;
        Frame(s => s.PressKey(Key.Minus));
        Assert.Equal(ButtonState.Pressed, zoomOut.shownState);
        Frames(20);
        Assert.True(Cam.orthographicSize > size, "− zooms out");

        int charges = StageManager.instance!.feverCount;
        Frame(s => s.PressKey(Key.F));
        Assert.Equal(charges - 1, StageManager.instance.feverCount);
        Assert.Equal(ButtonState.Pressed, fever.shownState);

        Frame(s => s.PressKey(Key.C));
        Assert.Equal(ButtonState.Pressed, Find<Button>("CentreView").shownState);

        Frame(s => s.PressKey(Key.Tab));
        Assert.Equal(2f, Time.timeScale);
        Assert.Equal(ButtonState.Pressed, fast.shownState);
    }
}

/// <summary>The fever button's help says why it is off.</summary>
public sealed class FeverHelpTests : ControlsFixture
{
    [Theory]
    [InlineData(3, false, "Fever (F)")]
    [InlineData(10, false, "Fever (F): not now")]
    [InlineData(3, true, "Fever (F): no charges")]
    public void The_help_follows_what_the_button_would_do(int stage, bool spent, string title)
    {
        Boot(5, dev: [("startStage", stage.ToString(System.Globalization.CultureInfo.InvariantCulture))]);
        Frames(60);
        // The charges are emptied after the boot, so stage 3, where fever is otherwise available,
        // isolates the missing charges as the reason.
        if (spent) StageManager.instance!.feverCount = 0;
        Vector2 at = GameObject.Find("FeverButton")!.GetComponent<UIRect>()!.screenRect.center;
        Frame(s => s.MoveMouse(at));
        Frames(2);
        Assert.Equal(title, Tooltip.current!.titleText!.text);
        // Only the plain title goes with a usable button, which shows Hover under the mouse; both
        // titles with a reason expect Disabled.
        Assert.Equal(title == "Fever (F)" ? ButtonState.Hover : ButtonState.Disabled, Find<Button>("FeverButton").state);
    }
}
