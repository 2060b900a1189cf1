/*
 * Offers the arguments to the idle-menu and start-up measurements first; BenchmarkDotNet's
 * switcher runs only when both decline.
 */
using BenchmarkDotNet.Running;

namespace Halvane.Bench;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (IdleMenuCpu.TryRun(args, out var exitCode) || StartupTime.TryRun(args, out exitCode))
        {
            return exitCode;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
