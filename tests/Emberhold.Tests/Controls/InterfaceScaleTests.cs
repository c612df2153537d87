/*
 * Boots a run at various window and interface sizes and checks the HUD's geometry through
 * UIRect.screenRect, in window pixels. BootAt sets up the window and scale; each layout test then
 * opens the panels or notices it needs before measuring, since hidden pieces are skipped. The last
 * test leaves layout aside and checks how Settings limits, stores and restores the scale.
 */
using Emberhold.Engine;

namespace Emberhold.Tests.Controls;

public sealed class InterfaceScaleTests : ControlsFixture
{
    // A run in a window of w×h pixels at the given interface size, laid out.
    private void BootAt(int w, int h, int percent)
    {
        Boot(1, host: () =>
        {
            Screen.width = w;
            Screen.height = h;
        });
        // The scale is set on the running game, and the frames after it let the layout take it up
        // before anything is measured.
        Settings.SetUiScale(percent);
        Frames(2);
    }

    [Theory]
    [InlineData(960, 540, 75)]
    [InlineData(960, 540, 200)]
    [InlineData(1280, 720, 125)]
    [InlineData(1920, 1080, 200)]
    [InlineData(1024, 768, 200)]
    [InlineData(3840, 2160, 200)]
    public void Every_hud_piece_stays_inside_the_window_at_any_scale(int w, int h, int percent)
    {
        BootAt(w, h, percent);
        // The options and the unit panel are opened so that their pieces are measured along with
        // the ordinary HUD.
        GameManager.instance!.OpenOptions();
        UnitInfoManager.instance!.SetUnit(Placed(UnitTemplates.Archer(), new Vector3(1f, 0f, 0f)));
        // The HUD is laid out for a height of 1080. At 1280×720 and 125 percent the fit is 0.667
        // and the factor may lie between 0.667 and 0.833; at 75 percent both bounds meet, so the
        // factor must be exact.
        float fit = h / 1080f;
        // Larger than the fit only as far as the window holds the HUD's smallest canvas.
        Assert.InRange(Canvas.ScaleFactor, MathF.Min(fit, fit * percent / 100f) - 1e-4f, fit * percent / 100f + 1e-4f);
        int checkedPieces = 0;
        foreach (GameObject go in World.AllObjects)
        {
            if (!go.activeInHierarchy || go.GetComponent<UIRect>() is not { } r || r.canvas is not { renderMode: CanvasMode.ScreenSpace }) continue;
            // Objects that draw nothing, such as plain layout holders, may reach outside the
            // window.
            if (go.GetComponent<Graphic>() is null) continue;
            Rect s = r.screenRect;
            // Half a pixel of slack absorbs rounding in the layout.
            Assert.True(s.x >= -0.5f && s.y >= -0.5f && s.xMax <= w + 0.5f && s.yMax <= h + 0.5f, $"{go.name} at {s} outside {w}×{h}");
            checkedPieces++;
        }
        // Guards the loop itself: if the filters above matched next to nothing, the test would
        // otherwise pass without checking.
        Assert.True(checkedPieces > 40);
    }

    [Theory]
    [InlineData(960, 540, 75)]
    [InlineData(1280, 720, 100)]
    [InlineData(1280, 720, 200)]
    [InlineData(1920, 1080, 150)]
    [InlineData(1024, 768, 200)]
    public void The_unit_info_panel_covers_no_other_hud_piece(int w, int h, int percent)
    {
        BootAt(w, h, percent);
        // The best line shows for most of a run once an epic unit is bought.
        DialogHelper.instance!.fixedNotice!.gameObject.SetActive(true);
        UnitInfoManager.instance!.SetUnit(Placed(UnitTemplates.Archer(), new Vector3(1f, 0f, 0f)));
        GameObject info = GameObject.Find("UnitInfo")!;
        Rect panel = info.GetComponent<UIRect>()!.screenRect;
        // Every visible top-level piece of every screen canvas (the notices have a canvas of their own).
        foreach (GameObject go in World.AllObjects)
        {
            // Only direct children of a canvas count as top-level; an object without a parent
            // yields null here and is skipped. The panel itself is left out, as it would overlap
            // itself.
            if (go == info || !go.activeInHierarchy || go.transform.parent?.gameObject.GetComponent<Canvas>() is not { renderMode: CanvasMode.ScreenSpace }) continue;
            if (go.GetComponent<UIRect>() is not { } r || go.GetComponent<Graphic>() is null) continue;
            Rect o = r.screenRect;
            bool overlap = o.Overlaps(panel);
            Assert.False(overlap, $"{go.name} {o} overlaps the unit info panel {panel}");
        }
    }

    [Theory]
    [InlineData(960, 540, 75)]
    [InlineData(960, 540, 200)]
    [InlineData(1280, 720, 150)]
    [InlineData(1920, 1080, 100)]
    [InlineData(1920, 1080, 200)]
    [InlineData(1024, 768, 150)]
    [InlineData(2560, 1080, 125)]
    public void The_notice_stack_at_its_fullest_keeps_clear_of_the_strike_slot_and_the_best_line(int w, int h, int percent)
    {
        BootAt(w, h, percent);
        // Two notices: the newer first, the older shrunk into the history under it.
        DialogHelper.instance!.AddNotice(new DialogData("the older notice", null), -1);
        DialogHelper.instance.AddNotice(new DialogData("the newer notice", null), -1);
        // Slid in and resting, before their dwell ends.
        Frames(45);
        DialogUI[] shown = GameObject.Find("DialogHelper")!.GetComponentsInChildren<DialogUI>();
        // Both notices must be showing, or the box below would measure less than the fullest
        // stack.
        Assert.Equal(2, shown.Length);
        // Screen y grows downwards, so the smallest y is the top. The box spans both notices and
        // the gap between them.
        float top = shown.Min(d => d.GetComponent<UIRect>()!.screenRect.y), bottom = shown.Max(d => d.GetComponent<UIRect>()!.screenRect.yMax);
        float left = shown.Min(d => d.GetComponent<UIRect>()!.screenRect.x), right = shown.Max(d => d.GetComponent<UIRect>()!.screenRect.xMax);
        var stack = new Rect(left, top, right - left, bottom - top);
        foreach (string name in new[] { "SkillSlot", "BestNotice", "EnemyPanel" })
        {
            Rect o = GameObject.Find(name)!.GetComponent<UIRect>()!.screenRect;
            bool overlap = o.Overlaps(stack);
            Assert.False(overlap, $"{name} {o} overlaps the notice stack {stack}");
        }
    }

    [Theory]
    [InlineData(960, 540, 75)]
    [InlineData(960, 540, 200)]
    [InlineData(1280, 720, 100)]
    [InlineData(1280, 720, 150)]
    [InlineData(1280, 720, 200)]
    [InlineData(1920, 1080, 125)]
    [InlineData(1024, 768, 200)]
    [InlineData(2560, 1080, 175)]
    public void The_game_over_screen_fits_the_window_and_nothing_of_the_run_draws_over_it(int w, int h, int percent)
    {
        BootAt(w, h, percent);
        // A run's late moment: the best line and a notice are up when the run ends.
        DialogHelper.instance!.fixedNotice!.gameObject.SetActive(true);
        DialogHelper.instance.AddNotice(new DialogData("the last notice", null), -1);
        // Ending the run comes after the line and the notice are up, so that the result screen has
        // something to cover.
        StageManager.instance!.GameOver();
        Frames(2);
        GameObject screen = GameObject.Find("GameOver")!;
        Assert.True(screen.activeInHierarchy);
        var pieces = new List<(GameObject go, Rect rect)>();
        foreach (Transform child in screen.transform.Children)
        {
            if (child.gameObject.activeInHierarchy && child.gameObject.GetComponent<UIRect>() is { } r) pieces.Add((child.gameObject, r.screenRect));
        }
        // Keeps the pair checks below from passing on a nearly empty screen.
        Assert.True(pieces.Count >= 8);
        for (int i = 0; i < pieces.Count; i++)
        {
            (GameObject go, Rect a) = pieces[i];
            Assert.True(a.x >= -0.5f && a.y >= -0.5f && a.xMax <= w + 0.5f && a.yMax <= h + 0.5f, $"{go.name} at {a} outside {w}×{h}");
            // Starting at i + 1 compares each pair once and no piece with itself; eight pieces
            // make 28 pairs.
            for (int j = i + 1; j < pieces.Count; j++)
            {
                Rect b = pieces[j].rect;
                bool overlap = a.Overlaps(b);
                Assert.False(overlap, $"{go.name} {a} overlaps {pieces[j].go.name} {b}");
            }
            // What a piece holds stays inside it.
            foreach (Graphic g in go.GetComponentsInChildren<Graphic>())
            {
                // GetComponentsInChildren can return the piece's own graphic too, which is not
                // something it holds.
                if (g.gameObject == go || !g.gameObject.activeInHierarchy || g.gameObject.GetComponent<UIRect>() is not { } gr) continue;
                Rect c = gr.screenRect;
                Assert.True(c.x >= a.x - 0.5f && c.y >= a.y - 0.5f && c.xMax <= a.xMax + 0.5f && c.yMax <= a.yMax + 0.5f, $"{go.name}/{g.gameObject.name} at {c} outside {a}");
            }
        }
        // Nothing still showing from the run sorts above the result.
        int order = screen.GetComponentInParent<Canvas>()!.sortingOrder;
        foreach (GameObject go in World.AllObjects)
        {
            if (!go.activeInHierarchy || go.GetComponent<Graphic>() is null || go.GetComponent<UIRect>()?.canvas is not { renderMode: CanvasMode.ScreenSpace } c) continue;
            // An equal order is allowed because the result's own pieces share their canvas's
            // order.
            Assert.True(c.sortingOrder <= order, $"{go.name} on {c.gameObject.name} draws over the game-over screen");
        }
    }

    [Fact]
    public void Scale_is_kept_within_75_and_200_and_read_back_at_the_next_boot()
    {
        Boot(1);
        // 250 is cut to 200, and two steps down take off 50 in all.
        Settings.SetUiScale(250);
        Assert.Equal(200, Settings.uiScale);
        Settings.StepUiScale(-1);
        Settings.StepUiScale(-1);
        Assert.Equal(150, Settings.uiScale);
        // Puts the live scale back as a new boot would find it; without this, 1.5 could be left
        // over from before and ApplyStored would prove nothing.
        Canvas.uiScale = 1f;
        Settings.ApplyStored();
        Assert.Equal(1.5f, Canvas.uiScale);
        Settings.SetUiScale(10);
        Assert.Equal(75, Settings.uiScale);
        Assert.True(Settings.pauseOnFocusLoss);
        // Written straight to the store, past SetUiScale's limits: a stored value that is not a
        // number reads back as the default 100.
        PlayerPrefs.SetFloat(Settings.UI_SCALE, float.NaN);
        Assert.Equal(100, Settings.uiScale);
    }
}
