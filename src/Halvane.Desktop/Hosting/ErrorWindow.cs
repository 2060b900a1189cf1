using System.Runtime.InteropServices;
using Halvane.Desktop.Options;
using Halvane.Desktop.UI;
using Halvane.Engine.Core;
using Raylib_cs;

namespace Halvane.Desktop.Hosting;

/// <summary>
/// A window that shows only the error screen, for a program that cannot even start the game (its
/// data folder is held by another running copy): drawn with the built-in font, it stays until
/// Escape, the close button, a stop signal or the frame budget, and saves the screenshot asked for.
/// </summary>
internal static class ErrorWindow
{
    private const int OpenAttempts = 4;
    private const int OpenRetryDelayMs = 300;

    private static volatile bool s_stop;

    /// <summary>
    /// Shows the screen; false when a screenshot was asked for and could not be written.
    /// <paramref name="shown"/> runs once, after the first frame of the screen is drawn.
    /// </summary>
    public static bool Show(DesktopOptions options, string title, string intro, IReadOnlyList<string> lines, string footer, Action? shown = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        s_stop = false;
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStop);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStop);
        using var window = OpenWindow();
        using var font = UIFont.BuiltIn();
        using var ui = new UIRenderer(font, new SpriteCache(_ => null, new Logger()));
        var screenshotWritten = true;
        for (var frame = 1; ; frame++)
        {
            var last = s_stop || DesktopWindow.CloseRequested || Raylib.IsKeyPressed(KeyboardKey.Escape)
                || (options.Frames is { } budget && frame >= budget);
            Raylib.BeginDrawing();
            ErrorScreen.Draw(ui, title, intro, lines, footer, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (last && options.Screenshot is { } file)
            {
                if (Screenshot.TrySave(file, out var error) is null)
                {
                    Console.Error.WriteLine(error);
                    screenshotWritten = false;
                }
            }

            Raylib.EndDrawing();
            if (frame == 1)
            {
                shown?.Invoke();
            }

            if (last)
            {
                return screenshotWritten;
            }
        }
    }

    // The game's own window has just closed when a crash brings this screen up; a display server
    // under load can refuse the very next connection or context for a moment. A few short tries
    // before giving up, so a player still sees what happened.
    private static DesktopWindow OpenWindow()
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return new DesktopWindow(multisampling: false);
            }
            catch (InvalidOperationException fault) when (attempt < OpenAttempts)
            {
                Console.Error.WriteLine($"Halvane.Desktop: the error screen's window did not open ({fault.Message}); trying again.");
                Thread.Sleep(OpenRetryDelayMs);
            }
        }
    }

    private static void OnStop(PosixSignalContext context)
    {
        // The loop ends after one more frame, with the screenshot.
        context.Cancel = true;
        s_stop = true;
    }
}
