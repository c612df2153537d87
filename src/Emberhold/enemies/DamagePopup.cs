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
    // The number shown and the one it counts up to (hits merged into it).
    private int shownValue, targetValue;
    private float countFrom, countTimer;

    /// <summary>Seconds a merged number takes to count up to its new total.</summary>
    public const float COUNT_SECONDS = 0.15f;

    /// <summary>Bumped on every start, so a holder can tell its number from the same object reused.</summary>
    public int serial { get; private set; }

    public bool isRunning => running;

    /// <summary>The value it counts up to.</summary>
    public int value => targetValue;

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
        serial++;
        shownValue = targetValue = 0;
        countTimer = COUNT_SECONDS;
        DamageNumbers.Shown(this);
    }

    /// <summary>Shows a number in a hit's colour and size (the size a factor of the template's).</summary>
    public void Show(int n, Color tint, float sizeFactor)
    {
        shownValue = targetValue = n;
        countTimer = COUNT_SECONDS;
        if (text is null) return;
        text.SetNumber(n); // PERF: no string per hit
        Restyle(tint, sizeFactor);
    }

    /// <summary>A merged hit: the number counts up to <paramref name="n"/>, taking the colour of the biggest hit.</summary>
    public void CountTo(int n, Color tint, float sizeFactor)
    {
        if (n <= targetValue) return;
        countFrom = shownValue;
        targetValue = n;
        countTimer = 0f;
        if (text is not null && (text.color.r != tint.r || text.color.g != tint.g || text.color.b != tint.b || text.fontSize != baseFontSize * sizeFactor))
            Restyle(tint, sizeFactor);
    }

    private void Restyle(Color tint, float sizeFactor)
    {
        if (text is null) return;
        text.color = tint.WithAlpha(text.color.a);
        text.fontSize = baseFontSize * sizeFactor;
        EnemyLooks.EdgeNumber(this);
    }

    /// <summary>Ends it now and hands it back to the pool (the cap, or its time ran out).</summary>
    public void Retire()
    {
        if (!running) return;
        running = false;
        DamageNumbers.Gone(this);
        if (source is null)
        {
            Destroy(gameObject);
            return;
        }
        gameObject.SetActive(false);
        idle.Push(this);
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
            Retire();
            return;
        }
        timer += Time.deltaTime;
        if (countTimer < COUNT_SECONDS)
        {
            countTimer += Time.deltaTime;
            float k = Math.Clamp(countTimer / COUNT_SECONDS, 0f, 1f);
            int v = k >= 1f ? targetValue : (int)(countFrom + (targetValue - countFrom) * k);
            if (v != shownValue)
            {
                shownValue = v;
                text?.SetNumber(v);
            }
        }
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
    internal static void ClearPool()
    {
        idle.Clear();
        DamageNumbers.Clear();
    }
}
