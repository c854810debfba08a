/*
 * Defines the bodies the JSON API answers with, as records, and the source-generated context that
 * serialises them. An endpoint fills a record and passes it on with the matching ApiJson.Default
 * property, so a new top-level reply type also needs its own JsonSerializable line. Types such as
 * EntryReply, YouReply and SongReply are reached through the replies that hold them. The web
 * defaults write property names in camelCase, and nulls are written out, not dropped.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Voxa.Server.Api;

public sealed record ErrorReply(string Error, string Reason);

public sealed record PlayerReply(long PlayerId, string Name, string Secret);

public sealed record SessionReply(string Token, DateTimeOffset ExpiresAt, long PlayerId, string Name);

/// <summary>
/// Rank and Best come from the player's standing, read once the store has taken the run; both are
/// null if there is none.
/// </summary>
public sealed record RunReply(string SubmissionId, bool Accepted, bool Duplicate, int Score, bool NewBest, long? Rank, long? Best);

public sealed record EntryReply(long Rank, string Player, long Score);

public sealed record YouReply(long Rank, string Player, long Score, List<EntryReply> Neighbours);

public sealed record BoardReply(string Board, List<EntryReply> Entries, YouReply? You);

public sealed record AchievementReply(string AchievementId, double Progress);

public sealed record AchievementsReply(List<AchievementReply> Achievements);

public sealed record SongReply(string Board, int SongId, string BeatMapHash, int Notes, int SampleRate);

public sealed record SongsReply(List<SongReply> Songs);

public sealed record HealthReply(string Status, string Database, int Schema, int Songs);

/// <summary>Every reply type, serialised without reflection.</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(ErrorReply))]
[JsonSerializable(typeof(PlayerReply))]
[JsonSerializable(typeof(SessionReply))]
[JsonSerializable(typeof(RunReply))]
[JsonSerializable(typeof(BoardReply))]
[JsonSerializable(typeof(AchievementReply))]
[JsonSerializable(typeof(AchievementsReply))]
[JsonSerializable(typeof(SongsReply))]
[JsonSerializable(typeof(HealthReply))]
public sealed partial class ApiJson : JsonSerializerContext;
