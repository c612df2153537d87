/*
 * Covers the bonfire from the reach of its buff to its glow and how it is carried. FirePlace
 * decides which tiles lie in reach, and each tile's GrassBorderMouseOverUI shows the result,
 * either as a tint while the fire is carried or as a short popup once it is put down.
 * RewardFixture supplies the map, the units and the mouse helpers.
 */
using Emberhold.Engine;

namespace Emberhold.Tests.Rewards;

public class BonfireTests : RewardFixture
{
    private static readonly Vector3 East = new(1, 0, 0);
    private static readonly Vector3 West = new(-1, 0, 0);

    [Fact]
    public void The_area_ends_just_before_2_1_from_the_bonfire()
    {
        // With the fire at x = 2.1, the centre tile is exactly at the limit and the tile at x = 1
        // is 1.1 away, so the limit itself is excluded.
        FirePlace fire = Fire("warrior", new Vector3(FirePlace.BUFF_REACH, 0, 0));
        fire.CheckBuffArea(false);
        Assert.False(Grass(Vector3.Zero).buffTile!.activeSelf);   // exactly 2.1 away
        Assert.True(Grass(East).buffTile!.activeSelf);            // 1.1 away
        // The alpha is copied from the renderer under test, so only the red, green and blue parts
        // are compared.
        Assert.Equal(ColorConst.RED_BUFF.WithAlpha(Grass(East).buffRenderer!.color.a), Grass(East).buffRenderer!.color);
    }

    [Theory]
    [InlineData("warrior", true, false)]
    [InlineData("archer", false, true)]
    [InlineData("all", true, true)]
    public void Carried_it_tints_its_area_and_put_down_it_flashes_only_the_units_it_buffs(string kind, bool warriorFlash, bool archerFlash)
    {
        MakeUnit<WarriorComponent>(East);
        MakeUnit<ArcherComponent>(West);
        // It starts below the map and is moved to the centre after pick-up; the step that follows
        // lets the carried fire tint the tiles around its new place.
        FirePlace fire = Fire(kind, new Vector3(0, -3, 0));
        fire.OnPickUp();
        fire.transform.position = Vector3.Zero;
        Step();
        // The tint ignores the kind of fire: all player tiles light up, with or without a matching
        // unit.
        Assert.All(PlayerTiles(), t => Assert.True(t.gameObject.GetComponent<GrassBorderMouseOverUI>()!.buffTile!.activeSelf));

        fire.OnPickDown(Vector3.Zero);
        Assert.False(fire.isPickedUp);
        Assert.All(PlayerTiles(), t => Assert.False(t.gameObject.GetComponent<GrassBorderMouseOverUI>()!.buffTile!.activeSelf));
        Step();
        // The warrior stands east and the archer west, so the two popups tell which class was
        // buffed.
        Assert.Equal((warriorFlash, archerFlash), (Grass(East).buffCanvas!.activeSelf, Grass(West).buffCanvas!.activeSelf));
        Assert.False(Grass(new Vector3(0.5f, 0.866f, 0)).buffCanvas!.activeSelf); // no unit there
    }

    [Fact]
    public void A_second_confirmation_within_a_second_restarts_the_popup()
    {
        GrassBorderMouseOverUI g = Grass(East);
        g.ShowBuffConfirm();
        Step(36); // 0.6 s
        g.ShowBuffConfirm();
        Step(36);
        // 1.2 s after the first call but 0.6 s after the second: still visible, because the second
        // call started the second anew. Another 30 frames bring it to 1.1 s, and it is gone.
        Assert.True(g.buffCanvas!.activeSelf);
        Step(30);
        Assert.False(g.buffCanvas.activeSelf);
        Assert.False(g.buffText!.gameObject.activeSelf);
    }

    [Fact]
    public void The_glow_pulses_with_game_time_and_stands_still_while_paused()
    {
        FirePlace fire = Fire("magician", new Vector3(0, -3, 0));
        Step(45); // half a pulse
        float s = fire.glow!.transform.localScale.X;
        Assert.InRange(s, 3.9f, 4.1f);
        SpriteRenderer disc = fire.glow.GetComponent<SpriteRenderer>()!;
        // The alpha falls in a straight line over the pulse, so halfway through it is half of
        // glowMaxAlpha.
        Assert.Equal(fire.glowMaxAlpha * (1f - fire.glowTimer / fire.duration), disc.color.a, 4);

        TimeManager.Pause();
        float timer = fire.glowTimer;
        Step(120);
        Assert.Equal((timer, s), (fire.glowTimer, fire.glow.transform.localScale.X));
        TimeManager.Resume();
        Step(60);
        // 45 + 60 unpaused frames make 1.75 s, so the timer has wrapped to about 0.25, below the
        // 0.75 noted earlier.
        Assert.True(fire.glowTimer < timer, "a new pulse starts after 1.5 s");
    }

    [Fact]
    public void A_class_bonfire_is_carried_by_hand_and_the_centre_one_is_not()
    {
        // Child 0 is the fixed centre fire; the one from the reward card is added after it as
        // child 1.
        FirePlace centre = tm.fireplaceManager!.GetChild(0).gameObject.GetComponent<FirePlace>()!;
        Press(Vector3.Zero);
        Assert.Null(hand.itemOnHand);
        Assert.False(centre.IsPickable());

        rm.HandleReward(Card(RewardType.FIRE_W));
        Step();
        FirePlace fire = tm.fireplaceManager.GetChild(1).gameObject.GetComponent<FirePlace>()!;
        // Saved before the drag, since the fire's own position changes and the old tile must be
        // checked for being free again.
        Vector3 from = fire.transform.position;
        Drag(from, Screen(new Vector3(-0.5f, -0.866f, 0)));
        Near(new Vector3(-0.5f, -0.866f, 0), fire.transform.position, 1e-3f);
        Assert.True(Grass(fire.transform.position).tile!.isOccupied);
        Assert.False(Grass(from).tile!.isOccupied);
    }
}
