using System.Text;
using Emberhold.Engine;
using Raylib_cs;

namespace Emberhold.Desktop;

/// <summary>
/// Samples Raylib once per drawn picture and hands the result to the next engine frame. Edges seen in a
/// picture that runs no frame are kept for the next one, so a quick click is never lost. Raylib drops a
/// press and release that arrive together: key taps are taken from its key queue as well, and pointer
/// buttons from raw X11 events where the display offers them (<see cref="X11RawButtons"/>).
/// </summary>
internal sealed class RaylibInput : IDisposable
{
    private readonly bool[] pressed = new bool[(int)Key.Count];
    private readonly bool[] released = new bool[(int)Key.Count];
    private readonly bool[] held = new bool[(int)Key.Count];
    // The keys that went down in the last poll alone (the host's own keys read them: the viewer's, fullscreen).
    private readonly bool[] pressedNow = new bool[(int)Key.Count];
    private readonly PointerButtons buttons = new();
    private readonly X11RawButtons? raw;
    private readonly StringBuilder typed = new(32);
    private float wheel;
    private Vector2 mouse;
    // Touches where the platform reports them (desktop Linux reports none): last picture's, and this one's.
    private const int MaxTouches = 10;
    private readonly int[] lastIds = new int[MaxTouches];
    private readonly Vector2[] lastAt = new Vector2[MaxTouches];
    private int lastCount;
    private readonly List<Touch> touches = new(MaxTouches);
    private bool inWindow = true;
    // The first gamepad, gathered like the keys: edges kept until a frame takes them.
    private bool padThere;
    private readonly bool[] padPressed = new bool[(int)PadButton.Count];
    private readonly bool[] padReleased = new bool[(int)PadButton.Count];
    private readonly bool[] padHeld = new bool[(int)PadButton.Count];
    private Vector2 leftStick, rightStick;
    private static readonly GamepadButton[] padMap =
    {
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.RightFaceLeft, GamepadButton.RightFaceUp,
        GamepadButton.LeftTrigger1, GamepadButton.RightTrigger1, GamepadButton.LeftTrigger2, GamepadButton.RightTrigger2,
        GamepadButton.MiddleLeft, GamepadButton.MiddleRight,
        GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown, GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight,
        GamepadButton.LeftThumb, GamepadButton.RightThumb,
    };
    public readonly Action<InputState> apply;

    // Raylib key code to engine key (Key.None for keys the game does not know).
    private static readonly Key[] fromRaylib = BuildReverse();

    public RaylibInput(bool rawButtons = true)
    {
        apply = Apply;
        if (!rawButtons) return;
        raw = X11RawButtons.Open(out string why);
        if (raw is null) Log.Info($"pointer buttons from the window library alone ({why}): a very quick tap may be missed");
    }

    private static Key[] BuildReverse()
    {
        KeyboardKey[] map = Rl.keys;
        int max = 0;
        for (int i = 0; i < map.Length; i++) max = Math.Max(max, (int)map[i]);
        var r = new Key[Math.Max(max, (int)KeyboardKey.KpEnter) + 1];
        for (int i = 1; i < map.Length; i++)
            if (map[i] != KeyboardKey.Null) r[(int)map[i]] = (Key)i;
        r[(int)KeyboardKey.KpEnter] = Key.Enter;
        r[(int)KeyboardKey.KpAdd] = Key.Equals;
        r[(int)KeyboardKey.KpSubtract] = Key.Minus;
        return r;
    }

    /// <summary>Reads the raw button events; call just before the window polls its events (EndDrawing).</summary>
    public void PumpRaw() => raw?.Pump();

    public void Dispose() => raw?.Dispose();

    /// <summary>
    /// For the host's own keys: whether <paramref name="k"/> went down in the last poll (a tap inside one
    /// poll included), and if so the press is the host's alone: no frame of the game hears it (Escape
    /// leaving a replay must not reach the title, where it quits).
    /// </summary>
    public bool Take(Key k)
    {
        if ((uint)k >= (uint)pressedNow.Length || !pressedNow[(int)k]) return false;
        pressedNow[(int)k] = false;
        pressed[(int)k] = false;
        released[(int)k] = false;
        return true;
    }

    private void Press(int k)
    {
        pressed[k] = true;
        pressedNow[k] = true;
    }

    /// <summary>Reads the devices; call once per picture, after the window polled its events.</summary>
    public void Poll()
    {
        Array.Clear(pressedNow);
        KeyboardKey[] map = Rl.keys;
        bool editing = EventSystem.focused is not null;
        for (int i = 1; i < map.Length; i++)
        {
            KeyboardKey k = map[i];
            if (k == KeyboardKey.Null) continue;
            // Editing keys repeat while held in a text box; game keys never do (holding Q buys once).
            if (Raylib.IsKeyPressed(k) || editing && Repeats((Key)i) && Raylib.IsKeyPressedRepeat(k)) Press(i);
            if (Raylib.IsKeyReleased(k)) released[i] = true;
            held[i] = Raylib.IsKeyDown(k);
        }
        if (Raylib.IsKeyPressed(KeyboardKey.KpEnter)) Press((int)Key.Enter);
        held[(int)Key.Enter] |= Raylib.IsKeyDown(KeyboardKey.KpEnter);
        // The keypad's + and − zoom like the main ones.
        if (Raylib.IsKeyPressed(KeyboardKey.KpAdd)) Press((int)Key.Equals);
        held[(int)Key.Equals] |= Raylib.IsKeyDown(KeyboardKey.KpAdd);
        if (Raylib.IsKeyPressed(KeyboardKey.KpSubtract)) Press((int)Key.Minus);
        held[(int)Key.Minus] |= Raylib.IsKeyDown(KeyboardKey.KpSubtract);
        // A key pressed and let go within one poll shows only in the key queue (which holds no repeats). It
        // went down and up (or up and down, if still held): both edges, and what is held tells the order.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if ((uint)code >= (uint)fromRaylib.Length || fromRaylib[code] == Key.None) continue;
            if (Raylib.IsKeyPressed((KeyboardKey)code)) continue; // seen above, counts once
            int i = (int)fromRaylib[code];
            Press(i);
            released[i] = true;
        }

        mouse = Raylib.GetMousePosition();
        inWindow = Raylib.IsCursorOnScreen();
        buttons.BeginPicture();
        if (raw is not null)
        {
            bool mayPress = inWindow && Raylib.IsWindowFocused();
            foreach (X11RawButtons.Edge e in raw.Edges) buttons.Raw(e.button, e.press, mayPress);
        }
        for (int b = 0; b < InputState.MouseButtons; b++)
        {
            var mb = (MouseButton)b;
            buttons.Library(b, Raylib.IsMouseButtonPressed(mb), Raylib.IsMouseButtonReleased(mb));
        }
        wheel += Raylib.GetMouseWheelMove();
        PollTouches();
        PollPad();
        // PERF: the char queue is drained into a reused builder.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c is < 0 or > 0x10FFFF or (>= 0xD800 and <= 0xDFFF)) continue;
            if (c < 0x10000) typed.Append((char)c);
            else
            {
                c -= 0x10000;
                typed.Append((char)(0xD800 + (c >> 10))).Append((char)(0xDC00 + (c & 0x3FF)));
            }
        }
    }

    // Each finger by its id: new ones begin, known ones move (or stand), missing ones end.
    private void PollTouches()
    {
        touches.Clear();
        int n = Math.Min(Raylib.GetTouchPointCount(), MaxTouches);
        for (int i = 0; i < n; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            Vector2 at = Raylib.GetTouchPosition(i);
            int was = Array.IndexOf(lastIds, id, 0, lastCount);
            Vector2 delta = was >= 0 ? at - lastAt[was] : Vector2.Zero;
            TouchPhase phase = was < 0 ? TouchPhase.Began : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            touches.Add(new Touch { fingerId = id, position = at, deltaPosition = delta, phase = phase });
        }
        for (int j = 0; j < lastCount; j++)
        {
            bool still = false;
            for (int i = 0; i < touches.Count; i++) still |= touches[i].fingerId == lastIds[j];
            if (!still) touches.Add(new Touch { fingerId = lastIds[j], position = lastAt[j], phase = TouchPhase.Ended });
        }
        lastCount = n;
        for (int i = 0; i < n; i++)
        {
            lastIds[i] = touches[i].fingerId;
            lastAt[i] = touches[i].position;
        }
    }

    private void PollPad()
    {
        padThere = Raylib.IsGamepadAvailable(0);
        if (!padThere)
        {
            Array.Clear(padHeld);
            leftStick = rightStick = Vector2.Zero;
            return;
        }
        for (int i = 0; i < padMap.Length; i++)
        {
            bool was = padHeld[i];
            bool down = Raylib.IsGamepadButtonDown(0, padMap[i]);
            // Some pads report the triggers only as axes.
            if (i == (int)PadButton.LeftTrigger) down |= Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) > 0.5f;
            if (i == (int)PadButton.RightTrigger) down |= Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) > 0.5f;
            if (down && !was || Raylib.IsGamepadButtonPressed(0, padMap[i])) padPressed[i] = true;
            if (!down && was || Raylib.IsGamepadButtonReleased(0, padMap[i])) padReleased[i] = true;
            padHeld[i] = down;
        }
        leftStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        rightStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
    }

    private static bool Repeats(Key k) => k is Key.Backspace or Key.Delete or Key.Left or Key.Right;

    /// <summary>Moves what was polled into the frame's state and forgets the edges.</summary>
    private void Apply(InputState s)
    {
        for (int i = 0; i < pressed.Length; i++)
        {
            s.keysPressed[i] |= pressed[i];
            s.keysReleased[i] |= released[i];
            // A press and release between two frames still counts as a press this frame.
            s.keysHeld[i] = held[i];
        }
        buttons.Take(s);
        s.MoveMouse(mouse);
        s.wheel += wheel;
        s.touches.Clear();
        s.touches.AddRange(touches);
        s.pointerInWindow = inWindow;
        s.typed.Append(typed);
        s.padConnected = padThere;
        for (int i = 0; i < padHeld.Length; i++)
        {
            s.padPressed[i] |= padPressed[i];
            s.padReleased[i] |= padReleased[i];
            s.padHeld[i] = padHeld[i];
        }
        s.padLeftStick = leftStick;
        s.padRightStick = rightStick;
        Array.Clear(padPressed);
        Array.Clear(padReleased);
        Array.Clear(pressed);
        Array.Clear(released);
        typed.Clear();
        wheel = 0;
    }
}
