using Voxa.Engine;
using Voxa.Engine.Scenes;
using Voxa.Scenes;

/// <summary>
/// The boot component without a loading bar: starts advertising and opens the title as soon as that is done
/// (or at once, with one log line, when the ad id file cannot be read).
/// </summary>
// The name is the one the boot scene's layout has always used.
#pragma warning disable CS8981
public sealed class entrre : Component
#pragma warning restore CS8981
{
    private bool done;

    protected override void OnFirstRun() => GameRoot.StartAdvertising(OnAdReady);

    private void OnAdReady()
    {
        if (done)
        {
            return;
        }
        done = true;
        Engine.Scenes.Load(SceneNames.Enter);
    }
}
