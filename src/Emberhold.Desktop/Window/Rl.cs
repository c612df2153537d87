/*
 * Static helpers that turn engine colours and rectangles into Raylib's types, plus the lookup
 * table from engine keys to Raylib keys. The table is built once by the static initializer and is
 * indexed by the engine key's integer value.
 */
using Emberhold.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Emberhold.Desktop;

/// <summary>Conversions between engine values and Raylib's.</summary>
internal static class Rl
{
    public static RColor ToRl(this Engine.Color c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>
    /// Alpha multiplies the colour's own: 0.5 × 0.5 gives 63.75, rounded to 64. Clamping first
    /// keeps the product within what a byte holds.
    /// </summary>
    public static RColor ToRl(this Engine.Color c, float alpha) => new(c.R8, c.G8, c.B8, (byte)MathF.Round(Math.Clamp(c.a * alpha, 0f, 1f) * 255f));

    public static Rectangle ToRl(this Rect r) => new(r.x, r.y, r.width, r.height);

    /// <summary>Engine key to Raylib key (KeyboardKey.Null for none).</summary>
    public static readonly KeyboardKey[] keys = BuildKeys();

    private static KeyboardKey[] BuildKeys()
    {
        // Entries start at zero, which is KeyboardKey.Null, so a key without a line below maps to
        // none.
        var map = new KeyboardKey[(int)Key.Count];
        // These three loops need the letters, digits and function keys to be consecutive and in
        // the same order in both enums; a member inserted in the middle of a run would shift the
        // rest.
        for (int i = 0; i < 26; i++) map[(int)Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) map[(int)Key.Alpha0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) map[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        map[(int)Key.Escape] = KeyboardKey.Escape;
        map[(int)Key.Enter] = KeyboardKey.Enter;
        map[(int)Key.Space] = KeyboardKey.Space;
        map[(int)Key.Backspace] = KeyboardKey.Backspace;
        map[(int)Key.Delete] = KeyboardKey.Delete;
        map[(int)Key.Tab] = KeyboardKey.Tab;
        map[(int)Key.Left] = KeyboardKey.Left;
        map[(int)Key.Right] = KeyboardKey.Right;
        map[(int)Key.Up] = KeyboardKey.Up;
        map[(int)Key.Down] = KeyboardKey.Down;
        map[(int)Key.Home] = KeyboardKey.Home;
        map[(int)Key.End] = KeyboardKey.End;
        map[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        map[(int)Key.RightShift] = KeyboardKey.RightShift;
        map[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        map[(int)Key.RightControl] = KeyboardKey.RightControl;
        map[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        map[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        map[(int)Key.Minus] = KeyboardKey.Minus;
        map[(int)Key.Equals] = KeyboardKey.Equal;
        return map;
    }
}
