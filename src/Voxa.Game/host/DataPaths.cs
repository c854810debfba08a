namespace Voxa.Host;

/// <summary>Where the player's files live (set from --data-dir at start-up).</summary>
public static class DataPaths
{
    public static string PlayerDataDir { get; set; } = AppOptions.DefaultDataDir();
}
