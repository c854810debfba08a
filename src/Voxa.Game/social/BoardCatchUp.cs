using System.Globalization;
using Voxa.Engine.Platform;
using Voxa.Engine.Services.Social;

/// <summary>
/// The total board must never lag the best scores the player holds: a run whose best score was stored but
/// whose total never reached the board (the game was killed in between) is made good at the next sign-in.
/// </summary>
internal static class BoardCatchUp
{
    /// <summary>The total of the stored best scores of the catalogue's songs (read silently).</summary>
    public static long StoredTotal()
    {
        var catalogue = ConfigManager.Instance.DicMusicConfig;
        long sum = 0;
        foreach (var song in catalogue.Values)
        {
            sum += Voxa.Engine.Storage.Preferences.GetInt(PreferenceKeys.BestScore(song.name), 0);
        }
        return sum;
    }

    /// <summary>Submits the stored total again when the board holds less for the signed-in player.</summary>
    public static void Run(SocialService service, string board, Action<long> submit)
    {
        long total = StoredTotal();
        long kept = service.Leaderboards.TryGet(board, service.LocalPlayer.UserName, out long v) ? v : 0;
        if (total > kept)
        {
            DebugLog.Log($"The {board} board holds {kept.ToString(CultureInfo.InvariantCulture)} but the best scores add up to {total.ToString(CultureInfo.InvariantCulture)}; submitting the total again.");
            submit(total);
        }
    }
}
