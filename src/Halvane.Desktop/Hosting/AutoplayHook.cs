using Halvane.Desktop.Options;
using Halvane.Framework.Hosting;
using Halvane.Pilot;

namespace Halvane.Desktop.Hosting;

/// <summary>
/// <c>--autoplay</c>: hands the game to the pilot from the menu on (<see cref="Autoplay"/>),
/// prints each level's line on standard output and in the log, and asks the program to end when
/// the last level is done, so a headless run and a window run end the same way.
/// </summary>
internal sealed class AutoplayHook
{
    // Frames a headless autoplay may take per level when no --frames is given: ten minutes of play.
    private const int FramesPerLevel = 60 * 60 * 10;

    private readonly Autoplay _play;
    private readonly GameHost _host;
    private readonly TextWriter _output;
    private readonly ReplayPlayer? _replay;

    private AutoplayHook(Autoplay play, GameHost host, TextWriter output, ReplayPlayer? replay)
    {
        _play = play;
        _host = host;
        _output = output;
        _replay = replay;
    }

    /// <summary>How a run with autoplay ended, as far as autoplay's exit code cares.</summary>
    public enum Ending
    {
        /// <summary>The game quit: autoplay's own end, or the player closed the window.</summary>
        Quit,

        /// <summary>SIGTERM or SIGINT.</summary>
        Stopped,

        /// <summary>The frames given with --frames were spent.</summary>
        FrameBudget,

        /// <summary>A headless run without --frames spent the ten minutes a level is given.</summary>
        OwnLimit,

        /// <summary>The window was taken away from outside.</summary>
        WindowLost,
    }

    /// <summary>
    /// The program's exit code for a run that ended so: once every level asked for was played, 0
    /// when all were won and 1 after a loss. Cut short before that, a stop the player or the
    /// command line asked for (a signal, the window's close, the frame budget) is a normal end, 0;
    /// a window lost from outside or the headless time limit is a failure, 1. A level cut short
    /// gets a line saying so.
    /// </summary>
    public int ExitCodeAtEnd(Ending ending)
    {
        if (_replay?.DivergedAt is not null)
        {
            return Program.FailureExitCode;
        }

        if (_play.IsFinished)
        {
            return _play.AllWon ? 0 : Program.FailureExitCode;
        }

        var why = ending switch
        {
            Ending.Stopped => "stopped by a signal",
            Ending.FrameBudget => "stopped by the frame budget",
            Ending.OwnLimit => "no result within the time autoplay gives a level",
            Ending.WindowLost => "the window was lost",
            _ => "the game was closed",
        };
        var line = Autoplay.FormatCutShort(_play.CurrentLevel, PlayedSeconds(), why);
        _output.WriteLine(line);
        _output.Flush();
        _host.Log.Info($"Autoplay: {line}");
        return ending is Ending.OwnLimit or Ending.WindowLost ? Program.FailureExitCode : 0;
    }

    /// <param name="runs">The recorder of the program's runs: <c>--record</c> writes the level's run from it.</param>
    public static AutoplayHook? Start(GameHost host, DesktopOptions options, TextWriter output, RunRecorder? runs = null)
    {
        if (options.Autoplay is not { } levels)
        {
            return null;
        }

        // A replay plays through the pilots' seat in place of a pilot; a recording is the program's
        // own record of the run, whoever played it. The novice's braking delays come from the
        // run's seed, so a seed replays the same run.
        IPilot pilot = options.Pilot == AutoplayPilot.Novice ? new NovicePilot(options.Seed ?? 0) : new ExpertPilot();
        var replay = options.ReplayData is { } file ? new ReplayPlayer(host, file) : null;
        var play = new Autoplay(host, levels.First, levels.Last, (IPilot?)replay ?? pilot);
        if (replay is null && options.Record is { } record && runs is not null)
        {
            var saved = false;
            runs.RunFinished += run =>
            {
                if (!saved && run.Level == levels.First)
                {
                    saved = true;
                    Save(run, record, host);
                }
            };
        }

        if (replay is not null)
        {
            replay.Diverged += tick =>
            {
                var message = $"replay '{options.Replay}': the run went another way than the recorded one at tick {tick}: {replay.Divergence}";
                Console.Error.WriteLine($"Halvane.Desktop: {message}");
                host.Log.Error(message);
                play.Detach();
                host.World.Application.Quit();
            };
        }

        play.LineWritten += line =>
        {
            replay?.Finish();
            if (replay?.DivergedAt is not null)
            {
                return;
            }

            output.WriteLine(line);
            output.Flush();
            host.Log.Info($"Autoplay: {line}");
            if (play.IsFinished)
            {
                host.World.Application.Quit();
            }
        };
        play.Attach();
        return new AutoplayHook(play, host, output, replay);
    }

    private static void Save(ReplayFile file, string path, GameHost host)
    {
        try
        {
            file.Save(path);
            host.Log.Info($"Replay of level {file.Level} written to '{path}' ({file.Inputs.Count} inputs, {file.Checks.Count} digests).");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The run itself stands: its line is printed; only its replay is missing.
            Console.Error.WriteLine($"Halvane.Desktop: the replay could not be written to '{path}': {ex.Message}");
            host.Log.Error($"The replay could not be written to '{path}': {ex.Message}");
        }
    }

    private float PlayedSeconds()
    {
        if (_host.Procedure.CurrentProcedure is not ProcedureMain { CurrentGame: { } game })
        {
            return 0f;
        }

        return game.PlayedSeconds;
    }

    /// <summary>The headless frame budget: the one given, or enough for every level asked for.</summary>
    public static int HeadlessFrames(DesktopOptions options) =>
        options.Frames ?? (options.Autoplay is { } a ? (a.Last - a.First + 1) * FramesPerLevel : 0);
}
