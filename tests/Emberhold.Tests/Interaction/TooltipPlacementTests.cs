/*
 * Boots the game, moves the mouse by script and checks where hover help lands, what it allocates
 * while held open, which canvases it draws over and how its text wraps. The hovering tests go
 * through Hover, which runs one frame with the new mouse position, then read the shared
 * Tooltip.current and its screen rectangle. Boot must come first, followed by a couple of frames,
 * before a control is looked up by name. The wrapping test calls Tooltip directly and boots
 * nothing.
 */
using Emberhold.Engine;

namespace Emberhold.Tests.Interaction;

/// <summary>The hover help opens beside the control it explains, whole inside the window and clear of the pointer.</summary>
public sealed class TooltipPlacementTests : RunFixture
{
    /// <summary>
    /// Looked up by name in the booted scene: an entry that matches no object ends the test with a
    /// null reference, it is not skipped.
    /// </summary>
    private static readonly string[] helped =
        { "FeverButton", "ZoomIn", "ZoomOut", "CentreView", "OptionsButton", "Pause", "Play", "FastForward", "FastForward4", "BuyButton", "HeldSlot", "Upgrade0", "Upgrade1", "Upgrade2" };

    [Theory]
    [InlineData(960, 540, 1f)]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 720, 1.5f)]
    [InlineData(2560, 1080, 1f)]
    [InlineData(1000, 1000, 2f)]
    public void Every_help_sits_beside_its_control_inside_the_window_and_off_the_pointer(int w, int h, float scale)
    {
        Boot(7, host: () =>
        {
            Screen.width = w;
            Screen.height = h;
        });
        Canvas.uiScale = scale;
        // The rectangles are read only after these frames, so they reflect the scale set just
        // above.
        Frames(2);
        foreach (string name in helped)
        {
            Rect control = GameObject.Find(name)!.GetComponent<UIRect>()!.screenRect;
            // The middle, and the lower right corner where the arrow pokes out of the control.
            foreach (Vector2 at in new[] { control.center, new Vector2(control.xMax - 2f, control.yMax - 2f), new Vector2(control.x + 2f, control.y + 2f) })
            {
                // Parking the pointer outside the window first makes each position a fresh entry
                // onto the control, not a move within it.
                Hover(new Vector2(-50f, -50f));
                Hover(at);
                Tooltip tip = Tooltip.current!;
                string where = $"{name} at {at} in {w}x{h} at {scale}";
                Assert.True(tip.gameObject.activeInHierarchy, $"no help for {where}");
                Rect r = tip.GetComponent<UIRect>()!.screenRect;
                // The 0.01 forgives float rounding at the far edges.
                Assert.True(r.x >= 0 && r.y >= 0 && r.xMax <= w + 0.01f && r.yMax <= h + 0.01f, $"help {r} leaves the window for {where}");
                Assert.False(r.Overlaps(TooltipPlacement.PointerBox(at)), $"help {r} covers the pointer for {where}");
                // Each value is the larger of two signed distances and is negative where the spans
                // overlap. A control from x 100 to 140 with help from 150 to 350 gives max(-250,
                // 10) = 10.
                float gapX = MathF.Max(control.x - r.xMax, r.x - control.xMax), gapY = MathF.Max(control.y - r.yMax, r.y - control.yMax);
                float gap = MathF.Max(gapX, gapY);
                // Below 0 the two rectangles overlap on both axes. The 50 px limit is not
                // multiplied by the scale.
                Assert.True(gap >= 0f && gap <= 50f, $"help {r} is not beside {control} ({gap:0} px) for {where}");
            }
        }
    }

    [Fact]
    public void Shown_for_no_control_the_help_keeps_beside_the_pointer()
    {
        Boot(7);
        Frames(2);
        Hover(new Vector2(640f, 360f));
        Tooltip.Show(new ToolTipData("Title", "Words"), 10f);
        Frames(1);
        Rect r = Tooltip.current!.GetComponent<UIRect>()!.screenRect;
        Assert.False(r.Overlaps(TooltipPlacement.PointerBox(new Vector2(640f, 360f))));
        // Passes if the help starts 0 to 20 px below y 396, or ends 0 to 20 px above y 354.
        Assert.True(r.y - (360f + 36f) is >= 0f and <= 20f || 360f - 6f - r.yMax is >= 0f and <= 20f, $"help {r} is far from the pointer");
    }

    [Fact]
    public void A_help_held_open_costs_nothing_per_frame()
    {
        Boot(7);
        Frames(2);
        // Paused, the run itself is still: what a frame spends is the hover's and the help's.
        TimeManager.Pause();
        Hover(GameObject.Find("FeverButton")!.GetComponent<UIRect>()!.screenRect.center);
        Frames(120);
        Assert.True(Tooltip.current!.gameObject.activeInHierarchy);
        SteadyAllocation.Weighing spent = SteadyAllocation.Weigh(5, () => Frames(60));
        // Checked again after the weighing, since a help that had closed meanwhile would also cost
        // nothing.
        Assert.True(Tooltip.current!.gameObject.activeInHierarchy);
        Assert.True(spent.least == 0, spent.ToString());
    }

    [Fact]
    public void The_help_draws_over_the_notices_the_best_line_and_the_banners()
    {
        Boot(7);
        Frames(2);
        // The speed buttons' help opens over the best line just above them.
        Hover(GameObject.Find("FastForward4")!.GetComponent<UIRect>()!.screenRect.center);
        Frames(60);
        int help = Tooltip.current!.GetComponent<UIRect>()!.canvas!.sortingOrder;
        foreach (string name in new[] { "BestNotice", "DialogHelper" })
            Assert.True(GameObject.Find(name)!.GetComponent<UIRect>()!.canvas!.sortingOrder < help, name);
        Assert.True(FeedbackLayout.CANVAS_ORDER < help);
    }

    [Theory]
    [InlineData("Short", 1)]
    [InlineData("one two three four five six seven eight nine ten eleven twelve", 3)]
    [InlineData("a\nb", 2)]
    public void The_panel_is_as_tall_as_its_wrapped_text(string desc, int lines)
    {
        // The average glyph is 0.55 of the size: 24 px text takes 13.2 px a letter, 32 letters to 428 px.
        Assert.Equal(lines, Tooltip.WrappedLines(desc, 24f, 428f));
    }

    private void Hover(Vector2 at) => FrameWith(s => s.MoveMouse(at));
}
