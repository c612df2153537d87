using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// Tells the player, once per run, that nothing can be kept: the data directory cannot be written (read-only,
/// someone else's, full). A panel across the top of every screen, gone after a while or when clicked; the
/// game plays on. The host says where and why through <see cref="Install"/>.
/// </summary>
public sealed class SaveWarning : Behaviour
{
    public const float ShowSeconds = 12f;
    public static readonly Vector2 PanelSize = new(1180f, 104f);

    private Func<string?> problem = static () => null;
    private string where = "";
    private GameObject? panel;
    private bool shown;
    private float shownFor;

    /// <summary>
    /// Adds the warning to the run: it shows as soon as <paramref name="problem"/> gives a reason (at the
    /// start, or when a later save fails) and never again after that.
    /// </summary>
    public static SaveWarning Install(string dataDirectory, Func<string?> problem)
    {
        var go = new GameObject("SaveWarning");
        go.AddComponent<Canvas>().sortingOrder = 95;
        go.AddComponent<UIRect>().Stretch();
        EngineObject.DontDestroyOnLoad(go);
        SaveWarning w = go.AddComponent<SaveWarning>();
        w.problem = problem;
        w.where = dataDirectory;
        return w;
    }

    /// <summary>The words the panel shows.</summary>
    public static string Message(string where) =>
        $"Your settings and records cannot be saved in {where}.\nYou can play on, but nothing will be kept. Click to close.";

    public bool isShowing => panel is { IsDestroyed: false } p && p.activeSelf;

    protected override void Update()
    {
        if (!shown)
        {
            // PERF: a field read a frame until the one time it shows.
            if (problem() is null) return;
            shown = true;
            Log.Warning($"settings and records cannot be saved in {where}: {problem()}");
            panel = Build();
            return;
        }
        if (!isShowing) return;
        shownFor += Time.unscaledDeltaTime;
        if (shownFor >= ShowSeconds) Close();
    }

    private void Close()
    {
        if (panel is { IsDestroyed: false } p) p.SetActive(false);
    }

    private GameObject Build()
    {
        // Along the top edge, clear of the title; in a run it hides the stage line for its few seconds.
        GameObject p = Hud.Panel(transform, "SaveWarningPanel", new Vector2(0.5f, 0f), new Vector2(0f, 12f), PanelSize, 12f);
        p.GetComponent<Image>()!.color = Color.FromBytes(48, 16, 14, 238);
        Button close = p.AddComponent<Button>();
        close.onClick.Add(Close);
        Hud.Label(p.transform, "SaveWarningText", Message(where), new Vector2(0.5f, 0.5f), Vector2.Zero,
            PanelSize - new Vector2(40f, 16f), 26f, ColorConst.WHITE).raycastTarget = false;
        return p;
    }
}
