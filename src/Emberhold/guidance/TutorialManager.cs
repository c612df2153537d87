using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The first-run tutorial. Until its steps exist, starting it counts as skipping it: the flag is stored
/// and "Main" reloads for a normal run.
/// </summary>
public sealed class TutorialManager : Behaviour
{
    private static readonly WorldLocal<TutorialManager?> instanceSlot = new(static () => null);
    public static TutorialManager? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

    public bool isTutorialActivated;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Absent or empty means not done; otherwise the stored word is read as a boolean, any letter case.</summary>
    public static bool IsTutorialDone()
    {
        string v = PrefManager.Get(PrefKey.TUTORIAL_DONE);
        if (string.IsNullOrEmpty(v)) return false;
        return bool.TryParse(v.Trim(), out bool done) && done;
    }

    public void ActivateTutorial(bool active)
    {
        if (!active)
        {
            PrefManager.Set(PrefKey.TUTORIAL_DONE, "True");
            isTutorialActivated = false;
            return;
        }
        SkipTutorial();
    }

    public void SkipTutorial()
    {
        ActivateTutorial(false);
        if (GameManager.instance is { IsDestroyed: false } gm) gm.LoadMainScene();
        else if (SceneManager.Has("Main"))
        {
            SceneManager.LoadScene("Main");
            TimeManager.Resume();
            StatisticsManager.Clear();
        }
    }
}
