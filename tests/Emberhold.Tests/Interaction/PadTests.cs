using Emberhold.Engine;

namespace Emberhold.Tests.Interaction;

/// <summary>
/// A scripted gamepad plays through the engine's input source: its actions reach the game as pointer and keys.
/// (The waiting unit has no way back to its slot in the game: dropped there it is placed, by pad as by mouse.)
/// </summary>
public class PadTests : RunFixture
{
    private void Pad(Action<InputState> act)
    {
        FrameWith(s =>
        {
            s.padConnected = true;
            act(s);
        });
    }

    // Steers the left stick at a screen point until the cursor is near, then lets it rest (it snaps).
    private void SteerTo(Vector2 target)
    {
        for (int i = 0; i < 400; i++)
        {
            Vector2 at = PadControls.cursor ?? input.State.mousePosition;
            Vector2 d = target - at;
            if (d.Length() < 12f) break;
            Vector2 dir = d / d.Length() * (d.Length() < 60f ? 0.6f : 1f);
            Pad(s => s.padLeftStick = dir);
        }
        Pad(s => s.padLeftStick = Vector2.Zero);
    }

    [Fact]
    public void Buy_place_carry_put_back_and_move_with_the_pad()
    {
        Boot(7);
        UnitManager.instance!.gold = 500;
        Frames(2);
        Pad(s => s.PressPad(PadButton.X));
        Pad(s => s.ReleasePad(PadButton.X));
        UnitComponent unit = UnitOnHold.instance!.unitOnHold!;
        Assert.NotNull(unit);
        Pad(s => s.PressPad(PadButton.Y));
        Pad(s => s.ReleasePad(PadButton.Y));
        Assert.False(unit.isNew);
        Vector3 home = unit.transform.position;
        GameObject other = TileManager.instance!.GetNearestPlayerTile(Vector3.Zero, true)!;
        Assert.NotEqual(home, other.transform.position);

        // A on the unit, carry it over another tile, B: back on its own tile, the other still free.
        SteerTo(ToScreen(home));
        Pad(s => s.PressPad(PadButton.A));
        Assert.Same(unit, HandManager.instance!.GetUnitOnHand());
        SteerTo(ToScreen(other.transform.position));
        Pad(s => s.PressPad(PadButton.B));
        Pad(s => s.ReleasePad(PadButton.A));
        Frames(2);
        Assert.Null(HandManager.instance.GetUnitOnHand());
        Assert.Equal(home, unit.transform.position);
        Assert.False(other.GetComponent<PlayerTileComponent>()!.isOccupied);

        // Again, and let go over the other tile: it moves there.
        SteerTo(ToScreen(home));
        Pad(s => s.PressPad(PadButton.A));
        SteerTo(ToScreen(other.transform.position));
        Assert.Equal(ToScreen(other.transform.position), PadControls.cursor!.Value);   // the resting stick snapped onto the tile
        Pad(s => s.ReleasePad(PadButton.A));
        Frames(2);
        Assert.Equal(other.transform.position, unit.transform.position);
        Assert.True(other.GetComponent<PlayerTileComponent>()!.isOccupied);
    }

    [Theory]
    [InlineData(PadButton.LeftShoulder, Key.Space)]
    [InlineData(PadButton.RightShoulder, Key.Tab)]
    [InlineData(PadButton.Start, Key.Escape)]
    [InlineData(PadButton.LeftTrigger, Key.F)]
    [InlineData(PadButton.Y, Key.E)]
    public void Pad_buttons_press_the_game_keys(PadButton button, Key key)
    {
        Boot(8);
        Frames(2);
        Pad(s => s.PressPad(button));
        Assert.True(input.State.keysPressed[(int)key]);
        Assert.True(input.State.keysHeld[(int)key]);
        Pad(s => s.ReleasePad(button));
        Assert.True(input.State.keysReleased[(int)key]);
    }

    [Fact]
    public void The_shoulders_step_the_speed_and_the_mouse_takes_the_pointer_back()
    {
        Boot(9);
        Frames(2);
        Pad(s => s.PressPad(PadButton.RightShoulder));
        Assert.Equal(2f, Time.timeScale);
        Pad(s => s.ReleasePad(PadButton.RightShoulder));
        Pad(s => s.PressPad(PadButton.LeftShoulder));
        Assert.Equal(0f, Time.timeScale);
        Pad(s => s.ReleasePad(PadButton.LeftShoulder));

        Pad(s => s.padLeftStick = new Vector2(1f, 0f));
        Assert.NotNull(PadControls.cursor);
        Pad(s => s.padLeftStick = Vector2.Zero);
        Pad(s => s.MoveMouse(new Vector2(5f, 5f)));
        Assert.Null(PadControls.cursor);
        Assert.Equal(new Vector2(5f, 5f), input.State.mousePosition);
        // With no pad, the pad changes nothing.
        FrameWith(s => { s.padConnected = false; s.padPressed[(int)PadButton.X] = true; });
        Assert.False(input.State.keysPressed[(int)Key.Q]);
    }
}
