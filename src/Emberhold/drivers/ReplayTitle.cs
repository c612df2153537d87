using Emberhold.Engine;

namespace Emberhold.Drivers;

/// <summary>
/// The title's "Continue stage N": offered when the data directory holds a run that did not end. Choosing
/// it re-simulates the run behind a progress bar (the window runs it at full speed) and play goes on.
/// A replay that cannot be continued is moved aside, and the title says why in one line.
/// </summary>
public static class ReplayTitle
{
    public static void Register()
    {
        TitleMenu.extend.Remove(hook);
        TitleMenu.extend.Add(hook);
    }

    private static readonly Action<List<TitleEntry>, IntroManager> hook = AddContinue;

    private static void AddContinue(List<TitleEntry> entries, IntroManager intro)
    {
        string dir = Device.dataDirectory;
        // Only where runs are recorded (the program, not a test's or a check's world) is there one to continue.
        if (RunStart.recorderFor is null || string.IsNullOrEmpty(dir) || ReplayResume.active is not null || ReplayWatch.active is not null) return;
        var problems = new List<string>();
        ReplayStore.Resumable? found;
        try
        {
            found = ReplayStore.FindResumable(dir, problems);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not look for a run to continue: {e.Message}");
            return;
        }
        foreach (string p in problems) Log.Warning(p);
        if (problems.Count > 0 && intro.intro?.transform.parent is { } canvas)
            Hud.Label(canvas, "ReplayProblem", problems[0], new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(1700f, 40f), 24f,
                Color.FromBytes(240, 190, 150), TextAnchor.MiddleCenter, wrap: false);
        if (found is null) return;
        int stage = ReplayResume.StageOf(found.tape);
        entries.Insert(0, new TitleEntry
        {
            name = "Continue",
            label = stage > 0 ? $"CONTINUE STAGE {stage}" : "CONTINUE",
            onClick = () => Continue(found),
        });
    }

    private static void Continue(ReplayStore.Resumable found)
    {
        // As a start from the title does, then the run's own start over it.
        AdManager.instance?.DestroyAd();
        TimeManager.Resume();
        ReplayResume r = ReplayResume.Begin(found, applyWindow: false);
        SceneManager.LoadScene(r.scene);
    }
}
