/*
 * Builds the hidden keys panel once and then runs the rebinding of a key. A row's button calls
 * Wait, which marks the action and switches KeyBindings to capturing; Capture there holds the
 * first key pressed, and the view's Update takes it, binds it or cancels, and rewrites the labels.
 * The waiting index and the capturing flag must change together, which is why both endings go
 * through StopWaiting. Closing the panel also ends a wait and refreshes the key list in the
 * options underneath.
 */
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The keys panel, opened from the options: every action with the key it uses (press the key's button,
/// then the new key; Esc cancels), a reset, and the gamepad's layout. It lies over the options panel and
/// closes with it.
/// </summary>
public static class KeyBindingsPanel
{
    private static readonly Color TextColor = Color.FromBytes(236, 232, 218);
    private const int RowsPerColumn = 10;

    /// <summary>Builds the panel (hidden) over the options and the button that opens it.</summary>
    public static GameObject Build(Transform optionsRoot, Transform optionsPanel, Vector2 openerPos)
    {
        GameObject root = Hud.Veil(optionsRoot, "KeyBindings");
        KeyBindingsView view = root.AddComponent<KeyBindingsView>();

        GameObject panel = Hud.Panel(root.transform, "KeyPanel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1760f, 940f));
        Text title = Hud.Label(panel.transform, "KeyPanelTitle", "KEYS AND GAMEPAD", Vector2.Zero, new Vector2(0f, 16f), new Vector2(1760f, 60f), 44f,
            ColorConst.LIGHT_YELLOW, TextAnchor.MiddleCenter, wrap: false);
        title.bold = true;
        Hud.Label(panel.transform, "KeysHint", "Press a key's button, then the key you want. Esc cancels. A key already in use swaps places.",
            Vector2.Zero, new Vector2(40f, 76f), new Vector2(1680f, 36f), 22f, TextColor, TextAnchor.MiddleLeft, wrap: false);

        int n = KeyBindings.Actions.Length;
        view.keyLabels = new Text[n];
        for (int i = 0; i < n; i++)
        {
            // Each button needs its own copy: a lambda over i would see its final value, so every
            // press would ask for action n, past the end of Actions.
            int action = i;
            // Ten rows to a column: action 12 lands in column 1, row 2, at x 660, y 252. A third
            // column would start at x 1280 and run into the gamepad text at 1300.
            float x = 40f + (i / RowsPerColumn) * 620f, y = 124f + (i % RowsPerColumn) * 64f;
            Hud.Label(panel.transform, "Action" + i, KeyBindings.Actions[i].label, Vector2.Zero, new Vector2(x, y + 4f), new Vector2(400f, 48f), 24f,
                TextColor, TextAnchor.MiddleLeft, wrap: false);
            Button b = ControlsLayout.TextButton(panel.transform, "Key_" + KeyBindings.Actions[i].id, "", new Vector2(x + 410f, y), new Vector2(180f, 54f), 26f,
                null, () => view.Wait(action));
            // Label i belongs to action i, which Update relies on. The captions start empty and
            // the view fills them.
            view.keyLabels[i] = b.transform.Find("Label")!.gameObject.GetComponent<Text>()!;
        }

        // The pad's layout, beside the keys.
        Hud.Label(panel.transform, "PadTitle", "Gamepad", Vector2.Zero, new Vector2(1300f, 124f), new Vector2(420f, 44f), 30f,
            ColorConst.LIGHT_YELLOW, TextAnchor.MiddleLeft, wrap: false).bold = true;
        var pad = new System.Text.StringBuilder();
        foreach ((string button, string does) in PadControls.Layout) pad.Append(button).Append(": ").Append(does).Append('\n');
        Hud.Label(panel.transform, "PadLayout", pad.ToString().TrimEnd(), Vector2.Zero, new Vector2(1300f, 172f), new Vector2(430f, 560f), 22f,
            TextColor, TextAnchor.UpperLeft, wrap: true);

        view.message = Hud.Label(panel.transform, "KeysMessage", "", Vector2.Zero, new Vector2(40f, 776f), new Vector2(1680f, 40f), 24f,
            ColorConst.LIGHT_YELLOW, TextAnchor.MiddleLeft, wrap: false);
        ControlsLayout.TextButton(panel.transform, "KeysReset", "RESET ALL", new Vector2(-160f, -26f), new Vector2(280f, 72f), 28f, null,
            () => view.ResetAll(), new Vector2(0.5f, 1f));
        ControlsLayout.TextButton(panel.transform, "KeysDone", "DONE", new Vector2(160f, -26f), new Vector2(280f, 72f), 30f, null,
            () => root.SetActive(false), new Vector2(0.5f, 1f));

        // Looked up by name; if either is missing, RefreshOptionsList does nothing.
        view.optionsKeys = optionsPanel.Find("Keys")?.gameObject.GetComponent<Text>();
        view.optionsActions = optionsPanel.Find("Actions")?.gameObject.GetComponent<Text>();
        ControlsLayout.TextButton(optionsPanel, "ChangeKeys", "CHANGE KEYS", openerPos, new Vector2(240f, 50f), 24f, null, () => root.SetActive(true));
        root.SetActive(false);
        return root;
    }
}

/// <summary>Shows each action's key, waits for a new one when asked, and keeps the options' key list in step.</summary>
public sealed class KeyBindingsView : Behaviour
{
    public Text[] keyLabels = [];
    public Text? message;
    public Text? optionsKeys;
    public Text? optionsActions;
    /// <summary>
    /// Index into KeyBindings.Actions, or -1 when no key is awaited.
    /// </summary>
    private int waiting = -1;
    private bool stale = true;

    public void Wait(int action)
    {
        waiting = action;
        // The setter also empties the captured key, so an earlier press cannot answer this
        // request.
        KeyBindings.capturing = true;
        if (message is not null) message.text = $"Press the new key for \"{KeyBindings.Actions[action].label}\" (Esc cancels).";
        stale = true;
    }

    public void ResetAll()
    {
        // Ends the wait first, or the next key pressed would still be bound after the reset.
        StopWaiting();
        KeyBindings.ResetAll();
        if (message is not null) message.text = "Every action is back on its first key.";
        stale = true;
    }

    private void StopWaiting()
    {
        waiting = -1;
        KeyBindings.capturing = false;
    }

    protected override void OnEnable()
    {
        stale = true;
        if (message is not null) message.text = "";
    }

    protected override void OnDisable()
    {
        // Left on, capturing would keep every key from the rest of the game.
        StopWaiting();
        RefreshOptionsList();
    }

    protected override void Update()
    {
        if (waiting >= 0 && KeyBindings.TakeCaptured() is Key k and not Key.None)
        {
            // Copied because StopWaiting sets waiting to -1, which Bind cannot index.
            int action = waiting;
            StopWaiting();
            // Escape is bindable but always cancels here. It can still move by a swap: giving
            // Options the key Q hands Escape to "Buy a unit".
            if (k == Key.Escape)
            {
                if (message is not null) message.text = "Nothing changed.";
            }
            else
            {
                // Bind answers with text when another action had the key; an empty answer gets the
                // plain confirmation.
                string said = KeyBindings.Bind(action, k);
                if (message is not null) message.text = said.Length > 0 ? said : $"\"{KeyBindings.Actions[action].label}\" now uses {KeyBindings.Name(k)}.";
            }
            stale = true;
        }
        if (!stale) return;
        stale = false;
        // All rows are rewritten, since a swap changes two of them.
        for (int i = 0; i < keyLabels.Length; i++)
            keyLabels[i].text = i == waiting ? "press a key…" : KeyBindings.Name(KeyBindings.KeyFor(i));
    }

    private void RefreshOptionsList()
    {
        if (optionsKeys is null || optionsActions is null) return;
        var keys = new System.Text.StringBuilder();
        var actions = new System.Text.StringBuilder();
        // Both texts grow one line per entry, so key and action stay level.
        foreach ((string key, string a) in Controls.KeyList)
        {
            keys.Append(key).Append('\n');
            actions.Append(a).Append('\n');
        }
        optionsKeys.text = keys.ToString().TrimEnd();
        optionsActions.text = actions.ToString().TrimEnd();
    }
}
