using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// A stand-in for the notice stack: the latest notice as one line at the top centre, faded in, held and
/// faded out over about 1.5 s. It counts real time, so a notice posted while the game is paused (a
/// refused exchange can happen then) still goes away. Things to be aware of:
/// - <see cref="Forward"/> is the one handler on <see cref="Notices.posted"/>; it reaches the line made
///   last, so lines left over from an earlier scene receive nothing.
/// - A new notice replaces the one shown and restarts the clock.
/// </summary>
public class NoticeLine : Behaviour
{
    public const float FADE_IN = 0.12f;
    public const float HOLD = 1.08f;
    public const float FADE_OUT = 0.3f;
    public const float LIFETIME = FADE_IN + HOLD + FADE_OUT;

    private static readonly WorldLocal<NoticeLine?> currentSlot = new(static () => null);
    private static NoticeLine? current { get => currentSlot.Value; set => currentSlot.Value = value; }

    /// <summary>The shown part (panel with the text); hidden while no notice is up.</summary>
    public GameObject? line;
    public Text? text;
    public Image? panel;

    /// <summary>Seconds since the notice shown was posted; past <see cref="LIFETIME"/> nothing is shown.</summary>
    public float age = LIFETIME;

    private Color textColor, panelColor, borderColor;

    public static NoticeLine? shown => current is { IsDestroyed: false } l ? l : null;

    /// <summary>Adds the forwarding handler once, however many scenes are built.</summary>
    public static void Subscribe()
    {
        Notices.posted -= Forward;
        Notices.posted += Forward;
    }

    public static void Forward(string message, int priority) => shown?.Post(message);

    protected override void Awake()
    {
        current = this;
        if (text is not null) textColor = text.color;
        if (panel is not null)
        {
            panelColor = panel.color;
            borderColor = panel.borderColor;
        }
        line?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (current == this) current = null;
    }

    public void Post(string message)
    {
        if (text is not null) text.text = message;
        age = 0f;
        line?.SetActive(true);
        Fade(0f);
    }

    /// <summary>Whether a notice is up (fading in, held or fading out).</summary>
    public bool isShowing => age < LIFETIME && line is { activeSelf: true };

    protected override void Update()
    {
        if (age >= LIFETIME) return;
        age += Time.unscaledDeltaTime;
        if (age >= LIFETIME)
        {
            line?.SetActive(false);
            return;
        }
        float a = age < FADE_IN ? age / FADE_IN : age < FADE_IN + HOLD ? 1f : (LIFETIME - age) / FADE_OUT;
        Fade(a);
    }

    private void Fade(float a)
    {
        a = Math.Clamp(a, 0f, 1f);
        if (text is not null) text.color = textColor.WithAlpha(textColor.a * a);
        if (panel is not null)
        {
            panel.color = panelColor.WithAlpha(panelColor.a * a);
            panel.borderColor = borderColor.WithAlpha(borderColor.a * a);
        }
    }
}
