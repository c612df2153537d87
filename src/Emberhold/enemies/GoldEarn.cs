using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The coin a killed enemy leaves: a chime, then it rises and fades. Finished coins are kept hidden under
/// their parent and handed out again by <see cref="Spawn"/>: kills come in bursts late in a run, and a coin
/// built from its template each time would allocate on every kill.
/// </summary>
public sealed class GoldEarn : Behaviour, IPooledFeedback
{
    public AudioClip? goldClip;
    public float duration = 1f;
    public float speed = 1f;
    public float timer;
    public SpriteRenderer? renderer;

    // One pool per world: worlds on other threads run the same code at the same time.
    private static Stack<GoldEarn> idle => idleSlot.Value;
    private static readonly WorldLocal<Stack<GoldEarn>> idleSlot = new(static () => new Stack<GoldEarn>());
    /// <summary>The template it was made from (its pool hands it out only for that one).</summary>
    public Template? source { get; set; }
    private bool chimePending = true;
    private bool running = true;

    /// <summary>
    /// A coin at the position under the parent: a finished one if there is one, else a new one. None in a
    /// world nobody watches: the kill has paid its gold already, and the coin only shines and chimes.
    /// </summary>
    // PERF: a checked replay kills thousands of enemies; their coins would be walked every frame unseen.
    public static GoldEarn? Spawn(Template prefab, Vector3 position, Transform? parent)
        => Application.looksShown ? FeedbackPool.Spawn(idle, prefab, position, parent) : null;

    private Rotate? spin;

    protected override void Awake()
    {
        renderer = GetComponent<SpriteRenderer>();
        spin = GetComponent<Rotate>();
    }

    void IPooledFeedback.Begin() => Begin();

    private void Begin()
    {
        timer = 0f;
        chimePending = true;
        running = true;
        if (renderer is not null) SpriteUtil.SetAlpha(renderer, 1f);
        // Its spin went on where the last kill left it: a coin shown edge-on is a sliver.
        spin?.Restart();
    }

    // The chime on the coin's first frame (a reused coin has had its Start already).
    protected override void Start() => Chime();

    private void Chime()
    {
        if (!chimePending) return;
        chimePending = false;
        AudioManager.instance?.PlaySE(goldClip);
    }

    protected override void Update()
    {
        if (!running) return;
        Chime();
        if (renderer is not null) SpriteUtil.SetAlpha(renderer, 1f - Math.Clamp(timer / duration, 0f, 1f));
        transform.position += new Vector3(0f, speed * Time.deltaTime, 0f);
        timer += Time.deltaTime;
        if (timer > duration)
        {
            running = false;
            if (source is null)
            {
                Destroy(gameObject);
                return;
            }
            gameObject.SetActive(false);
            idle.Push(this);
        }
    }

    /// <summary>Forgets the hidden coins (a new scene builds its own).</summary>
    internal static void ClearPool() => idle.Clear();
}
