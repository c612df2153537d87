using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The first-run tutorial: one help text per step, a dimming mask with a hole over the part of the screen
/// the step is about, and a wait for the NEXT button or for the action the step asks for (buy, place, move
/// a bonfire, sell). Things to be aware of:
/// - While it runs, buying is locked until step 4, upgrades for the whole tutorial, every unit takes
///   the stats of <see cref="forcedUnitLevel"/>, and the stage loop stands still.
/// - The step counter only grows. Steps 8 to 10 are passed through at once, so the purchase, placement
///   and exchange hooks never fire there.
/// - The shop and the hand only report what the player did, through the On… hooks (by way of
///   <see cref="TutorialGate"/>); the hooks alone know which step each action ends.
/// - Finishing stores the done flag and loads "Main"; so does a skip, from any step.
/// - <see cref="replay"/> makes the stage loop start it even when it was finished before (the
///   "Tutorial" scene).
/// </summary>
public sealed class TutorialManager : Behaviour
{
    private static readonly WorldLocal<TutorialManager?> instanceSlot = new(static () => null);
    public static TutorialManager? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

    public const int LAST_STEP = 12;
    public const int TUTORIAL_LEVEL = 3;
    public const int TUTORIAL_GOLD = 100;
    /// <summary>The mask stops taking presses from this step on, so the buy button can be pressed through it.</summary>
    public const int BUY_STEP = 4;

    public Tooltip? tooltipUI;
    public GameObject? tooltipContainer;
    public ToolTipData[] tutorialToolTips = Array.Empty<ToolTipData>();
    public GameObject? tutorialPanel;
    public GameObject? tutorialMask;
    public StageData[] tutorialStageData = Array.Empty<StageData>();
    /// <summary>Where the mask's hole goes per step; entries 0 to 4 and 6 are used.</summary>
    public FocusSpot[] focusPositions = Array.Empty<FocusSpot>();
    /// <summary>Markers the tooltip moves to per step; entries 0 to 5 are used.</summary>
    public GameObject?[] tooltipPositions = Array.Empty<GameObject?>();
    public bool isTutorialActivated;
    public int currentTutorialIndex = -1;
    public int forcedUnitLevel = 1;
    public bool isUnitBuyLock;
    public bool isUnitUpgradeLock;
    public Button? doneButton;
    public bool replay;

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

    /// <summary>Whether the stage loop should hand this run to the tutorial.</summary>
    public bool ShouldRun() => (replay && currentTutorialIndex < 0) || !IsTutorialDone();

    public void ActivateTutorial(bool active)
    {
        if (active)
        {
            isTutorialActivated = true;
            tutorialPanel?.SetActive(true);
            isUnitBuyLock = true;
            isUnitUpgradeLock = true;
            ProceedTutorial();
            return;
        }
        StoreDone();
        isTutorialActivated = false;
        tutorialPanel?.SetActive(false);
        isUnitBuyLock = false;
        isUnitUpgradeLock = false;
    }

    public void SkipTutorial()
    {
        ActivateTutorial(false);
        LoadMain();
    }

    private static void StoreDone() => PrefManager.Set(PrefKey.TUTORIAL_DONE, "True");

    private static void LoadMain()
    {
        if (GameManager.instance is { IsDestroyed: false } gm) gm.LoadMainScene();
        else if (SceneManager.Has(Scenes.Main))
        {
            SceneManager.LoadScene(Scenes.Main);
            TimeManager.Resume();
            StatisticsManager.Clear();
        }
    }

    public void ProceedTutorial()
    {
        currentTutorialIndex += 1;
        int n = currentTutorialIndex;
        if (n > LAST_STEP) return;
        switch (n)
        {
            case 0:
                FocusUI(n);
                ShowTip(n);
                break;
            case 1:
            case 2:
            case 3:
                FocusUI(n);
                ShowDoneButton(true);
                ShowTip(n);
                break;
            case 4:
                if (tutorialStageData.Length > 0 && EnemyManager.instance is { IsDestroyed: false } em)
                    StartCoroutine(em.SpawnEnemy(tutorialStageData[0]));
                FocusUI(n);
                ShowDoneButton(false);
                forcedUnitLevel = TUTORIAL_LEVEL;
                UnitManager.instance?.AddGold(TUTORIAL_GOLD);
                ShowTip(n);
                isUnitBuyLock = false;
                break;
            case 6:
                // The camp's own bonfire stays put in a run; here it is the one the player learns to carry.
                LetBonfiresMove();
                goto case 7;
            case 5:
            case 7:
                FocusUI(n);
                ShowDoneButton(false);
                ShowTip(n);
                break;
            case 8:
            case 9:
            case 10:
                ProceedTutorial();
                break;
            case 11:
                ShowTip(n);
                FocusUI(n);
                ShowDoneButton(true);
                break;
            case 12:
                StoreDone();
                LoadMain();
                break;
        }
    }

    private static void LetBonfiresMove()
    {
        if (GameObject.Find("FirePlaceManager") is not { } fires) return;
        foreach (Transform t in fires.transform.Children)
            if (t.gameObject.GetComponent<FirePlace>() is { } f) f.isPickable = true;
    }

    private void ShowTip(int n)
    {
        if (tooltipUI is not null && n < tutorialToolTips.Length) tooltipUI.ShowInternal(tutorialToolTips[n], float.MaxValue);
    }

    public void FocusUI(int index)
    {
        if (index > 7 || index < 0) return;
        FocusMask? mask = tutorialMask?.GetComponent<FocusMask>();
        switch (index)
        {
            case 5:
                tutorialMask?.SetActive(false);
                MoveTooltip(5);
                break;
            case 6:
                tutorialMask?.SetActive(true);
                if (index < focusPositions.Length) mask?.SetSpot(focusPositions[index]);
                MoveTooltip(5);
                break;
            case 7:
                tutorialMask?.SetActive(false);
                break;
            default:
                tutorialMask?.SetActive(true);
                if (index < focusPositions.Length) mask?.SetSpot(focusPositions[index]);
                MoveTooltip(index);
                if (index == BUY_STEP) mask?.LetPressesThrough();
                break;
        }
    }

    /// <summary>Moves the tooltip's container onto the step's marker.</summary>
    private void MoveTooltip(int index)
    {
        if (tooltipContainer?.GetComponent<UIRect>() is not { } box) return;
        if (index >= tooltipPositions.Length || tooltipPositions[index]?.GetComponent<UIRect>() is not { } marker) return;
        box.anchorMin = marker.anchorMin;
        box.anchorMax = marker.anchorMax;
        box.pivot = marker.pivot;
        box.anchoredPosition = marker.anchoredPosition;
    }

    public void ShowDoneButton(bool show) => doneButton?.gameObject.SetActive(show);

    private bool Current(int step) => isTutorialActivated && currentTutorialIndex == step;

    public void OnUnitPurchased()
    {
        if (Current(4) || Current(8)) ProceedTutorial();
    }

    public void OnUnitPlaced()
    {
        if (Current(5) || Current(9)) ProceedTutorial();
    }

    public void OnFirePlaced()
    {
        if (Current(6)) ProceedTutorial();
    }

    public void OnUnitSold()
    {
        if (Current(7)) ProceedTutorial();
    }

    public void OnUnitExchanged()
    {
        if (Current(10)) ProceedTutorial();
    }

    /// <summary>Enter presses NEXT while it is shown.</summary>
    protected override void Update()
    {
        if (!isTutorialActivated || doneButton is not { } b || !b.gameObject.activeInHierarchy) return;
        if (EventSystem.focused is null && Input.GetKeyDown(Key.Enter)) b.Click();
    }

    private UIRect? boxRect, hoverRect;

    /// <summary>
    /// The shop's hover help opens in the corner where several steps put their help, and would show half
    /// hidden under it: while a step's help is up, the hover help gives way wherever the two meet.
    /// </summary>
    protected override void LateUpdate()
    {
        if (!isTutorialActivated || tooltipUI is not { } own || !own.gameObject.activeInHierarchy) return;
        if (Tooltip.current is not { } hover || hover == own || !hover.gameObject.activeSelf) return;
        boxRect ??= tooltipContainer?.GetComponent<UIRect>();
        if (hoverRect is null || hoverRect.gameObject != hover.gameObject) hoverRect = hover.GetComponent<UIRect>();
        if (boxRect is null || hoverRect is null) return;
        if (boxRect.screenRect.Overlaps(hoverRect.screenRect)) hover.HideInternal();
    }

}
