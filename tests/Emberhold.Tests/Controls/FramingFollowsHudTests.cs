using Emberhold.Engine;

namespace Emberhold.Tests.Controls;

/// <summary>
/// The automatic view is framed anew whenever a HUD piece changes place while the window stays as it is
/// (the framing keeps its search, and what it reads of the pieces, until one of them changes).
/// </summary>
public sealed class FramingFollowsHudTests : ControlsFixture
{
    [Theory]
    [InlineData("a piece widens across the left")]
    [InlineData("a piece moved out of the canvas, whose new parent widens")]
    [InlineData("the canvas gets a rectangle of its own, which narrows")]
    public void The_automatic_view_follows_a_hud_piece_that_changes_place_frame_by_frame(string change)
    {
        Boot(5);
        // Past the start's settling, when nothing else on the HUD moves from frame to frame.
        Frames(300);
        CameraFit fit = Cam.GetComponent<CameraFit>()!;
        TileManager tm = TileManager.instance!;
        Assert.True(fit.TryGetFit(out float before, out _, out _));

        GameObject hud = GameObject.Find("Canvas")!;
        UIRect? piece = null;
        foreach (Transform t in hud.transform.Children)
            if (t.gameObject.GetComponent<HudCover>() is { shown: true } && t.gameObject.GetComponent<UIRect>() is { } r)
            {
                piece = r;
                break;
            }
        Assert.NotNull(piece);
        UIRect moved = piece;
        if (change.StartsWith("a piece moved out"))
        {
            // Outside the canvas its place follows a parent the HUD does not hear about.
            var stand = new GameObject("Stand");
            stand.AddComponent<UIRect>().Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(10, 10));
            piece.transform.SetParent(stand.transform, false);
            piece.Stretch();
            moved = stand.GetComponent<UIRect>()!;
        }
        else if (change.StartsWith("the canvas gets"))
        {
            moved = hud.AddComponent<UIRect>();
        }
        else
        {
            piece.Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        }

        for (int k = 1; k <= 12; k++)
        {
            if (moved == hud.GetComponent<UIRect>()) moved.Stretch(20 * k, 10 * k, 20 * k, 10 * k);
            else moved.sizeDelta = new Vector2(50 * k, 1000);
            Frames(1);
            Assert.True(fit.TryGetFit(out float size, out Vector2 centre, out _), $"frame {k}");
            Assert.True(fit.Fit(tm, out float fresh, out Vector2 freshCentre), $"frame {k}");
            Assert.Equal(fresh, size);
            Assert.Equal(freshCentre, centre);
            if (!fit.following) Assert.Equal(size, Cam.orthographicSize);
        }
        Assert.True(fit.TryGetFit(out float after, out _, out _));
        Assert.NotEqual(before, after);
    }
}
