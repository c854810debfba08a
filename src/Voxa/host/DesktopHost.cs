/*
 * Prints a notice to standard error, then runs the headless host with the same options and returns
 * its result.
 */
namespace Voxa.Host;

/// <summary>The window host (MonoGame).</summary>
public static class DesktopHost
{
    public static int Run(AppOptions options)
    {
        Console.Error.WriteLine("The window host is not built yet; use --headless.");
        return HeadlessHost.RunFromCommandLine(options);
    }
}
