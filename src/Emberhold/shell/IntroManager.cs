using System.Collections;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The title screen: start (asking for a display name first when none is stored), change name, the version
/// line. Things to be aware of:
/// - A run starts at most once per visit: the start button blinks seven times, the other buttons vanish,
///   then the main scene loads.
/// - The typed name is checked and registered through the repository; the panel closes only on success.
///   When the leaderboard cannot answer, the repository keeps the name on this device and the panel says
///   so; START then plays with it.
/// </summary>
public sealed class IntroManager : Behaviour
{
    public const string MSG_INSERT = "Insert name";
    /// <summary>The leaderboard could not take the name, but it is kept here so that play goes on.</summary>
    public const string MSG_KEPT = LeaderBoardRepo.MSG_UNAVAILABLE + ": name kept on this device";

    public GameObject? intro;
    public Button? startBtn;
    public Button? tutorialBtn;
    public Button? leaderboardBtn;
    public Button? quitBtn;
    public Button? changeNameBtn;
    public GameObject? userNameInputPanel;
    public InputField? userNameText;
    public Text? versionText;
    public bool startClicked;
    public Text? toastText;
    /// <summary>"Best: Stage N" from the cached own row; hidden when there is none.</summary>
    public Text? bestText;
    /// <summary>Panels others open over the title (the replay choice): Escape closes the one open.</summary>
    public readonly List<GameObject> panels = new();
    /// <summary>The credits panel; while it shows, it answers Escape itself.</summary>
    public GameObject? credits;

    protected override void Awake()
    {
        changeNameBtn?.gameObject.SetActive(LeaderBoardRepo.GetUserName().Length > 0);
        if (versionText is not null) versionText.text = "v" + Device.appVersion;
        if (bestText is not null)
        {
            Record? best = LeaderBoardRepo.GetCachedMyRecord();
            bestText.text = best is null ? "" : "Best: Stage " + best.stage.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private bool shownOffline;

    protected override void Update()
    {
        // PERF: the line is rebuilt only when the online board goes offline or comes back.
        if (versionText is null || LeaderBoardRepo.offline == shownOffline) return;
        shownOffline = LeaderBoardRepo.offline;
        versionText.text = "v" + Device.appVersion + (shownOffline ? "   Leaderboard offline" : "");
    }

    // START asked for the name first: once it is taken, the run starts without a second press.
    private bool startWhenNamed;

    public void OnClickStart()
    {
        if (LeaderBoardRepo.GetUserName().Length > 0) MoveToMain();
        else
        {
            startWhenNamed = true;
            ShowUserNameInputPanel();
        }
    }

    public void ShowUserNameInputPanel()
    {
        userNameInputPanel?.SetActive(true);
        if (toastText is not null) toastText.text = "";
        userNameText?.Focus();
    }

    public void OnClickUserNameDone()
    {
        string name = userNameText?.text ?? "";
        if (name.Length == 0)
        {
            showToast(MSG_INSERT);
            userNameText?.Focus();
            return;
        }
        if (LeaderBoardRepo.instance is not { IsDestroyed: false } repo) return;
        repo.UpdateName(name, response =>
        {
            if (response.isSuccess())
            {
                // The repository stored the name the backend took (its composed form).
                userNameInputPanel?.SetActive(false);
                if (startWhenNamed) MoveToMain();
            }
            else
            {
                showToast(response.value is not null ? MSG_KEPT : response.e?.Message ?? "");
                // Enter left the box; the player goes on typing where the name was refused.
                if (userNameInputPanel is { activeInHierarchy: true }) userNameText?.Focus();
            }
        });
    }

    public void OnClickChangeUserName()
    {
        startWhenNamed = false;
        userNameText?.SetTextWithoutNotify(LeaderBoardRepo.GetUserName());
        ShowUserNameInputPanel();
    }

    public void OnClickUserInputPanelCancel()
    {
        startWhenNamed = false;
        userNameInputPanel?.SetActive(false);
    }

    /// <summary>
    /// Escape on the title closes what is open before it may quit: true when a panel took it. The credits
    /// close themselves (after their first second), so while they show Escape is theirs alone.
    /// </summary>
    public bool TakeEscape()
    {
        if (credits is { activeInHierarchy: true }) return true;
        for (int i = 0; i < panels.Count; i++)
        {
            if (panels[i] is not { IsDestroyed: false, activeInHierarchy: true } open) continue;
            open.SetActive(false);
            return true;
        }
        if (userNameInputPanel is not { activeInHierarchy: true }) return false;
        userNameText?.Unfocus(false);
        OnClickUserInputPanelCancel();
        return true;
    }

    public void showToast(string message)
    {
        if (toastText is not null) toastText.text = message;
    }

    public void MoveToMain()
    {
        if (startClicked) return;
        startClicked = true;
        StartCoroutine(FlashButton());
    }

    public IEnumerator FlashButton()
    {
        // While the run starts, the other lines are off (and look it) until they vanish.
        Transform? menu = startBtn?.transform.parent;
        if (menu is not null)
            foreach (Transform t in menu.Children)
                if (t.gameObject.GetComponent<Button>() is { } b && b != startBtn) b.interactable = false;
        for (int i = 0; ; i++)
        {
            startBtn?.gameObject.SetActive(false);
            if (i > 6)
            {
                tutorialBtn?.gameObject.SetActive(false);
                leaderboardBtn?.gameObject.SetActive(false);
                changeNameBtn?.gameObject.SetActive(false);
                quitBtn?.gameObject.SetActive(false);
                GameManager.instance?.LoadMainScene();
                yield break;
            }
            yield return new WaitForSeconds(0.1f);
            startBtn?.gameObject.SetActive(true);
            yield return new WaitForSeconds(0.1f);
        }
    }

    /// <summary>Developer control: forgets every stored preference.</summary>
    public void TestDeleteAllPref()
    {
        PlayerPrefs.DeleteAll();
        PlayerPrefs.Save();
    }
}
