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
        if (options.Help)
        {
            Console.WriteLine(AppOptions.HelpText);
            return 0;
        }
        return options.Headless ? HeadlessHost.RunFromCommandLine(options) : DesktopHost.Run(options);
    }
}
