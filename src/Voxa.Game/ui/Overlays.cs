using Voxa.Engine;
using Voxa.Engine.Input;
using Voxa.Engine.Scenes;
using Voxa.Engine.Services.Ads;
using Voxa.Engine.Ui;

/// <summary>
/// The views that lie over a screen and take its keys: the leaderboard or achievement view, a house
/// advertisement's full screen or song page, and the revive countdown overlay. Escape closes the topmost of them
/// (the close happens at the end of the frame, so every screen reading Escape in this frame still sees it open
/// and leaves the key alone).
/// </summary>
public sealed class Overlays : Component
{
    /// <summary>Whether any overlay is open over the running scene.</summary>
    public static bool AnyOpen(EngineLoop loop)
    {
        if (loop.Social.OpenView != null)
        {
            return true;
        }
        if (loop.FindService<AdService>()?.FullScreen != null || Presenter(loop) is { StoreButton: not null })
        {
            return true;
        }
        return ReviveOverlay(loop) != null;
    }

    /// <summary>The house advertisements' presenter of the running scene, if one was made (never makes one).</summary>
    private static HouseAdPresenter? Presenter(EngineLoop loop) =>
        loop.Scenes.Active.FindShown(HouseAdPresenter.RootName)?.GetComponent<HouseAdPresenter>();

    private static AdNumImgCase? ReviveOverlay(EngineLoop loop) =>
        loop.Scenes.Active.FindShown("AdNumImgCase")?.GetComponent<AdNumImgCase>();

    protected override void OnFrame()
    {
        if (!Engine.Input.WasKeyPressed(Keys.Escape))
        {
            return;
        }
        var loop = Engine;
        // The leaderboard view closes itself on Escape.
        if (loop.Social.OpenView != null)
        {
            return;
        }
        var presenter = Presenter(loop);
        UiButton? button = presenter?.StoreButton ?? presenter?.CloseButton;
        if (button != null)
        {
            loop.AtEndOfFrame(button.Click);
            return;
        }
        if (ReviveOverlay(loop) is { } revive)
        {
            loop.AtEndOfFrame(revive.OnCloseButtonClick);
        }
    }

    /// <summary>Adds the Escape handling to a scene being built.</summary>
    public static void AddTo(Scene scene) => scene.Create(nameof(Overlays)).AddComponent<Overlays>();
}
