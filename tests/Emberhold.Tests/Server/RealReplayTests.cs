/*
 * Records three replays with the game's recorder under a fixed install id, then uploads them to a
 * test-host server whose check is the real `GameReplayCheck`. The first replay is tried as another
 * player's, then edited, and only then sent unchanged by its owner, so the refusals also show that
 * a failed upload does not use the file up. The other two replays come from runs with extra gold
 * and with a different frame time, and must be refused for those reasons. At the end the counted
 * file is fetched back and opened as the game would open it.
 */
using System.Net;
using Emberhold.Drivers;
using Emberhold.Engine;
using Emberhold.Server.Verify;

namespace Emberhold.Tests.Server;

/// <summary>The server with the game's own verifier, on a replay the game's recorder made.</summary>
[Collection(ProcessWide.Name)] // the install id is the process's
public sealed class RealReplayTests
{
    [Fact]
    public async Task A_recorded_run_counts_at_the_stage_it_reaches_and_an_edited_copy_does_not()
    {
        string installId = "5f1e0c2a9b8d7e6f5a4b3c2d1e0f9a8b";
        string before = Device.installId;
        byte[] replay, gifted, quick;
        int stage;
        string customId;
        try
        {
            // Set before the player id is read and before the recordings, because the login with
            // `customId` below must own all three replays.
            Device.installId = installId;
            customId = LeaderBoardRepo.GetUniqueUserId();
            (replay, System.Text.Json.Nodes.JsonObject report) = Replays.ReplayFixture.Record(new LaunchOptions { seed = 3, headless = true, autoplay = true }, 12000);
            // The expected stage comes from the run's own report, so a change of game balance
            // needs no new number here.
            stage = (int)report["statistics"]!["stage"]!;
            var rich = new LaunchOptions { seed = 3, headless = true, autoplay = true };
            rich.dev["initGold"] = "99999";
            (gifted, _) = Replays.ReplayFixture.Record(rich, 3000);
            (quick, _) = Replays.ReplayFixture.Record(new LaunchOptions { seed = 3, headless = true, autoplay = true, fixedDt = 0.05f }, 3000);
        }
        finally
        {
            // Put back even when a recording throws, so later tests in the process do not run
            // under this id.
            Device.installId = before;
        }

        await using ServerHarness s = await ServerHarness.StartAsync(null, check: new GameReplayCheck());
        // No id is passed, so this player gets a random one and cannot be the owner of the replay.
        ServerHarness.Session other = await s.LoginAsync();
        HttpResponseMessage stolen = await s.SubmitAsync(other.token, replay);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, stolen.StatusCode);
        Assert.Equal(ScoreProcessor.MSG_OTHER_PLAYER, await ServerHarness.DetailAsync(stolen));

        ServerHarness.Session me = await s.LoginAsync(customId);
        byte[] edited = (byte[])replay.Clone();
        // XOR with a value other than zero is sure to change the byte, and the clone leaves
        // `replay` whole for the upload that must count.
        edited[edited.Length / 2] ^= 0x5A;
        HttpResponseMessage forged = await s.SubmitAsync(me.token, edited);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, forged.StatusCode);
        Assert.NotEmpty(await ServerHarness.DetailAsync(forged));

        // Runs that verify but were not played by the rules: another start, another frame time.
        foreach ((byte[] file, string why) in new[] { (gifted, GameReplayCheck.MSG_DEV), (quick, GameReplayCheck.MSG_FRAME_TIME) })
        {
            HttpResponseMessage r = await s.SubmitAsync(me.token, file);
            Assert.Equal(HttpStatusCode.UnprocessableEntity, r.StatusCode);
            Assert.Equal(why, await ServerHarness.DetailAsync(r));
        }

        Assert.Equal(stage, (await ContractCases.CountedAsync(s, me.token, replay)).stage);
        // What Watch on the row fetches is the same file, and the game can show it; what is no replay it cannot.
        List<Emberhold.Server.Api.RowAnswer> rows = await s.BoardAsync(me.token, "/v1/leaderboard");
        // The fresh server has counted one run by now, so the first row is that run.
        byte[] fetched = await (await s.SendAsync(HttpMethod.Get, "/v1/replays/" + rows[0].replayId, me.token)).Content.ReadAsByteArrayAsync();
        Assert.Null(RowReplay.Problem(fetched, out ReplayTape? tape));
        Assert.Equal(replay.Length, tape!.file.Length);
        Assert.NotNull(RowReplay.Problem("not a replay"u8.ToArray(), out _));
        // The same bytes from the same player a second time are a conflict, not a second score.
        Assert.Equal(HttpStatusCode.Conflict, (await s.SubmitAsync(me.token, replay)).StatusCode);
        // The daily board takes only that day's run.
        HttpResponseMessage notDaily = await s.SubmitAsync(me.token, TestReplays.Make(me.owner, 1), DailyRun.KeyFor(DateOnly.FromDateTime(DateTime.UtcNow)));
        Assert.Equal(HttpStatusCode.UnprocessableEntity, notDaily.StatusCode);
    }
}
