using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// Plays the game from a gamepad by turning the pad into the pointer and keys the game already knows,
/// before each frame: the left stick moves a cursor (settling on the nearest button or tile when let go),
/// the d-pad jumps from button to button and tile to tile, A is the pointer's button (press, drag, let
/// go), B puts a carried unit back where it was taken (or closes the options), and the other buttons
/// press the game's keys. Replays so keep only pointer and key actions.
/// Things to be aware of:
/// - The mouse takes over again the moment it moves; the pad takes over when its stick or d-pad moves.
/// - The host refills the pointer's button from the mouse each frame, so a held A is asserted every frame.
/// </summary>
public static class PadControls
{
    /// <summary>Stick travel below this is rest.</summary>
    public const float DeadZone = 0.2f;
    /// <summary>Cursor speed at full tilt, in 1080p pixels a second.</summary>
    public const float CursorSpeed = 1100f;
    /// <summary>Where a let-go stick settles: the nearest target within this many 1080p pixels.</summary>
    public const float SnapRadius = 56f;

    /// <summary>The pad's buttons and what they do, as the keys panel shows them.</summary>
    public static readonly (string button, string does)[] Layout =
    {
        ("Left stick / d-pad", "move the cursor (the d-pad jumps between buttons and tiles)"),
        ("A", "press; hold to drag a unit, a bonfire or the strike"),
        ("B", "put the carried unit back where it was; close the options"),
        ("X", "buy a unit"),
        ("Y", "place the held unit"),
        ("LB", "pause / resume"),
        ("RB", "next speed"),
        ("LT", "fever"),
        ("RT", "exchange the epic unit in hand"),
        ("Right stick", "move the view"),
        ("L3 / R3", "zoom out / in"),
        ("Back", "centre the view"),
        ("Start", "options"),
        ("Upgrades, cards, menus", "point at the button and press A"),
    };

    private static readonly (PadButton pad, Key key)[] keyButtons =
    {
        (PadButton.X, Key.Q), (PadButton.Y, Key.E), (PadButton.LeftShoulder, Key.Space), (PadButton.RightShoulder, Key.Tab),
        (PadButton.LeftTrigger, Key.F), (PadButton.RightTrigger, Key.R), (PadButton.Start, Key.Escape), (PadButton.Back, Key.C),
        (PadButton.LeftStick, Key.Minus), (PadButton.RightStick, Key.Equals),
    };

    private sealed class State
    {
        public bool active;
        public Vector2 cursor;
        public Vector2 lastHostPointer;
        public Vector2 lastSeen;
        public bool stickMoving;
        public bool aDown;
        public bool cancelled;
        public Vector2 pressedAt;
        public readonly bool[] viewKeys = new bool[4];
        // PERF: reused; filled only on a d-pad press or when the stick comes to rest.
        public readonly List<Vector2> targets = new(64);
    }

    private static readonly WorldLocal<State> slot = new(static () => new State());

    /// <summary>Where the pad's cursor is, when the pad drives the pointer.</summary>
    public static Vector2? cursor => slot.Value.active ? slot.Value.cursor : null;

    public static void Translate(InputState s)
    {
        State st = slot.Value;
        // A pointer the pad set and nobody changed since is no mouse move.
        bool mouseMoved = s.mousePosition != st.lastHostPointer && s.mousePosition != st.lastSeen;
        st.lastHostPointer = s.mousePosition;
        if (!s.padConnected)
        {
            if (st.aDown) LetGo(s, st);
            st.active = false;
            st.lastSeen = s.mousePosition;
            return;
        }
        if (mouseMoved) st.active = false;
        float scale = Math.Max(1, Screen.height) / 1080f;

        Vector2 stick = s.padLeftStick;
        float tilt = stick.Length();
        if (tilt > DeadZone)
        {
            TakeOver(s, st);
            float k = (tilt - DeadZone) / (1f - DeadZone);
            Vector2 v = stick / tilt * MathF.Min(1f, k * k);
            st.cursor += v * CursorSpeed * scale * Game.options.fixedDt;
            st.cursor = new Vector2(Math.Clamp(st.cursor.X, 0, Math.Max(0, Screen.width - 1)), Math.Clamp(st.cursor.Y, 0, Math.Max(0, Screen.height - 1)));
            st.stickMoving = true;
        }
        else if (st.stickMoving)
        {
            st.stickMoving = false;
            if (Nearest(st, st.cursor, SnapRadius * scale) is Vector2 near) st.cursor = near;
        }
        Step(s, st, PadButton.DpadUp, new Vector2(0, -1));
        Step(s, st, PadButton.DpadDown, new Vector2(0, 1));
        Step(s, st, PadButton.DpadLeft, new Vector2(-1, 0));
        Step(s, st, PadButton.DpadRight, new Vector2(1, 0));

        // B while carrying: back to where it was taken, and let go there.
        if (s.padPressed[(int)PadButton.B])
        {
            if (st.aDown)
            {
                st.cursor = st.pressedAt;
                st.active = true;
                st.cancelled = true;
                Aim(s, st);
                LetGo(s, st);
            }
            else if (GameManager.instance is { IsDestroyed: false, isOptionsOpen: true }) s.TapKey(Key.Escape);
        }
        if (st.active) Aim(s, st);

        if (s.padPressed[(int)PadButton.A])
        {
            st.aDown = true;
            st.cancelled = false;
            st.pressedAt = s.mousePosition;
            s.buttonsDown[0] = true;
        }
        if (st.aDown && s.padHeld[(int)PadButton.A]) s.buttonsHeld[0] = true;
        if (s.padReleased[(int)PadButton.A])
        {
            if (st.aDown) LetGo(s, st);
            st.cancelled = false;
        }

        for (int i = 0; i < keyButtons.Length; i++)
        {
            (PadButton p, Key k) = keyButtons[i];
            if (s.padPressed[(int)p]) s.keysPressed[(int)k] = true;
            if (s.padHeld[(int)p]) s.keysHeld[(int)k] = true;
            if (s.padReleased[(int)p]) s.keysReleased[(int)k] = true;
        }
        Vector2 view = s.padRightStick;
        ViewKey(s, st, 0, Key.W, view.Y < -0.5f);
        ViewKey(s, st, 1, Key.A, view.X < -0.5f);
        ViewKey(s, st, 2, Key.S, view.Y > 0.5f);
        ViewKey(s, st, 3, Key.D, view.X > 0.5f);
        st.lastSeen = s.mousePosition;
    }

    private static void TakeOver(InputState s, State st)
    {
        if (!st.active) st.cursor = s.mousePosition;
        st.active = true;
    }

    private static void Aim(InputState s, State st)
    {
        s.mousePosition = st.cursor;
        s.mouseDelta = st.cursor - st.lastSeen;
        s.pointerInWindow = true;
    }

    private static void LetGo(InputState s, State st)
    {
        st.aDown = false;
        s.buttonsUp[0] = true;
        s.buttonsHeld[0] = false;
    }

    private static void ViewKey(InputState s, State st, int i, Key k, bool on)
    {
        if (on && !st.viewKeys[i]) s.keysPressed[(int)k] = true;
        if (!on && st.viewKeys[i]) s.keysReleased[(int)k] = true;
        if (on) s.keysHeld[(int)k] = true;
        st.viewKeys[i] = on;
    }

    // The d-pad: to the nearest target that lies that way (within about 50° of it).
    private static void Step(InputState s, State st, PadButton b, Vector2 dir)
    {
        if (!s.padPressed[(int)b]) return;
        TakeOver(s, st);
        Collect(st);
        Vector2? best = null;
        float bestScore = float.MaxValue;
        foreach (Vector2 t in st.targets)
        {
            Vector2 d = t - st.cursor;
            float along = Vector2.Dot(d, dir);
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            if (along < 8f || across > along * 1.2f) continue;
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = t;
            }
        }
        if (best is Vector2 to) st.cursor = to;
    }

    private static Vector2? Nearest(State st, Vector2 from, float radius)
    {
        Collect(st);
        Vector2? best = null;
        float bestD = radius;
        foreach (Vector2 t in st.targets)
        {
            float d = Vector2.Distance(t, from);
            if (d <= bestD)
            {
                bestD = d;
                best = t;
            }
        }
        return best;
    }

    // Buttons and other pointer targets on screen, then the player's tiles where nothing covers them.
    private static void Collect(State st)
    {
        st.targets.Clear();
        EventSystem.CollectPointerTargets(st.targets);
        if (TileManager.instance is { IsDestroyed: false, playerTileManager: { } tiles } && Camera.main is { } cam
            && GameManager.instance is not { IsDestroyed: false, isOptionsOpen: true })
        {
            foreach (Transform t in tiles.Children)
            {
                Vector2 p = cam.WorldToScreenPoint(t.position);
                if (p.X >= 0 && p.Y >= 0 && p.X < Screen.width && p.Y < Screen.height && EventSystem.RaycastUI(p) is null) st.targets.Add(p);
            }
        }
    }
}
