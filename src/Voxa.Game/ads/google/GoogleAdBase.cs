using Ad.Tool;
using Voxa.Engine;
using Voxa.Engine.Platform;
using Voxa.Engine.Services.Ads;

namespace Ad.Google;

/// <summary>
/// What every ad unit shares: its key and id table, its flags, and the reporting of each state to the
/// callback of the latest show request. The service raises events on its own thread; units hand each one to
/// the frame loop (<see cref="OnFrameLoop"/>) before touching anything.
/// </summary>
public abstract class GoogleAdBase
{
    /// <summary>The one targeting keyword every request carries.</summary>
    public const string RequestKeyword = "rhythm game";

    public bool isWaitTime;
    public bool isPlay;
    public bool isTest;
    public string adkey = "";
    public AdState adState;
    public AdStateCallback? callback;
    public Dictionary<string, string> dictID = new();
    public AdType adtype;

    // The loop the unit was made on: the service's events arrive on its worker thread and are handed to this loop.
    private readonly EngineLoop? frameLoop = EngineLoop.Current;

    /// <summary>What every unit's constructor does: keep the test mode, take the key its ad unit id is found under
    /// ("Test" in test mode, else the placement key, without surrounding blanks), then copy its kind's table.</summary>
    protected void Configure(string key, bool isTest, AdType type)
    {
        this.isTest = isTest;
        adkey = (isTest ? "Test" : key).Trim();
        Init(type);
    }

    /// <summary>The start of every load: without a row for <see cref="adkey"/> logs <paramref name="missingLine"/> and
    /// returns false; otherwise logs <paramref name="readyLine"/> followed by the key and gives the trimmed ad unit id.</summary>
    protected bool TryGetUnitId(string missingLine, string readyLine, out string id)
    {
        if (!dictID.TryGetValue(adkey, out var raw))
        {
            DebugLog.Log(missingLine);
            id = "";
            return false;
        }
        DebugLog.Log(readyLine + adkey);
        id = raw.Trim();
        return true;
    }

    /// <summary>The start of every full-screen show: take the callback and report <see cref="AdState.AdEnter"/>; without
    /// a network report <see cref="AdState.NoNetwork"/>, log <paramref name="noNetworkLine"/> and return false;
    /// otherwise place the ad canvas over the game and return true.</summary>
    protected bool EnterFullScreen(AdStateCallback? callback, string noNetworkLine)
    {
        this.callback = callback;
        SetAdState(AdState.AdEnter);
        if (!AdTool.Instance.IsNetwork())
        {
            SetAdState(AdState.NoNetwork);
            DebugLog.Log(noNetworkLine);
            return false;
        }
        AdTool.Instance.ShowAdCanvanPanel();
        return true;
    }

    /// <summary>Takes the kind and its unit table: the first row of a key gives its ad unit id. The table is made
    /// once per ad id file and kind, and every unit of the kind reads that one (no unit changes it).</summary>
    public virtual void Init(AdType type)
    {
        adtype = type;
        dictID = LoadJsonFile.Instance.Made("ids:" + type, () => IdTable(type));
    }

    private static Dictionary<string, string> IdTable(AdType type)
    {
        var table = new Dictionary<string, string>();
        var rows = LoadJsonFile.Instance.GetObjectsByKeys<string>(type.ToString());
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            if (row == null || row.Length < 2 || row[0] == null || row[1] == null)
            {
                DebugLog.Log("Ad id file: row " + i + " of " + type + " needs a key and an ad unit id; skipped.");
                continue;
            }
            table.TryAdd(row[0], row[1]);
        }
        return table;
    }

    /// <summary>Records and reports a state. A screen's callback that throws is logged and does not stop the unit
    /// half-way through a step (a rewarded unit left "playing" would refuse every later show).</summary>
    public virtual void SetAdState(AdState state)
    {
        adState = state;
        try
        {
            callback?.Invoke(state);
        }
        catch (Exception ex)
        {
            DebugLog.Exception(ex, "ad state callback (" + state + ")");
        }
        DebugLog.Log("广告当前状态:" + state);
    }

    public virtual AdState GetAdState() => adState;

    public virtual bool IsPlaying() => isPlay;

    protected AdRequest CreateAdRequest() => new AdRequest.Builder().AddKeyword(RequestKeyword).Build();

    /// <summary>Hands an event of the service to the frame loop.</summary>
    protected void OnFrameLoop(Action handler)
    {
        var loop = frameLoop;
        if (loop == null)
        {
            DebugLog.Log("Ad event dropped: no frame loop is running.");
            return;
        }
        loop.Post(handler);
    }
}
