/*
 * Boots a seeded run, resizes the window from code and compares rectangles in screen pixels. The
 * stage test grows the map step by step and, at each window size, lays out the HUD, snaps the
 * camera and hands over to AssertClear, which projects the path tiles through the camera and tests
 * them against the HUD covers. The other test compares the HUD pieces only with one another. Both
 * write to the static Screen size, so both restore the old size in a finally block.
 */
using Emberhold.Engine;
using Emberhold.Tests.Interaction;

namespace Emberhold.Tests.Battle;

/// <summary>The default view keeps the whole fight (path, enemies, their bars) clear of the HUD at every stage and window size.</summary>
public class FramingTests : RunFixture
{
    // What stands on a path tile, measured from its centre: a boss (scale 2) with its bars reaches
    // 2 × (0.44 + 0.11) = 1.1 above it and 2 × 0.4 = 0.8 to each side; tiles and shadows reach 0.58 below.
    private const float Above = 1.1f, Below = 0.58f, Side = 0.8f;

    /// <summary>
    /// Four of the six are 16:9 or wider (1280 × 9 = 720 × 16) and fall under the stage 60 rule
    /// below; 1024x768 and 960x1000 are narrower and may start following earlier.
    /// </summary>
    private static readonly (int w, int h)[] sizes = { (1280, 720), (960, 540), (1920, 1080), (1024, 768), (960, 1000), (2560, 1080) };

    [Fact]
    public void Stages_1_to_200_keep_the_path_and_its_bars_inside_the_free_band_at_every_window_size()
    {
        Boot(3);
        Frames(3);
        TileManager tm = TileManager.instance!;
        CameraFit fit = Camera.main!.gameObject.GetComponent<CameraFit>()!;
        HudLayout layout = GameObject.Find("HudLayout")!.GetComponent<HudLayout>()!;
        var covers = new List<UIRect>();
        foreach (Transform c in GameObject.Find("Canvas")!.transform.Children)
            if (c.gameObject.GetComponent<HudCover>() is not null) covers.Add(c.gameObject.GetComponent<UIRect>()!);
        // AssertClear only loops over this list, so without a minimum count an empty list would
        // let every overlap check pass unseen.
        Assert.True(covers.Count >= 8, "the HUD pieces are marked");
        int w0 = Screen.width, h0 = Screen.height;
        int followed = 0;
        try
        {
            for (int stage = 1; stage <= 200; stage++)
            {
                // Stage 1 is the map as booted, so at stage n the map has grown n - 1 times. The
                // frame stepped after it lets replaced path tiles leave before their positions are
                // read.
                if (stage > 1) tm.ExpandTileMap();
                world.Step(Frame);
                foreach ((int w, int h) in sizes)
                {
                    Screen.width = w;
                    Screen.height = h;
                    // Both calls follow the size change, so the HUD rectangles and the camera
                    // compared below belong to the same window.
                    layout.Apply();
                    fit.Snap();
                    string where = $"stage {stage}, {w}x{h}";
                    // Pixels per world unit: orthographicSize is half the height in view, so a
                    // size of 10 in a 720 pixel high window gives 36.
                    float ppu = h / (2f * Camera.main!.orthographicSize);
                    if (fit.following)
                    {
                        // Too big to read whole: the legible zoom, and Centre shows the whole map clear of the HUD.
                        // Wide windows keep the whole map in view through stage 60.
                        Assert.False(stage <= 60 && w * 9 >= h * 16, $"following already at {where}");
                        Assert.Equal(CameraFit.LegiblePpu, ppu, 2);
                        followed++;
                        fit.Centre();
                        Assert.True(fit.overview, where);
                        AssertClear(tm, covers, where + " (whole map)");
                        // Centre works as a toggle here: the first call turned the overview on,
                        // this one turns it off, so the next window size doesn't start in the
                        // overview.
                        fit.Centre();
                        Assert.False(fit.overview, where);
                        continue;
                    }
                    // The 0.1% slack absorbs float rounding when the fitted zoom lands right on
                    // the legible limit.
                    Assert.True(ppu >= CameraFit.LegiblePpu * 0.999f, $"the whole map is shown at a legible zoom: {where}");
                    AssertClear(tm, covers, where);
                }
            }
        }
        finally
        {
            Screen.width = w0;
            Screen.height = h0;
        }
        // Proves the following branch ran at least once; otherwise its checks could be skipped at
        // all sizes without a failure.
        Assert.True(followed > 0, "late maps outgrow the legible zoom somewhere");
    }

    /// <summary>
    /// Expects the camera and HUD to be settled for the current Screen size. The box around a tile
    /// is uneven: a tile at (2, 0) is tested from (1.2, 1.1) to (2.8, -0.58) in world units.
    /// </summary>
    private static void AssertClear(TileManager tm, List<UIRect> covers, string where)
    {
        Camera cam = Camera.main!;
        int w = Screen.width, h = Screen.height;
        foreach (Transform t in tm.enemyTileManager!.Children)
        {
            Vector3 p = t.position;
            Vector2 tl = cam.WorldToScreenPoint(new Vector3(p.X - Side, p.Y + Above, 0));
            Vector2 br = cam.WorldToScreenPoint(new Vector3(p.X + Side, p.Y - Below, 0));
            // Screen y grows downwards, so the higher world corner has the smaller y and the
            // height comes out positive.
            var box = new Rect(tl.X, tl.Y, br.X - tl.X, br.Y - tl.Y);
            Assert.True(box.x >= 0 && box.y >= 0 && box.xMax <= w && box.yMax <= h, $"off the window: {where}, tile {p}");
            foreach (UIRect c in covers)
            {
                // Read at check time, not when the covers were collected, because a piece may be
                // hidden by then; a hidden one covers nothing.
                if (!c.gameObject.GetComponent<HudCover>()!.shown) continue;
                Rect r = c.screenRect;
                bool overlaps = box.Overlaps(r);
                Assert.False(overlaps, $"under {c.gameObject.name}: {where}, tile {p}");
            }
        }
    }

    // The HUD is laid out for 960×540 and up, in any shape: no two pieces overlap.
    [Theory]
    [InlineData(960, 540)]
    [InlineData(960, 1000)]
    [InlineData(1920, 1080)]
    [InlineData(3440, 1080)]
    public void The_hud_pieces_never_overlap(int w, int h)
    {
        Boot(3);
        Frames(2);
        int w0 = Screen.width, h0 = Screen.height;
        try
        {
            Screen.width = w;
            Screen.height = h;
            var rects = new List<(string name, Rect r)>();
            foreach (Transform c in GameObject.Find("Canvas")!.transform.Children)
                if (c.gameObject.GetComponent<HudCover>() is not null) rects.Add((c.gameObject.name, c.gameObject.GetComponent<UIRect>()!.screenRect));
            // Starting j after i tests each pair once and no piece against itself. Hidden pieces
            // count here too, unlike in AssertClear.
            for (int i = 0; i < rects.Count; i++)
            {
                Rect a = rects[i].r;
                Assert.True(a.x >= 0 && a.y >= 0 && a.xMax <= w && a.yMax <= h, $"{rects[i].name} leaves the window");
                for (int j = i + 1; j < rects.Count; j++)
                {
                    Rect b = rects[j].r;
                    Assert.False(a.Overlaps(b), $"{rects[i].name} overlaps {rects[j].name}");
                }
            }
        }
        finally
        {
            Screen.width = w0;
            Screen.height = h0;
        }
    }
}
