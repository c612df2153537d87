/*
 * Holds the state of the Runs screen: the run list, the chosen index and the one check that may be
 * in flight. RunsScene.Build creates it and fills in the public fields, which Start then needs to
 * make the rows. Clicks and arrow keys go through Choose, which brings row colours, buttons, plots
 * and texts in line with the new index. VerifyChosen hands the replay's bytes to a worker, and
 * Update polls for the result, so interface objects are touched only outside the worker.
 */
using System.Globalization;
using Emberhold.Drivers;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// Runs the Runs screen: lists the kept replays, redraws the plots for the chosen one, and watches or
/// checks it. A check re-simulates the replay on a worker thread (in a world of its own), so the screen
/// stays live; its verdict is shown when it comes. Up and Down choose, Enter watches, Escape goes back.
/// </summary>
public sealed class RunsManager : Behaviour
{
    /// <summary>The stage plot shows this many of the last runs.</summary>
    public const int PlotRuns = 30;

    public Transform? content, stagePlot, crowdPlot, damagePlot;
    public Text? empty, detail, verdict;
    public Button? watch, verify;

    public readonly List<ReplayStore.Entry> runs = new();
    /// <summary>
    /// Parallel to runs: the same index means the same replay, with null where no summary could be
    /// read. Anything that reorders or removes runs must do the same here and in rowLooks.
    /// </summary>
    public readonly List<RunSummary?> summaries = new();
    private readonly List<Image?> rowLooks = new();
    /// <summary>
    /// Keyed by path rather than index, and kept as long as this screen, so going back to a run
    /// shows its verdict again.
    /// </summary>
    private readonly Dictionary<string, string> verdicts = new(StringComparer.Ordinal);
    public int chosen = -1;
    private Task<ReplayVerdict>? checking;
    /// <summary>
    /// The run under check, kept apart from chosen because the player may choose another one before
    /// the verdict comes.
    /// </summary>
    private string? checkingPath;

    private static readonly Color RowFill = Hud.PanelFill;
    private static readonly Color RowChosen = Color.FromBytes(70, 44, 24, 240);

    protected override void Start()
    {
        runs.AddRange(RunScreens.Finished());
        for (int i = 0; i < runs.Count; i++)
        {
            RunSummary? s = RunSummary.Read(runs[i].path);
            summaries.Add(s);
            // A copy for each row: the handlers would otherwise share the loop variable, and with
            // 3 runs every row would call Choose(3).
            int at = i;
            if (content is null) continue;
            Button row = RunsScene.Row(content, runs[i], s, () => Choose(at));
            rowLooks.Add(row.GetComponent<Image>());
        }
        empty?.gameObject.SetActive(runs.Count == 0);
        Choose(runs.Count > 0 ? 0 : -1);
    }

    public ReplayStore.Entry? Chosen => chosen >= 0 && chosen < runs.Count ? runs[chosen] : null;

    /// <summary>
    /// Takes -1 for no choice: no row is lit, both buttons are disabled and the texts are cleared.
    /// The index into summaries below is used only when Chosen is not null, so it is in range
    /// there.
    /// </summary>
    public void Choose(int i)
    {
        chosen = i;
        for (int k = 0; k < rowLooks.Count; k++)
            if (rowLooks[k] is { } look) look.color = k == i ? RowChosen : RowFill;
        if (watch is not null) watch.interactable = Chosen is not null;
        if (verify is not null) verify.interactable = Chosen is not null;
        DrawPlots();
        if (detail is not null) detail.text = Chosen is { } e ? Detail(e, summaries[i]) : "";
        if (verdict is not null) verdict.text = Chosen is { } c && verdicts.TryGetValue(c.path, out string? v) ? v : "";
    }

    private static string Detail(ReplayStore.Entry e, RunSummary? s)
    {
        // Without a summary the middle part is left out: stage 12, seed 77, a counted daily run
        // gives "Stage 12   seed 77   daily run".
        CultureInfo inv = CultureInfo.InvariantCulture;
        string daily = e.daily ? (RunScreens.IsPractice(e) ? "   daily practice" : "   daily run") : "";
        string more = s is null ? "" : string.Format(inv, "   {0} enemies defeated   {1}", s.enemyCount, RunSummary.Length(s.seconds));
        return string.Format(inv, "Stage {0}{1}   seed {2}{3}", e.stage, more, e.seed, daily);
    }

    private void DrawPlots()
    {
        // Oldest on the left: the list is newest first.
        int n = Math.Min(PlotRuns, runs.Count);
        var shown = new List<(int, bool)>(n);
        for (int i = n - 1; i >= 0; i--) shown.Add((runs[i].stage, runs[i].daily && !RunScreens.IsPractice(runs[i])));
        // Turns a list index into a bar index, counted from the left. With 40 runs n is 30, so the
        // newest run (0) is bar 29 and run 29 is bar 0; run 35 has no bar and gives -1, though its
        // crowd and damage plots are still drawn.
        int chosenBar = chosen >= 0 && chosen < n ? n - 1 - chosen : -1;
        if (stagePlot is not null) RunPlots.Stages(stagePlot, shown, chosenBar, 980f, 300f);
        RunSummary? s = chosen >= 0 && chosen < summaries.Count ? summaries[chosen] : null;
        if (crowdPlot is not null) RunPlots.Crowd(crowdPlot, s, 480f, 410f);
        if (damagePlot is not null) RunPlots.Damage(damagePlot, s, 480f, 410f);
    }

    public void WatchChosen()
    {
        if (Chosen is not { } e) return;
        // Written straight to the label and not into verdicts, so the message is gone once another
        // run is chosen.
        if (!ReplayViewer.Watch(e.path) && verdict is not null) verdict.text = "Cannot show it: " + ReplayViewer.problem;
    }

    public void VerifyChosen()
    {
        // One check at a time: further clicks are ignored until Update has collected the running
        // one.
        if (Chosen is not { } e || checking is not null) return;
        byte[] bytes;
        try
        {
            bytes = SafeFile.ReadAllBytes(e.path, ReplayLimits.Default.maxBytes, "a replay").ToArray();
        }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException)
        {
            Say(e.path, "Cannot check it: " + x.Message);
            return;
        }
        checkingPath = e.path;
        Say(e.path, "Checking: playing the run again...");
        checking = Task.Run(() => ReplayVerifier.Verify(bytes, ReplayLimits.Default));
    }

    /// <summary>The verdict in one line for the player.</summary>
    public static string Verdict(ReplayVerdict v) =>
        !v.readable ? "Cannot be checked: " + v.reason
        : v.matches ? string.Format(CultureInfo.InvariantCulture, "Verified: it reaches stage {0}, as it claims", v.reached!.stage)
        : "Does not match: " + v.reason;

    private void Say(string path, string text)
    {
        // The verdict is stored in any case but shown only if its run is still the chosen one;
        // otherwise Choose shows it later.
        verdicts[path] = text;
        if (Chosen?.path == path && verdict is not null) verdict.text = text;
    }

    protected override void Update()
    {
        // Collected before the focus test below, so a verdict arrives even while a control holds
        // the keys. Clearing checking makes it count once and allows the next check. Success is
        // tested before Result is read, because Result would throw for a failed task.
        if (checking is { IsCompleted: true } done)
        {
            checking = null;
            Say(checkingPath!, done.IsCompletedSuccessfully ? Verdict(done.Result) : "Cannot be checked: the check failed");
        }
        if (EventSystem.focused is not null) return;
        if (Input.GetKeyDown(Key.Escape)) GameManager.instance?.LoadStartScene();
        else if (Input.GetKeyDown(Key.Down) && chosen + 1 < runs.Count) Choose(chosen + 1);
        else if (Input.GetKeyDown(Key.Up) && chosen > 0) Choose(chosen - 1);
        else if (Input.GetKeyDown(Key.Enter)) WatchChosen();
    }
}
