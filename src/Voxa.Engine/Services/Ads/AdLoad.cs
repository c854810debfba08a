namespace Voxa.Engine.Services.Ads;

/// <summary>
/// The load state of one advertisement object: a request is answered after the latency on the worker thread,
/// only the answer to the latest request counts, and nothing is answered once the object is destroyed.
/// </summary>
internal sealed class AdLoad
{
    private readonly AdService service;
    private readonly bool fullScreen;
    private volatile bool loaded;
    private volatile bool destroyed;
    private int requests;

    public AdLoad(AdService service, bool fullScreen = false)
    {
        this.service = service;
        this.fullScreen = fullScreen;
    }

    public bool Loaded => loaded;

    public bool Destroyed => destroyed;

    public void MarkLoaded() => loaded = true;

    public void Destroy() => destroyed = true;

    /// <summary>Starts a load; <paramref name="onLoaded"/> or <paramref name="onFailed"/> runs later, on the worker thread.</summary>
    public void Start(Action onLoaded, Action<string> onFailed)
    {
        int mine = Interlocked.Increment(ref requests);
        loaded = false;
        if (fullScreen)
        {
            service.BeginFullScreenLoad();
        }
        service.After(service.Latency(), () =>
        {
            if (fullScreen)
            {
                service.EndFullScreenLoad();
            }
            if (destroyed || mine != Volatile.Read(ref requests))
            {
                return;
            }
            string? error = service.LoadOutcome();
            if (error == null)
            {
                loaded = true;
                onLoaded();
            }
            else
            {
                onFailed(error);
            }
        });
    }
}
