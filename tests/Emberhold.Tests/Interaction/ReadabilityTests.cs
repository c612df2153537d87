/*
 * Measures text contrast in a booted run. The first test pins Contrast.Ratio and Contrast.HaloFor
 * to known results, and the second relies on both when it walks the canvas, the unit managers'
 * children and a fresh enemy look, gathering Text components through Collect. The notice and the
 * red titles are produced before the walk, so that their colours are part of what gets measured.
 */
using Emberhold.Engine;

namespace Emberhold.Tests.Interaction;

/// <summary>Every text the run shows reads at 4.5:1 or better against what is right behind its glyphs.</summary>
public class ReadabilityTests : RunFixture
{
    private static readonly Color Panel = Color.FromBytes(12, 14, 22);

    [Fact]
    public void Contrast_is_measured_as_the_guideline_does()
    {
        Assert.Equal(21f, Contrast.Ratio(Color.white, Color.black), 2);
        Assert.Equal(1f, Contrast.Ratio(ColorConst.RED, ColorConst.RED), 3);
        // The class colours alone do not reach 4.5:1 on the dark panel; their halo does.
        Assert.InRange(Contrast.Ratio(ColorConst.RED, Panel), 2.5f, 3.2f);
        foreach (Color c in new[] { ColorConst.RED, ColorConst.GREEN, ColorConst.BLUE, ColorConst.LIGHT_YELLOW, ShopColors.PriceShort, Color.FromBytes(128, 128, 128) })
            Assert.True(Contrast.Ratio(c, Contrast.HaloFor(c)) >= Contrast.MIN_TEXT, c.ToString());
    }

    [Fact]
    public void Every_hud_and_world_text_of_a_run_reads_at_4_5_to_1()
    {
        Boot(2);
        Frames(3);
        UnitManager.instance!.gold = 500;
        UnitManager.instance.BuyUnit();                       // a purchase notice with its coloured class word
        StageManager.instance!.GameOver();                    // and the red title
        MakeBossTitle();
        Frames(2);
        var texts = new List<Text>();
        Collect(GameObject.Find("Canvas")!.transform, texts);
        foreach (Transform t in UnitManager.instance.magicianManager!.transform.Children) Collect(t, texts);
        foreach (Transform t in UnitManager.instance.warriorManager!.transform.Children) Collect(t, texts);
        foreach (Transform t in UnitManager.instance.archerManager!.transform.Children) Collect(t, texts);
        Collect(World.Instantiate(EnemyLooks.Enemy(null, null), Vector3.Zero).transform, texts);
        // Guards the loop below, which would pass on an empty list without measuring anything.
        Assert.True(texts.Count > 40, $"texts found: {texts.Count}");
        foreach (Text t in texts)
        {
            // A text without runs still gets one pass, through a single run whose null colour
            // makes the text's own colour count.
            foreach (RichText.Run run in t.Runs.Length > 0 ? t.Runs : new[] { new RichText.Run("x", null, null) })
            {
                Color c = run.color ?? t.color;
                // A halo wins over an outline, and the dark panel counts only when a text has
                // neither.
                Color behind = t.halo ? Contrast.HaloFor(c) : t.outlineWidth > 0 ? t.outlineColor : Panel;
                // Alpha is forced to 1 so that a text caught in mid-fade is judged by its full
                // colour.
                float ratio = Contrast.Ratio(c with { a = 1f }, behind);
                Assert.True(ratio >= Contrast.MIN_TEXT, $"{t.gameObject.name} \"{run.text}\": {ratio:0.00}:1");
            }
        }
    }

    private static void MakeBossTitle()
    {
        Text stage = StageManager.instance!.stageText!;
        stage.color = ColorConst.RED;
        StageManager.instance.stageTimeText!.color = ColorConst.RED;
    }

    /// <summary>
    /// Adds the text of t itself before descending, so a root that carries a Text is counted too.
    /// </summary>
    private static void Collect(Transform t, List<Text> into)
    {
        if (t.gameObject.GetComponent<Text>() is { } text) into.Add(text);
        foreach (Transform c in t.Children) Collect(c, into);
    }
}
