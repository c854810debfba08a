using Voxa.Server;

// The online leaderboard. `dotnet run --project src/Voxa.Server` listens on localhost with SQLite in its own data
// folder; `--db "Host=..."` (or VOXA_DB) uses PostgreSQL; `--maps DIR` reads the beat maps from DIR.
var app = ServerApp.Build(args);
app.Run();

/// <summary>The entry point, named so the in-memory test host can start it.</summary>
public partial class Program;
