namespace Halvane.Desktop.Hosting;

/// <summary>
/// The program's hold on its data folder, for as long as it runs: an exclusive lock on the file
/// "halvane.lock" in the folder. Two programs on one folder would write the same settings and log
/// files over each other, so a second one is refused. The lock is the operating system's advisory
/// file lock (flock on Linux, taken by the runtime for a file opened with
/// <see cref="FileShare.None"/>): it belongs to the open file, so the system drops it when the
/// process ends in any way, kill -9 included, and a lock file left behind never blocks a start.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "halvane.lock";

    // EWOULDBLOCK on Linux and macOS, and the sharing violations of Windows.
    private static readonly int[] InUseResults = [11, 35, unchecked((int)0x80070020), unchecked((int)0x80070021)];

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    public enum Outcome
    {
        /// <summary>The lock is ours.</summary>
        Held,

        /// <summary>Another running program holds it.</summary>
        InUse,

        /// <summary>The folder or the lock file cannot be made at all (the game then cannot save either).</summary>
        Unavailable,
    }

    /// <summary>Takes the lock of <paramref name="dataDirectory"/>, creating the folder when needed.</summary>
    /// <param name="error">Why the lock is not held, for the log; none when it is.</param>
    public static Outcome TryAcquire(string dataDirectory, out DataFolderLock? folderLock, out string? error)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        folderLock = null;
        var path = Path.Combine(Path.GetFullPath(dataDirectory), FileName);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            folderLock = new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            error = null;
            return Outcome.Held;
        }
        catch (IOException ex) when (Array.IndexOf(InUseResults, ex.HResult) >= 0)
        {
            error = ex.Message;
            return Outcome.InUse;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = ex.Message;
            return Outcome.Unavailable;
        }
    }

    /// <summary>What the player reads when the folder is taken: the folder, and what to do.</summary>
    public static string InUseMessage(string dataDirectory) =>
        $"Halvane Rescue is already running with the data folder '{Path.GetFullPath(dataDirectory)}'. " +
        "Close the other window first, or start this one with another --data-dir.";

    public void Dispose() => _file.Dispose();
}
