/*
 * Load and Hide do nothing, while showing, asking whether it plays and positioning throw
 * NotImplementedException, so registering such a unit with the manager would make its shows throw.
 */
using Ad.Tool;
using Voxa.Engine.Services.Ads;

namespace Ad.Google;

/// <summary>Placeholder of an app-open kind; nothing creates one.</summary>
public class GoogleAppOpen : GoogleAdBase, IGoogleAd
{
    public void Load()
    {
    }

    public void Hide()
    {
    }

    public void Show(AdStateCallback? callback) => throw new NotImplementedException();

    public override bool IsPlaying() => throw new NotImplementedException();

    public void SetAdPosition(AdPosition pos) => throw new NotImplementedException();
}
