/*
 * Opens each scene, gathers the active texts under its screen-space canvases and measures every
 * coloured run against what lies behind it. Collect walks down from the root canvases, and the
 * test then gathers all failures before asserting, so one run names every unreadable text.
 */
using Emberhold.Engine;

namespace Emberhold.Tests.Interaction;

/// <summary>Every text of every screen — the title, the leaderboard, the options and the keys panel — reads at 4.5:1 or better.</summary>
public class ScreenReadabilityTests : RunFixture
{
    /// <summary>
    /// The background assumed for text that has neither halo nor outline.
    /// </summary>
    private static readonly Color Panel = Color.FromBytes(12, 14, 22);

    [Theory]
    [InlineData("Start", false)]
    [InlineData("LeaderBoard", false)]
    [InlineData("Main", true)]
    public void Every_text_on_the_screen_reads_at_4_5_to_1(string scene, bool openPanels)
    {
        Boot(11, scene: scene, host: () => PlayerPrefs.SetString("USER_NAME", "Tester"));
        Frames(3);
        if (openPanels)
        {
            GameManager.instance!.OpenOptions();
            GameObject.Find("KeyBindings")!.SetActive(true);
            Frames(2);
        }
        var texts = new List<Text>();
        foreach (GameObject go in World.AllObjects)
            if (go.transform.parent is null && go.GetComponent<Canvas>() is { renderMode: CanvasMode.ScreenSpace }) Collect(go.transform, texts);
        // Guards against passing on an empty walk, where no text would be judged at all.
        Assert.True(texts.Count > 5, $"texts found: {texts.Count}");
        var failures = new List<string>();
        foreach (Text t in texts)
        {
            // Text without runs is judged as one run with no colour of its own, which falls back
            // to t.color.
            foreach (RichText.Run run in t.Runs.Length > 0 ? t.Runs : new[] { new RichText.Run("x", null, null) })
            {
                Color c = run.color ?? t.color;
                if (c.a < 0.05f) continue;
                // A halo wins over an outline, and an outline over the panel, as the nearest
                // colour around the letters.
                Color behind = t.halo ? Contrast.HaloFor(c) : t.outlineWidth > 0 ? t.outlineColor : Panel;
                float ratio = Contrast.Ratio(c with { a = 1f }, behind);
                if (ratio < Contrast.MIN_TEXT) failures.Add($"{t.gameObject.name} \"{run.text}\": {ratio:0.00}:1");
            }
        }
        Assert.True(failures.Count == 0, string.Join("; ", failures));
    }

    private static void Collect(Transform t, List<Text> into)
    {
        // Checking activeSelf is enough, since the walk never goes below an inactive parent.
        if (!t.gameObject.activeSelf) return;
        if (t.gameObject.GetComponent<Text>() is { } text) into.Add(text);
        foreach (Transform c in t.Children) Collect(c, into);
    }
}
