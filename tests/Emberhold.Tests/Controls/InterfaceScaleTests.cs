/*
 * Boots a run at several window sizes and interface percentages and measures the laid-out screen
 * rectangles: visible HUD graphics must lie inside the window, and the unit info panel must
 * overlap no other top-level piece. The window size is set in the host callback of Boot, the
 * percentage afterwards through Settings, and two frames pass before anything is measured. The
 * last test covers the stored percentage itself: its limits, its steps and its way back into
 * Canvas.uiScale.
 */
using Emberhold.Engine;

namespace Emberhold.Tests.Controls;

public sealed class InterfaceScaleTests : ControlsFixture
{
    [Theory]
    [InlineData(960, 540, 75)]
    [InlineData(960, 540, 200)]
    [InlineData(1280, 720, 125)]
    [InlineData(1920, 1080, 200)]
    [InlineData(1024, 768, 200)]
    [InlineData(3840, 2160, 200)]
    public void Every_hud_piece_stays_inside_the_window_at_any_scale(int w, int h, int percent)
    {
        Boot(1, host: () =>
        {
            Screen.width = w;
            Screen.height = h;
        });
        Settings.SetUiScale(percent);
        Frames(2);
        GameManager.instance!.OpenOptions();
        UnitInfoManager.instance!.SetUnit(Placed(UnitTemplates.Archer(), new Vector3(1f, 0f, 0f)));
        // The fit is taken against a height of 1080, so a 540 window gives 0.5. At 200 percent the
        // factor may then lie between 0.5 and 1, while at 75 percent both bounds are 0.375 and the
        // setting must apply in full.
        float fit = h / 1080f;
        // Larger than the fit only as far as the window holds the HUD's smallest canvas.
        Assert.InRange(Canvas.ScaleFactor, MathF.Min(fit, fit * percent / 100f) - 1e-4f, fit * percent / 100f + 1e-4f);
        int checkedPieces = 0;
        foreach (GameObject go in World.AllObjects)
        {
            if (!go.activeInHierarchy || go.GetComponent<UIRect>() is not { } r || r.canvas is not { renderMode: CanvasMode.ScreenSpace }) continue;
            if (go.GetComponent<Graphic>() is null) continue;
            Rect s = r.screenRect;
            Assert.True(s.x >= -0.5f && s.y >= -0.5f && s.xMax <= w + 0.5f && s.yMax <= h + 0.5f, $"{go.name} at {s} outside {w}×{h}");
            checkedPieces++;
        }
        // Fails the test if the filters above skip nearly everything, since a loop that checks no
        // piece would otherwise pass.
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
        Boot(1, host: () =>
        {
            Screen.width = w;
            Screen.height = h;
        });
        Settings.SetUiScale(percent);
        Frames(2);
        // The best line shows for most of a run once an epic unit is bought.
        DialogHelper.instance!.fixedNotice!.gameObject.SetActive(true);
        UnitInfoManager.instance!.SetUnit(Placed(UnitTemplates.Archer(), new Vector3(1f, 0f, 0f)));
        GameObject info = GameObject.Find("UnitInfo")!;
        Rect panel = info.GetComponent<UIRect>()!.screenRect;
        // Every visible top-level piece of every screen canvas (the notices have a canvas of their own).
        foreach (GameObject go in World.AllObjects)
        {
            if (go == info || !go.activeInHierarchy || go.transform.parent?.gameObject.GetComponent<Canvas>() is not { renderMode: CanvasMode.ScreenSpace }) continue;
            if (go.GetComponent<UIRect>() is not { } r || go.GetComponent<Graphic>() is null) continue;
            Rect o = r.screenRect;
            // The comparisons are strict, so pieces that only share an edge do not count as
            // overlapping.
            bool overlap = o.x < panel.xMax && panel.x < o.xMax && o.y < panel.yMax && panel.y < o.yMax;
            Assert.False(overlap, $"{go.name} {o} overlaps the unit info panel {panel}");
        }
    }

    [Fact]
    public void Scale_is_kept_within_75_and_200_and_read_back_at_the_next_boot()
    {
        Boot(1);
        Settings.SetUiScale(250);
        Assert.Equal(200, Settings.uiScale);
        Settings.StepUiScale(-1);
        Settings.StepUiScale(-1);
        Assert.Equal(150, Settings.uiScale);
        // The live factor is overwritten first, so the 1.5 below can only come from the stored
        // 150.
        Canvas.uiScale = 1f;
        Settings.ApplyStored();
        Assert.Equal(1.5f, Canvas.uiScale);
        Settings.SetUiScale(10);
        Assert.Equal(75, Settings.uiScale);
        Assert.True(Settings.pauseOnFocusLoss);
        // Not a number cannot be clamped into the range, so it has to read as 100.
        PlayerPrefs.SetFloat(Settings.UI_SCALE, float.NaN);
        Assert.Equal(100, Settings.uiScale);
    }
}
