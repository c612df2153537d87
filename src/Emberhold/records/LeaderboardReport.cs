using System.Text.Json.Nodes;

namespace Emberhold;

/// <summary>
/// The leaderboard's part of the run report, on the leaderboard screen and at game over: what the player
/// sees there, so a script can check it. <c>state</c> is "loading", "shown" or "unavailable"; <c>rows</c> are
/// the list's lines (none at game over) and <c>own</c> the player's line, null until it arrives.
/// </summary>
public static class LeaderboardReport
{
    public static void Write(JsonObject o)
    {
        if (LeaderBoardManager.shown is { IsDestroyed: false } m)
        {
            var rows = new JsonArray();
            for (int i = 0; i < m.Lines.Count; i++)
                if (m.Lines[i].shown is { } r) rows.Add(Row(r));
            o["leaderboard"] = Board(m.State, rows, m.myRecordItem?.shown);
        }
        else if (GameOverUI.shown is { IsDestroyed: false } g && g.gameObject.activeInHierarchy)
        {
            o["leaderboard"] = Board(g.LeaderboardState, new JsonArray(), g.myLeaderBoardItemUI?.shown);
        }
        else if (StageManager.instance is { IsDestroyed: false, isGameOver: true })
        {
            // The run has just ended: the panel asks for the line on its first frame.
            o["leaderboard"] = Board(LeaderBoardRepo.unavailable ? "unavailable" : "loading", new JsonArray(), null);
        }
    }

    private static JsonObject Board(string state, JsonArray rows, Record? own) => new()
    {
        ["state"] = state,
        ["rows"] = rows,
        ["own"] = own is null ? null : Row(own),
    };

    /// <summary>A line as it is drawn: the shortened, printable name and the damage text, null where none shows.</summary>
    private static JsonObject Row(Record r) => new()
    {
        ["rank"] = r.rank,
        ["name"] = LeaderBoardItemUI.ShortName(r.displayName ?? r.userName ?? ""),
        ["stage"] = r.stage,
        ["damage"] = r.damageKnown ? LeaderBoardItemUI.DamageText(r) : null,
    };
}
