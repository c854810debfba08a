using Voxa.Server;

// The online leaderboard. `dotnet run --project src/Voxa.Server` listens on localhost with SQLite in its own data
// folder; `--db "Host=..."` (or VOXA_DB) uses PostgreSQL; `--maps DIR` reads the beat maps from DIR.
WebApplication app;
try
{
    app = ServerApp.Build(args);
}
catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException or System.Data.Common.DbException or ArgumentException)
{
    // A database that cannot be reached or a bad option: one line that says which, no stack.
    Console.Error.WriteLine($"Voxa server cannot start: {ex.Message}");
    return 1;
}
app.Run();
return 0;

/// <summary>The entry point, named so the in-memory test host can start it.</summary>
public partial class Program;
