/*
 * Drives a button and sliders with simulated pointer input and checks hover, press, click and
 * drag, along with the colours and looks that go with them. The constructor lays out one button
 * and counts its clicks, and each test then moves, presses and releases through the UITest
 * helpers, which feed input to the event system frame by frame. Click counts run on through a
 * test, so an assertion depends on the presses before it. Slider positions are chosen so that the
 * expected value follows from the pointer's share of the track.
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
        // The button covers x 100 to 300 and y 100 to 180, so each test starts with the pointer
        // off it.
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
        // The press alone does not count; the click comes with the release.
        Assert.Equal(0, clicks);
        Release();
        Assert.Equal(1, clicks);
        Assert.False(button.isPressed);

        MoveTo(500, 500);
        Assert.False(button.isHovered);
        Assert.Equal(button.normalColor, button.StateTint);

        // Leaving the window over the button unlights it.
        MoveTo(150, 130);
        // Only the flag changes and the pointer keeps its position, so the hover returns below
        // without a move.
        Next(s => s.pointerInWindow = false);
        Assert.False(button.isHovered);
        Assert.False(EventSystem.IsPointerOverUI);
        Next(s => s.pointerInWindow = true);
        Assert.True(button.isHovered);
    }

    [Fact]
    public void The_state_follows_the_pointer_and_a_click_shows_pressed_for_a_moment()
    {
        Assert.Equal(ButtonState.Normal, button.state);
        MoveTo(150, 130);
        Assert.Equal(ButtonState.Hover, button.state);
        Press();
        Assert.Equal(ButtonState.Pressed, button.state);
        // Held and carried off, the press waits: off the button it rests, back on it shows pressed again.
        MoveTo(600, 600);
        Assert.Equal(ButtonState.Normal, button.state);
        MoveTo(160, 140);
        Assert.Equal(ButtonState.Pressed, button.state);
        Release();
        Assert.Equal(1, clicks);
        Assert.Equal(ButtonState.Hover, button.state);
        // The state follows the pointer at once, while shownState keeps showing the press after a
        // click and falls back within the eight frames stepped below.
        Assert.Equal(ButtonState.Pressed, button.shownState);
        for (int i = 0; i < 8; i++) Next();
        Assert.Equal(ButtonState.Hover, button.shownState);

        // A tap leaves no held frame, yet it shows; so does a key that clicks the button.
        Next(s => s.TapButton(0));
        Assert.Equal(2, clicks);
        Assert.Equal(ButtonState.Hover, button.state);
        Assert.Equal(ButtonState.Pressed, button.shownState);
        MoveTo(600, 600);
        for (int i = 0; i < 8; i++) Next();
        // The pointer is away from the button, so the pressed look can only come from this call,
        // which is also the third click counted at the end.
        button.Click();
        Assert.Equal(ButtonState.Pressed, button.shownState);

        button.interactable = false;
        // Disabling overrides the pressed look at once, with no frame in between.
        Assert.Equal(ButtonState.Disabled, button.shownState);
        MoveTo(150, 130);
        Press();
        Assert.Equal(ButtonState.Disabled, button.state);
        Release();
        Assert.Equal(3, clicks);
    }

    // Each state differs from the others in more than its colour: the ring, the sink, the grey.
    [Theory]
    [InlineData(12, 14, 22, 218)]
    [InlineData(120, 70, 30, 235)]
    [InlineData(58, 56, 54, 235)]
    public void The_four_looks_are_told_apart_at_a_glance(byte r, byte g, byte b, byte a)
    {
        Color fill = Color.FromBytes(r, g, b, a), border = Color.FromBytes(196, 120, 58);
        ButtonLook normal = ButtonLook.For(ButtonState.Normal, fill, border, 2f);
        ButtonLook hover = ButtonLook.For(ButtonState.Hover, fill, border, 2f);
        ButtonLook pressed = ButtonLook.For(ButtonState.Pressed, fill, border, 2f);
        ButtonLook off = ButtonLook.For(ButtonState.Disabled, fill, border, 2f);
        Assert.Equal((fill, border, 0f, 0f), (normal.fill, normal.border, normal.glow, normal.sink));
        Assert.True(hover.glow > 0 && hover.borderWidth > normal.borderWidth && hover.sink == 0);
        Assert.True(pressed.sink > 0 && pressed.inset > 0 && pressed.glow == 0);
        // Grey is tested as red and blue lying less than 0.05 apart, which the warm or blue tint
        // of the given fills must be pulled towards.
        Assert.True(off.glow == 0 && off.sink == 0 && MathF.Abs(off.fill.r - off.fill.b) < 0.05f);
        // Lit: each step up is lighter than the last by a visible margin.
        float ln = Contrast.Luminance(Contrast.Over(normal.fill, Color.black));
        // The fills are translucent, so they are laid over black before their luminance is taken.
        float lh = Contrast.Luminance(Contrast.Over(hover.fill, Color.black));
        float lp = Contrast.Luminance(Contrast.Over(pressed.fill, Color.black));
        // The 0.05 is the offset of the usual contrast ratio and keeps near-black fills
        // comparable: from a luminance of 0.01, the next must exceed 0.06 * 1.15 - 0.05 = 0.019.
        Assert.True((lh + 0.05f) / (ln + 0.05f) > 1.15f && (lp + 0.05f) / (lh + 0.05f) > 1.15f, $"{ln} {lh} {lp}");
        // Off, a white label turns grey yet still reads on the grey panel.
        Color label = off.Content(Color.white);
        Assert.True(label.r < 0.8f && Contrast.Ratio(label, Contrast.Over(off.fill, Color.black)) >= Contrast.MIN_TEXT);
        Assert.Equal(Color.white, hover.Content(Color.white));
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
        // The track runs from x 200 to 600, so x 300 gives 100 / 400 = 0.25, even though press and
        // release share a frame.
        Assert.Equal(0.25f, slider.normalizedValue, 3);
    }

    [Fact]
    public void Releasing_elsewhere_or_a_disabled_button_does_not_click()
    {
        MoveTo(150, 130);
        Press();
        MoveTo(600, 600);
        Release();
        Assert.Equal(0, clicks);

        button.interactable = false;
        ClickAt(150, 130);
        Assert.Equal(0, clicks);
        // The pointer is over the button here, so the disabled colour wins over the hover colour.
        Assert.Equal(button.disabledColor, button.StateTint);
    }

    [Fact]
    public void A_later_sibling_on_top_takes_the_pointer()
    {
        // The cover spans x 120 to 180 and y 90 to 210, which includes the clicked point. It has
        // no click handler, yet the click is not passed on to the button beneath.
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
        // The press itself sets the value, before any drag: 100 / 400 of the range 0 to 10 is 2.5.
        Assert.Equal(2.5f, slider.value, 3);
        Next(s => s.MoveMouse(new Vector2(500, 300))); // height does not matter once dragging
        Assert.Equal(7.5f, slider.value, 3);
        // The pointer is 300 past the track's end, and the value stops at the maximum.
        Next(s => s.MoveMouse(new Vector2(900, 410)));
        Assert.Equal(10f, slider.value);
        Release();
        MoveTo(200, 410);
        Assert.Equal(10f, slider.value);
        // One notification for each change; neither the release nor the move after it adds
        // another.
        Assert.Equal(new[] { 2.5f, 7.5f, 10f }, seen.Select(v => MathF.Round(v, 3)));

        slider.wholeNumbers = true;
        MoveTo(262, 410);
        Press();
        Assert.Equal(2f, slider.value); // 1.55 rounds to 2
        Release();

        slider.interactable = false;
        // On a live slider this position would give 7.5, rounded to a whole number, so an
        // unchanged 2 shows that the press was ignored.
        MoveTo(500, 410);
        Press();
        Assert.Equal(2f, slider.value);
    }
}
