using System.Collections;
using System.Globalization;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The run's clock and referee. Every frame it counts the living enemies, ends the run when there are too
/// many (or a boss outlives its timer), advances the stage when a normal stage's timer runs out or a boss
/// stage is cleared, and keeps the title, counter, gauge and clock current. Things to be aware of:
/// - Enemies of earlier stages stay and count against every later limit.
/// - While <see cref="isOnReward"/> is set the loop does nothing (the clock is frozen).
/// - A cleared boss opens the scene's reward cards; without them (or when a hook refuses) the boss
///   reward is an empty pick, so the run never stays paused for good. The record submission and
///   achievements plug in through the static hooks below; while a hook is unset that step does nothing.
/// </summary>
public sealed class StageManager : Behaviour
{
    private static readonly WorldLocal<StageManager?> instanceSlot = new(static () => null);
    public static StageManager? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

    /// <summary>Replaces the scene's reward cards (tests, controls); returns false when none could be shown.</summary>
    public static Func<bool>? openRewardCards { get => openRewardCardsSlot.Value; set => openRewardCardsSlot.Value = value; }
    /// <summary>Submits the finished run's record.</summary>
    public static Action<Record>? submitRecord { get => submitRecordSlot.Value; set => submitRecordSlot.Value = value; }
    /// <summary>Unlocks an achievement by id.</summary>
    public static Action<string>? setAchievement { get => setAchievementSlot.Value; set => setAchievementSlot.Value = value; }

    private static readonly WorldLocal<Func<bool>?> openRewardCardsSlot = new(static () => null);
    private static readonly WorldLocal<Action<Record>?> submitRecordSlot = new(static () => null);
    private static readonly WorldLocal<Action<string>?> setAchievementSlot = new(static () => null);

    public int stage;
    public StageData currentStage = new();
    public StageData[] stages = Array.Empty<StageData>();
    public StageData[] bossStages = Array.Empty<StageData>();
    public AudioClip[] audioClips = Array.Empty<AudioClip>();
    public AudioClip? rewardClip;
    public AudioClip? gameOverClip;
    /// <summary>A normal stage's timer ran out; a boss stage begins; a fever charge skips a stage.</summary>
    public AudioClip? stageClip, bossClip, feverClip;
    public GameObject? gameover;
    public int enemyNum;
    public int maxEnemyNum;
    public float stageTimer;
    public Text? stageText;
    public Text? currentEnemyText;
    public Text? maxEnemyText;
    public Text? stageTimeText;
    public Slider? enemySlider;
    /// <summary>The counter's animation controller player (the "Shake" trigger).</summary>
    public Animator? currentEnemyAnimator;
    public bool isOnReward;
    public const int MAX_FEVER_COUNT = 5;
    public int feverCount = 5;
    public bool isGameOver;

    /// <summary>The run has ended: the player's keys, clicks and drags no longer touch the board, the gold or the hand.</summary>
    public static bool RunOver => instance is { IsDestroyed: false, isGameOver: true };
    public Coroutine? sliderCoroutine;
    private bool shakePending;
    private bool rewardCardsShown;

    private static readonly string[] achievementIds =
    {
        "ACH_STAGE_10", "ACH_STAGE_20", "ACH_STAGE_30", "ACH_STAGE_40", "ACH_STAGE_50",
        "ACH_STAGE_60", "ACH_STAGE_70", "ACH_STAGE_80", "ACH_STAGE_90", "ACH_STAGE_100",
    };

    // PERF: the counter and limit texts change rarely, so their strings are made only on a change.
    private int shownEnemyNum = int.MinValue;
    private int shownMaxEnemyNum = int.MinValue;

    protected override void Start()
    {
        if (stages.Length > 0) currentStage = stages[0];
        stageTimer = 0f;
        if (instance is { IsDestroyed: false } other && other != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        if (DevMode.IsOn) maxEnemyNum = DevMode.instance!.maxEnemy;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        if (instance != this) return;
        if (isOnReward)
        {
            // No cards to pick from (none hooked in, or they could not be shown): take the empty pick,
            // so the run never stays paused for good.
            if (!rewardCardsShown) FinishRewardWithoutCards();
            return;
        }

        TutorialManager? tutorial = TutorialManager.instance is { IsDestroyed: false } t ? t : null;
        // A replayed tutorial holds the loop too, though the done flag is already stored.
        if (tutorial is { isTutorialActivated: true })
        {
            ShowTutorialWave(tutorial);
            return;
        }
        if (tutorial is not null && tutorial.ShouldRun())
        {
            SetNextStage();
            TileManager.instance?.InitTileMap();
            tutorial.ActivateTutorial(true);
            return;
        }

        // A developer start passes over stages, one a frame so each expansion settles as in play; the
        // enemies come from the chosen stage on.
        if (stage >= 1 && stage < DevMode.StartStage && !isGameOver)
        {
            SetNextStage();
            TileManager.instance?.ExpandTileMap();
            if (stage == DevMode.StartStage && EnemyManager.instance is { IsDestroyed: false } first) StartCoroutine(first.SpawnEnemy(currentStage));
            return;
        }

        int prev = enemyNum;
        EnemyManager? em = EnemyManager.instance;
        int bosses = em?.bossManager?.childCount ?? 0;
        enemyNum = (em?.monsterManager?.childCount ?? 0) + bosses;
        if (enemyNum > maxEnemyNum) GameOver();

        if (currentStage.enemyCount > 2)
        {
            if (stageTimer <= 0f)
            {
                SetNextStage();
                if (stage % 10 != 0) AudioManager.instance?.PlaySE(stageClip);
                if (feverCount < MAX_FEVER_COUNT) feverCount++;
                SetTileAndSpawnEnemy();
            }
        }
        else if (currentStage.enemyCount == 2)
        {
            if (bosses > 0 && stageTimer <= 0f) GameOver();
            if ((em?.remainingEnemyNum ?? 0) <= 0 && bosses == 0)
            {
                isOnReward = true;
                Reward();
                SetNextStage();
                if (feverCount < 3) feverCount++;
                SetTileAndSpawnEnemy();
            }
        }

        SetEnemyText(prev, enemyNum, maxEnemyNum);

        stageTimer -= Time.deltaTime;
        if (stageTimeText is not null)
        {
            // PERF: written into the label's own buffer; a string per shown value would pile up all run long.
            Span<char> clock = stackalloc char[ClockChars];
            stageTimeText.SetChars(clock[..FormatClock(stageTimer, clock)]);
        }
    }

    /// <summary>What the clock reads while the tutorial holds the loop: it does not run then.</summary>
    public const string TUTORIAL_CLOCK = "TUTORIAL";

    /// <summary>
    /// The counter shows the tutorial's wave against its limit, and the clock a label, so the HUD the
    /// steps point at reads sensibly; nothing is judged, the stage and its timer stand still.
    /// </summary>
    private void ShowTutorialWave(TutorialManager tutorial)
    {
        int alive = EnemyManager.instance?.LivingCount ?? 0;
        int limit = tutorial.tutorialStageData.Length > 0 ? tutorial.tutorialStageData[0].maxEnemyNum : maxEnemyNum;
        SetEnemyText(shownTutorialAlive, alive, limit);
        shownTutorialAlive = alive;
        if (stageTimeText is not null) stageTimeText.text = TUTORIAL_CLOCK;
    }

    private int shownTutorialAlive;

    /// <summary>Seconds as the clock shows them: hundredths, at least four digits, a colon before the last two.</summary>
    public static string FormatClock(float seconds)
    {
        Span<char> chars = stackalloc char[ClockChars];
        return new string(chars[..FormatClock(seconds, chars)]);
    }

    /// <summary>The longest clock text: a sign, eight digits of seconds, the colon and the hundredths.</summary>
    public const int ClockChars = 12;

    /// <summary>The clock text written into <paramref name="into"/> (at least <see cref="ClockChars"/> long); returns its length.</summary>
    public static int FormatClock(float seconds, Span<char> into)
    {
        float v = seconds * 100f;
        if (float.IsNaN(v) || float.IsInfinity(v)) v = 0f;
        v = Math.Clamp(v, -2_000_000_000f, 2_000_000_000f);
        // The "00:00" pattern on a float first keeps 7 significant digits, then rounds half away from zero;
        // the float-to-decimal conversion keeps the same 7 digits, so both roundings match it exactly.
        int n = (int)Math.Round((decimal)v, 0, MidpointRounding.AwayFromZero);
        int len = 0;
        if (n < 0 || (n == 0 && v < 0)) into[len++] = '-';
        int a = Math.Abs(n);
        // PERF: the digits by hand, as the "00" pattern writes them; parsing the pattern each frame costs more.
        int whole = a / 100, digits = 2;
        for (int rest = whole / 100; rest > 0; rest /= 10) digits++;
        for (int i = len + digits - 1; i >= len; i--, whole /= 10) into[i] = (char)('0' + whole % 10);
        len += digits;
        into[len++] = ':';
        int hundredths = a % 100;
        into[len++] = (char)('0' + hundredths / 10);
        into[len++] = (char)('0' + hundredths % 10);
        return len;
    }

    public void SetNextStage()
    {
        CheckSteamAchievement(stage);
        stage += 1;
        int s = stage;
        if (s >= 1 && stages.Length > 0) currentStage = stages[Math.Min(Math.Min((s - 1) / 10, 10), stages.Length - 1)];
        if (s % 10 == 1 && audioClips.Length > 0)
        {
            AudioManager.instance?.SetBgm(audioClips[(s / 10) % 10 % audioClips.Length]);
            if (s == 1) AudioManager.instance?.PlayBgm();
        }
        if (s % 10 != 0)
        {
            SetTitle("STAGE " + s.ToString(CultureInfo.InvariantCulture), ColorConst.LIGHT_YELLOW);
        }
        else
        {
            if (bossStages.Length > 0) currentStage = bossStages[GameRandom.Range(0, bossStages.Length - 1)];
            AudioManager.instance?.PlaySE(bossClip);
            SetTitle("BOSS STAGE " + s.ToString(CultureInfo.InvariantCulture), ColorConst.RED);
        }
        maxEnemyNum = currentStage.maxEnemyNum;
        stageTimer = currentStage.stageTime;
        StatisticsManager.stage = s;
        Feedback.StageBegins(s, s % 10 == 0, currentStage.stageTime);
    }

    private void SetTitle(string title, Color color)
    {
        if (stageText is not null)
        {
            stageText.text = title;
            stageText.color = color;
        }
        if (stageTimeText is not null) stageTimeText.color = color;
    }

    public void SetTileAndSpawnEnemy()
    {
        TileManager? tm = TileManager.instance;
        if (stage == 1)
        {
            tm?.InitTileMap();
            DevMode.GrantFireReward();
            if (DevMode.StartStage > 1) return; // the stages passed over bring no enemies
        }
        else tm?.ExpandTileMap();
        if (EnemyManager.instance is { IsDestroyed: false } em) StartCoroutine(em.SpawnEnemy(currentStage));
    }

    /// <summary>Skips to the next stage with a fever charge; not in a boss stage.</summary>
    public void FeverNextStage()
    {
        if (feverCount < 1 || currentStage.enemyCount == 2) return;
        feverCount -= 1;
        AudioManager.instance?.PlaySE(feverClip);
        SetNextStage();
        SetTileAndSpawnEnemy();
        Feedback.FeverSkipped(stage);
    }

    public void Reward()
    {
        AudioManager.instance?.StopBgm();
        AudioManager.instance?.PlaySE(rewardClip);
        TimeManager.Pause();
        if (openRewardCards is not null) rewardCardsShown = openRewardCards();
        else if (RewardManager.instance is { IsDestroyed: false } cards)
        {
            cards.ShowReward();
            rewardCardsShown = true;
        }
        else rewardCardsShown = false;
        if (!rewardCardsShown) Log.Warning("reward cards could not be shown; the run goes on without a reward");
    }

    private void FinishRewardWithoutCards()
    {
        isOnReward = false;
        TimeManager.Resume();
        AudioManager.instance?.PlayBgm();
    }

    public void GameOver()
    {
        if (isGameOver) return;
        isGameOver = true;
        AudioManager.instance?.StopBgm();
        AudioManager.instance?.PlaySE(gameOverClip);
        TimeManager.Pause();
        if (gameover is not null)
        {
            gameover.SetActive(true);
            Transform? label = gameover.transform.Find("EnemyCount");
            Text? text = label?.gameObject.GetComponent<Text>() ?? gameover.GetComponentInChildren<Text>(true);
            if (text is not null) text.text = GetSummary(StatisticsManager.GetRecord());
        }
        // Sent once the frame is over: what the rest of this frame deals still counts, as it does on the
        // game-over panel and in the replay's record.
        if (submitRecord is { } submit) World.Current.AtEndOfFrame(() => submit(StatisticsManager.GetRecord()));
    }

    public string GetSummary(Record record) => string.Format(CultureInfo.InvariantCulture,
        "stage: {0}\nenemies: {1}\n{2}", record.stage, record.enemyCount, GetDamageSummary(record.damages!));

    public static string GetDamageSummary(Dictionary<UnitType, float> damages)
    {
        float w = damages[UnitType.WARRIOR], a = damages[UnitType.ARCHER], m = damages[UnitType.MAGICIAN];
        return string.Format(CultureInfo.InvariantCulture, "total damage : {0}\nWarrior : {1}\nArcher : {2}\nMagician : {3}",
            F(w + a + m), F(w), F(a), F(m));
    }

    private static string F(float v) => v.ToString("G7", CultureInfo.InvariantCulture);

    public void SetEnemyText(int prev, int enemyNum, int maxEnemyNum)
    {
        if (currentEnemyText is not null)
        {
            if (enemyNum != shownEnemyNum)
            {
                shownEnemyNum = enemyNum;
                currentEnemyText.SetNumber(enemyNum);
            }
            if (maxEnemyNum > 0) currentEnemyText.fontSize = GetEnemyFontSize(enemyNum / 10 * 10, maxEnemyNum);
        }
        bool shake = (enemyNum > prev && enemyNum % 10 == 0) || enemyNum > 0.8 * maxEnemyNum;
        // A trigger fired while the shake plays waits for it to end (restarting it would freeze it at its
        // first pose), so a crowded field shakes on and on and no rise onto a ten is lost.
        if (currentEnemyAnimator is not null)
        {
            shakePending |= shake;
            if (shakePending && currentEnemyAnimator.CurrentStateName != "Shake")
            {
                currentEnemyAnimator.SetTrigger("Shake");
                shakePending = false;
            }
        }
        if (maxEnemyNum != shownMaxEnemyNum)
        {
            shownMaxEnemyNum = maxEnemyNum;
            if (maxEnemyText is not null) maxEnemyText.text = "/" + maxEnemyNum.ToString(CultureInfo.InvariantCulture);
        }
        if (enemySlider is not null) enemySlider.maxValue = maxEnemyNum;
        if (enemyNum != prev && enemySlider is not null)
        {
            if (sliderCoroutine is not null) StopCoroutine(sliderCoroutine);
            sliderCoroutine = StartCoroutine(SetSliderValue(enemySlider, enemyNum, 0.3f));
        }
    }

    /// <summary>Eases the gauge to value over duration seconds of game time; the last step lands on value.</summary>
    public IEnumerator SetSliderValue(Slider slider, float value, float duration)
    {
        float start = slider.value;
        float timer = 0f;
        while (timer <= duration)
        {
            timer += Time.deltaTime;
            slider.value = start + Math.Clamp(timer / duration, 0f, 1f) * (value - start);
            yield return null;
        }
    }

    public static float GetEnemyFontSize(int enemyNum, int maxEnemyNum) => 50 + (enemyNum * 40) / (float)maxEnemyNum;

    public void CheckSteamAchievement(int stage)
    {
        if (stage < 10 || stage > 100 || stage % 10 != 0) return;
        setAchievement?.Invoke(achievementIds[stage / 10 - 1]);
    }
}
