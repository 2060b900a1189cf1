using Halvane.Desktop.UI;
using Halvane.Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Halvane.Desktop.Hosting;

/// <summary>
/// The plain screen the program draws itself when the game cannot start or go on (before any
/// form can open, or with the game stuck waiting): a title, a line saying what kind of trouble it
/// is, one line per problem naming the file and the fault, and where the log is. Drawn with the
/// game's font when it could be loaded, else with the window library's built-in font
/// (<see cref="UIFont.BuiltIn"/>), so a missing or broken font is itself shown.
/// </summary>
internal static class ErrorScreen
{
    public const string Title = "Halvane Rescue cannot start";

    /// <summary>The intro when every problem comes from the asset-manifest check.</summary>
    public const string FilesIntro = "Some of the game's files are missing or have been changed:";

    /// <summary>The intro for any other fault found while starting.</summary>
    public const string FaultIntro = "The game stopped because of these problems:";

    public const string CloseHint = "Press Escape or close the window to quit.";

    private static readonly RlColor Background = new(28, 30, 36, 255);
    private static readonly RlColor TitleColour = new(255, 120, 110, 255);
    private static readonly RlColor IntroColour = new(200, 200, 210, 255);
    private static readonly RlColor LineColour = new(230, 230, 236, 255);
    private static readonly RlColor FooterColour = new(170, 170, 182, 255);

    /// <param name="footer">The closing lines (where the details are, what to do).</param>
    public static void Draw(UIRenderer ui, string title, string intro, IReadOnlyList<string> problems, string footer, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(ui);
        ArgumentNullException.ThrowIfNull(problems);
        Raylib.ClearBackground(Background);
        var margin = width * 0.06f;
        var titleSize = Math.Max(24f, height * 0.05f);
        var lineSize = Math.Max(15f, height * 0.024f);
        var w = width - (2 * margin);
        ui.DrawTextBlock(title, new UIRect(margin, margin, w, titleSize * 1.4f), titleSize, TextAlignment.TopLeft, TitleColour);
        ui.DrawTextBlock(intro, new UIRect(margin, margin + (titleSize * 1.7f), w, lineSize * 1.4f), lineSize * 1.1f, TextAlignment.TopLeft, IntroColour);
        var footerTop = height - margin - (lineSize * 2.6f);
        ui.DrawTextBlock(footer, new UIRect(margin, footerTop, w, lineSize * 2.6f), lineSize, TextAlignment.BottomLeft, FooterColour);
        var y = margin + (titleSize * 1.7f) + (lineSize * 2.4f);
        var shown = 0;
        foreach (var line in problems)
        {
            // A long line (a path and its fault) wraps; the next one starts below all of it.
            var lineHeight = ui.MeasureTextBlockHeight(line, lineSize, w);
            if (y + lineHeight > footerTop - (lineSize * 1.9f))
            {
                ui.DrawTextBlock($"... and {problems.Count - shown} more (see the log file)", new UIRect(margin, y, w, lineSize * 1.3f), lineSize, TextAlignment.TopLeft, IntroColour);
                break;
            }

            ui.DrawTextBlock(line, new UIRect(margin, y, w, lineHeight), lineSize, TextAlignment.TopLeft, LineColour);
            y += lineHeight + (lineSize * 0.5f);
            shown++;
        }
    }

    /// <summary>The footer naming the log file.</summary>
    public static string Footer(string logFile, bool repairable) =>
        (repairable ? "Reinstalling the game repairs its files. " : string.Empty) + $"Details are in the log: {logFile}. {CloseHint}";
}
