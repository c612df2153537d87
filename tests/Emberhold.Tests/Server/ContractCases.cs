/*
 * Drives a running server over HTTP and checks status codes, error details and stored results for
 * logins, names, tokens, scores, daily runs, size caps, rate limits and metrics. The methods carry
 * no test attributes: a caller passes in a delegate that starts a server with optional settings,
 * then invokes them, which keeps the cases independent of the database. Each method starts its own
 * server and disposes it at the end, and its exact ranks and counts rely on that server beginning
 * with no players or scores. Most log in first, then send requests with the session's token and
 * build uploads for the session's owner.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using Emberhold.Server;
using Emberhold.Server.Api;

namespace Emberhold.Tests.Server;

/// <summary>The /v1 contract end to end, written once and run on SQLite and on PostgreSQL.</summary>
public sealed class ContractCases(Func<Action<ServerOptions>?, Task<ServerHarness>> start)
{
    /// <summary>
    /// Dates are taken in UTC and written with the invariant culture, because a local culture may
    /// use another calendar. They are read once per type, so all the cases agree on the day.
    /// </summary>
    private static readonly string Today = DateTime.UtcNow.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
    /// <summary>
    /// Three days ahead stays in the future even if midnight passes during the run.
    /// </summary>
    private static readonly string Later = DateTime.UtcNow.AddDays(3).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Ids one letter apart must give different players, so an id is matched in full. With create
    /// set to false, an unknown id answers 404 instead of making a player.
    /// </summary>
    public async Task Login_gives_one_player_per_id_and_refuses_bad_ids()
    {
        await using ServerHarness s = await start(null);
        ServerHarness.Session a = await s.LoginAsync("User-abc");
        ServerHarness.Session again = await s.LoginAsync("User-abc");
        Assert.Equal(a.playerId, again.playerId);
        Assert.NotEqual(a.playerId, (await s.LoginAsync("User-abd")).playerId);

        HttpResponseMessage unknown = await s.http.PostAsJsonAsync("/v1/login", new { customId = "User-nobody", create = false });
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        await ServerHarness.DetailAsync(unknown);

        // The bodies are an empty id, an id with a control character, an id of 129 characters,
        // text that is not JSON, and valid JSON of the wrong shape. The doubled backslash keeps
        // the escape in the JSON, so the server's parser is what turns it into the control
        // character.
        foreach (string body in new[] { "{\"customId\":\"\",\"create\":true}", "{\"customId\":\"a\\u0007b\",\"create\":true}",
                     "{\"customId\":\"" + new string('x', 129) + "\",\"create\":true}", "not json", "[]" })
        {
            HttpResponseMessage r = await s.http.PostAsync("/v1/login", new StringContent(body, Encoding.UTF8, "application/json"));
            Assert.True(r.StatusCode == HttpStatusCode.BadRequest, body + " gave " + r.StatusCode);
            await ServerHarness.DetailAsync(r);
        }
    }

    /// <summary>
    /// The cases run in order on one player, because the second Ember only means something once the
    /// first has been accepted. Lengths 2 and 26 are both refused with the same length message.
    /// </summary>
    public async Task Names_follow_the_game_rules_and_clash_without_case_or_width()
    {
        await using ServerHarness s = await start(null);
        ServerHarness.Session a = await s.LoginAsync(), b = await s.LoginAsync();
        (string name, HttpStatusCode status, string? detail)[] cases =
        [
            ("", HttpStatusCode.BadRequest, LeaderBoardRepo.MSG_EMPTY),
            ("ab", HttpStatusCode.BadRequest, LeaderBoardRepo.MSG_LENGTH),
            (new string('a', 26), HttpStatusCode.BadRequest, LeaderBoardRepo.MSG_LENGTH),
            ("a b", HttpStatusCode.BadRequest, LeaderBoardRepo.MSG_SPECIAL),
            ("Ember", HttpStatusCode.OK, null),
            ("Ember", HttpStatusCode.OK, null), // the holder may set it again
        ];
        foreach ((string name, HttpStatusCode status, string? detail) in cases)
        {
            HttpResponseMessage r = await s.NameAsync(a.token, name);
            Assert.True(status == r.StatusCode, $"\"{name}\" gave {r.StatusCode}");
            if (detail is not null) Assert.Equal(detail, await ServerHarness.DetailAsync(r));
        }
        // The second player is refused the exact name, two other casings and the same word in
        // full-width letters, so names are compared in a folded form.
        foreach (string lookalike in new[] { "Ember", "EMBER", "ember", "\uFF25\uFF4D\uFF42\uFF45\uFF52" })
        {
            HttpResponseMessage r = await s.NameAsync(b.token, lookalike);
            Assert.Equal(HttpStatusCode.Conflict, r.StatusCode);
            Assert.Equal("Try another nickname", await ServerHarness.DetailAsync(r));
        }
        // Names in other scripts pass the game's rule, and a freed name can be taken.
        Assert.Equal(HttpStatusCode.OK, (await s.NameAsync(a.token, "焚火の守り")).StatusCode);
        // This works only because the first player has just taken another name, which freed Ember.
        // The login that follows must return ember as typed, so the spelling shown is that of the
        // new holder.
        Assert.Equal(HttpStatusCode.OK, (await s.NameAsync(b.token, "ember")).StatusCode);
        HttpResponseMessage login = await s.http.PostAsJsonAsync("/v1/login", new { customId = b.customId, create = false });
        Assert.Equal("ember", (await login.Content.ReadFromJsonAsync<LoginAnswer>())!.displayName);
    }

    /// <summary>
    /// Twenty players ask at the same moment, half of them for each casing of one name. Looking the
    /// name up and then writing it as two separate steps could let two players through, so the
    /// counts must be exactly 1 and 19. Which player wins is left open.
    /// </summary>
    public async Task Racing_for_one_name_lets_exactly_one_player_have_it()
    {
        await using ServerHarness s = await start(null);
        ServerHarness.Session[] players = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => s.LoginAsync()));
        HttpResponseMessage[] answers = await Task.WhenAll(players.Select((p, i) => s.NameAsync(p.token, i % 2 == 0 ? "Racer" : "RACER")));
        Assert.Equal(1, answers.Count(static r => r.StatusCode == HttpStatusCode.OK));
        Assert.Equal(19, answers.Count(static r => r.StatusCode == HttpStatusCode.Conflict));
    }

    /// <summary>
    /// A token has three parts joined by dots: player id, expiry and a mac over them. Changing any
    /// one part must make it useless, as must a mac made with a different secret.
    /// </summary>
    public async Task Tokens_that_are_missing_forged_or_expired_are_refused()
    {
        await using ServerHarness s = await start(o => o.tokenLifetime = TimeSpan.FromHours(1));
        ServerHarness.Session a = await s.LoginAsync(), b = await s.LoginAsync();
        string[] parts = a.token.Split('.');
        // Same lifetime and a valid form, so the secret is the only reason for the server to
        // refuse what this issues.
        var other = new Tokens(Encoding.UTF8.GetBytes(new string('k', 40)), TimeSpan.FromHours(1), TimeProvider.System);
        string?[] bad =
        [
            null,
            "",
            "garbage",
            b.playerId + "." + parts[1] + "." + parts[2],          // another player's id under this mac
            parts[0] + "." + (long.Parse(parts[1]) + 9999) + "." + parts[2], // a later expiry under this mac
            parts[0] + "." + parts[1] + "." + parts[2][..^2] + "AA",
            other.Issue(a.playerId),                               // signed with another secret
        ];
        foreach (string? token in bad)
        {
            HttpResponseMessage r = await s.SendAsync(HttpMethod.Get, "/v1/leaderboard", token);
            Assert.True(r.StatusCode == HttpStatusCode.Unauthorized, $"token \"{token}\" gave {r.StatusCode}");
            await ServerHarness.DetailAsync(r);
        }
        // The untouched token still works on the same route, which shows that the refusals above
        // came from the tokens themselves.
        Assert.Equal(HttpStatusCode.OK, (await s.SendAsync(HttpMethod.Get, "/v1/leaderboard", a.token)).StatusCode);
        // Moves the server's clock one second past the one-hour lifetime instead of waiting. Both
        // reading the board and uploading must then be refused.
        s.clock.now += TimeSpan.FromHours(1) + TimeSpan.FromSeconds(1);
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.SendAsync(HttpMethod.Get, "/v1/leaderboard", a.token)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.SubmitAsync(a.token, TestReplays.Make(a.owner, 5))).StatusCode);
    }

    /// <summary>
    /// ScoreAnswer holds the stage of this run, the player's best and the rank after it. The first
    /// player's 12 therefore answers (12, 30, 1): the run is counted, but best and rank stay. The
    /// order of uploads matters, because equal stages are ranked by who got there first.
    /// </summary>
    public async Task A_verified_run_counts_ranks_and_can_be_watched()
    {
        await using ServerHarness s = await start(null);
        ServerHarness.Session a = await s.LoginAsync(), b = await s.LoginAsync(), c = await s.LoginAsync();
        await s.NameAsync(a.token, "Alder");
        // The third player is left without a name on purpose, so that the top row must come back
        // with a null display name.
        await s.NameAsync(b.token, "Birch");

        byte[] first = TestReplays.Make(a.owner, 30);
        ScoreAnswer sa = await CountedAsync(s, a.token, first);
        Assert.Equal(new ScoreAnswer(30, 30, 1), sa);
        // A lower stage is kept as a replay but never lowers the best.
        Assert.Equal(new ScoreAnswer(12, 30, 1), await CountedAsync(s, a.token, TestReplays.Make(a.owner, 12)));
        // The same stage reached later ranks behind whoever reached it first.
        Assert.Equal(new ScoreAnswer(30, 30, 2), await CountedAsync(s, b.token, TestReplays.Make(b.owner, 30)));
        Assert.Equal(new ScoreAnswer(31, 31, 1), await CountedAsync(s, c.token, TestReplays.Make(c.owner, 31)));

        // A start of 0 is the top row, so start=2 below begins at rank 3, and asking for 5 rows
        // there returns the single one left.
        List<RowAnswer> top = await s.BoardAsync(a.token, "/v1/leaderboard?start=0&count=100");
        Assert.Equal([(1, null, 31), (2, "Alder", 30), (3, "Birch", 30)], top.Select(static r => (r.rank, r.displayName, r.stage)));
        Assert.Equal(30 * 10.5, top[1].damage);
        Assert.Equal([(3, "Birch")], (await s.BoardAsync(a.token, "/v1/leaderboard?start=2&count=5")).Select(static r => (r.rank, r.displayName)));
        // A count of 1 gives just the player's own row, and 3 adds one neighbour on each side. The
        // player asked about need not be the one holding the token.
        Assert.Equal([2], (await s.BoardAsync(b.token, $"/v1/leaderboard/around/{a.playerId}?count=1")).Select(static r => r.rank));
        Assert.Equal([1, 2, 3], (await s.BoardAsync(b.token, $"/v1/leaderboard/around/{a.playerId}?count=3")).Select(static r => r.rank));

        // Row 1 of the list is the first player's, and its replay must be the stage 30 upload byte
        // for byte, not the later stage 12 one. A different player fetches it, so replays are not
        // limited to their owner.
        HttpResponseMessage replay = await s.SendAsync(HttpMethod.Get, "/v1/replays/" + top[1].replayId, c.token);
        Assert.Equal(HttpStatusCode.OK, replay.StatusCode);
        Assert.Equal(first, await replay.Content.ReadAsByteArrayAsync());

        // A player who exists but has no score gives an empty list, while an id that matches no
        // player gives 404.
        ServerHarness.Session nobody = await s.LoginAsync();
        Assert.Empty(await s.BoardAsync(a.token, $"/v1/leaderboard/around/{nobody.playerId}"));
        foreach (string path in new[] { "/v1/leaderboard/around/nope", "/v1/replays/nope" })
            Assert.Equal(HttpStatusCode.NotFound, (await s.SendAsync(HttpMethod.Get, path, a.token)).StatusCode);
        // A count of 100 was accepted above, so 0 and 101 sit just outside the allowed range.
        // Values out of range are refused, not clamped, and the board around a player checks its
        // count too.
        foreach (string path in new[] { "/v1/leaderboard?count=0", "/v1/leaderboard?count=101", "/v1/leaderboard?start=-1", "/v1/leaderboard?start=x",
                     $"/v1/leaderboard/around/{a.playerId}?count=500" })
        {
            HttpResponseMessage r = await s.SendAsync(HttpMethod.Get, path, a.token);
            Assert.True(r.StatusCode == HttpStatusCode.BadRequest, path + " gave " + r.StatusCode);
            await ServerHarness.DetailAsync(r);
        }
    }

    /// <summary>
    /// The order of the cases matters: the honest run has to be accepted before its copies can
    /// clash with it. Another player's run gives 422 when it is new, but 409 when the same bytes
    /// were already counted, so the duplicate answer takes precedence over the owner check.
    /// </summary>
    public async Task Forged_scores_are_refused()
    {
        await using ServerHarness s = await start(null);
        ServerHarness.Session a = await s.LoginAsync(), b = await s.LoginAsync();
        byte[] honest = TestReplays.Make(a.owner, 20);
        (string what, string token, byte[] body, HttpStatusCode status)[] cases =
        [
            ("an edited record", a.token, TestReplays.Edit(TestReplays.Make(a.owner, 20), 90), HttpStatusCode.UnprocessableEntity),
            ("another player's run", b.token, TestReplays.Make(a.owner, 40), HttpStatusCode.UnprocessableEntity),
            ("not a replay", a.token, "hello"u8.ToArray(), HttpStatusCode.UnprocessableEntity),
            ("an empty body", a.token, [], HttpStatusCode.BadRequest),
            ("the honest run", a.token, honest, HttpStatusCode.OK),
            ("the same upload again", a.token, honest, HttpStatusCode.Conflict),
            ("the same upload by another", b.token, honest, HttpStatusCode.Conflict),
        ];
        foreach ((string what, string token, byte[] body, HttpStatusCode status) in cases)
        {
            HttpResponseMessage r = await s.SubmitAsync(token, body);
            Assert.True(status == r.StatusCode, $"{what} gave {r.StatusCode}");
            if (status != HttpStatusCode.OK) Assert.NotEmpty(await ServerHarness.DetailAsync(r));
        }
        // Only stage 20 may be listed. A 90 or a 40 here would mean that a refused upload had
        // still left a score behind.
        List<RowAnswer> top = await s.BoardAsync(a.token, "/v1/leaderboard");
        Assert.Equal([20], top.Select(static r => r.stage));

        // Two copies of one upload racing: one counts, the other is refused.
        byte[] twin = TestReplays.Make(b.owner, 25);
        // Six identical uploads go out together, so a copy must be caught even while the first is
        // still being handled. Exactly one counts and five clash.
        HttpResponseMessage[] race = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => s.SubmitAsync(b.token, twin)));
        Assert.Equal(1, race.Count(static r => r.StatusCode == HttpStatusCode.OK));
        Assert.Equal(5, race.Count(static r => r.StatusCode == HttpStatusCode.Conflict));
    }

    /// <summary>
    /// Eight verifying workers handle 200 uploads from 50 players at once. If a best score were
    /// read and then written back without protection, a lower run finishing late could overwrite a
    /// higher one.
    /// </summary>
    public async Task Concurrent_submissions_keep_each_players_maximum()
    {
        await using ServerHarness s = await start(o => o.verifyWorkers = 8);
        ServerHarness.Session[] players = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => s.LoginAsync()));
        // The fixed seed gives the same stages on each run. Taking the index modulo 50 gives each
        // player four uploads, with stages from 1 to 399.
        var rng = new Random(19);
        (int player, int stage)[] runs = Enumerable.Range(0, 200).Select(i => (i % 50, rng.Next(1, 400))).ToArray();
        HttpResponseMessage[] answers = await Task.WhenAll(runs.Select(r => s.SubmitAsync(players[r.player].token, TestReplays.Make(players[r.player].owner, r.stage))));
        Assert.All(answers, static r => Assert.Equal(HttpStatusCode.OK, r.StatusCode));

        // The expected maxima come from the inputs alone, so they do not depend on the order in
        // which the uploads finished.
        var best = runs.GroupBy(static r => r.player).ToDictionary(static g => g.Key, static g => g.Max(static r => r.stage));
        for (int p = 0; p < players.Length; p++)
        {
            // With no count given, the board around a player holds only that player's row.
            List<RowAnswer> own = await s.BoardAsync(players[p].token, $"/v1/leaderboard/around/{players[p].playerId}");
            Assert.Equal(best[p], Assert.Single(own).stage);
        }
        List<RowAnswer> top = await s.BoardAsync(players[0].token, "/v1/leaderboard?count=100");
        Assert.Equal(50, top.Count);
        // Only stages are compared, since players with equal stages are ordered by arrival, which
        // a race does not fix. Ranks must still run from 1 to 50 with no gaps or shared places.
        Assert.Equal(best.Values.OrderDescending(), top.Select(static r => r.stage));
        Assert.Equal(Enumerable.Range(1, 50), top.Select(static r => r.rank));
    }

    /// <summary>
    /// A daily upload must have been played on that day's seed and sent under that same day, and
    /// each player has one counted try per day.
    /// </summary>
    public async Task Daily_board_takes_the_days_seed_and_only_the_first_try()
    {
        await using ServerHarness s = await start(null);
        ServerHarness.Session a = await s.LoginAsync(), b = await s.LoginAsync();
        string yesterday = DateTime.UtcNow.AddDays(-1).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

        (string what, string token, byte[] body, string day, HttpStatusCode status)[] cases =
        [
            ("another seed", a.token, TestReplays.Make(a.owner, 50), Today, HttpStatusCode.UnprocessableEntity),
            ("another day's run", a.token, TestReplays.Make(a.owner, 50, yesterday), Today, HttpStatusCode.UnprocessableEntity),
            ("a bad date", a.token, TestReplays.Make(a.owner, 50, Today), "2027-13-40", HttpStatusCode.BadRequest),
            ("a day to come", a.token, TestReplays.Make(a.owner, 50, Later), Later, HttpStatusCode.UnprocessableEntity),
            ("the first try", a.token, TestReplays.Make(a.owner, 14, Today), Today, HttpStatusCode.OK),
            ("a second try", a.token, TestReplays.Make(a.owner, 60, Today), Today, HttpStatusCode.Conflict),
            ("yesterday's try", a.token, TestReplays.Make(a.owner, 9, yesterday), yesterday, HttpStatusCode.OK),
            ("another player", b.token, TestReplays.Make(b.owner, 22, Today), Today, HttpStatusCode.OK),
        ];
        // The order matters here. The first player's refused uploads for today come before the
        // first try, which is still accepted, so a refusal does not use up the day. The second try
        // is refused although 60 beats 14. A malformed date gives 400, while a well-formed future
        // one gives 422 even with the matching seed.
        foreach ((string what, string token, byte[] body, string day, HttpStatusCode status) in cases)
        {
            HttpResponseMessage r = await s.SubmitAsync(token, body, day);
            Assert.True(status == r.StatusCode, $"{what} gave {r.StatusCode}");
        }
        // Today's board keeps the first player at 14, behind the other player's 22, and
        // yesterday's 9 appears only on its own board.
        Assert.Equal([(1, 22), (2, 14)], (await s.BoardAsync(a.token, $"/v1/daily/{Today}/leaderboard")).Select(static r => (r.rank, r.stage)));
        Assert.Equal([9], (await s.BoardAsync(a.token, $"/v1/daily/{yesterday}/leaderboard")).Select(static r => r.stage));
        Assert.Equal([(2, 14)], (await s.BoardAsync(b.token, $"/v1/daily/{Today}/leaderboard/around/{a.playerId}")).Select(static r => (r.rank, r.stage)));
        // A player with no run that day gives an empty list, as on the all-time board.
        ServerHarness.Session c = await s.LoginAsync();
        Assert.Empty(await s.BoardAsync(a.token, $"/v1/daily/{Today}/leaderboard/around/{c.playerId}"));
        // A counted daily run counts on the all-time board too.
        Assert.Equal([22, 14], (await s.BoardAsync(a.token, "/v1/leaderboard")).Select(static r => r.stage));
    }

    /// <summary>
    /// The upload is a single byte over the cap of 1000. Its content is no replay either, so
    /// getting 413 and not 422 shows that size is judged before content.
    /// </summary>
    public async Task Bodies_over_their_caps_are_refused()
    {
        await using ServerHarness s = await start(o => o.maxReplayBytes = 1000);
        ServerHarness.Session a = await s.LoginAsync();
        HttpResponseMessage big = await s.SubmitAsync(a.token, new byte[1001]);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, big.StatusCode);
        await ServerHarness.DetailAsync(big);
        // An id of 129 characters gave 400 elsewhere, but 5000 characters give 413, so an
        // oversized body is refused before the id in it is looked at.
        HttpResponseMessage json = await s.http.PostAsync("/v1/login",
            new StringContent("{\"customId\":\"" + new string('x', 5000) + "\"}", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, json.StatusCode);
        // An unknown route is included to check that its 404 also carries the error detail used by
        // the other refusals.
        HttpResponseMessage missing = await s.SendAsync(HttpMethod.Get, "/v1/nothing-here", a.token);
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        await ServerHarness.DetailAsync(missing);
    }

    /// <summary>
    /// Three servers are started, each with one limit lowered, so that a refusal can only come from
    /// the limit being tested.
    /// </summary>
    public async Task Rate_limits_hold_per_player_and_per_address()
    {
        await using ServerHarness s = await start(o => o.requestsPerPlayerPerMinute = 5);
        ServerHarness.Session a = await s.LoginAsync(), b = await s.LoginAsync();
        var codes = new List<HttpStatusCode>();
        for (int i = 0; i < 7; i++) codes.Add((await s.SendAsync(HttpMethod.Get, "/v1/leaderboard", a.token)).StatusCode);
        // The first five reads pass and the next two are refused. The login before them did not
        // use up any of the player's five.
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.OK, 5).Concat(Enumerable.Repeat(HttpStatusCode.TooManyRequests, 2)), codes);
        HttpResponseMessage limited = await s.SendAsync(HttpMethod.Get, "/v1/leaderboard", a.token);
        // Retry-After is given in seconds and matches the one-minute window of the limits.
        Assert.Equal("60", limited.Headers.RetryAfter?.ToString());
        await ServerHarness.DetailAsync(limited);
        // The second player calls through the same client and is still served, so this limit is
        // counted by player and not by address.
        Assert.Equal(HttpStatusCode.OK, (await s.SendAsync(HttpMethod.Get, "/v1/leaderboard", b.token)).StatusCode);

        // Uploads, each a simulation, have a tighter limit of their own; reads go on.
        await using ServerHarness u = await start(o => o.submitsPerPlayerPerMinute = 2);
        ServerHarness.Session c = await u.LoginAsync();
        var uploads = new List<HttpStatusCode>();
        // Each upload has a different stage, so the third is refused for its number and not as a
        // duplicate.
        for (int i = 0; i < 3; i++) uploads.Add((await u.SubmitAsync(c.token, TestReplays.Make(c.owner, 5 + i))).StatusCode);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], uploads);
        Assert.Equal(HttpStatusCode.OK, (await u.SendAsync(HttpMethod.Get, "/v1/leaderboard", c.token)).StatusCode);

        // Logins carry no token, so only the address can be counted. Three pass, the fourth is
        // refused, and the health check still answers because it is outside this limit.
        await using ServerHarness t = await start(o => o.requestsPerAddressPerMinute = 3);
        var logins = new List<HttpStatusCode>();
        for (int i = 0; i < 4; i++)
            logins.Add((await t.http.PostAsJsonAsync("/v1/login", new { customId = "User-x", create = true })).StatusCode);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], logins);
        Assert.Equal(HttpStatusCode.OK, (await t.http.GetAsync("/health")).StatusCode);
    }

    /// <summary>
    /// The traffic is sent first, since the metrics read afterwards must match it exactly: one
    /// login, one upload that counted and one that was refused. Both uploads were verified, so the
    /// timing count is 2 while each outcome has 1.
    /// </summary>
    public async Task Metrics_and_health_answer_without_a_token()
    {
        await using ServerHarness s = await start(null);
        ServerHarness.Session a = await s.LoginAsync();
        await CountedAsync(s, a.token, TestReplays.Make(a.owner, 3));
        Assert.Equal(HttpStatusCode.UnprocessableEntity, (await s.SubmitAsync(a.token, TestReplays.Edit(TestReplays.Make(a.owner, 3), 4))).StatusCode);
        Assert.Contains("\"ok\"", await (await s.http.GetAsync("/health")).Content.ReadAsStringAsync());
        string metrics = await (await s.http.GetAsync("/metrics")).Content.ReadAsStringAsync();
        // Each expected line ends in a newline, which makes the whole value match: a 1 would
        // otherwise also be found in 10 or 12.
        Assert.Contains("emberhold_verify_queue_length 0\n", metrics);
        Assert.Contains("emberhold_verifications_total{outcome=\"verified\"} 1\n", metrics);
        Assert.Contains("emberhold_verifications_total{outcome=\"refused\"} 1\n", metrics);
        Assert.Contains("emberhold_verify_seconds_count 2\n", metrics);
        // The refused upload answered 422 and is counted under that status, so the 200 line stays
        // at 1.
        Assert.Contains("emberhold_http_requests_total{route=\"/v1/scores\",method=\"POST\",status=\"200\"} 1\n", metrics);
        Assert.Contains("emberhold_http_request_seconds_count{route=\"/v1/login\"} 1\n", metrics);
    }

    /// <summary>
    /// Uploads a run that is expected to count and returns the server's answer. Any status but 200
    /// fails the test and shows the response body, which names the reason. The message is built on
    /// success too, so the body is read twice; that works because reading it as a string buffers
    /// the content. Leave day as null for a run that is not sent to a daily board.
    /// </summary>
    public static async Task<ScoreAnswer> CountedAsync(ServerHarness s, string token, byte[] replay, string? day = null)
    {
        HttpResponseMessage r = await s.SubmitAsync(token, replay, day);
        Assert.True(r.StatusCode == HttpStatusCode.OK, $"{r.StatusCode}: {await r.Content.ReadAsStringAsync()}");
        return (await r.Content.ReadFromJsonAsync<ScoreAnswer>())!;
    }
}
