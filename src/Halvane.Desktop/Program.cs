using Halvane.Desktop.Hosting;
using Halvane.Desktop.Options;

namespace Halvane.Desktop;

internal static class Program
{
    /// <summary>Exit code of a run that failed after it started (a screenshot that could not be written included).</summary>
    public const int FailureExitCode = 1;

    /// <summary>Exit code of a command line that cannot run (bad option, no display or one that does not answer).</summary>
    public const int UsageExitCode = 2;

    /// <summary>Exit code of a run that ended on the start-up error screen (the game could not start).</summary>
    public const int StartupFaultExitCode = 3;

    /// <summary>Exit code of a program refused because another one runs with the same data folder.</summary>
    public const int DataFolderInUseExitCode = 4;

    private static int Main(string[] args) => Run(args);

    /// <summary>The whole program for a command line; the crash tests' child program enters here too.</summary>
    internal static int Run(string[] args)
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

        if (options.Version)
        {
            Console.WriteLine(ProgramInfo.NameAndVersion);
            return 0;
        }

        if (options.Replay is { } replayPath)
        {
            // Read whole before anything starts: a file that cannot be played is refused, never half played.
            if (!ReplayFile.TryLoad(replayPath, out var replay, out var why))
            {
                Console.Error.WriteLine($"Halvane.Desktop: {why}");
                return UsageExitCode;
            }

            if (replay.Rules != Constant.RulesNumber)
            {
                Console.Error.WriteLine($"Halvane.Desktop: replay '{replayPath}' was recorded under rules {replay.Rules}, this build plays rules {Constant.RulesNumber}: the run cannot be played again here");
                return UsageExitCode;
            }

            options = options with { Seed = replay.Seed, Autoplay = new AutoplayLevels(replay.Level, replay.Level), ReplayData = replay };
        }

        // The game runs on the main thread only; a fault on any other thread still leaves a report.
        s_options = options;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
        try
        {
            var display = options.Headless ? null : FindDisplayProblem();
            if (display is not null)
            {
                Console.Error.WriteLine(display);
                return UsageExitCode;
            }

            // Held until the program ends, before anything in the folder (the log) is touched.
            var dataDir = options.DataDir ?? DesktopOptions.DefaultDataDir;
            var outcome = DataFolderLock.TryAcquire(dataDir, out var folderLock, out var cause, out var remedy);
            using (folderLock)
            {
                if (outcome == DataFolderLock.Outcome.InUse)
                {
                    return RefuseSecondCopy(options, dataDir);
                }

                if (outcome != DataFolderLock.Outcome.Held)
                {
                    // Running without the lock would let a second copy save over this one's progress.
                    return RefuseUnusableFolder(options, dataDir, cause!, remedy!);
                }

                try
                {
                    return options.Headless ? HeadlessRunner.Run(options) : DesktopApp.Run(options);
                }
                catch (Exception ex)
                {
                    // Still holding the folder: no second copy starts while the error screen is up.
                    return CrashReport.Conclude(ex, options);
                }
            }
        }
        catch (Exception ex)
        {
            return CrashReport.Conclude(ex, options);
        }
        finally
        {
            AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
        }
    }

    private static DesktopOptions? s_options;

    private static void OnUnhandledException(object sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is Exception ex && s_options is { } options)
        {
            CrashReport.Record(ex, host: null, options);
            Environment.Exit(FailureExitCode);
        }
    }

    /// <summary>None when a window can be opened; otherwise the message that says what to do instead.</summary>
    private static string? FindDisplayProblem()
    {
        if (!DisplayCheck.HasDisplay(Environment.GetEnvironmentVariable))
        {
            return DisplayCheck.NoDisplayMessage;
        }

        return DisplayCheck.FindDeadDisplay(Environment.GetEnvironmentVariable) is { } dead ? DisplayCheck.DeadDisplayMessage(dead) : null;
    }

    private static int RefuseSecondCopy(DesktopOptions options, string dataDir)
    {
        Console.Error.WriteLine($"Halvane.Desktop: {DataFolderLock.InUseMessage(dataDir)}");
        ShowRefusal(
            options,
            "Halvane Rescue is already running",
            "Another copy of the game is using the same data folder:",
            [Path.GetFullPath(dataDir), "Close the other window first, or start this one with another --data-dir."]);
        return DataFolderInUseExitCode;
    }

    private static int RefuseUnusableFolder(DesktopOptions options, string dataDir, string cause, string remedy)
    {
        Console.Error.WriteLine($"Halvane.Desktop: {DataFolderLock.UnusableMessage(dataDir, cause, remedy)}");
        ShowRefusal(
            options,
            "Halvane Rescue cannot use its data folder",
            "The folder where the game keeps its settings and log cannot be used:",
            [Path.GetFullPath(dataDir), char.ToUpperInvariant(cause[0]) + cause[1..] + ".", remedy]);
        return UsageExitCode;
    }

    /// <summary>The refusal in a window of its own, when the run has one; the message is on stderr already.</summary>
    private static void ShowRefusal(DesktopOptions options, string title, string intro, IReadOnlyList<string> lines)
    {
        if (options.Headless)
        {
            return;
        }

        try
        {
            ErrorWindow.Show(options, title, intro, lines, ErrorScreen.CloseHint);
        }
        catch (InvalidOperationException ex)
        {
            // No window after all (no usable OpenGL): the message is on stderr.
            Console.Error.WriteLine($"Halvane.Desktop: {ex.Message}");
        }
    }
}
