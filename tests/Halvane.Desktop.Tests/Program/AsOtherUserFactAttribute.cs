namespace Halvane.Desktop.Tests.Program;

/// <summary>
/// A case that runs the program as another user (nobody) through setpriv: it needs root, which CI
/// has; anywhere else it is skipped, saying why.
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
    }
}
