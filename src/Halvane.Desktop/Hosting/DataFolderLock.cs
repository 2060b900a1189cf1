using System.Globalization;
using Halvane.Framework.Setting;

namespace Halvane.Desktop.Hosting;

/// <summary>
/// The program's hold on its data folder, for as long as it runs: an exclusive lock on the file
/// "halvane.lock" in the folder. Two programs on one folder would write the same settings and log
/// files over each other, so a start that cannot hold the lock is refused, whatever the reason:
/// another copy holds it, the folder or the lock file cannot be opened, or the system takes no
/// lock there. The lock is the operating system's advisory file lock (flock on Linux, taken by the
/// runtime for a file opened with <see cref="FileShare.None"/>): it belongs to the open file, so
/// the system drops it when the process ends in any way, kill -9 included, and a lock file left
/// behind never blocks a start.
/// <para>
/// The lock needs no write access to the file: a read-only handle is tried first (a lock file
/// left by another user, readable by all, still locks), and a read-write one only when the
/// read-only handle cannot be had or the system did not lock through it. Either way the lock is
/// checked by trying to take it a second time, which must fail, before the start goes on.
/// </para>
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

        /// <summary>The folder cannot be used: not a folder, no permission, or no lock to be had there.</summary>
        Unusable,
    }

    /// <summary>Takes the lock of <paramref name="dataDirectory"/>, creating the folder when needed.</summary>
    /// <param name="cause">Why the folder cannot be used (for <see cref="Outcome.Unusable"/>); none otherwise.</param>
    /// <param name="remedy">What the player can do about it; none when the lock is held.</param>
    public static Outcome TryAcquire(string dataDirectory, out DataFolderLock? folderLock, out string? cause, out string? remedy)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        folderLock = null;
        cause = null;
        remedy = null;
        var folder = Path.GetFullPath(dataDirectory);
        var path = Path.Combine(folder, FileName);
        if (Path.Exists(folder) && !Directory.Exists(folder))
        {
            cause = $"it is {DescribeNotFolder(folder)}, not a folder";
            remedy = "Start the game with --data-dir naming a folder, or move that file away.";
            return Outcome.Unusable;
        }

        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (UnauthorizedAccessException)
        {
            cause = "it does not exist and there is no permission to create it";
            remedy = "Create the folder yourself, or start the game with another --data-dir.";
            return Outcome.Unusable;
        }
        catch (IOException ex)
        {
            cause = $"it cannot be created ({ex.Message})";
            remedy = "Start the game with --data-dir naming a folder you can write to.";
            return Outcome.Unusable;
        }

        string? kind;
        try
        {
            kind = FileKind.DescribeIfNotRegular(path, out _);
        }
        catch (IOException ex)
        {
            kind = $"something that cannot be examined ({ex.Message})";
        }

        if (kind is not null)
        {
            cause = $"its lock file '{path}' is {kind}, not a file";
            remedy = $"Remove '{path}' and start the game again.";
            return Outcome.Unusable;
        }

        var readOnly = TryOpen(path, FileMode.OpenOrCreate, FileAccess.Read, out var stream, out var denied);
        if (readOnly == Outcome.InUse)
        {
            return Outcome.InUse;
        }

        if (stream is not null)
        {
            if (Excludes(path))
            {
                folderLock = new DataFolderLock(stream);
                return Outcome.Held;
            }

            stream.Dispose();
        }

        // The read-only handle could not be opened, or the system did not lock through it.
        var readWrite = TryOpen(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, out stream, out var deniedWrite);
        if (readWrite == Outcome.InUse)
        {
            return Outcome.InUse;
        }

        if (stream is not null)
        {
            if (Excludes(path))
            {
                folderLock = new DataFolderLock(stream);
                return Outcome.Held;
            }

            stream.Dispose();
            cause = "the system takes no file lock there, so a second copy of the game could not be kept out";
            remedy = "Start the game with --data-dir naming a folder on a local disk.";
            return Outcome.Unusable;
        }

        (cause, remedy) = DescribeDenied(path, denied ?? deniedWrite);
        return Outcome.Unusable;
    }

    /// <summary>What the player reads when the folder is taken: the folder, and what to do.</summary>
    public static string InUseMessage(string dataDirectory) =>
        $"Halvane Rescue is already running with the data folder '{Path.GetFullPath(dataDirectory)}'. " +
        "Close the other window first, or start this one with another --data-dir.";

    /// <summary>What the player reads when the folder cannot be used: the folder, the cause, what to do.</summary>
    public static string UnusableMessage(string dataDirectory, string cause, string remedy) =>
        $"Halvane Rescue cannot use the data folder '{Path.GetFullPath(dataDirectory)}': {cause}. {remedy}";

    public void Dispose() => _file.Dispose();

    private static Outcome TryOpen(string path, FileMode mode, FileAccess access, out FileStream? stream, out string? denied)
    {
        stream = null;
        denied = null;
        try
        {
            stream = new FileStream(path, mode, access, FileShare.None);
            return Outcome.Held;
        }
        catch (IOException ex) when (Array.IndexOf(InUseResults, ex.HResult) >= 0)
        {
            return Outcome.InUse;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            denied = ex.Message;
            return Outcome.Unusable;
        }
    }

    /// <summary>Whether the lock just taken keeps a second one out: taking it again must fail as "in use".</summary>
    private static bool Excludes(string path)
    {
        try
        {
            using var second = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            return false;
        }
        catch (IOException ex) when (Array.IndexOf(InUseResults, ex.HResult) >= 0)
        {
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return false;
        }
    }

    private static (string Cause, string Remedy) DescribeDenied(string path, string? error)
    {
        if (!File.Exists(path))
        {
            return ($"there is no permission to create its lock file '{path}'{Detail(error)}",
                "Give your user write access to the folder, or start the game with another --data-dir.");
        }

        var owner = FileKind.OwnerOf(path);
        var self = FileKind.CurrentUser();
        if (owner is { } o && self is { } me && o != me)
        {
            var who = o == 0 ? "root (a run under sudo?)" : string.Create(CultureInfo.InvariantCulture, $"another user (uid {o})");
            return ($"its lock file '{path}' belongs to {who} and cannot be opened",
                $"Remove that file (for example: sudo rm '{path}') and start the game again.");
        }

        return ($"there is no permission to open its lock file '{path}'{Detail(error)}",
            $"Remove '{path}' or give your user access to it, then start the game again.");
    }

    private static string Detail(string? error) => string.IsNullOrEmpty(error) ? string.Empty : $" ({error})";

    private static string DescribeNotFolder(string path)
    {
        try
        {
            return FileKind.DescribeIfNotRegular(path, out _) ?? "a file";
        }
        catch (IOException)
        {
            return "not a folder";
        }
    }
}
