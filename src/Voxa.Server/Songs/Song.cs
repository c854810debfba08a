using Voxa.Rules;

namespace Voxa.Server.Songs;

/// <summary>A song the server can verify runs of: its board, its notes and the settings the game judges it with.</summary>
/// <param name="Board">The board's name: the catalogue ID of a shipped song, the content hash of an imported one.</param>
/// <param name="SongId">The catalogue ID (-1 for an imported song).</param>
/// <param name="InTotal">True when the song's best counts towards the total board (the shipped songs).</param>
public sealed record Song(string Board, int SongId, Note[] Notes, RunSettings Settings, string BeatMapHash, bool InTotal);
