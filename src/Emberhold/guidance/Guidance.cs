using System.Text.Json.Nodes;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// Boot-time wiring of the tutorial and the notices: checks their data, adds the tutorial overlay and
/// the notice stack to every run, registers the "Tutorial" scene and writes their part of the run report.
/// </summary>
public static class Guidance
{
    // Each builds a canvas of its own, drawn above the run's: the notices over the tutorial's mask, and
    // the answers' banner and PAUSED sign over both.
    private static readonly Action<GameObject> layout = static _ =>
    {
        TutorialLayout.Build();
        NoticeLayout.Build();
        FeedbackLayout.Build();
    };

    public static void Register()
    {
        TutorialData.LoadAll();
        MainScene.extraLayout.Remove(layout);
        MainScene.extraLayout.Add(layout);
        SceneManager.Register(Scenes.Tutorial, BuildTutorialScene);
        Game.reportWriters.Add(WriteReport);
    }

    /// <summary>A run that starts with the tutorial, whether or not it was finished before.</summary>
    public static void BuildTutorialScene()
    {
        MainScene.Build();
        if (GameObject.Find("TutorialManager")?.GetComponent<TutorialManager>() is { } tm) tm.replay = true;
    }

    public static void WriteReport(JsonObject o)
    {
        if (TutorialManager.instance is { IsDestroyed: false } tm)
            o["tutorial"] = new JsonObject { ["active"] = tm.isTutorialActivated, ["step"] = tm.currentTutorialIndex };
        if (DialogHelper.instance is { IsDestroyed: false } dh)
        {
            var list = new JsonArray();
            foreach (string s in dh.OnScreen()) list.Add(s);
            o["notices"] = list;
        }
    }
}
