namespace Voxa.Engine.Services.Social;

/// <summary>The player signed in on this machine, named after the OS user.</summary>
public sealed class LocalPlayer
{
    private readonly SocialService service;

    internal LocalPlayer(SocialService service, string userName)
    {
        this.service = service;
        UserName = userName;
    }

    public string UserName { get; internal set; }

    /// <summary>Signed in: the last authenticate request succeeded.</summary>
    public bool Authenticated { get; internal set; }

    /// <summary>
    /// Asks to sign in. The answer comes a moment later on the frame loop: success, or failure when the
    /// service is set to refuse sign-ins. A refused request signs the player out.
    /// </summary>
    public void Authenticate(Action<bool>? callback) => service.BeginAuthenticate(this, callback);
}
