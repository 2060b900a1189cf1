using Halvane.Desktop.Options;
using Halvane.Framework;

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

    private AutoplayHook(Autoplay play) => _play = play;

    /// <summary>0 once every level asked for was won, 1 otherwise (a loss, or the run cut short).</summary>
    public int ExitCode => _play.IsFinished && _play.AllWon ? 0 : Program.FailureExitCode;

    public static AutoplayHook? Start(GameHost host, DesktopOptions options, TextWriter output)
    {
        if (options.Autoplay is not { } levels)
        {
            return null;
        }

        var play = new Autoplay(host, levels.First, levels.Last);
        play.LineWritten += line =>
        {
            output.WriteLine(line);
            output.Flush();
            host.Log.Info($"Autoplay: {line}");
            if (play.IsFinished)
            {
                host.World.Application.Quit();
            }
        };
        play.Attach();
        return new AutoplayHook(play);
    }

    /// <summary>The headless frame budget: the one given, or enough for every level asked for.</summary>
    public static int HeadlessFrames(DesktopOptions options) =>
        options.Frames ?? (options.Autoplay is { } a ? (a.Last - a.First + 1) * FramesPerLevel : 0);
}
