/*
 * Measures in screen pixels whether the camera keeps the road and the enemies' health bars clear
 * of the HUD while the map grows, the player moves the view or the window changes shape. Hud
 * collects the rectangles of the visible HUD pieces, and AssertFightClear and AssertNoOverlap
 * compare these with the field and with each other. AssertAutomatic compares the camera with the
 * framing CameraFit works out. The helpers read the live scene, so a test has to run frames after
 * a change before it calls them.
 */
using Emberhold.Engine;

namespace Emberhold.Tests.Controls;

/// <summary>The view keeps the fight in sight after the player has moved it, and Centre hands it back to the framing.</summary>
public sealed class ViewKeepsFightTests : ControlsFixture
{
    /// <summary>
    /// Looked up on each use, so it belongs to the main camera of the game booted last.
    /// </summary>
    private static CameraFit Fit => Camera.main!.GetComponent<CameraFit>()!;

    /// <summary>Every visible top-level piece of the run's canvas.</summary>
    private static List<(string name, Rect rect)> Hud()
    {
        var list = new List<(string, Rect)>();
        foreach (Transform t in GameObject.Find("Canvas")!.transform.Children)
        {
            GameObject go = t.gameObject;
            // A piece counts only if it is active, has a UIRect and draws something through an
            // enabled Graphic. A bare container is skipped, and its children are not searched,
            // since the loop covers the top level alone.
            if (!go.activeInHierarchy || go.GetComponent<UIRect>() is not { } r || go.GetComponent<Graphic>() is not { enabled: true }) continue;
            list.Add((go.name, r.screenRect));
        }
        // The best line, on the notices' canvas.
        if (GameObject.Find("BestNotice") is { activeInHierarchy: true } best) list.Add((best.name, best.GetComponent<UIRect>()!.screenRect));
        return list;
    }


    /// <summary>No road tile (its inner circle) and no enemy bar lies under a visible HUD piece or off the window.</summary>
    private static void AssertFightClear(string when)
    {
        List<(string name, Rect rect)> hud = Hud();
        Camera cam = Camera.main!;
        // Half a world unit in pixels: Screen.height / (2 * size) is the number of pixels per
        // unit. A 720 pixel window at size 5 has 72 pixels per unit, so r is 36.
        float r = 0.5f * Screen.height / (2f * cam.orthographicSize);
        foreach (Transform t in TileManager.instance!.enemyTileManager!.Children)
        {
            Vector2 c = cam.WorldToScreenPoint(t.position);
            // The square around the circle is tested, which is slightly stricter at the corners
            // than the circle itself.
            var box = new Rect(c.X - r, c.Y - r, 2 * r, 2 * r);
            Assert.True(box.x >= 0 && box.y >= 0 && box.xMax <= Screen.width && box.yMax <= Screen.height, $"{when}: road tile at {t.position} leaves the window");
            foreach ((string name, Rect h) in hud)
                Assert.False(box.Overlaps(h), $"{when}: road tile at {t.position} under {name}");
        }
        EnemyManager em = EnemyManager.instance!;
        // Ordinary enemies and bosses hang under separate parents, so both lists are walked.
        foreach (Transform list in new[] { em.monsterManager!, em.bossManager! })
            foreach (Transform e in list.Children)
            {
                // Inactive enemies and those without an HPUI child that has a UIRect show no bar
                // and are passed over.
                if (!e.gameObject.activeInHierarchy || e.Find("HPUI")?.gameObject.GetComponent<UIRect>() is not { } bar) continue;
                Rect b = bar.screenRect;
                foreach ((string name, Rect h) in hud)
                    Assert.False(b.Overlaps(h), $"{when}: the bar of the enemy at {e.position} under {name}");
            }
    }

    private static void AssertNoOverlap()
    {
        List<(string name, Rect rect)> hud = Hud();
        // Starting j at i + 1 compares each pair once and never a piece with itself.
        for (int i = 0; i < hud.Count; i++)
            for (int j = i + 1; j < hud.Count; j++)
                Assert.False(hud[i].rect.Overlaps(hud[j].rect), $"{hud[i].name} overlaps {hud[j].name}");
    }

    private static void AssertAutomatic(string when)
    {
        CameraFit fit = Fit;
        Assert.Equal(CameraFit.Mode.Auto, fit.mode);
        // The fit is worked out at the moment of the check, so the camera must have arrived, to
        // three decimals, and not merely be on its way.
        Assert.True(fit.TryGetFit(out float size, out Vector2 centre, out _), when);
        Assert.Equal(size, Camera.main!.orthographicSize, 3);
        Assert.Equal(centre.X, Camera.main.transform.position.X, 3);
        Assert.Equal(centre.Y, Camera.main.transform.position.Y, 3);
    }

    [Theory]
    [InlineData(960, 540)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void After_a_zoom_and_a_drag_at_stage_3_the_path_and_the_bars_stay_clear_of_the_hud_to_stage_60_and_centre_restores_the_framing(int w, int h)
    {
        Boot(3, host: () => { Screen.width = w; Screen.height = h; }, dev: new[] { ("maxEnemy", "100000") });
        Frames(3);
        TileManager tm = TileManager.instance!;
        tm.ExpandTileMap();
        tm.ExpandTileMap();
        Frames(240);

        // The player zooms in over the camp and drags the view to one side.
        Vector2 mid = new(w * 0.5f, h * 0.5f);
        Frame(s => { s.MoveMouse(mid); s.wheel = 2f; });
        Frame(s => { s.MoveMouse(mid); s.PressButton(0); });
        // Ten small moves add up to a drag of 0.2 of the width and 0.15 of the height, 256 by 108
        // pixels at 1280x720, so it reads as a drag and not as a click.
        for (int i = 1; i <= 10; i++) Frame(s => s.MoveMouse(mid + new Vector2(i * w * 0.02f, i * h * 0.015f)));
        Frame(s => s.ReleaseButton(0));
        Assert.Equal(CameraFit.Mode.Manual, Fit.mode);
        // The player's own zoom and place, kept to show after the last stage that the view widened
        // and moved by itself without leaving Manual.
        float zoomed = Cam.orthographicSize;
        Vector3 dragged = Cam.transform.position;

        // Play on, the map growing stage by stage with the enemies walking it.
        for (int stage = 4; stage <= 60; stage++)
        {
            tm.ExpandTileMap();
            // Removed tiles go at the end of a frame: the map is whole again after this one.
            for (int f = 0; f < 12; f++)
            {
                Frames(1);
                // Frames 0, 4 and 8 of each stage are checked, so the fight must be clear right
                // after the map grows and not only once the view has settled.
                if (f % 4 == 0) AssertFightClear($"stage {stage}, {w}x{h}, frame {f}");
            }
            Assert.Equal(CameraFit.Mode.Manual, Fit.mode);
            // A unit is taken as 0.8 world units tall. At a height of 720 the 24 pixel floor
            // allows an orthographic size of at most 12, since 0.8 * 720 / 24 = 24.
            if (w == 1280)
                Assert.True(0.8f * h / (2f * Cam.orthographicSize) >= 24f, $"stage {stage}: a unit is {0.8f * h / (2f * Cam.orthographicSize):F1} px tall");
        }
        Assert.True(Cam.orthographicSize > zoomed, "the view widened as the map grew");
        Assert.NotEqual(dragged, Cam.transform.position);

        // C hands the view back to the framing; the button does the same after another drag.
        FrameWith(s => s.TapKey(Key.C));
        Frames(1);
        AssertAutomatic("after C");
        // The view is dragged off again, because after C it is already in Auto and the button
        // would have nothing to restore.
        Frame(s => { s.MoveMouse(mid); s.PressButton(0); });
        Frame(s => s.MoveMouse(mid + new Vector2(40f, 0f)));
        Frame(s => s.ReleaseButton(0));
        Assert.Equal(CameraFit.Mode.Manual, Fit.mode);
        Vector2 button = GameObject.Find("CentreView")!.GetComponent<UIRect>()!.screenRect.center;
        Frame(s => { s.MoveMouse(button); s.PressButton(0); });
        Frame(s => s.ReleaseButton(0));
        Frames(1);
        AssertAutomatic("after the Centre button");
        AssertFightClear("centred at stage 60");
    }

    [Fact]
    public void A_map_too_big_to_read_whole_is_followed_at_the_legible_zoom_and_centre_switches_to_the_whole_map()
    {
        Boot(5, host: () => { Screen.width = 1280; Screen.height = 720; }, dev: new[] { ("maxEnemy", "100000") });
        Frames(3);
        TileManager tm = TileManager.instance!;
        // Each growth gets a frame of its own, since removed tiles go only at the end of a frame.
        // The 400 frames that follow let enemies walk out and the view settle.
        for (int i = 0; i < 200; i++) { tm.ExpandTileMap(); Frames(1); }
        Frames(400);
        CameraFit fit = Fit;
        Assert.True(fit.following, "a stage-200 map does not read whole at 1280x720");
        // Pixels per world unit. In following mode the zoom rests at the legible limit, and 0.8 *
        // ppu >= 24 means that limit is at least 30.
        float ppu = Screen.height / (2f * Cam.orthographicSize);
        Assert.Equal(CameraFit.LegiblePpu, ppu, 2);
        Assert.True(0.8f * ppu >= 24f);
        Assert.True(fit.TryGetFit(out _, out _, out Rect band));
        Vector2 focus = Cam.WorldToScreenPoint(new Vector3(fit.focus.X, fit.focus.Y, 0f));
        Assert.True(band.Contains(focus), $"the fight at {focus} is inside the free band {band}");

        // The focus is the crowd the enemies make: every enemy gathered at the far end of the road pulls the view there.
        Transform far = tm.enemyTileManager!.GetChild(tm.enemyTileManager.childCount - 1);
        foreach (Transform e in EnemyManager.instance!.monsterManager!.Children) e.position = far.position;
        // Gives the view time to travel to the moved crowd. The mean is taken afterwards because
        // the enemies can walk on during these frames.
        Frames(25);
        Vector2 sum = Vector2.Zero;
        int n = 0;
        foreach (Transform e in EnemyManager.instance.monsterManager.Children) { sum += new Vector2(e.position.X, e.position.Y); n++; }
        // Guards the division below: without enemies the mean would be undefined and the check
        // would say nothing.
        Assert.True(n > 0);
        Vector2 crowd = Cam.WorldToScreenPoint(new Vector3(sum.X / n, sum.Y / n, 0f));
        Assert.True(band.Contains(crowd), $"the crowd at {crowd} is in the free band {band}");
        // If two opposite corners of the map both lay in the band, the whole map would. At least
        // one has to fall outside for the view to be really following.
        Assert.False(band.Contains(Cam.WorldToScreenPoint(new Vector3(tm.xLowerLimit, tm.yLowerLimit, 0f))) && band.Contains(Cam.WorldToScreenPoint(new Vector3(tm.xUpperLimit, tm.yUpperLimit, 0f))),
            "the whole map is not in view while following");

        // The view is not in the player's hands here, so C switches between following and the
        // whole map; the second press goes back to the legible zoom.
        FrameWith(s => s.TapKey(Key.C));
        Frames(1);
        Assert.True(fit.overview);
        AssertFightClear("the whole map");
        FrameWith(s => s.TapKey(Key.C));
        Frames(1);
        Assert.False(fit.overview);
        Assert.Equal(CameraFit.LegiblePpu, Screen.height / (2f * Cam.orthographicSize), 2);
    }

    /// <summary>
    /// Each row gives the window size, the interface scale in percent and whether side columns are
    /// expected. The last two are too narrow for their height and keep rows.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 100, true)]
    [InlineData(1280, 720, 100, true)]
    [InlineData(1280, 720, 150, true)]
    [InlineData(2560, 1080, 100, true)]
    [InlineData(1024, 768, 100, false)]
    [InlineData(960, 1000, 100, false)]
    public void Wide_windows_put_the_hud_in_side_columns_and_leave_the_fight_the_whole_height(int w, int h, int percent, bool columns)
    {
        // The scale is stored as a preference in the host step together with the window size, so
        // the layout is built with both.
        Boot(1, host: () => { Screen.width = w; Screen.height = h; PlayerPrefs.SetFloat(Settings.UI_SCALE, percent); });
        Frames(3);
        HudLayout layout = GameObject.Find("HudLayout")!.GetComponent<HudLayout>()!;
        Assert.Equal(columns, layout.wide);
        GameObject board = GameObject.Find("UnitBoard")!;
        Button roster = GameObject.Find("RosterButton")!.GetComponent<Button>()!;
        // Whether the board folds is read from the layout and not given by the row, so both
        // outcomes are checked for consistency between the board and its button.
        if (layout.folded)
        {
            // Too short for the board in the column: it folds behind its button and opens over the field's top.
            Assert.False(board.activeSelf);
            Assert.True(roster.gameObject.activeSelf);
            // The same point is clicked twice, so the button must stay in place and uncovered
            // while the board is open.
            Vector2 at = roster.GetComponent<UIRect>()!.screenRect.center;
            Frame(s => { s.MoveMouse(at); s.PressButton(0); });
            Frame(s => s.ReleaseButton(0));
            Frames(1);
            Assert.True(board.activeSelf);
            AssertFightClear("the board open");
            AssertNoOverlap();
            Frame(s => { s.MoveMouse(at); s.PressButton(0); });
            Frame(s => s.ReleaseButton(0));
            Frames(1);
            Assert.False(board.activeSelf);
        }
        else Assert.True(board.activeSelf && !roster.gameObject.activeSelf);
        AssertNoOverlap();
        Rect band = Fit.LargestBand();
        if (columns)
        {
            // Nothing crosses the middle: the free band runs from top to bottom.
            Assert.True(band.height >= h * 0.97f, $"band {band}");
            // The area is asked for only at 100 percent, because a larger interface takes more
            // width from the band. At 1920x1080 the band needs at least 933,120 square pixels.
            if (percent == 100) Assert.True(band.width * band.height >= 0.45f * w * h, $"band {band} covers {band.width * band.height / (w * h):P0}");
        }
        // Back to rows when the window turns narrow, and the framing follows the new places at once.
        Screen.width = 1024;
        // The window changes while the game runs, with no new boot. For the 1024x768 row nothing
        // changes, and the layout simply has to stay in rows.
        Screen.height = 768;
        Frames(2);
        Assert.False(layout.wide);
        AssertFightClear("after the switch to rows");
    }
}
