using System.Collections;
using System.Globalization;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The notice stack: the newest notice slides in as the large first notice, older ones shrink into the
/// history below it, and the best line keeps the highest unit seen. Things to be aware of:
/// - A first notice of priority 5 or more (an epic unit) is pushed aside only by a higher one; lesser
///   notices go straight into the history.
/// - The slide and the removal count the fixed physics step once per frame, so they take a fixed number
///   of frames and run on while the game is paused; the dwell between them is game time and waits.
/// - Every notice's life is a routine of this object; a notice removed early (trimmed from the history)
///   ends its own routine.
/// </summary>
public sealed class DialogHelper : Behaviour
{
    private static readonly WorldLocal<DialogHelper?> instanceSlot = new(static () => null);
    public static DialogHelper? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

    public const int MAX_DIALOG_COUNT = 2;
    public const int EPIC_PRIORITY = 5;
    public const float SHRINK = 0.6f;
    public const float FADE_SECONDS = 1.5f;
    public const string BEST_PREFIX = "best: ";
    // A single-precision constant just under 1e-10: the slide ends once this close.
    private const float ARRIVED_SQR = 9.99999944e-11f;
    private static readonly Vector3 slideFrom = new(500f, 0f, 0f);

    public Template? noticePrefab;
    public GameObject? previousDialogContainer;
    public float dialogSpeed = 2f;
    public float dialogDuration = 2f;
    public DialogUI? firstNotice;
    public DialogUI? fixedNotice;

    private WaitForSeconds? dwell;
    private float dwellFor = float.NaN;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private static bool Live(DialogUI? d) => d is not null && !d.IsDestroyed && !d.IsDestroying && !d.gameObject.IsDestroying;

    /// <summary>A notice for a bought or rewarded unit: its priority is the unit's level.</summary>
    public void AddUnitNotice(DialogData dialogData, UnitComponent unit) => AddNotice(dialogData, unit.stat.level);

    /// <summary>A test notice: a random number, priority −1.</summary>
    public void AddNotice() => AddNotice(new DialogData(GameRandom.Range(0, 100).ToString(CultureInfo.InvariantCulture), null), -1);

    public void AddNotice(DialogData dialogData, int fixPriority)
    {
        DialogUI? f = Live(firstNotice) ? firstNotice : null;
        if (f is null || f.priority < EPIC_PRIORITY || f.priority < fixPriority)
        {
            if (f is not null)
            {
                ToHistory(f);
                TrimHistory();
            }
            DialogUI? made = Make(dialogData);
            if (made is null) return;
            made.priority = fixPriority;
            firstNotice = made;
            StartCoroutine(TranslateForwardAndBack(made));
            if (fixedNotice is not null && fixedNotice.priority <= fixPriority)
            {
                fixedNotice.gameObject.SetActive(true);
                // The first notice already shows the plain message; only the best line gets the prefix.
                dialogData.message = BEST_PREFIX + dialogData.message;
                fixedNotice.SetDialogData(dialogData);
                fixedNotice.priority = fixPriority;
            }
            return;
        }
        DialogUI? older = Make(dialogData);
        if (older is null) return;
        ToHistory(older);
        StartCoroutine(TranslateForwardAndBack(older));
        TrimHistory();
    }

    private DialogUI? Make(DialogData dialogData)
    {
        if (noticePrefab is null) return null;
        GameObject go = Instantiate(noticePrefab, transform.position, 0f, transform);
        go.transform.localPosition = Vector3.Zero;
        DialogUI? ui = go.GetComponent<DialogUI>();
        ui?.SetDialogData(dialogData);
        ui?.Layout();
        return ui;
    }

    private void ToHistory(DialogUI d)
    {
        d.transform.localScale *= SHRINK;
        if (previousDialogContainer is not null)
        {
            // The slide offset is local, so it carries on from where it was.
            d.transform.SetParent(previousDialogContainer.transform, false);
            d.transform.SetAsFirstSibling();
        }
        d.DisableAnimation();
        d.Layout();
    }

    /// <summary>Drops the oldest notice once the history holds more than it shows.</summary>
    private void TrimHistory()
    {
        if (previousDialogContainer is null) return;
        Transform c = previousDialogContainer.transform;
        // Notices already on their way out this frame do not count twice.
        int living = 0, last = -1;
        for (int i = 0; i < c.childCount; i++)
        {
            if (c.GetChild(i).gameObject.IsDestroying) continue;
            living++;
            last = i;
        }
        if (living > MAX_DIALOG_COUNT - 1 && last >= 0) Destroy(c.GetChild(last).gameObject);
    }

    /// <summary>The messages on screen: the first notice, then the history, newest first.</summary>
    public List<string> OnScreen()
    {
        var list = new List<string>();
        // What each notice was given, not the shared data: the best line prefixes the data it shares
        // with the first notice.
        if (Live(firstNotice)) list.Add(firstNotice!.message);
        if (previousDialogContainer is null) return list;
        Transform c = previousDialogContainer.transform;
        for (int i = 0; i < c.childCount; i++)
            if (c.GetChild(i).gameObject.GetComponent<DialogUI>() is { } ui && Live(ui)) list.Add(ui.message);
        return list;
    }

    /// <summary>Stops every notice's routine where it is.</summary>
    public void StartAnimation() => StopAllCoroutines();

    public IEnumerator TranslateForwardAndBack(DialogUI go)
    {
        yield return Translate(go, slideFrom, Vector3.Zero);
        if (dwellFor != dialogDuration)
        {
            dwellFor = dialogDuration;
            dwell = new WaitForSeconds(dialogDuration);
        }
        yield return dwell;
        yield return Fade(go);
    }

    public IEnumerator Translate(DialogUI go, Vector3 from, Vector3 to)
    {
        if (!Live(go)) yield break;
        Vector3 target = go.transform.localPosition + to;
        go.transform.localPosition += from;
        float timer = 0f;
        while (Live(go))
        {
            timer += Time.fixedDeltaTime;
            float t = Math.Clamp(timer * dialogSpeed, 0f, 1f);
            Vector3 cur = go.transform.localPosition;
            go.transform.localPosition = cur + (target - cur) * t;
            if ((target - go.transform.localPosition).LengthSquared() < ARRIVED_SQR) yield break;
            yield return null;
        }
    }

    public IEnumerator Fade(DialogUI go)
    {
        float timer = 0f;
        while (Live(go))
        {
            timer += Time.fixedDeltaTime;
            if (timer >= FADE_SECONDS)
            {
                Destroy(go.gameObject);
                yield break;
            }
            go.alpha = 1f - timer / FADE_SECONDS;
            yield return null;
        }
    }
}
