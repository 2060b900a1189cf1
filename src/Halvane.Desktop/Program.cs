using Halvane.Desktop.Hosting;
using Halvane.Desktop.Options;

namespace Halvane.Desktop;

internal static class Program
{
    /// <summary>Exit code of a command line that cannot run (bad option, no display).</summary>
    public const int UsageExitCode = 2;

    /// <summary>Exit code of a run that failed after it started.</summary>
    public const int FailureExitCode = 1;

    private static int Main(string[] args)
    {
        if (!DesktopOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"Halvane.Desktop: {error}");
            Console.Error.WriteLine();
            Console.Error.WriteLine(DesktopOptions.Usage);
            return UsageExitCode;
        }

        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        try
        {
            if (options.Headless)
            {
                return HeadlessRunner.Run(options);
            }

            if (!DisplayCheck.HasDisplay(Environment.GetEnvironmentVariable))
            {
                Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
                return UsageExitCode;
            }

            return DesktopApp.Run(options);
        }
        catch (Exception ex)
        {
            // Whatever reached here has not been logged by the game: say it once, plainly.
            Console.Error.WriteLine($"Halvane.Desktop failed: {ex}");
            return FailureExitCode;
        }
    }
}
