using System.Globalization;
using Halvane.Engine.Core;

namespace Halvane.Desktop.Input;

/// <summary>
/// Extra gamepad mappings a player drops into the data folder as <see cref="FileName"/> (the
/// community file of SDL mappings, or lines of their own for a pad the window library does not
/// know), handed to the window library's mapping call once the window is open. Each line is
/// "GUID,name,mapping,..." with a GUID of 32 hexadecimal digits; blank lines and lines starting
/// with '#' are comments. Lines that are not mappings are left out and named in the log (the
/// first few by number), so one bad line does not cost the others; a file that cannot be read, or
/// is too large to be a mapping file, is logged and left alone. No file: nothing is said.
/// </summary>
internal static class GamepadMappings
{
    public const string FileName = "gamecontrollerdb.txt";

    /// <summary>The community file is well under a megabyte; anything far larger is not a mapping file.</summary>
    public const long MaxFileBytes = 8 * 1024 * 1024;

    private const int GuidLength = 32;
    private const int NamedBadLines = 5;

    /// <summary>
    /// Reads the data folder's mapping file, if there is one, and hands its mapping lines to
    /// <paramref name="apply"/> (the window library's call: answers nonzero on success). Answers the
    /// number of mappings handed over.
    /// </summary>
    public static int Load(string dataDirectory, Logger log, Func<string, int> apply)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(apply);
        var path = Path.Combine(dataDirectory, FileName);
        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return 0;
            }

            if (info.Length > MaxFileBytes)
            {
                log.Warning($"{path}: {info.Length} bytes is too large for a gamepad mapping file (at most {MaxFileBytes}); no mappings were added.");
                return 0;
            }

            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{path}: the gamepad mappings cannot be read ({ex.Message}); no mappings were added.");
            return 0;
        }

        var (mappings, count, bad) = Filter(text);
        if (bad.Count > 0)
        {
            var named = string.Join(", ", bad.Take(NamedBadLines).Select(b => b.ToString(CultureInfo.InvariantCulture)));
            var more = bad.Count > NamedBadLines ? $" and {bad.Count - NamedBadLines} more" : string.Empty;
            log.Warning($"{path}: {bad.Count} line(s) are not gamepad mappings (\"GUID,name,mapping,...\" with a 32-digit hexadecimal GUID) and were left out: {(bad.Count == 1 ? "line" : "lines")} {named}{more}.");
        }

        if (count == 0)
        {
            log.Warning($"{path}: no gamepad mappings in the file.");
            return 0;
        }

        if (apply(mappings) == 0)
        {
            log.Warning($"{path}: the window library refused the {count} gamepad mapping(s).");
            return 0;
        }

        log.Info($"Gamepad mappings: {count} added from {path}.");
        return count;
    }

    /// <summary>The mapping lines of <paramref name="text"/> joined by newlines, their count, and the numbers (from 1) of the lines that are not mappings.</summary>
    public static (string Mappings, int Count, List<int> BadLines) Filter(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var kept = new System.Text.StringBuilder();
        var bad = new List<int>();
        var count = 0;
        var number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            if (!IsMapping(line))
            {
                bad.Add(number);
                continue;
            }

            kept.Append(line).Append('\n');
            count++;
        }

        return (kept.ToString(), count, bad);
    }

    private static bool IsMapping(string line)
    {
        var fields = line.Split(',');
        if (fields.Length < 3 || fields[0].Length != GuidLength || !fields[0].All(char.IsAsciiHexDigit) || fields[1].Trim().Length == 0)
        {
            return false;
        }

        // Every field after the name is "element:binding" (an empty one after a trailing comma is fine).
        for (var i = 2; i < fields.Length; i++)
        {
            var f = fields[i];
            if (f.Length > 0 && (f.IndexOf(':', StringComparison.Ordinal) is var colon && (colon <= 0 || colon == f.Length - 1)))
            {
                return false;
            }
        }

        return line.All(c => c >= ' ' && c != '\x7f');
    }
}
