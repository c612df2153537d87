namespace Emberhold.Engine;

/// <summary>Keys the game listens to (a host maps its own key codes onto these).</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Escape, Enter, Space, Backspace, Delete, Tab, Left, Right, Up, Down, Home, End,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Count,
}

/// <summary>Gamepad buttons by place (the host maps its own codes onto these): A is the bottom face button.</summary>
public enum PadButton
{
    A, B, X, Y, LeftShoulder, RightShoulder, LeftTrigger, RightTrigger, Back, Start,
    DpadUp, DpadDown, DpadLeft, DpadRight, LeftStick, RightStick, Count,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>
/// The input of one frame. The host (or a test, or a script) fills it before each frame. Pointer positions
/// are window pixels, origin top-left, y down.
/// A quick tap brings a press and its release in the same frame: both edges are set and the key or button
/// is no longer held. Both edges with the button still held mean the other order: a release that ended an
/// earlier press, then a new press. Readers that care about the order ask <see cref="Input.ReleasedBeforePress"/>.
/// </summary>
public sealed class InputState
{
    public const int MouseButtons = 3;
    public readonly bool[] keysHeld = new bool[(int)Key.Count];
    public readonly bool[] keysPressed = new bool[(int)Key.Count];
    public readonly bool[] keysReleased = new bool[(int)Key.Count];
    public readonly bool[] buttonsHeld = new bool[MouseButtons];
    public readonly bool[] buttonsDown = new bool[MouseButtons];
    public readonly bool[] buttonsUp = new bool[MouseButtons];
    public Vector2 mousePosition;
    public Vector2 mouseDelta;
    public float wheel;
    public readonly List<Touch> touches = new(4);
    /// <summary>Characters typed this frame.</summary>
    public readonly System.Text.StringBuilder typed = new(16);
    public bool pointerInWindow = true;
    /// <summary>The first gamepad: whether one is there, its buttons and its sticks (x right, y down, −1 to 1).</summary>
    public bool padConnected;
    public readonly bool[] padHeld = new bool[(int)PadButton.Count];
    public readonly bool[] padPressed = new bool[(int)PadButton.Count];
    public readonly bool[] padReleased = new bool[(int)PadButton.Count];
    public Vector2 padLeftStick;
    public Vector2 padRightStick;

    /// <summary>Clears the one-frame edges, keeping what is held.</summary>
    public void BeginFrame()
    {
        Array.Clear(padPressed);
        Array.Clear(padReleased);
        Array.Clear(keysPressed);
        Array.Clear(keysReleased);
        Array.Clear(buttonsDown);
        Array.Clear(buttonsUp);
        wheel = 0;
        mouseDelta = Vector2.Zero;
        typed.Clear();
        touches.Clear();
    }

    public void PressKey(Key k)
    {
        if (!keysHeld[(int)k]) keysPressed[(int)k] = true;
        keysHeld[(int)k] = true;
    }

    public void ReleaseKey(Key k)
    {
        if (keysHeld[(int)k]) keysReleased[(int)k] = true;
        keysHeld[(int)k] = false;
    }

    public void PressButton(int b)
    {
        if (!buttonsHeld[b]) buttonsDown[b] = true;
        buttonsHeld[b] = true;
    }

    public void ReleaseButton(int b)
    {
        if (buttonsHeld[b]) buttonsUp[b] = true;
        buttonsHeld[b] = false;
    }

    /// <summary>A press and its release inside this frame.</summary>
    public void TapKey(Key k)
    {
        keysPressed[(int)k] = true;
        keysReleased[(int)k] = true;
        keysHeld[(int)k] = false;
    }

    /// <summary>A press and its release inside this frame.</summary>
    public void TapButton(int b)
    {
        buttonsDown[b] = true;
        buttonsUp[b] = true;
        buttonsHeld[b] = false;
    }

    public void PressPad(PadButton b)
    {
        if (!padHeld[(int)b]) padPressed[(int)b] = true;
        padHeld[(int)b] = true;
    }

    public void ReleasePad(PadButton b)
    {
        if (padHeld[(int)b]) padReleased[(int)b] = true;
        padHeld[(int)b] = false;
    }

    public void MoveMouse(Vector2 to)
    {
        mouseDelta += to - mousePosition;
        mousePosition = to;
    }
}

/// <summary>Where the input of each frame comes from.</summary>
public interface IInputSource
{
    InputState State { get; }
    string ClipboardText { get; set; }
}

internal sealed class NullInput : IInputSource
{
    public static readonly NullInput instance = new();
    public InputState State { get; } = new();
    public string ClipboardText { get; set; } = "";
}

/// <summary>A source that tests and scripts drive by hand.</summary>
public sealed class ManualInput : IInputSource
{
    public InputState State { get; } = new();
    public string ClipboardText { get; set; } = "";
}

/// <summary>The game's view of the current frame's input.</summary>
public static class Input
{
    public static IInputSource Source
    {
        get => World.Current.input;
        set => World.Current.input = value ?? new NullInput();
    }

    private static InputState S => World.Current.input.State;

    public static bool GetKeyDown(Key k) => S.keysPressed[(int)k];
    public static bool GetKey(Key k) => S.keysHeld[(int)k];
    public static bool GetKeyUp(Key k) => S.keysReleased[(int)k];
    public static bool GetMouseButtonDown(int b) => S.buttonsDown[b];
    public static bool GetMouseButton(int b) => S.buttonsHeld[b];
    public static bool GetMouseButtonUp(int b) => S.buttonsUp[b];
    /// <summary>
    /// Both edges of button <paramref name="b"/> this frame, and the release came first: it ended an earlier
    /// press and the button went down again. Without it, both edges are a tap (press, then release).
    /// </summary>
    public static bool ReleasedBeforePress(int b) => S.buttonsDown[b] && S.buttonsUp[b] && S.buttonsHeld[b];
    public static Vector2 mousePosition => S.mousePosition;
    public static Vector2 mouseDelta => S.mouseDelta;
    public static float mouseScrollDelta => S.wheel;
    public static int touchCount => S.touches.Count;
    public static Touch GetTouch(int i) => S.touches[i];
    public static string inputString => S.typed.ToString();
    public static System.Text.StringBuilder typedCharacters => S.typed;
    public static bool anyKeyDown
    {
        get
        {
            bool[] keys = S.keysPressed;
            for (int i = 0; i < keys.Length; i++) if (keys[i]) return true;
            return S.buttonsDown[0] || S.buttonsDown[1] || S.buttonsDown[2];
        }
    }

    public static string clipboard
    {
        get => World.Current.input.ClipboardText;
        set => World.Current.input.ClipboardText = value;
    }
}
