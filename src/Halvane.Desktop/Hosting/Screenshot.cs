using Raylib_cs;

namespace Halvane.Desktop.Hosting;

/// <summary>Writes the frame being drawn to a PNG file.</summary>
internal static class Screenshot
{
    /// <summary>
    /// Saves the current frame to <paramref name="file"/> (its folder is created); call between
    /// the frame's drawing and its end, since after the buffer swap the frame's content is gone.
    /// Answers the full path written, or none with <paramref name="error"/> saying why.
    /// </summary>
    public static string? TrySave(string file, out string? error)
    {
        ArgumentException.ThrowIfNullOrEmpty(file);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(file);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            if (Raylib.ExportImage(image, full))
            {
                error = null;
                return full;
            }

            error = $"The screenshot could not be written to '{full}'.";
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"The screenshot could not be written to '{file}': {ex.Message}";
            return null;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
