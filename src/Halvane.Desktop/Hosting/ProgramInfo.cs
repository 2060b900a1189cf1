using System.Reflection;
using System.Runtime.InteropServices;

namespace Halvane.Desktop.Hosting;

/// <summary>
/// What this build is: the version written once in the repository's build properties, as the
/// compiler stamped it on the program, and where the program finds its content.
/// </summary>
internal static class ProgramInfo
{
    public const string Name = "Halvane Rescue";

    /// <summary>The informational version of the program (the build properties' version, nothing appended).</summary>
    public static string Version { get; } =
        typeof(ProgramInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>"Halvane Rescue 1.0.0": what <c>--version</c> prints and the log's first line opens with.</summary>
    public static string NameAndVersion => $"{Name} {Version}";

    /// <summary>The operating system and the runtime's platform, as a crash report names them.</summary>
    public static string Platform => $"{RuntimeInformation.OSDescription} ({RuntimeInformation.RuntimeIdentifier}), .NET {Environment.Version}";

    /// <summary>
    /// The folder holding <c>Assets/</c> for a run without <c>--content</c>: the program's own
    /// folder, or, inside a macOS application bundle (program in <c>Contents/MacOS</c>), the
    /// bundle's <c>Contents/Resources</c>, where that platform keeps an application's data.
    /// </summary>
    public static string DefaultContentRoot(string programFolder)
    {
        ArgumentNullException.ThrowIfNull(programFolder);
        if (Directory.Exists(Path.Combine(programFolder, "Assets")))
        {
            return programFolder;
        }

        var resources = Path.GetFullPath(Path.Combine(programFolder, "..", "Resources"));
        return Directory.Exists(Path.Combine(resources, "Assets")) ? resources : programFolder;
    }
}
