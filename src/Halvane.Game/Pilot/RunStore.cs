using System.Globalization;
using Halvane.Engine.Core;

namespace Halvane;

/// <summary>
/// The runs the data folder keeps, per level, in its "replays" folder: the replay of the best run
/// (<c>level-01-best.replay</c>, replaced only by a run that set a new best time) and the last run
/// played since the game started (<c>level-01-last.replay</c>). Each is written whole or not at
/// all (a temporary file beside it, flushed, moved over it), so a killed program leaves the old
/// file or the new one.
/// <para>
/// The best time in the settings (<see cref="BestTime"/>) is the truth. The best run's replay is
/// only the best run when it agrees with it: the same level, the rules of this build, won, and
/// in the same time to the bit. A replay that does not (missing, damaged, of other rules, or
/// left from a best time the settings no longer hold) is no best run: the level has no ghost to
/// race until a new best is set, and the file is replaced then. A settings best time without a
/// replay (a save from before replays were kept, a replay that could not be written) is the same:
/// the time stands, and the next run that beats it brings its replay.
/// </para>
/// </summary>
public sealed class RunStore
{
    public const string FolderName = "replays";

    private readonly Logger m_Log;

    public RunStore(string dataDirectory, Logger log)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        ArgumentNullException.ThrowIfNull(log);
        Folder = Path.Combine(Path.GetFullPath(dataDirectory), FolderName);
        m_Log = log;
        DropLeftovers();
    }

    private static readonly AsyncLocal<RunStore?> s_Current = new();

    /// <summary>
    /// The store of the running game, while one keeps runs: for the flow of control that sets it
    /// (the program's, as it starts its game; a test's own), since games may run side by side.
    /// </summary>
    public static RunStore? Current
    {
        get => s_Current.Value;
        set => s_Current.Value = value;
    }

    /// <summary>Where the replays are kept.</summary>
    public string Folder { get; }

    /// <summary>The replay of the last run kept since the game started, or none.</summary>
    public string? LastRunPath { get; private set; }

    /// <summary>
    /// Raised after a new best run's replay has been written, with the level and the file: whoever
    /// shows the best run (its ghost) reads it again from there.
    /// </summary>
    public event Action<int, string>? BestRunKept;

    public string BestPath(int level) => Path.Combine(Folder, string.Create(CultureInfo.InvariantCulture, $"level-{level:00}-best.replay"));

    public string LastPath(int level) => Path.Combine(Folder, string.Create(CultureInfo.InvariantCulture, $"level-{level:00}-last.replay"));

    /// <summary>
    /// Keeps a finished run: as the best run of its level when it set a new best time
    /// (<paramref name="isNewBest"/>), and as the last run. A file that cannot be written is logged;
    /// the run and its best time stand without it. Answers whether the best run was written.
    /// </summary>
    public bool Keep(ReplayFile run, bool isNewBest)
    {
        ArgumentNullException.ThrowIfNull(run);
        var bestWritten = false;
        if (isNewBest && run.Won)
        {
            var best = BestPath(run.Level);
            bestWritten = TrySave(run, best, "best run");
            if (bestWritten)
            {
                BestRunKept?.Invoke(run.Level, best);
            }
        }

        var last = LastPath(run.Level);
        if (TrySave(run, last, "last run"))
        {
            LastRunPath = last;
        }

        return bestWritten;
    }

    /// <summary>
    /// The best run of <paramref name="level"/> as the settings know it: its replay when it agrees
    /// with the kept best time (see the class remarks); otherwise false and why not.
    /// </summary>
    public bool TryGetBestRun(int level, out ReplayFile run, out string path, out string why)
    {
        path = BestPath(level);
        float? best = BestTime.TryGet(level, out var seconds) ? seconds : null;
        return TryLoadBest(path, level, best, out run, out why);
    }

    /// <summary>
    /// Reads a best run's replay and checks it against the kept best time
    /// (<paramref name="bestSeconds"/>; none when the settings hold none).
    /// </summary>
    public static bool TryLoadBest(string path, int level, float? bestSeconds, out ReplayFile run, out string why)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!File.Exists(path))
        {
            run = new ReplayFile();
            why = bestSeconds is null ? $"level {level} has no best run" : $"level {level} has a best time but no replay of it";
            return false;
        }

        if (!ReplayFile.TryLoad(path, out run, out why))
        {
            return false;
        }

        why = run.Level != level ? $"'{path}' is a run of level {run.Level}, not of level {level}"
            : run.Rules != Constant.RulesNumber ? $"'{path}' was recorded under rules {run.Rules}, this build plays rules {Constant.RulesNumber}"
            : run.Format < 2 || !run.Won ? $"'{path}' is not a won run"
            : bestSeconds is not { } best ? $"'{path}' is a run of level {level}, which has no best time"
            : BitConverter.SingleToUInt32Bits(run.Seconds) != BitConverter.SingleToUInt32Bits(best)
                ? string.Create(CultureInfo.InvariantCulture, $"'{path}' took {run.Seconds} s, the best time of level {level} is {best} s")
            : "";
        return why.Length == 0;
    }

    // A program killed while it wrote a replay leaves its temporary file beside it; the replay
    // itself is the old one or the new one, whole.
    private void DropLeftovers()
    {
        try
        {
            if (!Directory.Exists(Folder))
            {
                return;
            }

            foreach (var temp in Directory.EnumerateFiles(Folder, "*.replay.*.tmp"))
            {
                File.Delete(temp);
                m_Log.Info($"Dropped '{temp}', a replay left half written when the game last stopped.");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            m_Log.Warning($"The replays folder '{Folder}' could not be tidied: {ex.Message}");
        }
    }

    private bool TrySave(ReplayFile run, string path, string what)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            run.Save(path);
            m_Log.Info(string.Create(CultureInfo.InvariantCulture, $"Replay of level {run.Level}'s {what} written to '{path}' ({run.Inputs.Count} inputs, {run.Checks.Count} digests)."));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            m_Log.Error($"The replay of level {run.Level}'s {what} could not be written to '{path}': {ex.Message}");
            return false;
        }
    }
}
