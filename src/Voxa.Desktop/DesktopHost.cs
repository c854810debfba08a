using Voxa.Engine.Platform;
using Voxa.Desktop;

using Voxa.Host;
using Voxa.Scenes;

namespace Voxa.Desktop;

/// <summary>The window host: runs the game in a native window until it quits.</summary>
public static class DesktopHost
{
    public static int Run(AppOptions options)
    {
        try
        {
            RasterizerThreads.Configure();
            using var game = new GameWindowHost(options);
            game.Run();
            return game.ExitCode;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // No display, no OpenGL: say so plainly instead of a stack trace.
            DebugLog.Log($"The window could not be opened: {ex.GetType().Name}: {ex.Message}");
            DebugLog.Log("Without a display, run under xvfb-run -a, or use --headless.");
            return 1;
        }
    }
}
