using Ad.Tool;
using Voxa.Engine;
using Voxa.Engine.Platform;
using Voxa.Engine.Scenes;
using Voxa.Engine.Tweens;
using Voxa.Engine.Ui;
using Voxa.Scenes;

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

    protected override void OnFirstRun() => StartAdvertising(OnAdReady);

    /// <summary>
    /// Starts advertising; <paramref name="onReady"/> runs once it is ready, or (after one log line) when the ad id
    /// file cannot be read, since the ad manager then never finishes its start.
    /// </summary>
    internal static void StartAdvertising(Action onReady) =>
        AdManager.Instance.DataInit(AdIDFileName.AndroidAdID, 0, false, onReady, () =>
        {
            DebugLog.Log("The ad id file cannot be read; playing without advertising.");
            onReady();
        });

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

    private void LoadTitle() => Engine.Scenes.Load(SceneNames.Enter);
}
