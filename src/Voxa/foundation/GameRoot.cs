using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ad.Tool;
using Voxa.Engine;
using Voxa.Engine.Assets;
using Voxa.Engine.Platform;
using Voxa.Engine.Scenes;
using Voxa.Engine.Tweens;
using Voxa.Engine.Ui;

/// <summary>
/// The boot scene's component: starts advertising and, once that is done, fills the loading bar over seven
/// seconds and opens the title. When the ad id file cannot be read, advertising never reports back; the boot
/// then says so in one log line and fills the bar anyway, so the game is fully playable without advertising.
/// </summary>
public sealed class GameRoot : Component
{
    public const float FillSeconds = 7f;

    /// <summary>The loading bar; its starting fill comes from the scene.</summary>
    public UiImage? load;

    private bool loading;

    /// <summary>The bar has started filling (advertising is done, or it has been given up on).</summary>
    public bool IsLoading => loading;

    protected override void OnFirstRun()
    {
        AdManager.Instance.DataInit(AdIDFileName.AndroidAdID, 0, false, OnAdReady);
        StartTask(WatchAdIdFile(GiveUpOnAds));
    }

    private void OnAdReady()
    {
        if (loading)
        {
            return;
        }
        loading = true;
        if (load == null)
        {
            LoadTitle();
            return;
        }
        load.FillTo(1f, FillSeconds).OnComplete(LoadTitle);
    }

    private void GiveUpOnAds()
    {
        DebugLog.Log("The ad id file cannot be read; playing without advertising.");
        OnAdReady();
    }

    private static void LoadTitle() => EngineLoop.Current?.Scenes.Load("Enter");

    /// <summary>
    /// Reads the ad id file as the ad manager will, and calls <paramref name="onUnreadable"/> if it cannot be read
    /// or is not a JSON object: in that case the ad manager never finishes its start.
    /// </summary>
    internal static IEnumerator WatchAdIdFile(Action onUnreadable)
    {
        string path = Resources.DataFolder + "/AdIDText/" + AdIDFileName.AndroidAdID + ".json";
        var request = FileRequest.Get(path).Send();
        while (!request.IsDone)
        {
            yield return null;
        }
        if (!string.IsNullOrEmpty(request.Error))
        {
            onUnreadable();
            yield break;
        }
        bool ok;
        try
        {
            ok = JsonNode.Parse(request.Text ?? "") is JsonObject;
        }
        catch (JsonException)
        {
            ok = false;
        }
        if (!ok)
        {
            onUnreadable();
        }
    }
}
