using Ad.Tool;
using Voxa.Engine.Services.Ads;

namespace Ad.Google;

/// <summary>One placement of one kind of advertisement.</summary>
public interface IGoogleAd
{
    void Load();

    void Show(AdStateCallback? callback);

    void Hide();

    AdState GetAdState();

    bool IsPlaying();

    void SetAdPosition(AdPosition pos);
}
