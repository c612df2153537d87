using System.Text;
using Emberhold.Engine;
using Raylib_cs;

namespace Emberhold.Desktop;

/// <summary>
/// Samples Raylib once per drawn picture and hands the result to the next engine frame. Edges seen in a
/// picture that runs no frame are kept for the next one, so a quick click is never lost.
/// </summary>
internal sealed class RaylibInput
{
    private readonly bool[] pressed = new bool[(int)Key.Count];
    private readonly bool[] released = new bool[(int)Key.Count];
    private readonly bool[] held = new bool[(int)Key.Count];
    private readonly bool[] down = new bool[InputState.MouseButtons];
    private readonly bool[] up = new bool[InputState.MouseButtons];
    private readonly bool[] buttonsHeld = new bool[InputState.MouseButtons];
    private readonly StringBuilder typed = new(32);
    private float wheel;
    private Vector2 mouse;
    private bool inWindow = true;
    public readonly Action<InputState> apply;

    public RaylibInput() => apply = Apply;

    /// <summary>Reads the devices; call once per picture, after the window polled its events.</summary>
    public void Poll()
    {
        KeyboardKey[] map = Rl.keys;
        bool editing = EventSystem.focused is not null;
        for (int i = 1; i < map.Length; i++)
        {
            KeyboardKey k = map[i];
            if (k == KeyboardKey.Null) continue;
            // Editing keys repeat while held in a text box; game keys never do (holding Q buys once).
            if (Raylib.IsKeyPressed(k) || editing && Repeats((Key)i) && Raylib.IsKeyPressedRepeat(k)) pressed[i] = true;
            if (Raylib.IsKeyReleased(k)) released[i] = true;
            held[i] = Raylib.IsKeyDown(k);
        }
        if (Raylib.IsKeyPressed(KeyboardKey.KpEnter)) pressed[(int)Key.Enter] = true;
        held[(int)Key.Enter] |= Raylib.IsKeyDown(KeyboardKey.KpEnter);
        for (int b = 0; b < InputState.MouseButtons; b++)
        {
            var mb = (MouseButton)b;
            if (Raylib.IsMouseButtonPressed(mb)) down[b] = true;
            if (Raylib.IsMouseButtonReleased(mb)) up[b] = true;
            buttonsHeld[b] = Raylib.IsMouseButtonDown(mb);
        }
        wheel += Raylib.GetMouseWheelMove();
        mouse = Raylib.GetMousePosition();
        inWindow = Raylib.IsCursorOnScreen();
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
        for (int b = 0; b < InputState.MouseButtons; b++)
        {
            s.buttonsDown[b] |= down[b];
            s.buttonsUp[b] |= up[b];
            s.buttonsHeld[b] = buttonsHeld[b];
        }
        s.MoveMouse(mouse);
        s.wheel += wheel;
        s.pointerInWindow = inWindow;
        s.typed.Append(typed);
        Array.Clear(pressed);
        Array.Clear(released);
        Array.Clear(down);
        Array.Clear(up);
        typed.Clear();
        wheel = 0;
    }
}
