/*
 * Posts notices through DialogHelper and checks which one leads, what moves to the history, what
 * the fixed best line keeps and how long a notice lives. The constructor builds a scene without
 * tiles; the tests then post through Add or a Notice component and read the outcome from
 * firstNotice, fixedNotice, the history container and the fixture's notices list, where the
 * leading notice comes first. Life follows one notice from creation to removal and returns the
 * frame counts that the timing test compares.
 */
using Emberhold.Engine;
using Emberhold.Tests.Units;

namespace Emberhold.Tests.Guidance;

public class NoticeTests : UnitFixture
{
    public NoticeTests() => BuildScene(tiles: false);

    private static DialogHelper Stack => DialogHelper.instance!;

    private static void Add(string text, int priority) => Stack.AddNotice(new DialogData(text, null), priority);

    private static Transform History => Stack.previousDialogContainer!.transform;

    [Fact]
    public void Three_in_a_row_leave_the_newest_first_and_one_older_in_the_history()
    {
        // Of three posts two remain: c leads, b is the shrunk one in the history and a is gone.
        // Priority 2 does not hold the first place against a plain notice, as 5 does in the next
        // test.
        Add("a", -1);
        Add("b", 2);
        Add("c", -1);
        Step();
        Assert.Equal(new[] { "c", "b" }, notices);
        Assert.Equal(1, History.childCount);
        Assert.Equal(DialogHelper.SHRINK, History.GetChild(0).localScale.X, 4);
    }

    [Fact]
    public void An_epic_first_notice_keeps_its_place_until_a_higher_unit_comes()
    {
        Add("lv.5", 5);
        Add(Notice.NOT_ENOUGH_GOLD, -1);
        Assert.Equal("lv.5", Stack.firstNotice!.text!.text);
        Assert.Equal(new[] { "lv.5", Notice.NOT_ENOUGH_GOLD }, notices);
        // An equal level does not displace the leader: 5 against 5 goes second, while 6 takes the
        // lead and pushes lv.5 back.
        Add("lv.5 again", 5);
        Assert.Equal("lv.5", Stack.firstNotice!.text!.text);
        Assert.Equal("lv.5 again", notices[1]);
        Add("lv.6", 6);
        Step();
        Assert.Equal(new[] { "lv.6", "lv.5" }, notices);
        Assert.Equal(6, Stack.firstNotice!.priority);
    }

    [Fact]
    public void The_best_line_keeps_the_highest_unit_and_plain_notices_never_touch_it()
    {
        DialogUI best = Stack.fixedNotice!;
        Assert.False(best.gameObject.activeSelf);
        Add(Notice.NOT_ENOUGH_GOLD, -1);
        Assert.False(best.gameObject.activeSelf);
        Add("lv.3 archer", 3);
        Add("lv.2 warrior", 2);
        Add(Notice.NOT_ENOUGH_GOLD, -1);
        Assert.True(best.gameObject.activeSelf);
        Assert.Equal("best: lv.3 archer", best.text!.text);
        Assert.Equal(3, best.priority);
        // The first notice of that unit showed it without the prefix.
        Add("lv.3 magician", 3);
        // Here an equal level does replace the line, unlike the first notice's place, which needs
        // a higher one.
        Assert.Equal("best: lv.3 magician", best.text!.text);
        Assert.Equal("lv.3 magician", Stack.firstNotice!.text!.text);
    }

    [Fact]
    public void Global_notice_posts_a_plain_notice_whatever_the_duration()
    {
        var n = GameObject.Find("GlobalNotice")!.GetComponent<Notice>()!;
        n.Show("gold +2", 5f, null);
        Assert.Equal(-1, Stack.firstNotice!.priority);
        n.Show("gold +4", 0f, null);
        Assert.Equal(new[] { "gold +4", "gold +2" }, notices);
    }

    /// <summary>Frames until the notice's slide ends and until it is removed, counted from its creation frame.</summary>
    private (int slide, int removed) Life(float scale, int pauseFrames = 0)
    {
        Time.timeScale = scale;
        Add("x", -1);
        DialogUI d = Stack.firstNotice!;
        int frame = 1, slide = -1;
        // The creation frame counts as 1, so the position is tested once before any step.
        if (d.transform.localPosition.LengthSquared() < 1e-10f) slide = frame;
        while (!d.gameObject.IsDestroyed && frame < 2000)
        {
            // With pauseFrames 0 this never matches, because frame starts at 1, and the scale
            // passed in stays in force.
            if (frame == pauseFrames) Time.timeScale = 1f;
            Step();
            frame++;
            if (slide < 0 && d.transform.localPosition.LengthSquared() < 1e-10f) slide = frame;
        }
        Time.timeScale = 1f;
        Assert.True(slide > 0, $"still {d.transform.localPosition} from its place");
        return (slide, frame);
    }

    [Fact]
    public void Slide_and_fade_count_frames_of_the_fixed_step_and_the_dwell_waits_while_paused()
    {
        // Within 25 frames it is on its place (speed 2 × 0.02 s a frame), then 2 s of game time, then 75
        // frames of fade; removal takes effect at the frame's end.
        (int slide, int removed) = Life(1f);
        Assert.InRange(slide, 20, 25);
        // A dialogDuration of 2 s gives 120 frames, so removal is due 194 to 197 frames after the
        // slide ends.
        int dwell = (int)MathF.Round(Stack.dialogDuration * 60f);
        Assert.InRange(removed, slide + dwell + 74, slide + dwell + 77);

        // Paused from the start for 200 frames: the slide still ends on time, the rest waits.
        (int pausedSlide, int pausedRemoved) = Life(0f, pauseFrames: 200);
        Assert.Equal(slide, pausedSlide);
        // The slide ended during the pause, so the dwell is counted from frame 200 and not from
        // the slide's end.
        Assert.InRange(pausedRemoved - 200, dwell + 74, dwell + 77);
    }
}
