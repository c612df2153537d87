/*
 * Builds two overlapping canvases under a pointer that never moves, changes the interface in one
 * way per case, and checks which object the event system then names as its target. The constructor
 * lays out the pieces and parks the pointer; a theory row names a change, the switch applies it,
 * and one more frame runs before the target is read. That target is compared with a name and with
 * a fresh raycast at the same spot. A second test moves the pointer over a crowded layout and
 * makes the same comparison at each stop.
 */
using Emberhold.Engine;

namespace Emberhold.Tests.UI;

/// <summary>
/// The pointer rests on one spot while the interface changes under it: every frame its target must be
/// what a fresh hit test finds, whatever changed (the event system keeps its last walk of the layout).
/// </summary>
public sealed class StillPointerTests : UITest
{
    /// <summary>
    /// Lies inside Back (x 100 to 400), Panel (x 120 to 320) and Inner (x 140 to 190), 10 units in
    /// from Inner's left and top edges, so a small change to Inner uncovers Panel.
    /// </summary>
    private static readonly Vector2 Spot = new(150, 130);
    /// <summary>
    /// xUnit creates a new instance for each theory row, so a case can move or destroy these
    /// without affecting the next one.
    /// </summary>
    private readonly GameObject back, panel, group, inner, other;

    public StillPointerTests()
    {
        // Back and Panel overlap the spot; Inner sits in a group without a rectangle, drawn on top.
        back = Widget<Image>("Back", 100, 100, 300, 200).gameObject;
        panel = Widget<Image>("Panel", 120, 110, 200, 100).gameObject;
        // Created after Back and Panel, so it is the later sibling and whatever it holds is drawn
        // over them.
        group = new GameObject("Group", canvas.transform);
        inner = Widget<Image>("Inner", 140, 120, 50, 50, group.transform).gameObject;
        // A second canvas below the first, with a piece over the spot.
        var low = new GameObject("Low");
        low.AddComponent<Canvas>().sortingOrder = -1;
        low.AddComponent<UIRect>().Stretch();
        other = Widget<Image>("Other", 0, 0, 400, 400, low.transform).gameObject;
        // Comes last, so the pointer settles on a finished layout; the theory's first assertion
        // depends on it.
        MoveTo(Spot.X, Spot.Y);
    }

    /// <summary>
    /// Each row pairs a label of the switch below with the name of the object expected under the
    /// pointer afterwards. A new row needs a matching case, or the switch throws.
    /// </summary>
    public static TheoryData<string, string?> Changes => new()
    {
        { "inner moves away", "Panel" },
        { "inner shrinks", "Panel" },
        { "inner anchors elsewhere", "Panel" },
        { "inner pivots off the spot", "Panel" },
        { "inner comes back after moving away", "Inner" },
        { "inner hides", "Panel" },
        { "its group hides", "Panel" },
        { "its graphic is switched off", "Panel" },
        { "it stops taking the pointer", "Panel" },
        { "its graphic is removed", "Panel" },
        { "it is destroyed", "Panel" },
        { "it moves under Back", "Panel" },
        { "its group goes to the back", "Panel" },
        { "a cover is made on top", "Cover" },
        { "a cover without a graphic gets one", "Cover" },
        { "the lower canvas comes on top", "Other" },
        { "the canvas hides", "Other" },
        { "the canvas turns to the world", "Other" },
        { "the canvas goes", "Other" },
        { "the window shrinks", "Back" },
        { "the interface grows", "Back" },
        { "a lid hidden while its canvas is away stays hidden", "Inner" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_target_under_a_still_pointer_follows_every_change_of_the_interface(string change, string? expected)
    {
        // Fixes the starting point: if Inner were not the target already, an expected "Panel"
        // could pass without the change having done anything.
        Assert.Same(inner, EventSystem.current);
        UIRect r = inner.GetComponent<UIRect>()!;
        switch (change)
        {
            case "inner moves away": r.anchoredPosition = new Vector2(600, 600); break;
            // At 5 units wide Inner ends at x 145, short of the spot's 150.
            case "inner shrinks": r.sizeDelta = new Vector2(5, 5); break;
            case "inner anchors elsewhere": r.anchorMin = r.anchorMax = Vector2.One; break;
            case "inner pivots off the spot": r.pivot = Vector2.One; break;
            case "inner comes back after moving away":
                r.anchoredPosition = new Vector2(600, 600);
                // The away position needs a frame of its own. Without it the two moves would
                // cancel out before the event system ran, and the return would not be tested.
                Next();
                Assert.Same(panel, EventSystem.current);
                r.anchoredPosition = new Vector2(140, 120);
                break;
            case "inner hides": inner.SetActive(false); break;
            case "its group hides": group.SetActive(false); break;
            case "its graphic is switched off": inner.GetComponent<Image>()!.enabled = false; break;
            case "it stops taking the pointer": inner.GetComponent<Image>()!.raycastTarget = false; break;
            // Destroying gets an extra frame here, so that the removal has gone through before the
            // frame whose target is checked.
            case "its graphic is removed": EngineObject.Destroy(inner.GetComponent<Image>()); Next(); break;
            case "it is destroyed": EngineObject.Destroy(inner); Next(); break;
            // As a child of Back, Inner is drawn before Panel, so Panel covers it wherever it
            // lands.
            case "it moves under Back": inner.transform.SetParent(back.transform, false); break;
            case "its group goes to the back": group.transform.SetAsFirstSibling(); break;
            case "a cover is made on top": Widget<Image>("Cover", 0, 0, 400, 400); break;
            case "a cover without a graphic gets one":
                UIRect cover = Widget<UIRect>("Cover", 0, 0, 400, 400);
                // The bare rectangle must first live through a frame without catching the pointer;
                // the graphic is then added to an object the event system has already walked past.
                Next();
                Assert.Same(inner, EventSystem.current);
                cover.gameObject.AddComponent<Image>();
                break;
            // Other's parent is the low canvas; going from order -1 to 5 lifts it over the main
            // one.
            case "the lower canvas comes on top": other.transform.parent!.gameObject.GetComponent<Canvas>()!.sortingOrder = 5; break;
            case "the canvas hides": canvas.SetActive(false); break;
            case "the canvas turns to the world": canvas.GetComponent<Canvas>()!.renderMode = CanvasMode.WorldSpace; break;
            case "the canvas goes": EngineObject.Destroy(canvas); Next(); break;
            case "the window shrinks": Screen.width = 960; Screen.height = 540; break;
            case "the interface grows": Canvas.uiScale = 2f; break;
            case "a lid hidden while its canvas is away stays hidden":
                // A canvas without a rectangle of its own; what changed while it was away shows when it comes back.
                var top = new GameObject("Top");
                top.AddComponent<Canvas>().sortingOrder = 9;
                GameObject lid = Widget<Image>("Lid", 0, 0, 400, 400, top.transform).gameObject;
                Next();
                Assert.Same(lid, EventSystem.current);
                // Canvas off, lid off and canvas on again are separated by frames, so the lid
                // changes while its canvas is out of the walk. A remembered walk from before would
                // wrongly bring the lid back as the target.
                top.SetActive(false);
                Next();
                lid.SetActive(false);
                Next();
                top.SetActive(true);
                break;
            // A misspelt row fails here instead of passing through with nothing changed.
            default: throw new ArgumentException(change);
        }
        Next();
        Assert.Equal(expected, EventSystem.current?.name);
        // The name check above pins down the right answer; this one ties the kept target to a
        // fresh walk, so neither can drift alone.
        Assert.Same(EventSystem.RaycastUI(Spot), EventSystem.current);
    }

    // A moving pointer over a crowded layout (big, small, off-window and overlapping pieces): every
    // frame its target is what a fresh walk of the canvases finds.
    [Fact]
    public void A_moving_pointer_finds_what_a_fresh_walk_finds_everywhere_on_the_window()
    {
        Widget<Image>("Wide", -200, 500, 2400, 60);
        Widget<Image>("Edge", 1900, 1060, 400, 400);
        // The remainders scatter the tiles in a fixed, repeatable way: tile 11 lands at (1903 %
        // 1800, 1067 % 1000) = (103, 67) and measures 117 by 83.
        for (int i = 0; i < 30; i++)
            Widget<Image>("Tile" + i, (i * 173) % 1800, (i * 97) % 1000, 40 + i * 7, 30 + (i * 13) % 90);
        UIRect spot = Widget<Image>("Spot", 0, 0, 1, 1).rectTransform;
        // Lies over part of the tiles but does not take the pointer, so the target there must be
        // whatever is beneath it.
        Widget<Image>("Blank", 300, 300, 200, 200).raycastTarget = false;
        // Covers 31 rows by 32 columns, 992 stops, starting at -10 so that the first row and
        // column lie outside the window.
        for (float y = -10; y <= 1100; y += 37)
            for (float x = -10; x <= 1940; x += 61)
            {
                MoveTo(x, y);
                Assert.Same(EventSystem.RaycastUI(new Vector2(x, y)), EventSystem.current);
            }
        // On an edge, to the bit.
        spot.anchoredPosition = new Vector2(777.5f, 333.25f);
        MoveTo(778.5f, 334.25f);
        Assert.Equal("Spot", EventSystem.current?.name);
        MoveTo(778.5f, 334.26f);
        Assert.Same(EventSystem.RaycastUI(new Vector2(778.5f, 334.26f)), EventSystem.current);
    }
}
