using System.Runtime.InteropServices;

namespace Halvane.Desktop.Hosting;

/// <summary>
/// Keeps the program alive when its X window is taken away from outside (a window manager or
/// `xdotool windowclose` destroying it, `xkill` cutting the connection). Xlib's own handlers print
/// an X error and end the process at once, with no shutdown and exit code 1; ours note the loss
/// so the frame loop can end through the normal shutdown (settings saved, the log's last line).
/// Only installed when the window runs on X11; the window library loads the same libX11, so its
/// handlers chain to ours when it releases its temporary ones.
/// </summary>
internal static partial class X11Watch
{
    private const string LibX11 = "libX11.so.6";

    // Kept in fields so the delegates outlive the native registration.
    private static ErrorHandler? s_error;
    private static IoErrorHandler? s_ioError;
    private static Func<int>? s_onConnectionLost;

    /// <summary>True once X said our window is gone; the loop ends at its next frame.</summary>
    public static bool WindowLost { get; private set; }

    /// <summary>What X said when the window went, for the log.</summary>
    public static string? LossReason { get; private set; }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int ErrorHandler(IntPtr display, IntPtr errorEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int IoErrorHandler(IntPtr display);

    /// <summary>
    /// Installs the handlers. <paramref name="onConnectionLost"/> runs when the connection to the
    /// X server itself is gone: Xlib ends the process when that handler returns, so it must do
    /// the whole shutdown there; the program exits right after it with the code it answers.
    /// </summary>
    public static bool TryInstall(Func<int> onConnectionLost)
    {
        ArgumentNullException.ThrowIfNull(onConnectionLost);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return false;
        }

        try
        {
            s_onConnectionLost = onConnectionLost;
            s_error = OnError;
            s_ioError = OnIoError;
            XSetErrorHandler(Marshal.GetFunctionPointerForDelegate(s_error));
            XSetIOErrorHandler(Marshal.GetFunctionPointerForDelegate(s_ioError));
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The first byte of the error event's code, per the XErrorEvent layout.</summary>
    internal static byte ErrorCodeOf(IntPtr errorEvent)
    {
        // typedef struct { int type; Display *display; XID resourceid; unsigned long serial;
        //                  unsigned char error_code; unsigned char request_code; unsigned char minor_code; } XErrorEvent;
        var offset = (IntPtr.Size == 8 ? 8 : 4) + (3 * IntPtr.Size);
        return Marshal.ReadByte(errorEvent, offset);
    }

    private static int OnError(IntPtr display, IntPtr errorEvent)
    {
        // The window library catches the errors it expects itself; one that reaches us means the
        // window (BadWindow 3, BadDrawable 9, or GLX's drawable error) can no longer be trusted.
        // The first is kept for the log; the rest follow from it.
        LossReason ??= $"X error code {ErrorCodeOf(errorEvent)}";
        WindowLost = true;
        return 0;
    }

    private static int OnIoError(IntPtr display)
    {
        WindowLost = true;
        LossReason ??= "the connection to the X server was lost";
        var code = Program.FailureExitCode;
        try
        {
            code = s_onConnectionLost?.Invoke() ?? 0;
        }
        finally
        {
            // Returning would let Xlib end the process with its own exit code, past our shutdown.
            Environment.Exit(code);
        }

        return 0;
    }

    [LibraryImport(LibX11)]
    private static partial IntPtr XSetErrorHandler(IntPtr handler);

    [LibraryImport(LibX11)]
    private static partial IntPtr XSetIOErrorHandler(IntPtr handler);
}
