using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// Switches scenes, answers the escape key and opens and closes the options panel. Things to be aware of:
/// - Every load resumes normal speed; loading "Main" also clears the run statistics. The load itself
///   happens at the end of the frame, so the steps after it run first.
/// - On the title Escape first closes an open panel (the credits close themselves), and quits only from
///   the bare title; in a run it toggles the options panel; elsewhere it does nothing.
/// - Closing the options resumes at normal speed, except over the reward cards or the game-over panel,
///   which keep the game stopped as they did before the options opened.
/// </summary>
public sealed class GameManager : Behaviour
{
    private static readonly WorldLocal<GameManager?> instanceSlot = new(static () => null);
    public static GameManager? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

    public GameObject? options;
    public bool isOptionsOpen;
    /// <summary>Where other parts of the game post plain notices.</summary>
    public Notice? globalNotice;
    public GameObject? canvas;
    public GameObject? enemyManager;
    public GameObject? unitManager;
    public GameObject? stageManager;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        instance = this;
        canvas = GameObject.Find("Canvas");
        enemyManager = GameObject.Find("EnemyManager");
        unitManager = GameObject.Find("UnitManager");
        stageManager = GameObject.Find("StageManager");
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        // A text box takes Escape for itself (it drops the edit).
        if (EventSystem.focused is not null) return;
        string scene = SceneManager.GetActiveScene().name;
        if (scene == Scenes.Start)
        {
            // An open panel on the title takes Escape first; only the bare title quits.
            if (GameObject.Find("IntroManager")?.GetComponent<IntroManager>() is { IsDestroyed: false } intro && intro.TakeEscape()) return;
            Quit();
        }
        else if (scene == Scenes.Main)
        {
            if (isOptionsOpen) CloseOptions();
            else OpenOptions();
        }
    }

    public void LoadMainScene()
    {
        AdManager.instance?.DestroyAd();
        SceneManager.LoadScene(Scenes.Main);
        TimeManager.Resume();
        StatisticsManager.Clear();
        LogManager.LogPv(Scenes.Main);
    }

    public void LoadStartScene() => Load(Scenes.Start);

    public void LoadTutorialScene() => Load(Scenes.Tutorial);

    public void LoadLeaderBoardScene() => Load(Scenes.LeaderBoard);

    /// <summary>The credits are a panel of the title screen.</summary>
    public void LoadCreditScene() => AdManager.instance?.DestroyAd();

    public void Quit() => Application.Quit();

    private static void Load(string scene)
    {
        AdManager.instance?.DestroyAd();
        SceneManager.LoadScene(scene);
        TimeManager.Resume();
        LogManager.LogPv(scene);
    }

    public void OpenOptions()
    {
        isOptionsOpen = true;
        options?.SetActive(true);
        TimeManager.Pause();
    }

    public void CloseOptions()
    {
        isOptionsOpen = false;
        options?.SetActive(false);
        if (StageManager.instance is { IsDestroyed: false } sm && (sm.isOnReward || sm.isGameOver)) TimeManager.Pause();
        else TimeManager.Resume();
    }
}
