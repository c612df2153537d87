/*
 * Runs one set of server cases against two databases, so that both are held to the same
 * expectations. Each test method just forwards to the method of the same name on a ContractCases
 * object. What differs is the delegate each class gives that object: it starts a ServerHarness on
 * the embedded database or on a new PostgreSQL one. A case added to ContractCases therefore runs
 * on a database only once that database's class has a forwarding method for it.
 */
namespace Emberhold.Tests.Server;

/// <summary>The contract on the embedded SQLite database.</summary>
public sealed class SqliteContractTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so tests don't share cases. The null
    /// connection selects the embedded database, and tune is passed through so that a case can
    /// adjust its server.
    /// </summary>
    private readonly ContractCases cases = new(static tune => ServerHarness.StartAsync(null, tune));

    [Fact] public Task Login_gives_one_player_per_id_and_refuses_bad_ids() => cases.Login_gives_one_player_per_id_and_refuses_bad_ids();
    [Fact] public Task Names_follow_the_game_rules_and_clash_without_case_or_width() => cases.Names_follow_the_game_rules_and_clash_without_case_or_width();
    [Fact] public Task Racing_for_one_name_lets_exactly_one_player_have_it() => cases.Racing_for_one_name_lets_exactly_one_player_have_it();
    [Fact] public Task Tokens_that_are_missing_forged_or_expired_are_refused() => cases.Tokens_that_are_missing_forged_or_expired_are_refused();
    [Fact] public Task A_verified_run_counts_ranks_and_can_be_watched() => cases.A_verified_run_counts_ranks_and_can_be_watched();
    [Fact] public Task Forged_scores_are_refused() => cases.Forged_scores_are_refused();
    [Fact] public Task Concurrent_submissions_keep_each_players_maximum() => cases.Concurrent_submissions_keep_each_players_maximum();
    [Fact] public Task Daily_board_takes_the_days_seed_and_only_the_first_try() => cases.Daily_board_takes_the_days_seed_and_only_the_first_try();
    [Fact] public Task Bodies_over_their_caps_are_refused() => cases.Bodies_over_their_caps_are_refused();
    [Fact] public Task Rate_limits_hold_per_player_and_per_address() => cases.Rate_limits_hold_per_player_and_per_address();
    [Fact] public Task Metrics_and_health_answer_without_a_token() => cases.Metrics_and_health_answer_without_a_token();
}

/// <summary>The same contract on a real PostgreSQL, a fresh database per case.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresContractTests(PostgresClusterFixture pg)
{
    /// <summary>
    /// The lambda runs when a case starts a server, not when the test class is built, so the
    /// cluster is first touched inside a running test.
    /// </summary>
    private readonly ContractCases cases = new(tune =>
    {
        // PostgresFact has already skipped machines without the programs, so a cluster that is
        // installed but failed to start fails the test here and shows its reason.
        Assert.True(pg.cluster.skipReason is null, pg.cluster.skipReason);
        return ServerHarness.StartAsync(pg.cluster.NewDatabase(), tune);
    });

    [PostgresFact] public Task Login_gives_one_player_per_id_and_refuses_bad_ids() => cases.Login_gives_one_player_per_id_and_refuses_bad_ids();
    [PostgresFact] public Task Names_follow_the_game_rules_and_clash_without_case_or_width() => cases.Names_follow_the_game_rules_and_clash_without_case_or_width();
    [PostgresFact] public Task Racing_for_one_name_lets_exactly_one_player_have_it() => cases.Racing_for_one_name_lets_exactly_one_player_have_it();
    [PostgresFact] public Task Tokens_that_are_missing_forged_or_expired_are_refused() => cases.Tokens_that_are_missing_forged_or_expired_are_refused();
    [PostgresFact] public Task A_verified_run_counts_ranks_and_can_be_watched() => cases.A_verified_run_counts_ranks_and_can_be_watched();
    [PostgresFact] public Task Forged_scores_are_refused() => cases.Forged_scores_are_refused();
    [PostgresFact] public Task Concurrent_submissions_keep_each_players_maximum() => cases.Concurrent_submissions_keep_each_players_maximum();
    [PostgresFact] public Task Daily_board_takes_the_days_seed_and_only_the_first_try() => cases.Daily_board_takes_the_days_seed_and_only_the_first_try();
    [PostgresFact] public Task Bodies_over_their_caps_are_refused() => cases.Bodies_over_their_caps_are_refused();
    [PostgresFact] public Task Rate_limits_hold_per_player_and_per_address() => cases.Rate_limits_hold_per_player_and_per_address();
    [PostgresFact] public Task Metrics_and_health_answer_without_a_token() => cases.Metrics_and_health_answer_without_a_token();
}
