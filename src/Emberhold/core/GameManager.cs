using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// Switches scenes. Every load resumes normal speed; loading "Main" also clears the run statistics.
/// The escape key and the options panel arrive with the options screen.
/// </summary>
public sealed class GameManager : Behaviour
{
    public static GameManager? instance;

    public GameObject? options;
    public bool isOptionsOpen;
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

    public void LoadMainScene()
    {
        AdManager.instance?.DestroyAd();
        SceneManager.LoadScene("Main");
        TimeManager.Resume();
        StatisticsManager.Clear();
        LogManager.LogPv("Main");
    }

    public void LoadStartScene() => Load("Start");

    public void LoadTutorialScene() => Load("Tutorial");

    public void LoadLeaderBoardScene() => Load("LeaderBoard");

    /// <summary>The credits are a panel of the title screen.</summary>
    public void LoadCreditScene() => AdManager.instance?.DestroyAd();

    private static void Load(string scene)
    {
        // Scenes other issues bring may not be registered yet: stay put rather than crash.
        if (!SceneManager.Has(scene)) return;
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
        TimeManager.Resume();
    }
}
