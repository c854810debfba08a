/*
 * Parses the command line and hands over to the headless or the desktop host, whose result becomes
 * the exit code. Malformed options or an unusable data folder end with code 2 before either host
 * starts.
 */
using Voxa.Desktop;
using Voxa.Host;

namespace Voxa;

public static class Program
{
    public static int Main(string[] args)
    {
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
        }
        catch (FormatException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }
        // Checked before the data folder, so help prints even when that folder cannot be used.
        if (options.Help)
        {
            Console.WriteLine(AppOptions.HelpText);
            return 0;
        }
        if (AppOptions.DataDirProblem(options.DataDir) is { } why)
        {
            Console.Error.WriteLine($"cannot use {options.DataDir} as the data folder: {why}");
            return 2;
        }
        // Importing alone needs no window.
        return options.Headless || options.ImportOnly ? HeadlessHost.RunFromCommandLine(options) : DesktopHost.Run(options);
    }
}
