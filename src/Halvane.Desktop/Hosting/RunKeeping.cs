using Halvane.Desktop.Options;
using Halvane.Framework.Hosting;

namespace Halvane.Desktop.Hosting;

/// <summary>
/// Every level run of the program is recorded and kept in the data folder's replays (the best
/// run and the last run of each level, <see cref="RunStore"/>), whoever plays it, headless or in
/// the window. A replay being played back is the run it replays, so it keeps nothing.
/// </summary>
internal static class RunKeeping
{
    /// <summary>Starts recording the host's runs; none during <c>--replay</c>.</summary>
    public static RunRecorder? Start(GameHost host, DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(options);
        if (options.ReplayData is not null)
        {
            return null;
        }

        var store = new RunStore(host.DataDirectory, host.Log);
        RunStore.Current = store;

        // The ghost keeps its track beside each new best run and races the best run the store vouches for.
        GhostTracks.Race(store);
        return new RunRecorder(host, store, ProgramInfo.Version);
    }

    /// <summary>The line of a crash report that names the last run's replay.</summary>
    public static string CrashLine() =>
        RunStore.Current?.LastRunPath is { } last
            ? $"Last run: {last}"
            : "Last run: none kept since the game started";
}
