namespace Voxa.Server.Data;

/// <summary>A registered player.</summary>
public sealed record PlayerRecord(long Id, string Name, string Secret);

/// <summary>A verified run to keep.</summary>
public sealed record RunRow(
    string SubmissionId,
    long PlayerId,
    string Board,
    bool InTotal,
    int Score,
    int Perfect,
    int Great,
    int Deaths,
    int Revives,
    int MaxCombo,
    string Result,
    string BeatMapHash,
    string ReplayJson,
    long CreatedAt);

/// <summary>How a submission went: kept (and whether it raised the player's best), or already kept before.</summary>
/// <param name="Duplicate">The submission ID was kept before; nothing changed.</param>
/// <param name="OtherPlayer">The submission ID was kept before for another player.</param>
/// <param name="Score">The score kept under the submission ID.</param>
/// <param name="NewBest">The run raised the player's best on its board.</param>
public sealed record SubmitOutcome(bool Duplicate, bool OtherPlayer, int Score, bool NewBest);

/// <summary>One row of a board.</summary>
public sealed record BoardEntry(long Rank, long PlayerId, string Player, long Score);

/// <summary>The top of a board, and the asking player's own row with the rows around it (null when not on it).</summary>
public sealed record BoardPage(string Board, List<BoardEntry> Entries, BoardEntry? You, List<BoardEntry> Neighbours);
