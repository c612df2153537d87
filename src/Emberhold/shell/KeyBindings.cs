using System.Text;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The player's keys. The game itself listens to its default keys only; before each frame the keys the
/// player chose are turned into those defaults (<see cref="Translate"/>), so every rule, the tutorial, the
/// scripts and the replays speak one set of keys whatever the player rebound. Kept in the preferences as
/// "action=Key" pairs of the changed ones; a damaged or unknown pair is ignored and that key stays default.
/// Things to be aware of:
/// - Two actions never share a key: choosing a taken key swaps the two (<see cref="Bind"/> says so).
/// - While a text box has the focus, or the keys panel waits for a key, nothing is translated.
/// </summary>
public static class KeyBindings
{
    public const string PREF_KEY = "KEY_BINDINGS";

    public readonly record struct Action(string id, string label, Key defaultKey);

    /// <summary>Every key the game uses, in the order the keys panel lists them.</summary>
    public static readonly Action[] Actions =
    {
        new("buy", "Buy a unit", Key.Q),
        new("place", "Place the held unit", Key.E),
        new("exchange", "Exchange the epic unit in hand", Key.R),
        new("upgradeMagician", "Upgrade magicians", Key.Alpha1),
        new("upgradeArcher", "Upgrade archers", Key.Alpha2),
        new("upgradeWarrior", "Upgrade warriors", Key.Alpha3),
        new("pause", "Pause / resume", Key.Space),
        new("speed", "Next speed", Key.Tab),
        new("fever", "Fever: skip to the next stage", Key.F),
        new("viewUp", "Move the view up", Key.W),
        new("viewLeft", "Move the view left", Key.A),
        new("viewDown", "Move the view down", Key.S),
        new("viewRight", "Move the view right", Key.D),
        new("zoomIn", "Zoom in", Key.Equals),
        new("zoomOut", "Zoom out", Key.Minus),
        new("centre", "Centre the view on the fight", Key.C),
        new("options", "Options", Key.Escape),
        new("next", "Next tutorial step", Key.Enter),
        new("fullscreen", "Fullscreen", Key.F11),
    };

    private sealed class Table
    {
        public readonly Key[] bound = new Key[Actions.Length];
        public bool loaded;
        public bool changed;
        /// <summary>Set while the keys panel waits for a key: it reads the keys as they are.</summary>
        public bool capturing;
        /// <summary>The first key pressed while capturing, kept for the keys panel.</summary>
        public Key captured;
        // PERF: the frame's physical key states, copied once so swapped keys read their old values.
        public readonly bool[] held = new bool[(int)Key.Count];
        public readonly bool[] pressed = new bool[(int)Key.Count];
        public readonly bool[] released = new bool[(int)Key.Count];
    }

    private static readonly WorldLocal<Table> slot = new(static () => new Table());

    private static Table T
    {
        get
        {
            Table t = slot.Value;
            if (!t.loaded) Load(t);
            return t;
        }
    }

    /// <summary>The index of the fullscreen action, which the window host reads itself.</summary>
    public static readonly int Fullscreen = IndexOf("fullscreen");

    public static bool capturing
    {
        get => T.capturing;
        set
        {
            Table t = T;
            t.capturing = value;
            t.captured = Key.None;
        }
    }

    /// <summary>The key caught while capturing (once), else none.</summary>
    public static Key TakeCaptured()
    {
        Table t = T;
        Key k = t.captured;
        t.captured = Key.None;
        return k;
    }

    public static int IndexOf(string id)
    {
        for (int i = 0; i < Actions.Length; i++) if (Actions[i].id == id) return i;
        return -1;
    }

    /// <summary>The key the player uses for an action (its default unless rebound).</summary>
    public static Key KeyFor(int action) => T.bound[action];

    public static Key KeyFor(string id) => IndexOf(id) is var i and >= 0 ? T.bound[i] : Key.None;

    /// <summary>Whether a key may be chosen: modifiers and editing keys stay out of play.</summary>
    public static bool Bindable(Key k) => k is not (Key.None or Key.Count or Key.Backspace or Key.Delete
        or Key.LeftShift or Key.RightShift or Key.LeftControl or Key.RightControl or Key.LeftAlt or Key.RightAlt);

    /// <summary>
    /// Gives an action a key and keeps it. A key another action had is swapped with it; the answer says
    /// so in plain words (empty when nothing else moved). Refused keys change nothing.
    /// </summary>
    public static string Bind(int action, Key key)
    {
        Table t = T;
        if (!Bindable(key)) return $"{Name(key)} cannot be used: pick another key.";
        Key old = t.bound[action];
        if (old == key) return "";
        string said = "";
        for (int i = 0; i < Actions.Length; i++)
        {
            if (i == action || t.bound[i] != key) continue;
            t.bound[i] = old;
            said = $"{Name(key)} was on \"{Actions[i].label}\", which now uses {Name(old)}.";
        }
        t.bound[action] = key;
        Save(t);
        return said;
    }

    /// <summary>Every action back on its default key.</summary>
    public static void ResetAll()
    {
        Table t = T;
        for (int i = 0; i < Actions.Length; i++) t.bound[i] = Actions[i].defaultKey;
        Save(t);
    }

    /// <summary>The keys as a player reads them: "Q", "Space", "Esc", "+".</summary>
    public static string Name(Key k) => k switch
    {
        >= Key.Alpha0 and <= Key.Alpha9 => ((char)('0' + (k - Key.Alpha0))).ToString(),
        Key.Escape => "Esc",
        Key.Equals => "+",
        Key.Minus => "−",
        Key.Left => "←",
        Key.Right => "→",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.None => "none",
        _ => k.ToString(),
    };

    /// <summary>The player's key for an action by id, as a player reads it.</summary>
    public static string NameFor(string id) => Name(KeyFor(id));

    /// <summary>
    /// A help title with the default key in brackets ("Buy (Q)", "NEXT  (Enter)") shows the player's key
    /// instead. Titles without a rebound key come back as they are.
    /// </summary>
    public static string Relabel(string title)
    {
        Table t = T;
        if (!t.changed || title.IndexOf('(') < 0) return title;
        for (int i = 0; i < Actions.Length; i++)
        {
            if (t.bound[i] == Actions[i].defaultKey) continue;
            string from = "(" + Name(Actions[i].defaultKey) + ")";
            if (title.Contains(from, StringComparison.Ordinal)) return title.Replace(from, "(" + Name(t.bound[i]) + ")", StringComparison.Ordinal);
        }
        return title;
    }

    /// <summary>
    /// Turns the keys the player pressed into the game's own. Runs before every other input driver, so the
    /// replay keeps what the game saw.
    /// </summary>
    public static void Translate(InputState s)
    {
        Table t = T;
        if (!t.changed || t.capturing || EventSystem.focused is not null) return;
        Array.Copy(s.keysHeld, t.held, t.held.Length);
        Array.Copy(s.keysPressed, t.pressed, t.pressed.Length);
        Array.Copy(s.keysReleased, t.released, t.released.Length);
        // Every key in play, chosen or default, starts silent; then each action's key speaks as its default.
        for (int i = 0; i < Actions.Length; i++)
        {
            Clear(s, (int)Actions[i].defaultKey);
            Clear(s, (int)t.bound[i]);
        }
        for (int i = 0; i < Actions.Length; i++)
        {
            int from = (int)t.bound[i], to = (int)Actions[i].defaultKey;
            s.keysHeld[to] |= t.held[from];
            s.keysPressed[to] |= t.pressed[from];
            s.keysReleased[to] |= t.released[from];
        }
    }

    /// <summary>
    /// While the keys panel waits, it takes the first key pressed, from whatever drove the frame; no other
    /// part of the game sees any key meanwhile (Esc would close the options, Q would buy). Runs after the
    /// input drivers.
    /// </summary>
    public static void Capture(InputState s)
    {
        Table t = T;
        if (!t.capturing) return;
        for (int k = 1; k < (int)Key.Count; k++)
        {
            if (s.keysPressed[k] && t.captured == Key.None && (Bindable((Key)k) || k == (int)Key.Escape)) t.captured = (Key)k;
            Clear(s, k);
        }
    }

    private static void Clear(InputState s, int k)
    {
        s.keysHeld[k] = false;
        s.keysPressed[k] = false;
        s.keysReleased[k] = false;
    }

    private static void Load(Table t)
    {
        t.loaded = true;
        for (int i = 0; i < Actions.Length; i++) t.bound[i] = Actions[i].defaultKey;
        string stored = PlayerPrefs.GetString(PREF_KEY, "");
        foreach (string pair in stored.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = pair.IndexOf('=');
            if (eq <= 0) continue;
            int a = IndexOf(pair[..eq].Trim());
            if (a < 0 || !Enum.TryParse(pair[(eq + 1)..].Trim(), false, out Key k) || !Enum.IsDefined(k) || !Bindable(k)) continue;
            // A key stored twice (a hand-edited file) goes to the first action only.
            bool taken = false;
            for (int i = 0; i < Actions.Length; i++) taken |= i != a && t.bound[i] == k;
            if (!taken) t.bound[a] = k;
        }
        t.changed = Differs(t);
    }

    private static void Save(Table t)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < Actions.Length; i++)
        {
            if (t.bound[i] == Actions[i].defaultKey) continue;
            if (sb.Length > 0) sb.Append(';');
            sb.Append(Actions[i].id).Append('=').Append(t.bound[i]);
        }
        if (sb.Length == 0) PlayerPrefs.DeleteKey(PREF_KEY);
        else PlayerPrefs.SetString(PREF_KEY, sb.ToString());
        PlayerPrefs.Save();
        t.changed = Differs(t);
    }

    private static bool Differs(Table t)
    {
        for (int i = 0; i < Actions.Length; i++) if (t.bound[i] != Actions[i].defaultKey) return true;
        return false;
    }

    /// <summary>Forgets what was read, so the next use reads the preferences again (a new store, a test).</summary>
    public static void Reload() => slot.Value = new Table();
}
