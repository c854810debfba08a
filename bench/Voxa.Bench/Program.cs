using BenchmarkDotNet.Running;

namespace Voxa.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // Harnesses that are not BenchmarkDotNet runs are chosen by their first word ("clock", ...).
        if (args.Length > 0 && Harnesses.TryRun(args))
        {
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
