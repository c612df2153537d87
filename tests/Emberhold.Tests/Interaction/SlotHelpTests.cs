using Emberhold.Engine;
using Emberhold.Tests.Units;

namespace Emberhold.Tests.Interaction;

/// <summary>The held slot's help, driven through the real pointer and event system.</summary>
public class SlotHelpTests : UnitFixture
{
    private static readonly Vector3 East = new(1, 0, 0);

    public SlotHelpTests()
    {
        EventSystem.Install();
        BuildScene();
    }

    private UnitOnHoldUI Ui => hand.unitOnHold!;

    private void HoverSlot()
    {
        MoveTo(SlotCentre);
        MoveTo(SlotCentre);
        Assert.True(Ui.isMouseOverUI);
    }

    [Fact]
    public void Carrying_the_waiting_unit_over_the_slot_offers_the_place_help()
    {
        um.BuyUnit();
        Step(2);
        UnitComponent held = slot.GetUnitOnHold()!;
        Press(held.transform.position);
        MoveTo(Screen(Vector3.Zero));
        HoverSlot();
        Assert.Same(held, hand.GetUnitOnHand());
        Assert.Same(Ui.placeToolTip, Ui.chosenToolTip);
        Assert.Same(Ui.placeToolTip, Tooltip.current!.cachedData);
    }

    // After a drop on the slot the pointer is still there; the panel must say what a drop would do now.
    [Theory]
    [InlineData(4, 50, "sell", "default")]   // sold: hand and slot empty
    [InlineData(5, 150, "reroll", "place")]  // exchanged: the new unit waits in the slot
    [InlineData(5, 50, "reroll", "default")] // refused: put down on a tile
    public void The_help_follows_the_hand_while_the_pointer_stays_on_the_slot(int level, int gold, string before, string after)
    {
        ToolTipData? Help(string k) => k switch
        {
            "sell" => Ui.sellToolTip,
            "reroll" => Ui.rerollTooltip,
            "place" => Ui.placeToolTip,
            _ => Ui.defaultToolTip,
        };
        um.gold = gold;
        MakeUnit<WarriorComponent>(East, level);
        Press(East);
        HoverSlot();
        Assert.Same(Help(before), Ui.chosenToolTip);
        Assert.Same(Help(before), Tooltip.current!.cachedData);
        ReleaseAt(SlotCentre);
        Step(2);
        Assert.True(Ui.isMouseOverUI);
        Assert.Same(Help(after), Ui.chosenToolTip);
        Assert.Same(Help(after), Tooltip.current.cachedData);
        Assert.True(Tooltip.current.gameObject.activeSelf);
        MoveTo(Screen(Vector3.Zero));
        Assert.Null(Ui.chosenToolTip);
        Assert.False(Tooltip.current.gameObject.activeSelf);
    }

    // Carrying an epic unit over the slot tells, before the drop, whether the exchange can happen and why not.
    [Theory]
    [InlineData(150, false, UnitOnHoldUI.EXCHANGE_HELP)]
    [InlineData(99, false, UnitOnHoldUI.EXCHANGE_GOLD_SHORT)]
    [InlineData(500, true, UnitOnHoldUI.EXCHANGE_SLOT_TAKEN)]
    public void The_exchange_help_says_why_an_exchange_cannot_happen_now(int gold, bool slotTaken, string expected)
    {
        if (slotTaken)
        {
            um.BuyUnit();
            Step(2);
        }
        um.gold = gold;
        MakeUnit<WarriorComponent>(East, 6);
        Press(East);
        HoverSlot();
        Assert.Same(Ui.rerollTooltip, Ui.chosenToolTip);
        Assert.Equal(UnitOnHoldUI.EXCHANGE_TITLE, Tooltip.current!.titleText!.text);
        Assert.Equal(expected, Tooltip.current.descriptionText!.text);
        // The reason follows the purse while the pointer rests on the slot.
        um.gold = slotTaken ? 500 : 99 + 150 - gold;
        MoveTo(SlotCentre);
        string now = slotTaken ? UnitOnHoldUI.EXCHANGE_SLOT_TAKEN : gold >= 100 ? UnitOnHoldUI.EXCHANGE_GOLD_SHORT : UnitOnHoldUI.EXCHANGE_HELP;
        Assert.Equal(now, Tooltip.current.descriptionText.text);
        Assert.True(Tooltip.current.gameObject.activeSelf);
    }
}
