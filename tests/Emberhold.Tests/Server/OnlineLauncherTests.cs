/*
 * Plays a headless run through the program's launcher against a server on loopback, then reads the
 * leaderboard over HTTP as another player. The stage in the run's report must match the single row
 * on the board, which ties together the game, its online client and the server. The server starts
 * first because its address is known only then, and it is stopped even when an assertion fails.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Emberhold.Desktop;
using Microsoft.AspNetCore.Builder;
using Emberhold.Server;
using Emberhold.Server.Api;
using Emberhold.Server.Verify;

namespace Emberhold.Tests.Server;

/// <summary>The program, pointed at a real server on the loopback, plays a run and its score arrives verified.</summary>
[Collection(ProcessWide.Name)] // the launcher and the install id are the process's
public sealed class OnlineLauncherTests : IDisposable
{
    private readonly string gameDir = Directory.CreateTempSubdirectory("emberhold-online-game-").FullName;
    private readonly string serverDir = Directory.CreateTempSubdirectory("emberhold-online-server-").FullName;

    [Fact]
    public async Task A_headless_run_with_server_is_counted_at_the_stage_its_replay_reaches()
    {
        var options = new ServerOptions { dataDir = serverDir, urls = "http://127.0.0.1:0", verifyWorkers = 2 };
        await using ServerParts parts = await ServerParts.OpenAsync(options, new GameReplayCheck());
        WebApplication app = ServerApp.Build(parts);
        await app.StartAsync();
        try
        {
            // The options ask for port 0, so the system picks a free one and Urls holds the real
            // address only after StartAsync.
            string url = app.Urls.First();
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            string report = Path.Combine(gameDir, "run.json");
            // A player who has done the tutorial and then does nothing: the run is over within a few stages.
            File.WriteAllText(Path.Combine(gameDir, "prefs.json"), "{\"TUTORIAL_DONE\":\"True\"}");
            int code = Launcher.Run(["--headless", "--scene", "Main", "--seed", "7", "--until-gameover",
                "--data-dir", gameDir, "--server", url, "--report", report], stdout, stderr);
            Assert.True(code == 0, stderr.ToString());
            int stage = (int)System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(report))!["statistics"]!["stage"]!;

            using var http = new HttpClient { BaseAddress = new Uri(url) };
            // The onlooker plays no run and logs in just for a token to read the board, so the
            // single row can't be its own.
            var login = await http.PostAsJsonAsync("/v1/login", new { customId = "User-onlooker", create = true });
            string token = (await login.Content.ReadFromJsonAsync<LoginAnswer>())!.token;
            var m = new HttpRequestMessage(HttpMethod.Get, "/v1/leaderboard");
            m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            List<RowAnswer> rows = (await (await http.SendAsync(m)).Content.ReadFromJsonAsync<List<RowAnswer>>())!;
            // The message is built even when the count is right, so the run must have written
            // emberhold.log.
            Assert.True(rows.Count == 1, "no row on the board; the game's log:\n" + File.ReadAllText(Path.Combine(gameDir, "emberhold.log")));
            Assert.Equal(stage, rows[0].stage);
            // GetFiles throws on a missing folder, so the outbox must exist and be empty, with no
            // score still waiting.
            Assert.Empty(Directory.GetFiles(Path.Combine(gameDir, Emberhold.LocalBackend.OnlineGameBackend.OutboxFolder)));
        }
        finally
        {
            await app.StopAsync();
        }
    }

    public void Dispose()
    {
        // afterBoot is static and would otherwise carry over into later tests that use the
        // launcher.
        Launcher.afterBoot = null;
        foreach (string d in new[] { gameDir, serverDir })
            try { Directory.Delete(d, recursive: true); } catch (IOException) { }
    }
}
