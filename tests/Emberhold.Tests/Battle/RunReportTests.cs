using System.Text.Json.Nodes;
using Emberhold.Desktop;

namespace Emberhold.Tests.Battle;

/// <summary>The program's headless run of "Main": stop conditions and the battlefield's report.</summary>
// The launcher keeps process-wide state (crash directory, signal handlers, device facts).
[Collection(ProcessWide.Name)]
public sealed class RunReportTests : BattleTest
{
    private readonly string dir = Directory.CreateTempSubdirectory("emberhold-battle-").FullName;

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(dir, true);
    }

    private JsonObject Run(string flags, string name)
    {
        // Each run in a data directory of its own, with the tutorial already behind it.
        string data = Path.Combine(dir, Path.GetFileNameWithoutExtension(name));
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"TUTORIAL_DONE\": \"True\"}");
        string report = Path.Combine(dir, name);
        var err = new StringWriter();
        int code = Launcher.Run(("--headless --scene Main --data-dir " + data + " --report " + report + " " + flags).Split(' '), new StringWriter(), err);
        Assert.True(code == 0, err.ToString());
        return JsonNode.Parse(File.ReadAllText(report))!.AsObject();
    }

    [Fact]
    public void Seeded_run_to_game_over_reports_the_same_state_every_time()
    {
        JsonObject a = Run("--seed 11 --until-gameover", "a.json");
        JsonObject b = Run("--seed 11 --until-gameover", "b.json");
        // The wall time and where the replay was written differ from run to run; the state does not.
        foreach (string k in new[] { "wallSeconds", "replay" })
        {
            a.Remove(k);
            b.Remove(k);
        }
        Assert.Equal(a.ToJsonString(), b.ToJsonString());

        Assert.True((bool)a["isGameOver"]!);
        Assert.True((int)a["enemyNum"]! > (int)a["maxEnemyNum"]!);
        JsonObject tiles = a["tiles"]!.AsObject();
        int stage = (int)a["stage"]!;
        Assert.Equal(6 + stage, (int)tiles["player"]!);
        Assert.Equal(1, (int)tiles["occupied"]!);
        Assert.Equal("[2,0]", tiles["portal"]!.ToJsonString());
        Assert.Equal((int)a["enemyNum"]!, a["enemies"]!.AsArray().Count);
        Assert.Equal(stage, (int)a["statistics"]!["stage"]!);
        foreach (string key in new[] { "xLower", "xUpper", "yLower", "yUpper" }) Assert.NotNull(a["limits"]![key]);
        foreach (string key in new[] { "WARRIOR", "ARCHER", "MAGICIAN" }) Assert.NotNull(a["statistics"]!["damages"]![key]);
    }

    [Fact]
    public void Until_stage_stops_as_the_stage_begins_and_seconds_cap_the_run()
    {
        // No one plays: the second stage is as far as an empty field is sure to get.
        JsonObject r = Run("--seed 2 --until-stage 2", "s.json");
        Assert.Equal(2, (int)r["stage"]!);
        Assert.False((bool)r["isGameOver"]!);
        Assert.InRange((double)r["stageTimer"]!, 20.0, 40.0);

        JsonObject capped = Run("--seed 2 --until-stage 50 --seconds 10", "c.json");
        Assert.Equal(1, (int)capped["stage"]!);
        Assert.Equal(600, (long)capped["frames"]!);
    }
}
