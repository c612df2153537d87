using System.Globalization;

namespace Emberhold.Engine;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Something drawn in a UI rectangle. Raycast targets receive pointer events.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    public bool raycastTarget = true;

    public UIRect rectTransform => gameObject.Rect ?? gameObject.AddComponent<UIRect>();
}

/// <summary>
/// A text label. Supports rich-text tags &lt;color=#RRGGBB&gt;…&lt;/color&gt; and &lt;size=N&gt;…&lt;/size&gt;;
/// the parsed runs are cached until the text changes. Things to be aware of:
/// - <see cref="SetChars"/> changes the text without making a string: numbers that change on every hit or
///   every frame are written into the label's own buffer, and a string is made only if someone reads
///   <see cref="text"/>. Hosts draw from <see cref="Chars"/> and notice changes through <see cref="version"/>.
/// </summary>
public sealed class Text : Graphic
{
    private string content = "";
    // PERF: characters set through SetChars; content is made from them only when read.
    private char[]? buffer;
    private int bufferLength;
    private bool contentStale;
    private RichText.Run[]? runs;
    private RichText.Run[]? plainRun;
    private bool runsRich;
    public float fontSize = 32f;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool richText = true;
    public bool wrap = true;
    public bool bold;
    /// <summary>Outline for text over busy backgrounds (world numbers).</summary>
    public float outlineWidth;
    public Color outlineColor = Color.black;
    /// <summary>
    /// A halo of <see cref="outlineWidth"/> (at least 2) behind every glyph in the colour that reads best
    /// against the glyph's own colour (see <see cref="Contrast.HaloFor"/>); replaces <see cref="outlineColor"/>.
    /// </summary>
    public bool halo;
    public float lineSpacing = 1f;

    public Text() => raycastTarget = false;

    public string text
    {
        get
        {
            if (contentStale)
            {
                content = new string(buffer!, 0, bufferLength);
                contentStale = false;
            }
            return content;
        }
        set
        {
            value ??= "";
            if (!contentStale && (ReferenceEquals(value, content) || value == content)) return;
            content = value;
            contentStale = false;
            runs = null;
            version++;
        }
    }

    /// <summary>The characters shown, without making a string.</summary>
    public ReadOnlySpan<char> Chars => contentStale ? buffer.AsSpan(0, bufferLength) : content.AsSpan();

    /// <summary>Shows these characters; allocates nothing once the buffer is as long as the longest text set.</summary>
    public void SetChars(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Chars)) return;
        if (buffer is null || buffer.Length < value.Length) buffer = new char[Math.Max(16, value.Length)];
        value.CopyTo(buffer);
        bufferLength = value.Length;
        contentStale = true;
        runs = null;
        version++;
    }

    /// <summary>Makes room for texts of this many characters now, so later changes allocate nothing.</summary>
    public void Reserve(int chars)
    {
        if (buffer is not null && buffer.Length >= chars) return;
        char[] grown = new char[Math.Max(16, chars)];
        if (contentStale) buffer.AsSpan(0, bufferLength).CopyTo(grown);
        buffer = grown;
    }

    /// <summary>Shows a whole number (invariant digits) without making a string.</summary>
    public void SetNumber(long value)
    {
        Span<char> digits = stackalloc char[20];
        value.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture);
        SetChars(digits[..n]);
    }

    /// <summary>Bumped whenever the text changes (hosts cache what they build from it).</summary>
    public int version { get; private set; }

    public RichText.Run[] Runs
    {
        get
        {
            if (runs is not null && runsRich == richText) return runs;
            runsRich = richText;
            string s = text;
            if (richText && s.Contains('<')) return runs = RichText.Parse(s, color, fontSize);
            // PERF: texts without tags (timers, counters) change every frame; reuse one run for them.
            plainRun ??= new RichText.Run[1];
            plainRun[0] = new RichText.Run(s, null, null);
            return runs = plainRun;
        }
    }
}

public enum ImageType { Simple, Filled, Panel }

/// <summary>A picture, a filled bar, or a rounded panel with a border.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    /// <summary>For Filled images: the part shown, from the left.</summary>
    public float fillAmount = 1f;
    public bool preserveAspect;
    public float cornerRadius;
    public float borderWidth;
    public Color borderColor = Color.clear;
}

/// <summary>A horizontal gauge; draggable when interactable.</summary>
public sealed class Slider : Graphic
{
    public float minValue;
    public float maxValue = 1f;
    private float current;
    public bool wholeNumbers;
    public bool interactable = true;
    public Color fillColor = Color.FromBytes(210, 213, 171);
    public Color backgroundColor = Color.FromBytes(20, 22, 30, 220);
    public Color handleColor = Color.white;
    public bool showHandle = true;
    public readonly List<Action<float>> onValueChanged = new();

    public float value
    {
        get => current;
        set => SetValue(value, true);
    }

    public void SetValueWithoutNotify(float v) => SetValue(v, false);

    private void SetValue(float v, bool notify)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        if (v == current) return;
        current = v;
        if (!notify) return;
        for (int i = 0; i < onValueChanged.Count; i++) onValueChanged[i](v);
    }

    /// <summary>Where the value lies between min and max, 0 to 1.</summary>
    public float normalizedValue
    {
        get => maxValue == minValue ? 0f : Math.Clamp((current - minValue) / (maxValue - minValue), 0f, 1f);
        set => this.value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>
/// A clickable button. The host draws it in the shared <see cref="ButtonLook"/> of its <see cref="shownState"/>.
/// A press held down stays the button's while the pointer wanders off (it shows pressed again on return,
/// and a release there still clicks).
/// </summary>
public sealed class Button : Graphic
{
    /// <summary>Real seconds a click shows the pressed look, so a tap or a key press is seen too.</summary>
    public const float PRESS_FLASH = 0.12f;

    public bool interactable = true;
    public readonly List<Action> onClick = new();
    public Color normalColor = Color.white;
    public Color highlightedColor = new(1.15f, 1.12f, 1.0f, 1f);
    public Color pressedColor = new(0.8f, 0.78f, 0.72f, 1f);
    public Color disabledColor = new(0.5f, 0.5f, 0.5f, 0.7f);
    public bool isHovered { get; internal set; }
    public bool isPressed { get; internal set; }
    private double clickedAt = double.NegativeInfinity;

    public Button() => color = Color.clear;

    /// <summary>The state the pointer gives the button this frame.</summary>
    public ButtonState state => !interactable ? ButtonState.Disabled
        : isPressed && isHovered ? ButtonState.Pressed
        : isHovered ? ButtonState.Hover
        : ButtonState.Normal;

    /// <summary>The state to draw: <see cref="state"/>, or pressed for a moment after a click.</summary>
    public ButtonState shownState
    {
        get
        {
            ButtonState s = state;
            if (s != ButtonState.Disabled && Time.unscaledTime - clickedAt < PRESS_FLASH) return ButtonState.Pressed;
            return s;
        }
    }

    /// <summary>The tint for the current state.</summary>
    public Color StateTint => state switch
    {
        ButtonState.Disabled => disabledColor,
        ButtonState.Pressed => pressedColor,
        ButtonState.Hover => highlightedColor,
        _ => normalColor,
    };

    /// <summary>Shows the pressed look for a moment without clicking (a key did what the button does).</summary>
    public void Flash() => clickedAt = Time.unscaledTime;

    public void Click()
    {
        if (!interactable || !isActiveAndEnabled) return;
        clickedAt = Time.unscaledTime;
        for (int i = 0; i < onClick.Count; i++) onClick[i]();
    }
}

/// <summary>A one-line text box: Unicode typing, caret, backspace/delete, arrows, paste, Enter to submit.</summary>
public sealed class InputField : Graphic
{
    private string content = "";
    public string placeholder = "";
    public int characterLimit;
    public float fontSize = 32f;
    public Color textColor = Color.white;
    public Color placeholderColor = new(1, 1, 1, 0.45f);
    public Color backgroundColor = Color.FromBytes(16, 18, 26, 230);
    public Color borderColor = Color.FromBytes(210, 160, 90);
    public bool interactable = true;
    public int caretPosition;
    public bool isFocused { get; internal set; }
    public readonly List<Action<string>> onValueChanged = new();
    public readonly List<Action<string>> onEndEdit = new();

    public string text
    {
        get => content;
        set
        {
            string v = Limit(value ?? "");
            if (v == content) return;
            content = v;
            caretPosition = Math.Clamp(caretPosition, 0, content.Length);
            for (int i = 0; i < onValueChanged.Count; i++) onValueChanged[i](content);
        }
    }

    public void SetTextWithoutNotify(string v)
    {
        content = Limit(v ?? "");
        caretPosition = Math.Clamp(caretPosition, 0, content.Length);
    }

    private string Limit(string v)
    {
        if (characterLimit <= 0) return v;
        var info = new System.Globalization.StringInfo(v);
        return info.LengthInTextElements <= characterLimit ? v : info.SubstringByTextElements(0, characterLimit);
    }

    public void Focus()
    {
        if (!interactable) return;
        isFocused = true;
        caretPosition = content.Length;
        EventSystem.focused = this;
    }

    public void Unfocus(bool submit)
    {
        if (!isFocused) return;
        isFocused = false;
        if (EventSystem.focused == this) EventSystem.focused = null;
        if (submit) for (int i = 0; i < onEndEdit.Count; i++) onEndEdit[i](content);
    }

    /// <summary>Applies this frame's typing. Called by the event system while focused.</summary>
    internal void HandleTyping()
    {
        var typed = Input.typedCharacters;
        if (typed.Length > 0)
        {
            string insert = typed.ToString();
            Insert(Sanitize(insert));
        }
        bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        if (ctrl && Input.GetKeyDown(Key.V)) Insert(Sanitize(Input.clipboard));
        if (Input.GetKeyDown(Key.Backspace) && caretPosition > 0)
        {
            int start = PreviousBoundary(caretPosition);
            string next = content.Remove(start, caretPosition - start);
            caretPosition = start;
            text = next;
        }
        if (Input.GetKeyDown(Key.Delete) && caretPosition < content.Length)
        {
            int end = NextBoundary(caretPosition);
            text = content.Remove(caretPosition, end - caretPosition);
        }
        if (Input.GetKeyDown(Key.Left)) caretPosition = PreviousBoundary(caretPosition);
        if (Input.GetKeyDown(Key.Right)) caretPosition = NextBoundary(caretPosition);
        if (Input.GetKeyDown(Key.Home)) caretPosition = 0;
        if (Input.GetKeyDown(Key.End)) caretPosition = content.Length;
        if (Input.GetKeyDown(Key.Enter)) Unfocus(true);
        else if (Input.GetKeyDown(Key.Escape)) Unfocus(false);
    }

    private static string Sanitize(string s)
    {
        // One line: control characters (newlines, tabs) never enter the field.
        var sb = new System.Text.StringBuilder(s.Length);
        foreach (char ch in s) if (!char.IsControl(ch)) sb.Append(ch);
        return sb.ToString();
    }

    private void Insert(string s)
    {
        if (s.Length == 0) return;
        caretPosition = Math.Clamp(caretPosition, 0, content.Length);
        // Over the limit, keep what is already there and take only as much of the new text as fits.
        string piece = s;
        if (characterLimit > 0)
        {
            piece = "";
            TextElementEnumerator e = StringInfo.GetTextElementEnumerator(s);
            while (e.MoveNext())
            {
                string longer = piece + e.GetTextElement();
                if (Elements(content.Insert(caretPosition, longer)) > characterLimit) break;
                piece = longer;
            }
            if (piece.Length == 0) return;
        }
        string next = content.Insert(caretPosition, piece);
        caretPosition += piece.Length;
        text = next;
    }

    private static int Elements(string v) => new StringInfo(v).LengthInTextElements;

    private int PreviousBoundary(int i)
    {
        if (i <= 0) return 0;
        int prev = 0;
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(content);
        while (e.MoveNext())
        {
            if (e.ElementIndex >= i) break;
            prev = e.ElementIndex;
        }
        return prev;
    }

    private int NextBoundary(int i)
    {
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(content);
        while (e.MoveNext())
            if (e.ElementIndex > i) return e.ElementIndex;
        return content.Length;
    }
}
