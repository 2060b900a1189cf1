namespace Halvane.Desktop.Hosting;

/// <summary>
/// Whether a window can be opened at all. Raylib's window creation crashes the process when
/// there is no display server, so the program asks first and explains what to do instead.
/// </summary>
internal static class DisplayCheck
{
    public const string NoDisplayMessage =
        "No display: neither DISPLAY nor WAYLAND_DISPLAY is set, so no window can be opened. " +
        "Run with --headless --frames N, or under a virtual display: xvfb-run -a dotnet run --project src/Halvane.Desktop";

    /// <summary>True when a display server is named in the environment (always on Windows and macOS).</summary>
    public static bool HasDisplay(Func<string, string?> getEnvironment)
    {
        ArgumentNullException.ThrowIfNull(getEnvironment);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true;
        }

        return !string.IsNullOrWhiteSpace(getEnvironment("DISPLAY")) || !string.IsNullOrWhiteSpace(getEnvironment("WAYLAND_DISPLAY"));
    }
}
