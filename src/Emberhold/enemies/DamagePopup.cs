using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// A damage number: drifts up, fades after a delay and goes away. Game time throughout. Finished numbers
/// are kept hidden under their parent and handed out again by <see cref="Spawn"/>, because a busy field
/// shows dozens a second and building each from its template would allocate on every hit.
/// </summary>
public sealed class DamagePopup : Behaviour, IPooledFeedback
{
    public float duration = 1f;
    public float transitionY = 1f;
    public float alphaDelay = 0.5f;
    public float positionNoise = 0.2f;
    public Text? text;
    /// <summary>The font size the template gave, so a reused number starts from it again.</summary>
    public float baseFontSize;
    /// <summary>The opacity of the label's edge when opaque; the edge fades ahead of the number (see Update).</summary>
    public float edgeAlpha = 1f;

    // One per world: worlds on other threads run the same code at the same time.
    private static Stack<DamagePopup> idle => idleSlot.Value;
    private static readonly WorldLocal<Stack<DamagePopup>> idleSlot = new(static () => new Stack<DamagePopup>());
    /// <summary>The template it was made from (its pool hands it out only for that one).</summary>
    public Template? source { get; set; }
    private Vector3 start;
    private float timer;
    private bool running;

    /// <summary>A number at the position under the parent: a finished one if there is one, else a new one.</summary>
    public static DamagePopup Spawn(Template prefab, Vector3 position, Transform? parent) => FeedbackPool.Spawn(idle, prefab, position, parent);

    protected override void Awake()
    {
        text = GetComponentInChildren<Text>(true);
        if (text is not null) baseFontSize = text.fontSize;
        text?.Reserve(16); // PERF: room for any whole number now, not on the first use
    }

    void IPooledFeedback.Begin() => Begin();

    private void Begin()
    {
        if (text is not null)
        {
            text.fontSize = baseFontSize;
            text.color = text.color.WithAlpha(1f);
        }
        // Looks only: the jitter must not draw from the game's stream.
        float r = CosmeticRandom.Range(-1f, 1f);
        transform.position += new Vector3(r, r, r) * positionNoise;
        float a = CosmeticRandom.Range(-positionNoise, positionNoise);
        float b = CosmeticRandom.Range(-positionNoise, positionNoise);
        start = transform.position + new Vector3(a, b, 0f);
        timer = 0f;
        running = true;
    }

    /// <summary>Where its rise starts: its position when shown, with the jitter.</summary>
    public Vector3 riseStart => start;

    /// <summary>Moves the number up before it has risen, so numbers on one enemy stay apart.</summary>
    public void Lift(float dy)
    {
        start.Y += dy;
        transform.position += new Vector3(0f, dy, 0f);
    }

    protected override void Update()
    {
        if (!running) return;
        if (timer >= duration)
        {
            running = false;
            if (source is null)
            {
                Destroy(gameObject);
                return;
            }
            gameObject.SetActive(false);
            idle.Push(this);
            return;
        }
        timer += Time.deltaTime;
        float t = Math.Clamp(timer / duration, 0f, 1f);
        transform.position = start + new Vector3(0f, transitionY, 0f) * t;
        if (text is not null)
        {
            float alpha = 1f - Math.Clamp((timer - alphaDelay) / duration, 0f, 1f);
            text.color = text.color.WithAlpha(alpha);
            // The edge is drawn under the number at the number's opacity too; fading it once more keeps a
            // fading red from washing out to pink over a pale edge.
            text.outlineColor = text.outlineColor.WithAlpha(edgeAlpha * alpha);
        }
    }

    /// <summary>Forgets the hidden numbers (a new scene builds its own).</summary>
    internal static void ClearPool() => idle.Clear();
}
