/*
 * Rebinds the buy and place keys and checks both what KeyBindings stores and what the game then
 * sees. A frame carries the physical key into the input state, DriveInput turns it into the
 * action's default key, and the world steps on that. The state stays readable until the next
 * BeginFrame, so tests look at keysPressed straight after FrameWith. Bindings live in PlayerPrefs,
 * so a store or stored text must be set in Boot's host callback, which runs before the game boots.
 */
using Emberhold.Engine;

namespace Emberhold.Tests.Interaction;

/// <summary>The player's keys: kept across a restart, turned into the game's own before a frame, conflicts swapped.</summary>
public class KeyBindingTests : RunFixture
{
    /// <summary>
    /// Bind and KeyFor take an action's index; looking it up by name keeps the tests free of the
    /// order of the actions.
    /// </summary>
    private static readonly int Buy = KeyBindings.IndexOf("buy");
    private static readonly int Place = KeyBindings.IndexOf("place");

    /// <summary>
    /// A destroyed unit may still be referenced by the slot, so it counts as none.
    /// </summary>
    private int HeldUnits() => UnitOnHold.instance!.unitOnHold is { IsDestroyed: false } ? 1 : 0;

    private void Tap(Key k)
    {
        FrameWith(s => s.TapKey(k));
        // One more frame without the tap, so that the purchase has reached the slot before it is
        // counted.
        Frames(1);
    }

    [Fact]
    public void A_rebound_key_survives_a_restart_and_the_old_key_goes_quiet()
    {
        string dir = Directory.CreateTempSubdirectory("eh-keys").FullName;
        try
        {
            string file = Path.Combine(dir, "prefs.json");
            Boot(3, host: () => PlayerPrefs.store = new JsonFilePreferenceStore(file));
            // An empty answer means the key was taken with nothing to report; a swap or a refusal
            // answers with a message.
            Assert.Equal("", KeyBindings.Bind(Buy, Key.K));

            // A new world on a new store over the same file: the program started again.
            Boot(3, host: () => PlayerPrefs.store = new JsonFilePreferenceStore(file));
            Assert.Equal(Key.K, KeyBindings.KeyFor(Buy));
            // Plenty of gold, so that an empty slot after Q points to the key and not to the
            // price.
            UnitManager.instance!.gold = 500;
            Frames(2);
            Tap(Key.Q);
            Assert.Equal(0, HeldUnits());
            // What the frame (and a replay) sees is the game's own key.
            FrameWith(s => s.TapKey(Key.K));
            Assert.True(input.State.keysPressed[(int)Key.Q]);
            Assert.False(input.State.keysPressed[(int)Key.K]);
            Frames(1);
            Assert.Equal(1, HeldUnits());
            Assert.Equal("Buy (K)", KeyBindings.Relabel("Buy (Q)"));
            Assert.Contains(Emberhold.Controls.KeyList, row => row.keys == "K" && row.action == "Buy a unit");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_taken_key_swaps_a_refused_key_changes_nothing_and_a_reset_forgets_all()
    {
        Boot(4);
        string said = KeyBindings.Bind(Buy, Key.E);
        Assert.Contains("Place the held unit", said);
        // Place held E, so it receives the Q that Buy gives up; no action is left without a key.
        Assert.Equal((Key.E, Key.Q), (KeyBindings.KeyFor(Buy), KeyBindings.KeyFor(Place)));
        Assert.Contains("cannot", KeyBindings.Bind(Buy, Key.LeftShift));
        Assert.Equal(Key.E, KeyBindings.KeyFor(Buy));
        // The refused LeftShift left no trace in the stored text, which still holds the swapped
        // pair.
        Assert.Equal("buy=E;place=Q", PlayerPrefs.GetString(KeyBindings.PREF_KEY));

        // Swapped keys read their old states: E buys, Q places.
        UnitManager.instance!.gold = 500;
        Frames(2);
        FrameWith(s => s.TapKey(Key.E));
        Assert.True(input.State.keysPressed[(int)Key.Q]);
        Assert.False(input.State.keysPressed[(int)Key.E]);

        KeyBindings.ResetAll();
        Assert.False(PlayerPrefs.HasKey(KeyBindings.PREF_KEY));
        Assert.Equal(Key.Q, KeyBindings.KeyFor(Buy));
    }

    [Theory]
    [InlineData("buy=Nope;place=Q;;=;zzz=K", Key.Q, Key.E)]    // nonsense and a taken key are ignored
    [InlineData(" buy = K ; place=L", Key.K, Key.L)]           // spaces are forgiven
    [InlineData("buy=LeftShift;place=K;buy=K", Key.Q, Key.K)]  // a modifier is refused; a key stored twice goes to the first
    public void Stored_keys_are_read_carefully(string stored, Key buy, Key place)
    {
        // Entries apply from left to right. In the first row Nope leaves Buy on Q, so place=Q is
        // taken and Place stays on E. In the third, Place gets K first, so the later buy=K is
        // dropped and Buy stays on Q.
        Boot(5, host: () => PlayerPrefs.SetString(KeyBindings.PREF_KEY, stored));
        Assert.Equal((buy, place), (KeyBindings.KeyFor(Buy), KeyBindings.KeyFor(Place)));
    }

    [Fact]
    public void While_the_keys_panel_waits_no_key_reaches_the_game()
    {
        Boot(6);
        UnitManager.instance!.gold = 500;
        Frames(2);
        KeyBindings.capturing = true;
        FrameWith(s => s.TapKey(Key.Q));
        Assert.False(input.State.keysPressed[(int)Key.Q]);
        // The captured key is handed out once: the first call returns Q and empties it, the second
        // returns None.
        Assert.Equal(Key.Q, KeyBindings.TakeCaptured());
        Assert.Equal(Key.None, KeyBindings.TakeCaptured());
        Frames(1);
        Assert.Equal(0, HeldUnits());
        KeyBindings.capturing = false;
    }

    [Fact]
    public void The_place_key_has_a_button_shown_while_a_unit_waits()
    {
        Boot(10);
        UnitManager.instance!.gold = 500;
        Frames(2);
        // The button is found while still inactive, so this lookup also reaches hidden objects.
        GameObject place = GameObject.Find("PlaceButton")!;
        Assert.False(place.activeInHierarchy);
        UnitManager.instance.BuyUnit();
        // Kept in a local so that isNew can be read after the click has placed the unit.
        UnitComponent unit = UnitOnHold.instance!.unitOnHold!;
        Frames(1);
        Assert.True(place.activeInHierarchy);
        place.GetComponent<Button>()!.Click();
        Frames(1);
        Assert.False(unit.isNew);
        Assert.False(place.activeInHierarchy);
    }
}
