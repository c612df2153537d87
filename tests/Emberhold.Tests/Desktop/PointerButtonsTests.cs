using Emberhold.Desktop;
using Emberhold.Engine;

namespace Emberhold.Tests.Desktop;

public class PointerButtonsTests
{
    // One picture per entry, left button only. Raw events in order: P press, R release, p a press while the
    // window may not take it; then the library's edges: LP pressed, LR released.
    // Expected per picture: d down, u up, H still held.
    [Theory]
    [InlineData(new[] { "P R", "" }, new[] { "du", "" })]                                   // a tap the library lost
    [InlineData(new[] { "P LP", "", "R LR" }, new[] { "dH", "H", "u" })]                     // a slow click, seen alike
    [InlineData(new[] { "LP", "P", "LR", "R" }, new[] { "dH", "H", "u", "" })]               // raw a picture late
    [InlineData(new[] { "P", "R LP", "LR" }, new[] { "dH", "u", "" })]                       // library a picture late
    [InlineData(new[] { "p LP", "R", "LR" }, new[] { "dH", "u", "" })]                       // a press that focuses the window
    [InlineData(new[] { "P LP", "R P", "LR", "R" }, new[] { "dH", "duH", "H", "u" })]        // let go and pressed again at once
    [InlineData(new[] { "P R P R", "" }, new[] { "du", "du" })]                              // a double click inside one picture: two clicks
    [InlineData(new[] { "P R P", "", "R" }, new[] { "du", "dH", "u" })]                      // and the second one held on
    public void Two_views_of_the_buttons_give_each_press_and_release_once(string[] pictures, string[] expected)
    {
        var merge = new PointerButtons();
        var s = new InputState();
        var seen = new List<string>();
        foreach (string picture in pictures)
        {
            merge.BeginPicture();
            bool libPressed = false, libReleased = false;
            foreach (string e in picture.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                switch (e)
                {
                    case "P": merge.Raw(0, true, true); break;
                    case "p": merge.Raw(0, true, false); break;
                    case "R": merge.Raw(0, false, true); break;
                    case "LP": libPressed = true; break;
                    case "LR": libReleased = true; break;
                }
            }
            merge.Library(0, libPressed, libReleased);
            s.BeginFrame();
            merge.Take(s);
            seen.Add((s.buttonsDown[0] ? "d" : "") + (s.buttonsUp[0] ? "u" : "") + (s.buttonsHeld[0] ? "H" : ""));
        }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Every_raw_edge_of_a_flood_in_one_picture_reaches_a_frame_as_its_own_tap()
    {
        // More raw events in one picture than the first buffer holds: none is dropped.
        X11RawButtons raw = X11RawButtons.Detached();
        for (int i = 0; i < 150; i++)
        {
            raw.Add(1, press: true);
            raw.Add(1, press: false);
            raw.Add(4, press: true); // a wheel step, which the library reads itself
        }
        Assert.Equal(300, raw.Edges.Length);

        var merge = new PointerButtons();
        merge.BeginPicture();
        foreach (X11RawButtons.Edge e in raw.Edges) merge.Raw(e.button, e.press, mayPress: true);
        merge.Library(0, false, false);
        var s = new InputState();
        int taps = 0;
        for (int frame = 0; frame < 200; frame++)
        {
            s.BeginFrame();
            merge.Take(s);
            if (s.buttonsDown[0] && s.buttonsUp[0] && !s.buttonsHeld[0]) taps++;
        }
        Assert.Equal(150, taps);
        Assert.Equal(0, merge.Waiting(0));
    }
}
