namespace Halvane.Desktop.Tests.Program;

/// <summary>
/// A case that runs the program as another user (nobody) through setpriv: it needs root, which CI
/// has, and test binaries that other users can reach; anywhere else it is skipped, saying why.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class AsOtherUserFactAttribute : FactAttribute
{
    public AsOtherUserFactAttribute()
    {
        if (!ProgramRun.IsRoot)
        {
            Skip = "Runs the program as another user through setpriv, which needs root (CI runs as root).";
        }
        else if (!File.Exists("/usr/bin/setpriv") && !File.Exists("/bin/setpriv"))
        {
            Skip = "setpriv (util-linux) is not installed.";
        }
        else if ((ClosedFolder(AppContext.BaseDirectory) ?? ClosedFolder(Path.GetTempPath())) is { } closed)
        {
            Skip = $"Another user cannot reach '{closed}' (no search permission for others), so the program cannot run as one.";
        }
    }

    /// <summary>The first folder on the way to <paramref name="path"/> that other users may not enter, or none.</summary>
    private static string? ClosedFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return null;
        }

        for (var dir = new DirectoryInfo(path); dir is not null; dir = dir.Parent)
        {
            if ((dir.UnixFileMode & UnixFileMode.OtherExecute) == 0)
            {
                return dir.FullName;
            }
        }

        return null;
    }
}
