using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The looks of the game's answers (see <see cref="Feedback"/>): texts rising at a place, rings bursting
/// on units, the stage banner, the PAUSED sign over the field and the view's shake. Things to be aware of:
/// - Every piece is made when the scene is built and reused (texts round-robin, rings from a pool that
///   only grows on an upgrade of a class larger than it): steady frames allocate nothing.
/// - It runs on real time, so an answer given while the game is paused still plays out.
/// - The shake moves only the drawn picture (<see cref="Camera.shakeOffset"/>), never the camera the
///   pointer and the rules see, and draws its jitter from the cosmetic stream.
/// </summary>
public sealed class FeedbackView : Behaviour
{
    private static readonly WorldLocal<FeedbackView?> instanceSlot = new(static () => null);
    public static FeedbackView? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

    public static readonly Color RefusalColor = Color.FromBytes(255, 150, 128);
    public static readonly Color LandColor = Color.FromBytes(255, 236, 190);
    public static readonly Color FeverColor = Color.FromBytes(255, 170, 80);
    public static readonly Color GoldColor = Color.FromBytes(255, 214, 90);
    public static readonly Color BestColor = Color.FromBytes(255, 226, 120);

    public const float BANNER_IN = 0.18f, BANNER_HOLD = 1.7f, BANNER_OUT = 0.4f;
    public const float SHAKE_SECONDS = 0.28f;
    /// <summary>Largest shake, world units at strength 1.</summary>
    public const float SHAKE_AMPLITUDE = 0.14f;
    public const float GLOW_SECONDS = 0.5f;
    public const float BANNER_MAX_WIDTH = 640f;

    public AudioClip? refusalClip;
    public FloatText[] floaters = Array.Empty<FloatText>();
    public Transform? burstRoot;
    public readonly List<RingBurst> bursts = new(32);

    public GameObject? banner;
    public UIRect? bannerRect;
    public Image? bannerPlate;
    public Text? bannerTitle;
    public Text? bannerLine;

    public GameObject? pausedSign;
    public Text? pausedWhy;
    public UIRect? pausedRect;
    public FocusPause? focus;

    /// <summary>The glow laid over each class's LV button (entry by class).</summary>
    public readonly UIRect?[] upgradeGlows = new UIRect?[3];
    private readonly float[] glowLeft = new float[3];

    private int nextFloater;
    private float bannerAge = float.MaxValue;
    private float shakeLeft, shakeStrength;
    private int bestStage;
    private bool bestPassed;
    private int bestPassedAt;
    private bool pausedShown;
    private bool focusShown;
    private Color bannerColor = Color.white;

    public const string PAUSED_HELP = "Press Space or Play to resume";
    public const string FOCUS_HELP = "The window lost focus. Press Space or Play to resume";

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (Camera.main is { IsDestroyed: false } cam) cam.shakeOffset = Vector2.Zero;
    }

    protected override void Start()
    {
        // The best so far is the player's own leaderboard row as last received.
        bestStage = LeaderBoardRepo.GetCachedMyRecord()?.stage ?? 0;
        banner?.SetActive(false);
        pausedSign?.SetActive(false);
        for (int i = 0; i < upgradeGlows.Length; i++) upgradeGlows[i]?.gameObject.SetActive(false);
    }

    // ---- what the answers ask for ---------------------------------------------------------------

    public void PlayRefusal() => Sfx.Play(refusalClip);

    /// <summary>A text rising from a world point; the oldest text is reused when all are in flight.</summary>
    public FloatText? Float(string text, Vector3 at, Color color, bool small = false)
    {
        FloatText? f = NextFloater();
        f?.Show(text, at, color, small);
        return f;
    }

    /// <summary>"+N" in gold rising from a tile.</summary>
    public void FloatGold(int gold, Vector3 at)
    {
        FloatText? f = NextFloater();
        if (f is null) return;
        Span<char> chars = stackalloc char[12];
        chars[0] = '+';
        gold.TryFormat(chars[1..], out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        f.Show(chars[..(n + 1)], at, GoldColor, small: false);
    }

    private FloatText? NextFloater()
    {
        if (floaters.Length == 0) return null;
        FloatText f = floaters[nextFloater];
        nextFloater = (nextFloater + 1) % floaters.Length;
        return f;
    }

    /// <summary>A ring bursting at a world point, <paramref name="size"/> tiles across at its widest.</summary>
    public void Burst(Vector3 at, Color color, float size)
    {
        RingBurst? b = null;
        for (int i = 0; i < bursts.Count; i++)
        {
            if (bursts[i].IsDestroyed || bursts[i].isPlaying) continue;
            b = bursts[i];
            break;
        }
        if (b is null)
        {
            // Only an upgrade of a class larger than the pool gets here; the ring stays for later ones.
            b = RingBurst.Make(burstRoot);
            bursts.Add(b);
        }
        b.Play(at, color, size);
    }

    /// <summary>A burst on every placed unit of the class and a glow on its LV button.</summary>
    public void UpgradeBursts(UnitType type)
    {
        Color c = ColorConst.BuffOf(type);
        if (UnitManager.instance?.ContainerOf(type) is { } container)
        {
            ChildList children = container.transform.Children; // PERF: the struct itself, not boxed
            for (int i = 0; i < children.Count; i++)
            {
                GameObject g = children[i].gameObject;
                if (g.IsDestroying || !g.activeInHierarchy || g.GetComponent<UnitComponent>() is not { } u) continue;
                Burst(u.transform.position, c, u.isNew ? 2.2f : 1.3f);
            }
        }
        int k = (int)type;
        if (k < 0 || k >= upgradeGlows.Length || upgradeGlows[k] is not { } glow) return;
        glowLeft[k] = GLOW_SECONDS;
        glow.gameObject.SetActive(true);
        if (glow.gameObject.GetComponent<Image>() is { } img) img.borderColor = c;
    }

    /// <summary>The stage's banner; passing the best stage of earlier runs adds a line, once a run.</summary>
    public void StageBanner(int stage, bool boss, float seconds)
    {
        // A developer start passes over stages one a frame, and the tutorial has its own words.
        if (stage < DevMode.StartStage || TutorialGate.active) return;
        string? line = null;
        if (!bestPassed && bestStage > 0 && stage > bestStage)
        {
            bestPassed = true;
            bestPassedAt = stage;
            line = Feedback.NEW_BEST;
            Notice.Post(Feedback.NEW_BEST + " Stage " + stage.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        Banner(boss ? Feedback.BossText(seconds) : Feedback.StageText(stage), boss ? ColorConst.RED_BUFF : ColorConst.LIGHT_YELLOW, line);
    }

    /// <summary>A fever skip's banner; it keeps the best-stage line when the skip passed the best.</summary>
    public void FeverBanner(int stage) => Banner(Feedback.FeverText(stage), FeverColor, bestPassed && bestPassedAt == stage ? Feedback.NEW_BEST : null);

    public void Banner(string title, Color color, string? line)
    {
        if (banner is null) return;
        if (bannerTitle is not null) bannerTitle.text = title;
        if (bannerLine is not null)
        {
            bannerLine.text = line ?? "";
            bannerLine.gameObject.SetActive(line is not null);
        }
        PlaceBanner(title, line);
        // Alone, the title sits in the middle; with the best-stage line, above it.
        if (bannerTitle?.gameObject.GetComponent<UIRect>() is { } tr) tr.anchoredPosition = new Vector2(0f, line is null ? 35f : 12f);
        bannerColor = color;
        bannerAge = 0f;
        banner.SetActive(true);
        ApplyBanner();
    }

    /// <summary>The panel the banner is laid over (it says the same, smaller), wherever the HUD put it.</summary>
    public UIRect? stagePanel;

    /// <summary>
    /// Over the stage panel, as wide as its words, but no further out past the panel than the window
    /// allows on its nearer side (the panel may stand in a corner); the title shrinks to fit.
    /// </summary>
    private void PlaceBanner(string title, string? line)
    {
        if (bannerRect is null || bannerTitle is null) return;
        Vector2 canvas = Canvas.ScreenCanvasSize;
        Rect panel = PanelRect(canvas);
        placedOver = panel;
        float gap = MathF.Max(0f, MathF.Min(panel.x, canvas.X - panel.xMax) - 12f);
        float most = MathF.Min(BANNER_MAX_WIDTH, panel.width + 2f * gap);
        float least = MathF.Min(most, panel.width + 20f);
        // PERF: an estimate from the length (the texts are short and plain), so no measuring and no string.
        const float em = 0.45f;
        float words = MathF.Max(title.Length * TITLE_SIZE, line is null ? 0f : line.Length * 30f) * em;
        float width = Math.Clamp(words + 70f, least, most);
        bannerTitle.fontSize = MathF.Min(TITLE_SIZE, (width - 50f) / MathF.Max(1f, title.Length * em));
        float height = bannerRect.sizeDelta.Y;
        bannerRect.anchorMin = bannerRect.anchorMax = bannerRect.pivot = Vector2.Zero;
        bannerRect.sizeDelta = new Vector2(width, height);
        float x = Math.Clamp(panel.center.X - width * 0.5f, 4f, MathF.Max(4f, canvas.X - width - 4f));
        float y = MathF.Max(4f, panel.center.Y - height * 0.5f);
        bannerRect.anchoredPosition = new Vector2(x, y);
        // The words' boxes stay within the banner, however narrow the panel under it makes it.
        FitWidth(bannerTitle, width - 20f);
        FitWidth(bannerLine, width - 20f);
    }

    private static void FitWidth(Text? t, float width)
    {
        if (t?.gameObject.GetComponent<UIRect>() is { } r) r.sizeDelta = new Vector2(width, r.sizeDelta.Y);
    }

    public const float TITLE_SIZE = 52f;

    // Where the stage panel stood when the banner was laid out: the HUD may move it while the banner shows
    // (the first stage's banner comes up in the same frame the layout first arranges the pieces).
    private Rect placedOver;

    private Rect PanelRect(Vector2 canvas) => stagePanel is { IsDestroyed: false } sp && sp.gameObject.activeInHierarchy
        ? sp.rect
        : new Rect(canvas.X * 0.5f - 210f, 18f, 420f, 128f);

    /// <summary>The banner on screen now, or null.</summary>
    public string? BannerText => banner is { activeSelf: true } && bannerTitle is not null ? bannerTitle.text : null;

    public string? BannerLine => banner is { activeSelf: true } && bannerLine is { gameObject.activeSelf: true } ? bannerLine.text : null;

    /// <summary>Shakes asked for and given so far (the setting can turn them off).</summary>
    public int shakes;

    public void Shake(float strength)
    {
        if (!Settings.screenShake) return;
        shakes++;
        shakeStrength = MathF.Max(shakeLeft > 0f ? shakeStrength : 0f, Math.Clamp(strength, 0f, 2f));
        shakeLeft = SHAKE_SECONDS;
    }

    public bool isShaking => shakeLeft > 0f;

    /// <summary>Bursts playing now (for the run report and tests).</summary>
    public int BurstsPlaying
    {
        get
        {
            int n = 0;
            for (int i = 0; i < bursts.Count; i++) if (!bursts[i].IsDestroyed && bursts[i].isPlaying) n++;
            return n;
        }
    }

    public bool GlowShown(UnitType type) => (int)type is >= 0 and < 3 && upgradeGlows[(int)type] is { gameObject.activeSelf: true };

    // ---- every frame ---------------------------------------------------------------------------

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        UpdateBanner(dt);
        UpdatePaused();
        UpdateGlows(dt);
        UpdateShake(dt);
    }

    private void UpdateBanner(float dt)
    {
        if (banner is null || !banner.activeSelf) return;
        if (bannerTitle is not null && PanelRect(Canvas.ScreenCanvasSize) != placedOver)
            PlaceBanner(bannerTitle.text, bannerLine is { gameObject.activeSelf: true } ? bannerLine.text : null);
        bannerAge += dt;
        if (bannerAge >= BANNER_IN + BANNER_HOLD + BANNER_OUT)
        {
            banner.SetActive(false);
            return;
        }
        ApplyBanner();
    }

    private void ApplyBanner()
    {
        float a = bannerAge < BANNER_IN ? bannerAge / BANNER_IN
            : bannerAge < BANNER_IN + BANNER_HOLD ? 1f
            : 1f - (bannerAge - BANNER_IN - BANNER_HOLD) / BANNER_OUT;
        a = Math.Clamp(a, 0f, 1f);
        // It grows into place and drifts up a little as it goes.
        float grow = bannerAge < BANNER_IN ? 0.86f + 0.14f * a : 1f;
        if (bannerRect is not null)
        {
            bannerRect.poseScale = new Vector2(grow, grow);
            bannerRect.poseOffset = new Vector2(0f, bannerAge > BANNER_IN + BANNER_HOLD ? -14f * (1f - a) : 0f);
        }
        if (bannerTitle is not null) bannerTitle.color = bannerColor.WithAlpha(a);
        if (bannerLine is not null) bannerLine.color = BestColor.WithAlpha(a);
        if (bannerPlate is not null)
        {
            bannerPlate.color = bannerPlate.color.WithAlpha(MathF.Min(1f, 2f * a));
            bannerPlate.borderColor = bannerColor.WithAlpha(MathF.Min(1f, 2f * a) * 0.8f);
        }
    }

    // On the field while the player holds the game; the options, the cards and the game-over panel say enough.
    private void UpdatePaused()
    {
        if (pausedSign is null) return;
        bool show = Time.timeScale == 0f && Controls.CanChangeSpeed && SceneManager.GetActiveScene().name != Scenes.Start;
        bool byFocus = focus is { pausedByFocus: true };
        if (show != pausedShown)
        {
            pausedShown = show;
            pausedSign.SetActive(show);
        }
        if (show) PlaceOnField();
        if (show && pausedWhy is not null && byFocus != focusShown)
        {
            focusShown = byFocus;
            pausedWhy.text = byFocus ? FOCUS_HELP : PAUSED_HELP;
        }
    }

    // The middle of the player's tiles on the screen, kept inside the window.
    private void PlaceOnField()
    {
        if (pausedRect is null || Camera.main is not { IsDestroyed: false } cam || TileManager.instance?.playerTileManager is not { } tiles || tiles.childCount == 0) return;
        Vector3 sum = Vector3.Zero;
        ChildList children = tiles.Children; // PERF: the struct itself, not boxed
        for (int i = 0; i < children.Count; i++) sum += children[i].position;
        Vector2 screen = cam.WorldToScreenPoint(sum / children.Count);
        Vector2 canvas = Canvas.ScreenToCanvas(screen) - Canvas.ScreenCanvasSize * 0.5f;
        Vector2 room = Canvas.ScreenCanvasSize * 0.5f - pausedRect.sizeDelta * 0.5f - new Vector2(16f, 16f);
        pausedRect.anchoredPosition = new Vector2(Math.Clamp(canvas.X, -MathF.Max(0f, room.X), MathF.Max(0f, room.X)), Math.Clamp(canvas.Y, -MathF.Max(0f, room.Y), MathF.Max(0f, room.Y)));
    }

    public bool PausedShown => pausedSign is { activeSelf: true };

    private void UpdateGlows(float dt)
    {
        for (int i = 0; i < glowLeft.Length; i++)
        {
            if (glowLeft[i] <= 0f || upgradeGlows[i] is not { } glow) continue;
            glowLeft[i] -= dt;
            float t = 1f - Math.Clamp(glowLeft[i] / GLOW_SECONDS, 0f, 1f);
            float s = 1f + 0.18f * t;
            glow.poseScale = new Vector2(s, s);
            if (glow.gameObject.GetComponent<Image>() is { } img)
            {
                img.borderColor = img.borderColor.WithAlpha(1f - t);
                img.color = img.borderColor.WithAlpha(0.35f * (1f - t));
            }
            if (glowLeft[i] <= 0f) glow.gameObject.SetActive(false);
        }
    }

    private void UpdateShake(float dt)
    {
        if (Camera.main is not { IsDestroyed: false } cam) return;
        if (shakeLeft <= 0f)
        {
            if (cam.shakeOffset != Vector2.Zero) cam.shakeOffset = Vector2.Zero;
            return;
        }
        shakeLeft -= dt;
        float k = Math.Clamp(shakeLeft / SHAKE_SECONDS, 0f, 1f);
        float amp = SHAKE_AMPLITUDE * shakeStrength * k * k;
        // Looks only: the jitter comes from the cosmetic stream.
        cam.shakeOffset = new Vector2(CosmeticRandom.Range(-1f, 1f), CosmeticRandom.Range(-1f, 1f)) * amp;
        if (shakeLeft <= 0f) cam.shakeOffset = Vector2.Zero;
    }
}

/// <summary>A look that plays for a fixed time on real time, then hides itself (pooled, shown again and again).</summary>
public abstract class FadingLook : Behaviour
{
    protected float age = float.MaxValue;

    protected abstract float Seconds { get; }

    /// <summary>How far through its time, 0 to 1.</summary>
    protected float Progress => Math.Clamp(age / Seconds, 0f, 1f);

    protected void Begin()
    {
        age = 0f;
        gameObject.SetActive(true);
        Apply();
    }

    protected override void Update()
    {
        if (age >= Seconds) return;
        age += Time.unscaledDeltaTime;
        if (age >= Seconds)
        {
            gameObject.SetActive(false);
            return;
        }
        Apply();
    }

    protected abstract void Apply();
}

/// <summary>A short text that rises from a world point and fades (a refusal at its place, gold from a sale).</summary>
public sealed class FloatText : FadingLook
{
    public const float SECONDS = 1.1f;
    public const float RISE = 0.8f;
    public Text? text;
    public float baseSize = 30f;
    private Vector3 from;
    private Color color;

    protected override float Seconds => SECONDS;

    public bool isShowing => age < SECONDS;

    public string Shown => text?.text ?? "";

    protected override void Awake()
    {
        text ??= GetComponentInChildren<Text>(true);
        text?.Reserve(96); // PERF: every text it shows fits without growing
    }

    public void Show(string s, Vector3 at, Color c, bool small) => Show(s.AsSpan(), at, c, small);

    public void Show(ReadOnlySpan<char> s, Vector3 at, Color c, bool small)
    {
        if (text is null) return;
        text.SetChars(s);
        text.fontSize = small ? baseSize * 0.8f : baseSize;
        color = c;
        from = new Vector3(at.X, at.Y + 0.2f, 0f);
        Begin();
    }

    protected override void Apply()
    {
        float t = Progress;
        // Quick off the mark, easing out; opaque for the first half.
        float rise = 1f - (1f - t) * (1f - t);
        transform.position = from + new Vector3(0f, RISE * rise, 0f);
        if (text is not null)
        {
            float a = t < 0.5f ? 1f : 1f - (t - 0.5f) * 2f;
            text.color = color.WithAlpha(a);
            text.outlineColor = text.outlineColor.WithAlpha(a);
        }
    }
}

/// <summary>A ring that widens and fades where something happened (an upgrade, a landing, an exchange).</summary>
public sealed class RingBurst : FadingLook
{
    public const float SECONDS = 0.42f;
    public SpriteRenderer? ring;
    private float size = 1f;

    protected override float Seconds => SECONDS;
    private Color color;

    public bool isPlaying => age < SECONDS;

    public static RingBurst Make(Transform? parent)
    {
        var go = new GameObject("RingBurst", parent);
        SpriteRenderer sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = Content.Art.Ring;
        sr.sortingLayer = SortingLayer.Effects;
        sr.sortingOrder = 8;
        sr.size = Vector2.One;
        RingBurst b = go.AddComponent<RingBurst>();
        b.ring = sr;
        go.SetActive(false);
        return b;
    }

    public void Play(Vector3 at, Color c, float across)
    {
        transform.position = new Vector3(at.X, at.Y, 0f);
        color = c;
        size = across;
        Begin();
    }

    protected override void Apply()
    {
        float t = Progress;
        float s = size * (0.35f + 0.65f * (1f - (1f - t) * (1f - t)));
        transform.localScale = new Vector3(s, s, 1f);
        if (ring is not null) ring.color = color.WithAlpha(0.95f * (1f - t));
    }
}
