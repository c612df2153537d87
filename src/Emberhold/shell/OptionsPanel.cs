/*
 * Builds the options screen in code and keeps its labels true while it is open. Build lays out the
 * controls, wires each click to a Settings or GameManager call and returns the root object hidden.
 * A click changes only the setting, not the label beside it. OptionsView, attached to that root,
 * compares the settings with what it last showed in Update and rewrites the texts that differ. The
 * volume sliders go another way: they are handed to the AudioManager, which binds them itself.
 */
using System.Text;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The options panel: music and effect volumes, fullscreen, interface size, pause on focus loss and the
/// key list. It lives on a canvas of its own drawn above every other piece, and starts hidden.
/// </summary>
public static class OptionsPanel
{
    private static readonly Color TextColor = Color.FromBytes(236, 232, 218);

    /// <summary>
    /// Returns the veil, not the canvas, so a caller shows or hides the panel by switching the
    /// returned object while the canvas object stays active. With a null audio the sliders are
    /// still drawn but nothing is bound to them.
    /// </summary>
    public static GameObject Build(AudioManager? audio)
    {
        var canvasGo = new GameObject("OptionsCanvas");
        canvasGo.AddComponent<Canvas>().sortingOrder = 50;

        GameObject root = Hud.Veil(canvasGo.transform, "Options");

        GameObject panel = Hud.Panel(root.transform, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1240f, 760f));
        Text title = Label(panel.transform, "Title", "OPTIONS", new Vector2(0f, 20f), new Vector2(1240f, 64f), 48f, TextAnchor.MiddleCenter);
        title.color = ColorConst.LIGHT_YELLOW;
        title.bold = true;

        // Sits on the root that gets switched on and off, so hiding the panel is what triggers the
        // save in its OnDisable.
        OptionsView view = root.AddComponent<OptionsView>();
        // Left edges of the label and control columns. Rows are 76 apart, and each control's y is
        // shifted to share its label's centre line: Music is 120 + 44 / 2 = 142 and its slider 128
        // + 28 / 2 = 142.
        const float lx = 40f, cx = 260f;
        Label(panel.transform, "MusicLabel", "Music", new Vector2(lx, 120f), new Vector2(210f, 44f), 30f);
        Slider bgm = VolumeSlider(panel.transform, "MusicSlider", new Vector2(cx, 128f));
        Label(panel.transform, "EffectsLabel", "Effects", new Vector2(lx, 196f), new Vector2(210f, 44f), 30f);
        Slider se = VolumeSlider(panel.transform, "EffectsSlider", new Vector2(cx, 204f));
        if (audio is not null)
        {
            // Both fields are filled before BindSliders, which takes no arguments and so has to
            // find the new sliders through them.
            audio.bgmSlider = bgm;
            audio.seSlider = se;
            audio.BindSliders();
        }

        Label(panel.transform, "FullscreenLabel", "Fullscreen", new Vector2(lx, 272f), new Vector2(210f, 44f), 30f);
        // The current state is read at the click, not when the panel is built, so a switch made
        // elsewhere in between is still flipped the right way.
        view.fullScreenText = Toggle(panel.transform, "Fullscreen", new Vector2(cx, 268f), static () => Settings.SetFullScreen(!Screen.fullScreen));

        Label(panel.transform, "ScaleLabel", "Interface", new Vector2(lx, 348f), new Vector2(210f, 44f), 30f);
        view.scaleDown = ControlsLayout.TextButton(panel.transform, "ScaleDown", "−", new Vector2(cx, 344f), new Vector2(56f, 52f), 34f, null, static () => Settings.StepUiScale(-1));
        // Fits between the two buttons with gaps of 8: 56 + 8 = 64 for its left edge, then 64 +
        // 120 + 8 = 192 for the plus button.
        view.scaleText = Label(panel.transform, "Scale", "100 %", new Vector2(cx + 64f, 348f), new Vector2(120f, 44f), 30f, TextAnchor.MiddleCenter);
        view.scaleUp = ControlsLayout.TextButton(panel.transform, "ScaleUp", "+", new Vector2(cx + 192f, 344f), new Vector2(56f, 52f), 34f, null, static () => Settings.StepUiScale(1));

        Label(panel.transform, "FocusLabel", "Pause when the window loses focus", new Vector2(lx, 424f), new Vector2(400f, 44f), 26f);
        // Moved 200 right of the other controls because this row's label is 400 wide and ends at
        // 440; the button starts at 460.
        view.focusText = Toggle(panel.transform, "FocusPause", new Vector2(cx + 200f, 420f), static () => Settings.SetPauseOnFocusLoss(!Settings.pauseOnFocusLoss));

        Label(panel.transform, "ShakeLabel", "Shake the view on impacts", new Vector2(lx, 500f), new Vector2(400f, 44f), 26f);
        view.shakeText = Toggle(panel.transform, "ScreenShake", new Vector2(cx + 200f, 496f), static () => Settings.SetScreenShake(!Settings.screenShake));
        Label(panel.transform, "NumbersLabel", "Damage numbers", new Vector2(lx, 576f), new Vector2(400f, 44f), 26f);
        // Steps through modes instead of flipping a bool, so its text comes from DamageNumberModes
        // and not from the Off/On pair.
        view.numbersText = Toggle(panel.transform, "DamageNumbers", new Vector2(cx + 200f, 572f), static () => Settings.StepDamageNumbers());

        // The key list, one key and its action a line, in the right half.
        Label(panel.transform, "KeysTitle", "Keys", new Vector2(700f, 112f), new Vector2(500f, 44f), 30f).color = ColorConst.LIGHT_YELLOW;
        // Keys and actions are gathered in the same loop with one line break each, so line n of
        // one column belongs to line n of the other.
        var keys = new StringBuilder();
        var actions = new StringBuilder();
        foreach ((string k, string a) in Controls.KeyList)
        {
            keys.Append(k).Append('\n');
            actions.Append(a).Append('\n');
        }
        // The two columns line up only while they share the top (160), the font size (22) and no
        // wrapping; change these in both calls together.
        Text keyText = Hud.Label(panel.transform, "Keys", keys.ToString().TrimEnd(), Vector2.Zero, new Vector2(700f, 160f), new Vector2(170f, 470f), 22f,
            ColorConst.LIGHT_YELLOW, TextAnchor.UpperLeft, wrap: false);
        keyText.bold = true;
        Hud.Label(panel.transform, "Actions", actions.ToString().TrimEnd(), Vector2.Zero, new Vector2(850f, 160f), new Vector2(360f, 470f), 22f,
            TextColor, TextAnchor.UpperLeft, wrap: false);

        KeyBindingsPanel.Build(root.transform, panel.transform, new Vector2(960f, 108f));

        // Anchored to the middle of the bottom edge, so the negative y lifts the button into the
        // panel. The manager is looked up at the click, and without one the click does nothing.
        ControlsLayout.TextButton(panel.transform, "Resume", "RESUME", new Vector2(-150f, -30f), new Vector2(260f, 76f), 32f, null,
            static () => GameManager.instance?.CloseOptions(), new Vector2(0.5f, 1f));
        ControlsLayout.TextButton(panel.transform, "Title", "TITLE SCREEN", new Vector2(150f, -30f), new Vector2(260f, 76f), 28f, null,
            static () => GameManager.instance?.LoadStartScene(), new Vector2(0.5f, 1f));

        root.SetActive(false);
        return root;
    }

    private static Slider VolumeSlider(Transform parent, string name, Vector2 pos)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<UIRect>().Place(Vector2.Zero, pos, new Vector2(360f, 28f));
        Slider s = go.AddComponent<Slider>();
        // Positions 0–40: 0 is silence, 40 the mixer's own level.
        s.minValue = 0f;
        s.maxValue = 40f;
        // Set after the range so that 40 lies inside it, and without notifying, so building the
        // panel does not itself report a volume change.
        s.SetValueWithoutNotify(40f);
        s.fillColor = ColorConst.LIGHT_YELLOW;
        return s;
    }

    /// <summary>
    /// Returns the button's text so that OptionsView can rewrite it; "Off" only stands until the
    /// first Update. The click handler is given no state and must work out the new value itself.
    /// </summary>
    private static Text Toggle(Transform parent, string name, Vector2 pos, Action onClick)
    {
        Button b = ControlsLayout.TextButton(parent, name, "Off", pos, new Vector2(130f, 52f), 28f, null, onClick);
        // Relies on TextButton naming its text child "Label"; with another name the lookup fails
        // here, while the panel is being built.
        return b.transform.Find("Label")!.gameObject.GetComponent<Text>()!;
    }

    private static Text Label(Transform parent, string name, string text, Vector2 pos, Vector2 size, float fontSize, TextAnchor align = TextAnchor.MiddleLeft)
        => Hud.Label(parent, name, text, Vector2.Zero, pos, size, fontSize, TextColor, align, wrap: false);
}

/// <summary>Keeps the panel's switch labels in step with the settings (the window can change fullscreen by F11 too).</summary>
public sealed class OptionsView : Behaviour
{
    public Text? fullScreenText;
    public Text? scaleText;
    public Text? focusText;
    public Text? shakeText;
    public Text? numbersText;
    /// <summary>Off at the smallest and the largest size.</summary>
    public Button? scaleDown;
    public Button? scaleUp;
    /// <summary>
    /// In these fields -1 means nothing shown yet. It equals neither 0 nor 1, so the first Update
    /// replaces the placeholder texts with the real state.
    /// </summary>
    private int shownScale = -1;
    private int shownFull = -1;
    private int shownFocus = -1;
    private int shownShake = -1;
    private int shownNumbers = -1;

    private static readonly string[] onOff = { "Off", "On" };

    // A slider stores on every step of a drag; the file is written once, when the panel closes, so a
    // crash later in the run keeps the volumes too.
    protected override void OnDisable() => PlayerPrefs.Save();

    protected override void Update()
    {
        int full = Screen.fullScreen ? 1 : 0;
        // The inner assignment records the state and picks the word at once: going fullscreen
        // makes full 1 against a shown 0, so onOff[1] gives "On". With no text attached nothing is
        // recorded, so a label attached later is still filled in.
        if (full != shownFull && fullScreenText is not null) fullScreenText.text = onOff[shownFull = full];
        int focus = Settings.pauseOnFocusLoss ? 1 : 0;
        if (focus != shownFocus && focusText is not null) focusText.text = onOff[shownFocus = focus];
        int shake = Settings.screenShake ? 1 : 0;
        if (shake != shownShake && shakeText is not null) shakeText.text = onOff[shownShake = shake];
        int numbers = (int)Settings.damageNumbers;
        if (numbers != shownNumbers && numbersText is not null)
        {
            shownNumbers = numbers;
            numbersText.text = DamageNumberModes.Label((DamageNumberMode)numbers);
        }
        int scale = Settings.uiScale;
        if (scale != shownScale && scaleText is not null)
        {
            shownScale = scale;
            scaleText.text = scale.ToString(System.Globalization.CultureInfo.InvariantCulture) + " %";
        }
        // Set on every Update, apart from the change check above. The comparisons are strict, so
        // at MinUiScale the minus button goes off while plus stays usable as long as the maximum
        // is higher.
        if (scaleDown is not null) scaleDown.interactable = scale > Settings.MinUiScale;
        if (scaleUp is not null) scaleUp.interactable = scale < Settings.MaxUiScale;
    }
}
