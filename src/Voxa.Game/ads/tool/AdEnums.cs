namespace Ad.Tool;

/// <summary>The kinds of advertisement; the names are the members of the ad id file.</summary>
public enum AdType
{
    Null = -1,
    Banner = 0,
    Reward = 1,
    Interstitial = 2,
    RewardedInterstitial = 3,
    Count = 4,
}

/// <summary>What a unit reports to the callback of its latest show request.</summary>
public enum AdState
{
    Null = -1,
    NoNetwork = 0,
    AdEnter = 1,
    AdSucceed = 2,
    AdPlaying = 3,
    AdDefeated = 4,
    AdExit = 5,
    Count = 6,
}

/// <summary>The advertising services the manager can be started with.</summary>
public enum PlatformType
{
    Null = -1,
    Google = 0,
    TouTiao = 1,
    Count = 2,
}

/// <summary>The ad id files; the name is the file name without ".json".</summary>
public enum AdIDFileName
{
    Null = 0,
    AndroidAdID = 1,
    iOSAdID = 2,
    Count = 3,
}

/// <summary>Receives the states of an advertisement a screen asked for.</summary>
public delegate void AdStateCallback(AdState state);
