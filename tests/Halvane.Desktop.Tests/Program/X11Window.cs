using System.Globalization;
using System.Runtime.InteropServices;

namespace Halvane.Desktop.Tests.Program;

/// <summary>
/// What a window manager does to a window, done straight through Xlib on a display that has none:
/// marking the window minimised or normal (its WM_STATE property, which the window library
/// watches), and taking the keyboard focus from it.
/// </summary>
internal static partial class X11Window
{
    private const string LibX11 = "libX11.so.6";
    private const int NormalState = 1;
    private const int IconicState = 3;
    private const int PropModeReplace = 0;

    /// <summary>Marks the window minimised (<paramref name="minimised"/>) or shown again.</summary>
    public static void SetMinimised(string display, string window, bool minimised) =>
        With(display, d =>
        {
            var atom = XInternAtom(d, "WM_STATE", 0);
            var data = new nint[] { minimised ? IconicState : NormalState, 0 };
            _ = XChangeProperty(d, ParseWindow(window), atom, atom, 32, PropModeReplace, data, data.Length);
        });

    /// <summary>Gives the keyboard focus to the root window: every other window loses it.</summary>
    public static void TakeFocusAway(string display) =>
        With(display, d => _ = XSetInputFocus(d, XDefaultRootWindow(d), revertTo: 2, 0));

    /// <summary>Gives the keyboard focus to the window.</summary>
    public static void Focus(string display, string window) =>
        With(display, d => _ = XSetInputFocus(d, ParseWindow(window), revertTo: 2, 0));

    /// <summary>
    /// Sets the display's resource database (the root window's RESOURCE_MANAGER text, which is
    /// what xrdb writes; "Xft.dpi:\t192" asks for a scale factor of 2) and keeps a connection open
    /// until disposed: the server forgets it when its last client leaves.
    /// </summary>
    public static IDisposable HoldResources(string display, string resources)
    {
        var d = XOpenDisplay(display);
        if (d == 0)
        {
            throw new InvalidOperationException($"The X display {display} cannot be opened.");
        }

        var atom = XInternAtom(d, "RESOURCE_MANAGER", 0);
        var bytes = System.Text.Encoding.UTF8.GetBytes(resources);
        const nuint XaString = 31;
        _ = XChangePropertyBytes(d, XDefaultRootWindow(d), atom, XaString, 8, PropModeReplace, bytes, bytes.Length);
        _ = XSync(d, 0);
        return new Connection(d);
    }

    private sealed class Connection(nint display) : IDisposable
    {
        private nint _display = display;

        public void Dispose()
        {
            if (_display != 0)
            {
                _ = XCloseDisplay(_display);
                _display = 0;
            }
        }
    }

    private static nuint ParseWindow(string window) => nuint.Parse(window, CultureInfo.InvariantCulture);

    private static void With(string display, Action<nint> act)
    {
        var d = XOpenDisplay(display);
        if (d == 0)
        {
            throw new InvalidOperationException($"The X display {display} cannot be opened.");
        }

        try
        {
            act(d);
            _ = XSync(d, 0);
        }
        finally
        {
            _ = XCloseDisplay(d);
        }
    }

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport(LibX11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(LibX11)]
    private static partial int XSync(nint display, int discard);

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(LibX11)]
    private static partial int XChangeProperty(nint display, nuint window, nuint property, nuint type, int format, int mode, [In] nint[] data, int elements);

    [LibraryImport(LibX11, EntryPoint = "XChangeProperty")]
    private static partial int XChangePropertyBytes(nint display, nuint window, nuint property, nuint type, int format, int mode, [In] byte[] data, int elements);

    [LibraryImport(LibX11)]
    private static partial int XSetInputFocus(nint display, nuint focus, int revertTo, nuint time);

    [LibraryImport(LibX11)]
    private static partial nuint XDefaultRootWindow(nint display);
}
