using Voxa.Engine.Platform;

namespace Voxa.Engine.Services.Ads;

/// <summary>
/// A banner of the house service: loads after a latency, is drawn as a strip at its anchor while shown and
/// loaded. Clicking it leaves for the song's page (opening, leaving-application); coming back closes it.
/// Events are raised on the service's worker thread.
/// </summary>
public sealed class BannerView
{
    private readonly AdService service;
    private readonly AdLoad load;

    public BannerView(string adUnitId, AdSize size, AdPosition position)
    {
        service = AdService.Current;
        load = new AdLoad(service);
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
        Promotion = service.NextPromotion();
        service.Register(this);
    }

    public event Action? OnAdLoaded;

    public event Action<string>? OnAdFailedToLoad;

    public event Action? OnAdOpening;

    public event Action? OnAdClosed;

    public event Action? OnAdLeavingApplication;

    public string AdUnitId { get; }

    public AdSize Size { get; }

    public AdPosition Position { get; private set; }

    /// <summary>The song this banner promotes.</summary>
    public string Promotion { get; internal set; }

    public bool IsLoaded => load.Loaded;

    public bool IsVisible { get; private set; } = true;

    public bool IsDestroyed => load.Destroyed;

    /// <summary>The player clicked it and has not come back yet.</summary>
    public bool IsOpened { get; private set; }

    /// <summary>Closed after the player came back from it; it is not drawn again.</summary>
    public bool IsClosed { get; private set; }

    /// <summary>On screen: shown, loaded, and neither destroyed nor closed.</summary>
    public bool IsDrawn => IsVisible && load.Loaded && !load.Destroyed && !IsClosed;

    public void LoadAd(AdRequest request)
    {
        if (load.Destroyed)
        {
            DebugLog.Log("House ads: a destroyed banner cannot load.");
            return;
        }
        load.Start(() => OnAdLoaded?.Invoke(), error => OnAdFailedToLoad?.Invoke(error));
    }

    public void Show() => IsVisible = true;

    public void Hide() => IsVisible = false;

    public void SetPosition(AdPosition position) => Position = position;

    public void Destroy()
    {
        load.Destroy();
        IsVisible = false;
        service.Unregister(this);
    }

    /// <summary>The player clicked the strip: the song page opens over the game.</summary>
    internal void Click()
    {
        if (!IsDrawn || IsOpened)
        {
            return;
        }
        IsOpened = true;
        service.After(service.EventDelay, () =>
        {
            OnAdOpening?.Invoke();
            OnAdLeavingApplication?.Invoke();
        });
    }

    /// <summary>The player came back from the song page.</summary>
    internal void ComeBack()
    {
        if (!IsOpened)
        {
            return;
        }
        IsOpened = false;
        IsClosed = true;
        service.After(service.EventDelay, () => OnAdClosed?.Invoke());
    }
}
