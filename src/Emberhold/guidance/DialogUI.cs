using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// One notice on screen. Things to be aware of:
/// - The slide and the shrink live in the transform (local position and scale), as the stack's routines
///   move them; the view turns them into the rectangle every frame: its place in the history, the
///   slide offset, and the size times the scale.
/// - <see cref="alpha"/> is the fade towards removal.
/// </summary>
public sealed class DialogUI : Behaviour
{
    public Text? text;
    public Image? image;
    public Animator? backgroundAnimation;
    public int priority;
    public DialogData? dialogData;

    /// <summary>The notice's own background panel.</summary>
    public Image? background;
    /// <summary>1 while shown, down to 0 as it fades out.</summary>
    public float alpha = 1f;
    /// <summary>Size and font size at scale 1.</summary>
    public Vector2 baseSize = new(640f, 68f);
    public float baseFontSize = 32f;
    /// <summary>The notice's place at rest; the slide and the history row are added to it.</summary>
    public Vector2 home;
    /// <summary>Gap between rows of the history.</summary>
    public float rowGap = 6f;

    public const string SWEEP_STATE = "Sweep";
    /// <summary>A little lighter than the panels over the map, so lifted colours hold on either.</summary>
    private static readonly Color Backdrop = Color.FromBytes(28, 28, 32);

    /// <summary>The message as it was given; the label shows it with its colours lifted for the panel.</summary>
    public string message { get; private set; } = "";

    // A message too long for one line wraps onto two at a smaller size (the panel keeps its size).
    private float fit = 1f;

    private Color textColor = Color.white, backColor = Color.white, borderColor = Color.white;
    private bool colorsTaken;
    private UIRect? rect;

    protected override void Awake()
    {
        backgroundAnimation ??= GetComponentInChildren<Animator>(true);
        rect = GetComponent<UIRect>();
    }

    // The template sets the widgets after the component is made, so their colours are read on first use.
    private void TakeColors()
    {
        if (colorsTaken) return;
        colorsTaken = true;
        if (text is not null) textColor = text.color;
        if (background is not null)
        {
            backColor = background.color;
            borderColor = background.borderColor;
        }
    }

    public void SetDialogData(DialogData data)
    {
        TakeColors();
        backgroundAnimation ??= GetComponentInChildren<Animator>(true);
        dialogData = data;
        message = data.message;
        if (text is not null)
        {
            text.text = ReadableTint.OnDark(data.message, Backdrop);
            // PERF: most notices are short (a unit, a refusal): counted without a string, they need no measuring.
            float width = baseSize.X - 24f;
            fit = VisibleChars(data.message) * baseFontSize * WIDEST_AVERAGE <= width ? 1f
                : FitFor(RichText.Strip(data.message), baseFontSize, width, baseSize.Y - 4f);
            text.wrap = fit < 1f;
        }
        if (image is not null)
        {
            image.sprite = data.icon;
            image.gameObject.SetActive(false);
        }
        if (backgroundAnimation is not null)
        {
            backgroundAnimation.enabled = true;
            backgroundAnimation.gameObject.SetActive(true);
            backgroundAnimation.Play(SWEEP_STATE);
        }
    }

    // No line of the game's text averages wider than this per character, in font sizes.
    private const float WIDEST_AVERAGE = 0.62f;

    private static int VisibleChars(string s)
    {
        int n = 0;
        bool tag = false;
        foreach (char c in s)
        {
            if (c == '<') tag = true;
            else if (c == '>') tag = false;
            else if (!tag) n++;
        }
        return n;
    }

    /// <summary>The size factor that fits a plain message in the box: 1 on one line, else two lines.</summary>
    public static float FitFor(string plain, float fontSize, float width, float height)
    {
        float w = TextMeasure.Width(plain, fontSize);
        if (w <= width) return 1f;
        // Two lines, a little slack for where the words break; no taller than the box.
        float byWidth = 2f * width * 0.88f / w;
        float byHeight = height / (2f * TextMeasure.LineHeight(fontSize));
        return Math.Clamp(MathF.Min(byWidth, byHeight), 0.5f, 1f);
    }

    public void DisableAnimation()
    {
        TakeColors();
        if (backgroundAnimation is not null)
        {
            backgroundAnimation.enabled = false;
            backgroundAnimation.gameObject.SetActive(false);
        }
        backColor = ColorConst.BLACK_80;
        if (background is not null) background.color = backColor;
    }

    protected override void LateUpdate() => Layout();

    /// <summary>Puts the rectangle where the transform says: history row, slide offset, scale.</summary>
    public void Layout()
    {
        if (rect is null) return;
        TakeColors();
        float k = MathF.Abs(transform.localScale.X);
        Vector2 size = baseSize * k;
        float row = 0f;
        if (transform.parent?.gameObject.GetComponent<DialogHistory>() is not null)
            row = transform.GetSiblingIndex() * (size.Y + rowGap);
        Vector3 slide = transform.localPosition;
        rect.anchoredPosition = home + new Vector2(slide.X, row - slide.Y);
        rect.sizeDelta = size;
        float a = Math.Clamp(alpha, 0f, 1f);
        if (text is not null)
        {
            text.fontSize = baseFontSize * k * fit;
            text.color = textColor.WithAlpha(textColor.a * a);
        }
        if (background is not null)
        {
            background.color = backColor.WithAlpha(backColor.a * a);
            background.borderColor = borderColor.WithAlpha(borderColor.a * a);
        }
    }
}

/// <summary>Marks the container whose children are the shrunk older notices, newest first.</summary>
public sealed class DialogHistory : Behaviour { }
