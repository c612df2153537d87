/*
 * Drives a button and sliders with simulated pointer input and checks hover, tint, clicks and
 * values. The constructor builds one button that counts its clicks, and each test adds a slider or
 * cover as needed. Widget takes left, top, width and height, so the button spans x 100 to 300 and
 * y 100 to 180.
 */
using Emberhold.Engine;

namespace Emberhold.Tests.UI;

public sealed class ButtonAndSliderTests : UITest
{
    private readonly Button button;
    private int clicks;

    public ButtonAndSliderTests()
    {
        button = Widget<Button>("Button", 100, 100, 200, 80);
        button.gameObject.AddComponent<Image>();
        button.onClick.Add(() => clicks++);
        // Parks the pointer off the button, so each test starts with it unlit.
        MoveTo(0, 0);
    }

    [Fact]
    public void Hover_lights_the_button_and_a_press_and_release_over_it_clicks_once()
    {
        MoveTo(150, 130);
        Assert.True(button.isHovered);
        Assert.Equal(button.highlightedColor, button.StateTint);
        Assert.True(EventSystem.IsPointerOverUI);

        Press();
        Assert.True(button.isPressed);
        Assert.Equal(button.pressedColor, button.StateTint);
        // The click belongs to the release, so a press alone must not count.
        Assert.Equal(0, clicks);
        Release();
        Assert.Equal(1, clicks);
        Assert.False(button.isPressed);

        MoveTo(500, 500);
        Assert.False(button.isHovered);
        Assert.Equal(button.normalColor, button.StateTint);

        // Leaving the window over the button unlights it.
        MoveTo(150, 130);
        Next(s => s.pointerInWindow = false);
        Assert.False(button.isHovered);
        Assert.False(EventSystem.IsPointerOverUI);
        Next(s => s.pointerInWindow = true);
        Assert.True(button.isHovered);
    }

    [Fact]
    public void A_press_and_a_release_in_one_frame_arrive_in_their_order()
    {
        MoveTo(150, 130);
        Next(s => s.TapButton(0));
        Assert.Equal(1, clicks);
        Assert.False(button.isPressed);

        // Held, then let go and pressed again within one frame: the release ends the first press and clicks,
        // the second press stays down until its own release.
        Press();
        Next(s =>
        {
            s.ReleaseButton(0);
            s.PressButton(0);
        });
        Assert.Equal(2, clicks);
        Assert.True(button.isPressed);
        Release();
        Assert.Equal(3, clicks);

        Slider slider = Widget<Slider>("Slider", 200, 400, 400, 20);
        MoveTo(300, 410);
        Next(s => s.TapButton(0));
        // The pointer is 100 into a width of 400, hence 0.25. The press alone sets the value, even
        // when the release comes in the same frame.
        Assert.Equal(0.25f, slider.normalizedValue, 3);
    }

    [Fact]
    public void Releasing_elsewhere_or_a_disabled_button_does_not_click()
    {
        MoveTo(150, 130);
        Press();
        // The press began on the button but ends off it, which cancels the click.
        MoveTo(600, 600);
        Release();
        Assert.Equal(0, clicks);

        button.interactable = false;
        ClickAt(150, 130);
        Assert.Equal(0, clicks);
        Assert.Equal(button.disabledColor, button.StateTint);
    }

    [Fact]
    public void A_later_sibling_on_top_takes_the_pointer()
    {
        // The cover spans x 120 to 180 and y 90 to 210, so the point 150, 130 lies on both. It has
        // no click handler of its own, yet still blocks the button.
        Image cover = Widget<Image>("Cover", 120, 90, 60, 120);
        ClickAt(150, 130);
        Assert.Equal(0, clicks);
        Assert.Same(cover.gameObject, EventSystem.current);

        cover.raycastTarget = false;
        ClickAt(150, 130);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Dragging_a_slider_follows_the_pointer_and_clamps()
    {
        Slider slider = Widget<Slider>("Slider", 200, 400, 400, 20);
        slider.minValue = 0;
        slider.maxValue = 10;
        var seen = new List<float>();
        slider.onValueChanged.Add(seen.Add);

        MoveTo(300, 410);
        Press();
        // 100 of 400 across a range of 0 to 10 gives 2.5.
        Assert.Equal(2.5f, slider.value, 3);
        Next(s => s.MoveMouse(new Vector2(500, 300))); // height does not matter once dragging
        Assert.Equal(7.5f, slider.value, 3);
        // 700 of 400 would be 17.5, so the value stops at the maximum of 10.
        Next(s => s.MoveMouse(new Vector2(900, 410)));
        Assert.Equal(10f, slider.value);
        Release();
        // Position 200 would mean 0 if the drag were still on, so an unchanged 10 shows that the
        // release ended it.
        MoveTo(200, 410);
        Assert.Equal(10f, slider.value);
        // One entry per change: neither the release nor the later move calls the listener.
        Assert.Equal(new[] { 2.5f, 7.5f, 10f }, seen.Select(v => MathF.Round(v, 3)));

        slider.wholeNumbers = true;
        // 62 of 400 across the range of 10 is 1.55 before rounding.
        MoveTo(262, 410);
        Press();
        Assert.Equal(2f, slider.value); // 1.55 rounds to 2
        Release();

        slider.interactable = false;
        // This spot would give 7.5 before rounding, so keeping 2 shows the press was ignored.
        MoveTo(500, 410);
        Press();
        Assert.Equal(2f, slider.value);
    }
}
