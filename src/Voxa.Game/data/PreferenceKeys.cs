using System.Globalization;

/// <summary>
/// Every key of the preferences store. Keys are case-sensitive; "Progcess" is spelled as the stored files
/// have always spelled it. The best score of a song is stored under the song's name itself, so song names
/// must differ from each other and from the fixed keys here.
/// </summary>
public static class PreferenceKeys
{
    /// <summary>Integer, default 0: the ID of the song chosen on the song list.</summary>
    public const string MUSIC = "Music";

    /// <summary>Integer, default the reader's maxEnergy (99): the player's energy.</summary>
    public const string ENERGY = "Energy";

    /// <summary>Prefix of the float best-progress key of a song, followed by its ID ("Progcess0").</summary>
    public const string PROGCESS = "Progcess";

    /// <summary>Integer, 1 = banners suppressed.</summary>
    public const string ISCLEARADBANNER = "isClearAdBanner";

    /// <summary>Integer, 1 = rewarded advertisements suppressed.</summary>
    public const string ISCLEARADREWARD = "isClearAdReward";

    /// <summary>Integer, 1 = interstitials suppressed.</summary>
    public const string ISCLEARADINTERSTITIAL = "isClearAdInterstitial";

    /// <summary>Integer, 1 = rewarded interstitials suppressed.</summary>
    public const string ISCLEARADREWARDEDINTERSTITIAL = "isClearAdRewardedInterstitial";

    /// <summary>Integer, 1 = every advertisement suppressed.</summary>
    public const string ISCLEARALLAD = "isClearAllAd";

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, string> progressKeys = new();

    /// <summary>The float best-progress key of a song: "Progcess" followed by its ID in decimal digits (cached).</summary>
    public static string Progress(int id)
    {
        return progressKeys.GetOrAdd(id, static i => PROGCESS + i.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Prefixes of the keys the game adds beyond the ones above (settings and the like).</summary>
    public static readonly string[] ReservedPrefixes = { "settings.", "voxa." };

    /// <summary>
    /// True when a song name would collide with a key the game uses: a fixed key, "Progcess" followed by digits
    /// (a progress key), or a name under a reserved prefix.
    /// </summary>
    public static bool IsReserved(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return false;
        }
        switch (name)
        {
            case MUSIC:
            case ENERGY:
            case ISCLEARADBANNER:
            case ISCLEARADREWARD:
            case ISCLEARADINTERSTITIAL:
            case ISCLEARADREWARDEDINTERSTITIAL:
            case ISCLEARALLAD:
                return true;
        }
        if (name.Length > PROGCESS.Length && name.StartsWith(PROGCESS, StringComparison.Ordinal))
        {
            bool digits = true;
            for (int i = PROGCESS.Length; i < name.Length && digits; i++)
            {
                digits = char.IsAsciiDigit(name[i]);
            }
            if (digits)
            {
                return true;
            }
        }
        foreach (var prefix in ReservedPrefixes)
        {
            if (name.StartsWith(prefix, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The integer best-score key of a song: its name.</summary>
    public static string BestScore(string songName) => songName;

    /// <summary>The best-score key of a record: the shipped songs' name, the key a song of the player's own carries.</summary>
    public static string BestScoreOf(MusicConfig song) => song.BestScoreKey ?? BestScore(song.name);

    /// <summary>The best-progress key of a record: "Progcess" + ID for the shipped songs, the player's own songs' key.</summary>
    public static string ProgressOf(MusicConfig song) => song.ProgressKey ?? Progress(song.ID);
}
