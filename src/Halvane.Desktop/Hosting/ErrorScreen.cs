using Halvane.Desktop.Ui;
using Halvane.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Halvane.Desktop.Hosting;

/// <summary>
/// The plain screen the program draws itself when the game cannot start (before any form can
/// open): a title and the list of problems, such as files missing from the asset manifest.
/// </summary>
internal static class ErrorScreen
{
    public const string Title = "Halvane Rescue cannot start";

    public const string Intro = "Some of the game's files are missing or have been changed:";

    /// <param name="logFile">The log file, named so the player knows where the details are.</param>
    public static void Draw(UiRenderer ui, IReadOnlyList<string> problems, string logFile, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(ui);
        ArgumentNullException.ThrowIfNull(problems);
        Raylib.ClearBackground(new RlColor(28, 30, 36, 255));
        var margin = width * 0.06f;
        var titleSize = Math.Max(24f, height * 0.05f);
        var lineSize = Math.Max(15f, height * 0.024f);
        ui.DrawTextBlock(Title, new UiRect(margin, margin, width - (2 * margin), titleSize * 1.4f), titleSize, TextAlignment.TopLeft, new RlColor(255, 120, 110, 255));
        ui.DrawTextBlock(Intro, new UiRect(margin, margin + (titleSize * 1.7f), width - (2 * margin), lineSize * 1.4f), lineSize * 1.1f, TextAlignment.TopLeft, new RlColor(200, 200, 210, 255));
        var footer = $"Reinstalling the game repairs its files. Details are in the log: {logFile}";
        ui.DrawTextBlock(footer, new UiRect(margin, height - margin - (lineSize * 2.6f), width - (2 * margin), lineSize * 2.6f), lineSize, TextAlignment.BottomLeft, new RlColor(170, 170, 182, 255));
        var y = margin + (titleSize * 1.7f) + (lineSize * 2.4f);
        var shown = 0;
        foreach (var line in problems)
        {
            if (y + lineSize > height - margin - (lineSize * 4.5f))
            {
                var rest = problems.Count - shown;
                ui.DrawTextBlock($"... and {rest} more (see the log file)", new UiRect(margin, y, width - (2 * margin), lineSize * 1.3f), lineSize, TextAlignment.TopLeft, new RlColor(200, 200, 210, 255));
                break;
            }

            ui.DrawTextBlock(line, new UiRect(margin, y, width - (2 * margin), lineSize * 1.3f), lineSize, TextAlignment.TopLeft, new RlColor(230, 230, 236, 255));
            y += lineSize * 1.4f;
            shown++;
        }
    }
}
