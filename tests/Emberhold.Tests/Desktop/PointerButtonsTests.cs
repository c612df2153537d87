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
    [InlineData(new[] { "P R P R", "" }, new[] { "du", "" })]                                // a double click inside one picture: one click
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
}
