using System.Diagnostics;
using System.Globalization;

namespace Halvane.Desktop.Tests.Program;

/// <summary>Real X input through xdotool: the same events a mouse sends, to a window found by its title.</summary>
internal static class XDoTool
{
    /// <summary>The id of the first window with this exact title, waiting for it to appear.</summary>
    public static string FindWindow(string display, string title, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            var (code, output) = Run(display, "search", "--name", "^" + title + "$");
            var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            if (code == 0 && id is not null)
            {
                return id;
            }

            Thread.Sleep(50);
        }

        throw new TimeoutException($"No window titled \"{title}\" appeared on {display}.");
    }

    /// <summary>
    /// Presses and releases the left button at a point of the window. The button stays down for
    /// <paramref name="holdMilliseconds"/> (a quick tap by default): a press and release inside
    /// one frame would not be seen as a press at all, and frames are slow on a busy machine.
    /// </summary>
    public static void Click(string display, string window, int x, int y, int holdMilliseconds = 50)
    {
        Check(Run(display, "mousemove", "--window", window, X(x), X(y)));
        Thread.Sleep(50);
        Check(Run(display, "mousedown", "--window", window, "1"));
        Thread.Sleep(holdMilliseconds);
        Check(Run(display, "mouseup", "--window", window, "1"));
    }

    /// <summary>Holds a key down in the window for a while, then lets it go.</summary>
    public static void Key(string display, string window, string key, int holdMilliseconds)
    {
        Check(Run(display, "windowfocus", "--sync", window));
        Check(Run(display, "keydown", key));
        Thread.Sleep(holdMilliseconds);
        Check(Run(display, "keyup", key));
    }

    /// <summary>
    /// Taps keys one after another as `xdotool key` does: each goes down and straight up again, no
    /// time held, so a frame that reads keys only as held or not never sees them.
    /// </summary>
    public static void Tap(string display, string window, params string[] keys)
    {
        Check(Run(display, "windowfocus", "--sync", window));
        Check(Run(display, ["key", .. keys]));
    }

    /// <summary>
    /// Takes the window away as a window manager or a user's tool would: destroys it
    /// (`windowclose`), or cuts its client's connection to the X server (`windowkill`).
    /// </summary>
    public static void TakeWindowAway(string display, string window, bool killClient) =>
        Check(Run(display, killClient ? "windowkill" : "windowclose", window));

    /// <summary>The window's position on the screen and its size.</summary>
    public static (int X, int Y, int Width, int Height) Geometry(string display, string window)
    {
        var (code, output) = Run(display, "getwindowgeometry", "--shell", window);
        Check((code, output));
        var values = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => l.Split('=', 2))
            .Where(p => p.Length == 2)
            .ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture), StringComparer.Ordinal);
        return (values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    /// <summary>Resizes the window and moves it, as a player dragging its edges and its title would.</summary>
    public static void MoveAndResize(string display, string window, int x, int y, int width, int height)
    {
        Check(Run(display, "windowsize", "--sync", window, X(width), X(height)));
        Check(Run(display, "windowmove", "--sync", window, X(x), X(y)));
    }

    private static string X(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static void Check((int Code, string Output) result)
    {
        if (result.Code != 0)
        {
            throw new InvalidOperationException("xdotool failed: " + result.Output);
        }
    }

    private static (int Code, string Output) Run(string display, params string[] args)
    {
        var tool = XvfbDisplay.FindOnPath("xdotool")
            ?? throw new InvalidOperationException("xdotool is not installed: the input tests need it. Run ./test.sh, which installs it.");
        var info = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["DISPLAY"] = display;
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }
}
