using Emberhold.Content;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The "Main" scene: one run. Camera, the tile containers, the controllers with their editor-set fields
/// wired, and the run's HUD. The bottom of the screen is left free for the shop.
/// Other subsystems add their own HUD and controllers through <see cref="extraLayout"/> (register at
/// boot), or with one call line at the end of <see cref="Build"/> — either is fine.
/// </summary>
public static class MainScene
{
    public const string Name = "Main";

    /// <summary>Called at the end of every build with the HUD canvas.</summary>
    public static List<Action<GameObject>> extraLayout => extraLayoutSlot.Value;

    private static readonly WorldLocal<List<Action<GameObject>>> extraLayoutSlot = new(static () => new());


    /// <summary>Registers the scene, its stop conditions and its part of the run report.</summary>
    public static void Register()
    {
        // Broken data stops start-up here, with the file and field in the message.
        BattleData.LoadAll();
        RewardContent.LoadAll();
        SceneManager.Register(Name, Build);
        BattleReport.Register();
        Game.reportWriters.Add(RewardReport.Write);
    }

    public static void Build()
    {
        // Before anything of the run exists: what it starts from goes into its replay.
        Drivers.RunStart.Begin(SceneManager.GetActiveScene().name);
        DamagePopup.ClearPool();
        GoldEarn.ClearPool();
        BattleData.Loaded data = BattleData.Data;

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        // Framed between the stage panel at the top and the shop at the bottom, a little west of the
        // centre because the map grows that way.
        camGo.transform.position = new Vector3(-0.6f, 0.1f, -10f);
        Camera cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 5.4f;
        camGo.AddComponent<CameraFit>();
        // Darker than the fog, so the fog reads as a haze thinning into the night.
        cam.backgroundColor = Color.FromBytes(5, 6, 11);

        var gmGo = new GameObject("GameManager");
        gmGo.AddComponent<GameManager>();
        new GameObject("TimeManager").AddComponent<TimeManager>();
        var dev = new GameObject("DevMode").AddComponent<DevMode>();
        dev.Apply(Game.options.dev);
        new GameObject("TutorialManager").AddComponent<TutorialManager>();
        new GameObject("LeaderBoardRepo").AddComponent<LeaderBoardRepo>();
        new GameObject("SteamAchievementManager").AddComponent<SteamAchievementManager>();

        var audioGo = new GameObject("AudioManager");
        AudioSource bgm = audioGo.AddComponent<AudioSource>();
        bgm.outputGroup = "bgm";
        bgm.loop = true;
        AudioSource se = audioGo.AddComponent<AudioSource>();
        se.outputGroup = "se";
        AudioManager audio = audioGo.AddComponent<AudioManager>();
        audio.bgm = bgm;
        audio.se = se;

        var unitGo = new GameObject("UnitManager");
        unitGo.AddComponent<UnitManager>();

        BuildTileManager();
        new GameObject("DamagePopupManager");
        BuildEnemyManager();

        var stageGo = new GameObject("StageManager");
        StageManager stage = stageGo.AddComponent<StageManager>();
        stage.stages = data.stages;
        stage.bossStages = data.bossStages;
        stage.audioClips = new AudioClip[Sounds.MusicCount];
        for (int i = 0; i < Sounds.MusicCount; i++) stage.audioClips[i] = Sounds.Music(i);
        stage.rewardClip = Sounds.Later("reward");
        stage.gameOverClip = Sounds.Later("gameover");
        stage.stageClip = Sounds.Later("stage");
        stage.bossClip = Sounds.Later("boss");
        stage.feverClip = Sounds.Later("fever");

        GameObject canvas = BuildHud(stage);
        for (int i = 0; i < extraLayout.Count; i++) extraLayout[i](canvas);
        // Over the shop and the rest of the HUD: the reward cards take the whole screen while open.
        RewardLayout.Build(canvas);
        // The game-over panel covers every HUD piece, those added after it included.
        stage.gameover?.transform.SetAsLastSibling();
    }

    internal static TileManager BuildTileManager()
    {
        var go = new GameObject("TileManager");
        new GameObject("PlayerTileManager", go.transform);
        new GameObject("EnemyTileManager", go.transform);
        new GameObject("BoundaryTileManager", go.transform);
        new GameObject("FogTileManager", go.transform);
        new GameObject("FirePlaceManager", go.transform);
        TileManager tm = go.AddComponent<TileManager>();
        tm.playerTilePrefab = TileLooks.PlayerTile();
        tm.enemyTilePrefab = TileLooks.EnemyTile();
        tm.boundaryTilePrefab = TileLooks.BoundaryTile();
        tm.fogTilePrefab = TileLooks.FogTile();
        tm.firePlacePrefab = TileLooks.Bonfire(UnitTypes.ALL);
        tm.warriorFirePrefab = TileLooks.Bonfire(UnitTypes.WARRIOR);
        tm.archerFirePrefab = TileLooks.Bonfire(UnitTypes.ARCHER);
        tm.magicianFirePrefab = TileLooks.Bonfire(UnitTypes.MAGICIAN);
        return tm;
    }

    internal static EnemyManager BuildEnemyManager()
    {
        var go = new GameObject("EnemyManager");
        new GameObject("MonsterManager", go.transform);
        new GameObject("BossManager", go.transform);
        EnemyManager em = go.AddComponent<EnemyManager>();
        em.enemyPrefab = EnemyLooks.Enemy(EnemyLooks.Popup(), EnemyLooks.Coin());
        em.enemyVariations = EnemyLooks.Normal;
        em.bossVariations = EnemyLooks.Bosses;
        return em;
    }

    // ---- HUD ----------------------------------------------------------------------------------------

    private static GameObject BuildHud(StageManager stage)
    {
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();

        // Stage title and clock, top centre.
        GameObject top = Panel(canvasGo.transform, "StagePanel", new Vector2(0.5f, 0f), new Vector2(0f, 18f), new Vector2(420f, 128f));
        stage.stageText = Label(top.transform, "StageText", "STAGE 1", new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(400f, 60f), 48f, ColorConst.LIGHT_YELLOW);
        stage.stageText.bold = true;
        stage.stageTimeText = Label(top.transform, "StageTimeText", "00:00", new Vector2(0.5f, 0f), new Vector2(0f, 68f), new Vector2(400f, 50f), 40f, ColorConst.LIGHT_YELLOW);
        // A boss stage turns both red, deep enough to sink into the dark panel: their halo (white for a dark
        // red) is made wide enough, two pixels at 720p, for the letters to be read against it.
        stage.stageText.outlineWidth = stage.stageTimeText.outlineWidth = 3f;

        // Living enemies against the limit, top left: the count grows and shakes as the field fills.
        GameObject counter = Panel(canvasGo.transform, "EnemyPanel", Vector2.Zero, new Vector2(24f, 18f), new Vector2(360f, 150f));
        Label(counter.transform, "EnemyCaption", "ENEMIES", Vector2.Zero, new Vector2(22f, 10f), new Vector2(200f, 30f), 24f, ColorConst.LIGHT_YELLOW, TextAnchor.MiddleLeft);
        stage.currentEnemyText = Label(counter.transform, "CurrentEnemyText", "0", Vector2.Zero, new Vector2(16f, 40f), new Vector2(170f, 80f), 50f, Color.white, TextAnchor.MiddleRight);
        stage.currentEnemyText.bold = true;
        stage.currentEnemyAnimator = stage.currentEnemyText.gameObject.AddComponent<Animator>();
        stage.currentEnemyAnimator.runtimeAnimatorController = CounterShake;
        stage.maxEnemyText = Label(counter.transform, "MaxEnemyText", "/0", Vector2.Zero, new Vector2(192f, 58f), new Vector2(150f, 56f), 36f, ColorConst.LIGHT_YELLOW, TextAnchor.MiddleLeft);
        var sliderGo = new GameObject("EnemySlider", counter.transform);
        sliderGo.AddComponent<UIRect>().Place(Vector2.Zero, new Vector2(22f, 122f), new Vector2(316f, 16f));
        Slider slider = sliderGo.AddComponent<Slider>();
        slider.interactable = false;
        slider.showHandle = false;
        slider.raycastTarget = false;
        slider.minValue = 0f;
        slider.maxValue = 1f;
        slider.fillColor = ColorConst.RED;
        slider.backgroundColor = Color.FromBytes(30, 32, 42, 230);
        stage.enemySlider = slider;

        // Fever: skip ahead while a normal stage runs; shows the charges held.
        GameObject feverGo = Panel(canvasGo.transform, "FeverButton", new Vector2(1f, 0f), new Vector2(-24f, 18f), new Vector2(260f, 96f));
        Button fever = feverGo.AddComponent<Button>();
        fever.onClick.Add(() =>
        {
            if (StageManager.instance is { IsDestroyed: false } sm) sm.FeverNextStage();
        });
        var iconGo = new GameObject("Icon", feverGo.transform);
        iconGo.AddComponent<UIRect>().Place(new Vector2(0f, 0.5f), new Vector2(18f, 0f), new Vector2(56f, 56f));
        Image icon = iconGo.AddComponent<Image>();
        icon.sprite = Art.IconFever;
        icon.raycastTarget = false;
        Text feverLabel = Label(feverGo.transform, "FeverText", "FEVER 5", new Vector2(0f, 0.5f), new Vector2(86f, 0f), new Vector2(160f, 60f), 32f, ColorConst.LIGHT_YELLOW, TextAnchor.MiddleLeft);
        feverLabel.bold = true;
        var feverView = feverGo.AddComponent<FeverCharges>();
        feverView.label = feverLabel;
        feverView.button = fever;

        stage.gameover = ShellScenes.BuildGameOver();
        return canvasGo;
    }

    private static GameObject Panel(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        GameObject go = Hud.Panel(parent, name, anchor, pos, size);
        // Pieces on the canvas itself frame the fight; the game-over panel's own buttons do not.
        if (parent.gameObject.GetComponent<Canvas>() is not null) go.AddComponent<HudCover>();
        return go;
    }

    // HUD texts stay on one line: numbers that change must not reflow.
    private static Text Label(Transform parent, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size, float fontSize, Color color,
        TextAnchor align = TextAnchor.MiddleCenter) => Hud.Label(parent, name, text, anchor, pos, size, fontSize, color, align, wrap: false);

    // A look, the same for every world: made once, never changed.
    private static readonly Lazy<AnimationController> counterShake = new(MakeCounterShake);

    /// <summary>The counter's look: still, or a short decaying shake on the "Shake" trigger.</summary>
    internal static AnimationController CounterShake => counterShake.Value;

    private static AnimationController MakeCounterShake()
    {
        {
            var c = new AnimationController { name = "CounterShake" };
            c.AddState(new AnimationState { name = "Idle", length = 1f, loop = true });
            c.AddState(new AnimationState
            {
                name = "Shake",
                length = 0.32f,
                loop = false,
                next = "Idle",
                pose = static t =>
                {
                    float fade = 1f - t;
                    return new Pose(new Vector2(MathF.Sin(t * MathF.Tau * 4f) * 9f * fade, 0f), new Vector2(1f + 0.12f * fade, 1f + 0.12f * fade), MathF.Sin(t * MathF.Tau * 3f) * 4f * fade);
                },
            });
            c.triggers["Shake"] = "Shake";
            return c;
        }
    }
}

/// <summary>Shows the fever charges held on the fever button; dims it when it would do nothing.</summary>
public sealed class FeverCharges : Behaviour
{
    public Text? label;
    public Button? button;
    private int shown = int.MinValue;

    private static readonly string[] texts = { "FEVER 0", "FEVER 1", "FEVER 2", "FEVER 3", "FEVER 4", "FEVER 5" };

    protected override void Update()
    {
        StageManager? sm = StageManager.instance;
        if (sm is null || sm.IsDestroyed) return;
        int n = sm.feverCount;
        if (n != shown && label is not null)
        {
            shown = n;
            label.text = n >= 0 && n < texts.Length ? texts[n] : "FEVER " + n;
        }
        if (button is not null) button.interactable = n >= 1 && sm.currentStage.enemyCount != 2 && !sm.isGameOver;
    }
}
