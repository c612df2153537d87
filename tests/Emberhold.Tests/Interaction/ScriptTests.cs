/*
 * Plays text scripts through ScriptPlayer and checks what they do to the game, how they are parsed
 * and how their times are counted. For a full run, a test boots, adds the script's Drive to
 * Game.inputDrivers, steps frames and reads the outcome from Report. A script counts frames from
 * its own first Drive call, so the numbers in its text start when it is added and not at boot. The
 * parsing, timing and PointerSteps tests need no world and work on text or a bare InputState.
 */
using Emberhold.Drivers;
using Emberhold.Engine;
using System.Text.Json.Nodes;

namespace Emberhold.Tests.Interaction;

public class ScriptTests : RunFixture
{
    [Fact]
    public void Buy_with_q_place_by_dragging_and_sell_by_dragging_back()
    {
        Boot(seed: 6);
        Frames(2);
        UnitManager.instance!.goldPerEnemy = 0; // kills would blur the gold checks
        // The actions start on script frames 10, 22 and 52. The reports are taken after frames 14,
        // 28 and 68, so each drag has time to press, move and let go before its result is read.
        ScriptPlayer script = ScriptPlayer.Parse("""
            # buy, carry the unit west of the bonfire, then back onto the held slot
            10 key Q
            +12 drag held to world -1 0
            +30 drag world -1 0 to slot
            """, "test.txt", 1f / 60f);
        Game.inputDrivers.Add(script.Drive);

        Frames(14);
        JsonObject bought = Report();
        JsonNode held = bought["held"]!;
        Assert.True((bool)held["isNew"]!);
        Assert.True((int)held["level"]! < 5, "this seed must draw a plain unit: an epic one is exchanged, not sold");
        Assert.Equal(30, (int)bought["gold"]!);
        Assert.Empty(bought["units"]!.AsArray());

        Frames(14);
        JsonObject placed = Report();
        Assert.Null(placed["held"]);
        JsonNode unit = Assert.Single(placed["units"]!.AsArray())!;
        Assert.False((bool)unit["isNew"]!);
        Assert.Equal(-1.0, (double)unit["x"]!, 3);
        Assert.Equal(0.0, (double)unit["y"]!, 3);
        Assert.Equal((string)held["type"]!, (string)unit["type"]!);
        // The price of the next unit, now that one has been bought.
        Assert.Equal(20, (int)placed["buyCost"]!);

        Frames(40);
        JsonObject sold = Report();
        Assert.Empty(sold["units"]!.AsArray());
        // Level and type come from the first report, because after the sale there is no unit left
        // to read them from.
        int level = (int)held["level"]!;
        // The stats tables are indexed by class, and their rows start at level 1, hence level - 1.
        // A sale pays half the price in whole gold, so an odd price of 15 would give 7.
        int price = UnitData.Stats(UnitComponent.getTypeFromString((string)held["type"]!) switch { UnitType.WARRIOR => 0, UnitType.ARCHER => 1, _ => 2 })[level - 1].price;
        Assert.Equal(30 + price / 2, (int)sold["gold"]!);
        Assert.Equal(0, script.remaining);
    }

    [Fact]
    public void Taps_reach_the_buy_button_the_keys_and_the_hand_inside_one_frame()
    {
        Boot(seed: 6);
        Frames(2);
        UnitManager.instance!.goldPerEnemy = 0;
        HandManager hand = HandManager.instance!;
        ScriptPlayer script = ScriptPlayer.Parse("""
            10 tap ui BuyButton
            +10 tap held
            +10 tap Q
            """, "tap.txt", 1f / 60f);
        Game.inputDrivers.Add(script.Drive);

        // Stops one frame after each tap: the taps fall on frames 10, 20 and 30, the reports on
        // 11, 21 and 31.
        Frames(11);
        JsonObject bought = Report();
        Assert.NotNull(bought["held"]);
        Assert.Equal(30, (int)bought["gold"]!); // one purchase, not two

        // Taken and let go over the held slot in the same frame: placed on a tile, not left on the pointer.
        Frames(10);
        JsonObject placed = Report();
        Assert.Null(placed["held"]);
        JsonNode unit = Assert.Single(placed["units"]!.AsArray())!;
        Assert.False((bool)unit["isNew"]!);
        Assert.Null(hand.itemOnHand);

        Frames(10);
        JsonObject again = Report();
        Assert.NotNull(again["held"]);
        // The second unit costs 20, which takes the gold from 30 to 10.
        Assert.Equal(10, (int)again["gold"]!);

        // A tap on a placed unit takes it up and puts it back where it stood.
        float x = (float)(double)unit["x"]!, y = (float)(double)unit["y"]!;
        // Invariant formatting writes a decimal point under any system culture, as the script text
        // needs. This script is a new one with its own count, so its frame 1 is the next frame
        // stepped.
        ScriptPlayer onUnit = ScriptPlayer.Parse(FormattableString.Invariant($"1 tap world {x} {y}"), "tap.txt", 1f / 60f);
        Game.inputDrivers.Add(onUnit.Drive);
        Frames(2);
        Assert.Null(hand.itemOnHand);
        JsonNode still = Assert.Single(Report()["units"]!.AsArray())!;
        Assert.Equal(x, (double)still["x"]!, 3);
        Assert.Equal(y, (double)still["y"]!, 3);
    }

    [Fact]
    public void A_ui_point_is_the_control_on_screen_before_a_hidden_object_of_its_name()
    {
        // The title's CREDITS button shares its name with the credits block, hidden until it is pressed.
        Boot(5, scene: "Start", host: () => PrefManager.Set(PrefKey.USER_NAME, "Tester"));
        Frames(2);
        // Both objects are called Credits; the one without a Button is the block.
        GameObject block = Assert.Single(World.AllObjects, o => o.name == "Credits" && o.GetComponent<Button>() is null);
        Assert.False(block.activeInHierarchy);
        Game.inputDrivers.Add(ScriptPlayer.Parse("90 tap ui Credits", "credits.txt", 1f / 60f).Drive);
        Frames(95);
        Assert.True(block.activeInHierarchy, "the credits did not open");
        // The tap must open the block within the title and not lead to another scene.
        Assert.Equal("Start", SceneManager.GetActiveScene().name);
    }

    [Theory]
    [InlineData("10 jump", 1, "unknown action 'jump'")]
    [InlineData("x key Q", 1, "'x' is not a frame")]
    [InlineData("# fine\n10 key Q\n5 key E", 3, "comes before the previous")]
    [InlineData("10 key Pumpkin", 1, "unknown key 'Pumpkin'")]
    [InlineData("10 press world 1", 1, "'world' needs two numbers")]
    [InlineData("10 drag held slot", 1, "drag needs 'to'")]
    [InlineData("10 click slot extra", 1, "unexpected 'extra'")]
    [InlineData("10", 1, "an action is missing")]
    [InlineData("1.5q key Q", 1, "is not a frame")]
    [InlineData("10 move spot", 1, "unknown point 'spot'")]
    [InlineData("10 tap", 1, "tap needs a key or a point")]
    [InlineData("10 tap Pumpkin", 1, "unknown key 'Pumpkin'")]
    [InlineData("10 drag held to world 1000 1e37", 1, "out of range (world points lie within ±10000)")]
    [InlineData("10 press world -10001 0", 1, "out of range")]
    [InlineData("10 tap screen 200 -1e6", 1, "out of range (screen points lie within ±100000)")]
    [InlineData("10 move world NaN 0", 1, "not two numbers")]
    [InlineData("10 click world 0 1e39", 1, "not two numbers")]
    public void Bad_lines_are_named_with_their_line_and_problem(string text, int line, string problem)
    {
        var e = Assert.Throws<ScriptFormatException>(() => ScriptPlayer.Parse(text, "bad.txt", 1f / 60f));
        // The prefix pins the file name and the line, counted from 1; the problem may stand
        // anywhere after it.
        Assert.StartsWith($"bad.txt:{line}: ", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void Times_become_frames_and_relative_times_follow_the_previous_action()
    {
        // At 1/60 s a frame, 0.5s is frame 30 and +0.25s adds 15 to give 45. f60 is an absolute
        // frame, and +3 puts the release on 63, inside the 70 frames played.
        ScriptPlayer s = ScriptPlayer.Parse("0.5s key Q\n+0.25s key E\nf60 key R\n+3 release", "t.txt", 1f / 60f);
        Assert.Equal(4, s.remaining);
        var state = new Emberhold.Engine.InputState();
        var pressed = new List<(int frame, string key)>();
        // Starts at 1 because the first Drive call is script frame 1.
        for (int f = 1; f <= 70; f++)
        {
            // Clears the presses of the last frame, so each key is recorded only on the frame it
            // went down.
            state.BeginFrame();
            s.Drive(state);
            foreach (var k in new[] { Emberhold.Engine.Key.Q, Emberhold.Engine.Key.E, Emberhold.Engine.Key.R })
                if (state.keysPressed[(int)k]) pressed.Add((f, k.ToString()));
        }
        Assert.Equal(new[] { (30, "Q"), (45, "E"), (60, "R") }, pressed);
    }

    // In the window the host says where the real mouse is; a script's pointer is inside the window
    // wherever the real one is, or its taps would land nowhere while the real mouse rests outside.
    [Fact]
    public void A_scripted_tap_lands_while_the_real_mouse_is_outside_the_window()
    {
        Boot(seed: 6);
        Frames(2);
        Game.inputDrivers.Add(static s => s.pointerInWindow = false);
        Game.inputDrivers.Add(ScriptPlayer.Parse("10 tap ui BuyButton", "tap.txt", 1f / 60f).Drive);
        Frames(12);
        Assert.NotNull(Report()["held"]);
    }

    [Fact]
    public void A_drag_survives_a_host_that_samples_the_real_mouse_every_frame()
    {
        var steps = new PointerSteps();
        steps.Drag(new System.Numerics.Vector2(10, 10), false, new System.Numerics.Vector2(300, 200), false);
        var s = new Emberhold.Engine.InputState();
        var seen = new List<(bool down, bool held, bool up, float x)>();
        for (int f = 0; f < 6; f++)
        {
            // The order matters: reset, then the real mouse, then the steps, so that the drag has
            // the last word on button and position.
            s.BeginFrame();
            s.buttonsHeld[0] = false; // the window's real mouse: no button, pointer elsewhere
            s.MoveMouse(new System.Numerics.Vector2(640, 360));
            steps.Play(s);
            seen.Add((s.buttonsDown[0], s.buttonsHeld[0], s.buttonsUp[0], s.mousePosition.X));
        }
        // The drag takes four frames: press at 10, move to 300 with the button held, hold there,
        // let go there. From the fifth frame the steps are used up and the real mouse at 640 shows
        // through.
        Assert.Equal(new[]
        {
            (true, true, false, 10f), (false, true, false, 300f), (false, true, false, 300f), (false, false, true, 300f),
            (false, false, false, 640f), (false, false, false, 640f),
        }, seen);
    }
}
