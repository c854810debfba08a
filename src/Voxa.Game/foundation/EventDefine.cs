/// <summary>The events of the event bus. Arguments are noted per id; the values are stable.</summary>
public enum EventDefine
{
    /// <summary>(int level: 2 Perfect, 1 Great; int direction: 1 or -1)</summary>
    ChangeHitLevel = 0,

    /// <summary>(int score)</summary>
    UpdateScore = 1,

    /// <summary>(bool isWin)</summary>
    ShowGameOverPanel = 2,

    HideGameOverPanel = 3,

    ShowStartBtn = 4,

    /// <summary>(bool isShow)</summary>
    SetPlayerShow = 5,

    UpdateEnergy = 6,

    HideGuidePanel = 7,

    HideTitle = 8,

    ShowTitle = 9,

    /// <summary>(int seconds left: 3, 2, 1)</summary>
    ShowTimeCutDown = 10,

    HideTimeCutDown = 11,
}
