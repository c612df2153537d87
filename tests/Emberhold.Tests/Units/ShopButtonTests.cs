/*
 * Puts the shop in a given state through the gold and the held unit, steps a frame so the buttons
 * refresh, then reads their text, colours, tooltip and shake state. The constructor installs the
 * event system and builds the scene, which the pointer and tooltip checks need. Refused presses
 * are made once by click and once by key, and both must end in the same notices and the same
 * shaking buttons.
 */
using Emberhold.Engine;

namespace Emberhold.Tests.Units;

/// <summary>What the buy and upgrade buttons show: prices that can or cannot be paid, an unavailable purchase, refusals.</summary>
public class ShopButtonTests : UnitFixture
{
    public ShopButtonTests()
    {
        EventSystem.Install();
        BuildScene();
    }

    /// <summary>
    /// Looked up by name at each use, so the tests depend on the objects being called "BuyButton"
    /// and "Upgrade0" to "Upgrade2".
    /// </summary>
    private BuyButtonView Buy => GameObject.Find("BuyButton")!.GetComponent<BuyButtonView>()!;
    private UpgradeUI Upgrade(int i) => GameObject.Find($"Upgrade{i}")!.GetComponent<UpgradeUI>()!;

    private void Hold(int level, int price)
    {
        UnitComponent u = MakeUnit<WarriorComponent>(Vector3.Zero, level, Levels(10, price: price), place: false);
        slot.SetUnit(u);
        // The cost depends on the held unit, so it is worked out again once the slot is filled.
        um.SetBuyCost();
    }

    /// <summary>
    /// The price is 20 less half the held unit's price: 8 gives 16. Gold equal to the price still
    /// counts as enough. Levels 5 and 9 show no price, whether the gold is 500 or 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 50, "20", "price")]
    [InlineData(0, 0, 19, "20", "short")]
    [InlineData(3, 8, 16, "16", "price")]
    [InlineData(3, 8, 15, "16", "short")]
    [InlineData(5, 60, 500, UnitManager.NO_PRICE, "unavailable")]   // trade-in would read -10
    [InlineData(9, 300, 0, UnitManager.NO_PRICE, "unavailable")]
    public void The_buy_button_shows_its_price_in_the_colour_of_what_a_press_would_do(int heldLevel, int heldPrice, int gold, string text, string look)
    {
        // Level 0 stands for an empty slot.
        if (heldLevel > 0) Hold(heldLevel, heldPrice);
        um.gold = gold;
        Step();
        Assert.Equal(text, um.buyButtonText!.text);
        Color expected = look switch { "price" => ShopColors.Price, "short" => ShopColors.PriceShort, _ => ShopColors.Unavailable };
        Assert.Equal(expected, um.buyButtonText.color);
        Assert.Equal(look == "unavailable", Buy.unavailable);
        Assert.Equal(look == "unavailable" ? ShopColors.BuyPanelUnavailable : ShopColors.BuyPanel, Buy.panel!.color);

        MoveTo(GameObject.Find("BuyButton")!.GetComponent<UIRect>()!.screenRect.center);
        MoveTo(GameObject.Find("BuyButton")!.GetComponent<UIRect>()!.screenRect.center);
        Assert.True(Buy.isMouseOverUI);
        // The tooltip must match the button's state, so an unavailable purchase brings up a
        // different help text.
        Assert.Same(look == "unavailable" ? Buy.unavailableHelp : Buy.help, Tooltip.current!.cachedData);
    }

    [Fact]
    public void Upgrade_prices_turn_to_the_warning_colour_when_the_gold_is_short()
    {
        // Exactly the first upgrade price, so all three can still be paid for. One upgrade then
        // leaves 0, which is short of the other two as well, though they still cost 20.
        um.gold = 20;
        Step();
        for (int i = 0; i < 3; i++) Assert.Equal(ShopColors.Price, Upgrade(i).priceText!.color);
        um.UpgradeWarrior();   // 23 next, 0 left
        Step();
        for (int i = 0; i < 3; i++) Assert.Equal(ShopColors.PriceShort, Upgrade(i).priceText!.color);
    }

    // A refused press changes nothing; it says why, and the button it came through shakes.
    [Theory]
    [InlineData("click")]
    [InlineData("key")]
    public void A_refused_press_shakes_its_button_and_says_why(string how)
    {
        // Short of both the purchase and the upgrade, each 20.
        um.gold = 5;
        if (how == "click")
        {
            GameObject.Find("BuyButton")!.GetComponent<Button>()!.Click();
            GameObject.Find("Upgrade1")!.GetComponent<Button>()!.Click();
        }
        else
        {
            Tap(Key.Q);
            Tap(Key.Alpha2);
        }
        Step(3);
        Assert.Equal(5, um.gold);
        // One notice for each press. Both refusals have the same reason, so the list does not show
        // which came first.
        Assert.Equal(new[] { Notice.NOT_ENOUGH_GOLD, Notice.NOT_ENOUGH_GOLD }, notices);
        Assert.Null(slot.GetUnitOnHold());
        Assert.Equal("Shake", Buy.shaker!.CurrentStateName);
        Assert.Equal("Shake", Upgrade(1).shaker!.CurrentStateName);   // archers: key 2
        // A neighbour that was not pressed must stay still.
        Assert.Equal("Idle", Upgrade(0).shaker!.CurrentStateName);
        Assert.NotEqual(0f, GameObject.Find("BuyButton")!.GetComponent<UIRect>()!.poseOffset.X);
        Step(30);
        Assert.Equal("Idle", Buy.shaker.CurrentStateName);
        // The offset must return to exactly zero, or the button would stay displaced after
        // shaking.
        Assert.Equal(Vector2.Zero, GameObject.Find("BuyButton")!.GetComponent<UIRect>()!.poseOffset);
    }
}
