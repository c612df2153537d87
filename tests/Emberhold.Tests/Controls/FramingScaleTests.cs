using Emberhold.Engine;

namespace Emberhold.Tests.Controls;

/// <summary>The automatic framing keeps the path off the HUD at every interface size and window size.</summary>
public sealed class FramingScaleTests : ControlsFixture
{
    /// <summary>The HUD pieces the framing must keep the road from: every visible top-level piece of the run's canvas.</summary>
    private static List<(string name, Rect rect)> HudRects()
    {
        var list = new List<(string, Rect)>();
        Transform canvas = GameObject.Find("Canvas")!.transform;
        foreach (Transform t in canvas.Children)
        {
            GameObject go = t.gameObject;
            if (!go.activeInHierarchy || go.GetComponent<UIRect>() is not { } r || go.GetComponent<Graphic>() is not { enabled: true }) continue;
            list.Add((go.name, r.screenRect));
        }
        return list;
    }

    private static void AssertRoadClear(string when, List<(string name, Rect rect)> hud)
    {
        Camera cam = Camera.main!;
        foreach (Transform t in TileManager.instance!.enemyTileManager!.Children)
        {
            // The road tile's inner circle, in window pixels.
            Vector2 c = cam.WorldToScreenPoint(t.position);
            float r = 0.5f * Screen.height / (2f * cam.orthographicSize);
            foreach ((string name, Rect h) in hud)
            {
                float dx = MathF.Max(MathF.Max(h.x - c.X, 0f), c.X - h.xMax);
                float dy = MathF.Max(MathF.Max(h.y - c.Y, 0f), c.Y - h.yMax);
                Assert.True(dx * dx + dy * dy >= r * r, $"{when}: road tile at {t.position} ({c}) under {name} {h}");
            }
        }
    }

    /// <summary>Frames with the field kept empty, so the run cannot end on the enemy limit and cover the HUD.</summary>
    private void CalmFrames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            if (EnemyManager.instance is { } em)
                foreach (Transform t in em.monsterManager!.Children) EngineObject.Destroy(t.gameObject);
            Frames(1);
        }
    }

    [Theory]
    [InlineData(960, 540, 75)]
    [InlineData(960, 540, 200)]
    [InlineData(1280, 720, 100)]
    [InlineData(1280, 720, 150)]
    [InlineData(1600, 900, 200)]
    [InlineData(1920, 1080, 75)]
    [InlineData(1920, 1080, 150)]
    [InlineData(1920, 1080, 200)]
    public void The_road_stays_clear_of_the_hud_at_the_start_and_as_the_map_grows(int w, int h, int percent)
    {
        Boot(1, host: () =>
        {
            Screen.width = w;
            Screen.height = h;
            PlayerPrefs.SetFloat(Settings.UI_SCALE, percent);
        });
        CalmFrames(300);
        List<(string, Rect)> hud = HudRects();
        Assert.Contains(hud, p => p.Item1 == "StagePanel");
        AssertRoadClear("first map", hud);

        // Stage by stage while the hand-set view may still hold, then far out.
        TileManager tm = TileManager.instance!;
        for (int stage = 2; stage <= 12; stage++)
        {
            tm.ExpandTileMap();
            CalmFrames(150);
            AssertRoadClear($"stage {stage}", hud);
        }
        for (int i = 0; i < 30; i++) { tm.ExpandTileMap(); CalmFrames(1); }
        CalmFrames(600);
        Assert.False(StageManager.instance!.isGameOver);
        // A map too big to read whole at this size is followed; Centre then shows all of it.
        CameraFit fit = Camera.main!.GetComponent<CameraFit>()!;
        if (fit.following) fit.Centre();
        AssertRoadClear("grown map", HudRects());
    }
}
