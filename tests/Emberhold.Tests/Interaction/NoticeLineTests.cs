/*
 * Checks the notice line by stepping frames and reading its text, alpha and active state. The
 * constructor builds the scene, which has to exist before the Line helper is read, since that
 * takes the static NoticeLine.shown. Notices come from a purchase, a refused exchange and a direct
 * post.
 */
using Emberhold.Engine;
using Emberhold.Tests.Units;

namespace Emberhold.Tests.Interaction;

public class NoticeLineTests : UnitFixture
{
    public NoticeLineTests() => BuildScene();

    private static NoticeLine Line => NoticeLine.shown!;

    private static float Alpha => Line.text!.color.a;

    [Fact]
    public void A_purchase_and_then_a_refused_exchange_are_shown_one_at_a_time_and_fade_out()
    {
        Assert.False(Line.isShowing);
        um.BuyUnit();
        Step();
        Assert.True(Line.isShowing);
        Assert.Equal(um.GetUnitNotice(slot.GetUnitOnHold()!), Line.text!.text);
        Step(30);
        Assert.Equal(1f, Alpha);

        // An epic unit dropped on the slot while a unit waits there: the exchange is refused.
        MakeUnit<WarriorComponent>(new Vector3(1, 0, 0), 6);
        Drag(new Vector3(1, 0, 0), SlotCentre);
        Assert.Equal(Notices.NOT_ENOUGH_GOLD, Line.text.text);
        Assert.True(Alpha < 1f, "a new notice fades in again");
        Step(60);
        Assert.Equal(1f, Alpha);
        Step(32); // just past 1.5 s after it was posted
        Assert.False(Line.isShowing);
        Assert.False(Line.line!.activeSelf);
    }

    [Fact]
    public void While_paused_the_line_still_goes_away()
    {
        // Scaled time stands still from here, yet 20 steps bring full alpha and 100 in all hide
        // the line, so its clock must not follow timeScale.
        Time.timeScale = 0f;
        Notices.Plain(Notices.NOT_ENOUGH_GOLD);
        Step(20);
        Assert.True(Line.isShowing);
        Assert.Equal(1f, Alpha);
        Step(80);
        Assert.False(Line.isShowing);
    }
}
