/*
 * Boots the title scene at several window sizes and UI scales, rebuilds it with entries inserted
 * through TitleMenu.extend, and inspects the buttons found under the menu. The names are compared
 * in order first, then each button's screen rectangle is held against the window, the header and
 * the row before it.
 */
using Emberhold.Engine;
using Emberhold.Tests.Interaction;

namespace Emberhold.Tests.Shell;

/// <summary>The title's menu is a list others extend; every line stays inside the window, under the header, apart from the others.</summary>
public sealed class TitleMenuTests : RunFixture
{
    [Theory]
    [InlineData(1280, 720, 1f, 0)]
    [InlineData(960, 540, 1f, 4)]
    [InlineData(1280, 720, 1.5f, 0)]
    [InlineData(1280, 720, 1.5f, 4)]
    [InlineData(1920, 1080, 2f, 4)]
    public void Lines_added_by_others_take_their_place_and_every_line_fits(int w, int h, float scale, int added)
    {
        string[] extra = { "Continue", "DailyRun", "WatchReplay", "Runs" };
        Boot(3, scene: "Start", host: () =>
        {
            Screen.width = w;
            Screen.height = h;
            Canvas.uiScale = scale;
            PrefManager.Set(PrefKey.USER_NAME, "Keeper");
        });
        // Only the lines under test: the title is built again without the game's own additions.
        TitleMenu.extend.Clear();
        if (added > 0)
            TitleMenu.extend.Add((list, _) =>
            {
                // Inserting at 1 + i keeps the additions in array order right behind Start: with
                // two of them, Continue goes to index 1 and DailyRun to 2, and Tutorial moves to
                // 3.
                for (int i = 0; i < added; i++)
                    list.Insert(1 + i, new TitleEntry { name = extra[i], label = extra[i].ToUpperInvariant(), onClick = static () => { } });
            });
        // The extender has to be registered before this load, since the rows checked below come
        // from the rebuilt scene.
        SceneManager.LoadImmediately("Start");
        Frames(2);
        Transform menu = GameObject.Find("Menu")!.transform;
        var rows = new List<(string name, Rect r)>();
        foreach (Transform t in menu.Children)
            if (t.gameObject.activeSelf && t.gameObject.GetComponent<Button>() is not null && t.gameObject.name != "DevReset")
                rows.Add((t.gameObject.name, t.gameObject.GetComponent<UIRect>()!.screenRect));
        string[] expected = new[] { "Start" }.Concat(extra.Take(added)).Concat(new[] { "Tutorial", "LeaderBoard", "Credits", "ChangeName", "Quit" }).ToArray();
        Assert.Equal(expected, rows.Select(r => r.name));
        // Screen y grows downwards, so the header's yMax is its lower edge and the upper limit for
        // the rows.
        float header = GameObject.Find("Best")!.GetComponent<UIRect>()!.screenRect.yMax;
        for (int i = 0; i < rows.Count; i++)
        {
            Rect r = rows[i].r;
            Assert.True(r.y >= header && r.yMax <= h && r.x >= 0 && r.xMax <= w, $"{rows[i].name} at {r} in {w}x{h} at {scale}");
            Assert.True(r.height >= 30f * Canvas.ScaleFactor, $"{rows[i].name} is {r.height} px high");
            if (i > 0) Assert.True(r.y >= rows[i - 1].r.yMax, $"{rows[i].name} overlaps {rows[i - 1].name}");
        }
    }
}
