using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Halvane.Framework.Hosting;

namespace Halvane;

/// <summary>
/// Where the ghosts come from and go: the pose track of the run being played, the track of the
/// last won run (until the run store says whether it was the level's best), and the track of the
/// level's best run read back for its ghost. A track is saved beside the best replay, naming that
/// replay's checksum, when the run store has kept a new best replay; it is shown only while it
/// names the checksum of the replay the store keeps now, so a track left from an older best, a
/// damaged one or one of another level is never taken for the best run. The three buffers are made
/// once per game, at their full size, and reused; each game has its own (tests run several games
/// side by side).
/// </summary>
public static class GhostTracks
{
    // The buffers of each game, by its host.
    private static readonly ConditionalWeakTable<GameHost, Buffers> s_Buffers = new();

    // The store raced and its answer hold for the flow of control that set them (the program sets
    // them once; a test for itself).
    private static readonly AsyncLocal<RunStore?> s_Raced = new();
    private static readonly AsyncLocal<Func<int, string?>?> s_BestReplayOf = new();
    private static readonly Action<int, string> s_OnBestRunKept = KeepBest;

    /// <summary>
    /// The run store's answer to "which replay is the best run of this level" (a path, or none
    /// when the level was never won); set by whoever keeps the replays. It holds for the flow of
    /// control that sets it and what that flow calls (the program sets it once; a test for itself).
    /// </summary>
    public static Func<int, string?>? BestReplayOf
    {
        get => s_BestReplayOf.Value;
        set => s_BestReplayOf.Value = value;
    }

    /// <summary>Whether the player wants the ghost (the settings switch; on by default).</summary>
    public static bool IsEnabled => GameEntry.Setting.GetBool(Constant.Setting.Ghost, true);

    /// <summary>
    /// Races the best runs <paramref name="store"/> keeps: a new best run's track is kept beside
    /// its replay as the store writes it, and a level's ghost is the best run the store vouches
    /// for (its replay agrees with the best time). A kept replay that does not is said in one line
    /// and raced by no ghost until a new best run replaces it. None races nothing.
    /// </summary>
    public static void Race(RunStore? store)
    {
        if (s_Raced.Value is { } old)
        {
            old.BestRunKept -= s_OnBestRunKept;
        }

        s_Raced.Value = store;
        BestReplayOf = null;
        if (store is null)
        {
            return;
        }

        store.BestRunKept += s_OnBestRunKept;
        DropLeftovers(store.Folder);
        BestReplayOf = level =>
        {
            if (store.TryGetBestRun(level, out _, out var path, out var why))
            {
                return path;
            }

            if (File.Exists(path))
            {
                GameEntry.World.Log.Warning($"Ghost: level {level} is played without its ghost: {why}; a new best run replaces that replay.");
            }

            return null;
        };
    }

    // A program killed while it wrote a track leaves its temporary file beside it; the track
    // itself is the old one or the new one, whole.
    private static void DropLeftovers(string folder)
    {
        try
        {
            if (!Directory.Exists(folder))
            {
                return;
            }

            foreach (var temp in Directory.EnumerateFiles(folder, "*" + GhostTrackFile.Extension + ".*.tmp"))
            {
                File.Delete(temp);
                GameEntry.World.Log.Info($"Ghost: dropped '{temp}', a track left half written when the game last stopped.");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GameEntry.World.Log.Warning($"Ghost: the tracks in '{folder}' could not be tidied: {ex.Message}");
        }
    }

    /// <summary>The track of the last won run, as it stood when the run was won (tests look at it).</summary>
    public static PoseTrack? LastWon => GameEntry.Host is { } host && s_Buffers.TryGetValue(host, out var buffers) ? buffers.LastWon : null;

    private static Buffers Current => s_Buffers.GetValue(GameEntry.Host, static _ => new Buffers());

    /// <summary>The buffer the run that starts now records into.</summary>
    internal static PoseTrack StartRecording(int level, float tickSeconds)
    {
        var buffers = Current;
        buffers.Recording ??= new PoseTrack();
        buffers.Recording.Begin(level, tickSeconds);
        return buffers.Recording;
    }

    /// <summary>
    /// The run recording into <paramref name="track"/> was won: its track is put aside (a swap,
    /// no copy) for <see cref="KeepBest"/>, and the next run records into the other buffer.
    /// </summary>
    internal static void RunWon(PoseTrack track)
    {
        var buffers = Current;
        if (track != buffers.Recording)
        {
            return;
        }

        track.MarkWon();
        (buffers.LastWon, buffers.Recording) = (track, buffers.LastWon);
    }

    /// <summary>
    /// The run store has written a new best replay of <paramref name="level"/> at
    /// <paramref name="replayPath"/>: the last won run's track is saved beside it, naming the
    /// replay's checksum. A failure costs the ghost only, and says so in the log.
    /// </summary>
    public static void KeepBest(int level, string replayPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(replayPath);
        var log = GameEntry.World.Log;
        var track = Current.LastWon;
        if (track is not { Won: true } || track.Level != level || track.Count == 0)
        {
            log.Warning(string.Create(CultureInfo.InvariantCulture, $"Ghost: the best run of level {level} was kept, but no track of it was recorded; the level has no ghost until the next best run."));
            return;
        }

        var trackPath = GhostTrackFile.PathBeside(replayPath);
        if (!TryReadReplaySum(replayPath, out var sum, out var problem))
        {
            log.Warning($"Ghost: the track of level {level}'s best run is not kept: the replay '{replayPath}' {problem}.");
            return;
        }

        try
        {
            GhostTrackFile.Save(trackPath, track, sum);
            log.Info(string.Create(CultureInfo.InvariantCulture, $"Ghost: the track of level {level}'s best run ({track.Count} ticks) was written to '{trackPath}'."));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Warning($"Ghost: the track of level {level}'s best run cannot be written to '{trackPath}': {ex.Message}");
        }
    }

    /// <summary>
    /// The track of <paramref name="level"/>'s kept best run, read and checked against the kept
    /// replay, or none. A level never won has none and says nothing; a best run whose track is
    /// missing, damaged or not its own has none and logs one line saying why.
    /// </summary>
    internal static PoseTrack? LoadBest(int level, float tickSeconds)
    {
        if (BestReplayOf?.Invoke(level) is not { Length: > 0 } replayPath)
        {
            return null;
        }

        var log = GameEntry.World.Log;
        var trackPath = GhostTrackFile.PathBeside(replayPath);
        if (!TryReadReplaySum(replayPath, out var sum, out var problem))
        {
            log.Warning($"Ghost: level {level} is played without its ghost: the best replay '{replayPath}' {problem}.");
            return null;
        }

        var buffers = Current;
        buffers.Best ??= new PoseTrack();
        if (!GhostTrackFile.TryLoad(trackPath, level, sum, tickSeconds, buffers.Best, out problem))
        {
            log.Warning($"Ghost: level {level} is played without its ghost: the track '{trackPath}' cannot be used, {problem}.");
            return null;
        }

        return buffers.Best;
    }

    /// <summary>
    /// The checksum a replay file ends with (its "sum" line): what a track names to say which run
    /// it belongs to. Reads the file's tail only; the run store has checked the rest.
    /// </summary>
    public static bool TryReadReplaySum(string replayPath, out ulong sum, out string problem)
    {
        sum = 0;
        try
        {
            using var stream = new FileStream(replayPath, FileMode.Open, FileAccess.Read, FileShare.Read);
            const int tail = 24;
            var length = (int)Math.Min(tail, stream.Length);
            stream.Seek(-length, SeekOrigin.End);
            var bytes = new byte[length];
            stream.ReadExactly(bytes);
            var text = Encoding.ASCII.GetString(bytes);
            var at = text.LastIndexOf("sum ", StringComparison.Ordinal);
            if (at < 0 || !text.EndsWith('\n') || (at > 0 && text[at - 1] != '\n')
                || !ulong.TryParse(text.AsSpan(at + 4, text.Length - at - 5), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out sum))
            {
                problem = "does not end with a checksum";
                return false;
            }

            problem = "";
            return true;
        }
        catch (FileNotFoundException)
        {
            problem = "does not exist";
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = "cannot be read: " + ex.Message;
            return false;
        }
    }

    private sealed class Buffers
    {
        public PoseTrack? Recording;
        public PoseTrack? LastWon;
        public PoseTrack? Best;
    }
}
