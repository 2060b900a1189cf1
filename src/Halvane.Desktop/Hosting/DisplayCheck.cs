using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Halvane.Desktop.Hosting;

/// <summary>
/// Whether a window can be opened at all. Raylib's window creation crashes the process when
/// there is no display server, or when the one named does not answer, so the program asks first
/// and explains what to do instead.
/// </summary>
internal static partial class DisplayCheck
{
    public const string NoDisplayMessage =
        "No display: neither DISPLAY nor WAYLAND_DISPLAY is set, so no window can be opened. " + Advice;

    /// <summary>How long a display server may take to answer before it counts as gone.</summary>
    public static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(5);

    private const string Advice =
        "Run with --headless --frames N, or under a virtual display: xvfb-run -a dotnet run --project src/Halvane.Desktop";

    private const string LibX11 = "libX11.so.6";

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

    /// <summary>The message for a display that is named but cannot be reached.</summary>
    public static string DeadDisplayMessage(string problem) => $"No display: {problem}, so no window can be opened. {Advice}";

    /// <summary>
    /// Whether the display named in the environment answers: an X display is opened and closed
    /// again (as the window library would open it), a Wayland display's socket is connected to.
    /// None when it answers (or when this system cannot be asked); otherwise what is wrong.
    /// </summary>
    public static string? FindDeadDisplay(Func<string, string?> getEnvironment)
    {
        ArgumentNullException.ThrowIfNull(getEnvironment);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        var x = getEnvironment("DISPLAY");
        if (!string.IsNullOrWhiteSpace(x))
        {
            return TryOpenX(x);
        }

        var wayland = getEnvironment("WAYLAND_DISPLAY");
        return string.IsNullOrWhiteSpace(wayland) ? null : TryConnectWayland(wayland, getEnvironment("XDG_RUNTIME_DIR"));
    }

    private static string? TryOpenX(string display)
    {
        // A display on a host that does not answer can keep the connect waiting for minutes: ask
        // on a thread of its own and give up after the timeout (the process ends soon after).
        IntPtr opened;
        try
        {
            var attempt = Task.Run(() => XOpenDisplay(display));
            if (!attempt.Wait(AnswerTimeout))
            {
                return $"DISPLAY is '{display}', but the display server there does not answer";
            }

            opened = attempt.Result;
        }
        catch (AggregateException ex) when (ex.InnerException is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without Xlib nothing here can ask; the window library reports what it finds.
            return null;
        }

        if (opened == IntPtr.Zero)
        {
            return $"DISPLAY is '{display}', but no display server can be reached there";
        }

        _ = XCloseDisplay(opened);
        return null;
    }

    private static string? TryConnectWayland(string display, string? runtimeDirectory)
    {
        var path = Path.IsPathRooted(display) ? display : Path.Combine(runtimeDirectory ?? string.Empty, display);
        if (!Path.IsPathRooted(path))
        {
            return $"WAYLAND_DISPLAY is '{display}', but XDG_RUNTIME_DIR is not set, so its socket cannot be found";
        }

        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            var connect = socket.ConnectAsync(new UnixDomainSocketEndPoint(path));
            if (!connect.Wait(AnswerTimeout))
            {
                return $"WAYLAND_DISPLAY is '{display}', but the compositor at '{path}' does not answer";
            }

            return null;
        }
        catch (Exception ex) when (ex is SocketException or AggregateException or IOException)
        {
            return $"WAYLAND_DISPLAY is '{display}', but no compositor listens at '{path}'";
        }
    }

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string displayName);

    [LibraryImport(LibX11)]
    private static partial int XCloseDisplay(IntPtr display);
}
