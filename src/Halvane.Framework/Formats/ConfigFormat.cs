using Halvane.Framework.Config;

namespace Halvane.Framework.Formats;

/// <summary>
/// The configuration store's reader of configuration files.
/// <para>
/// Text (UTF-8): lines end at "\r\n", "\r" or "\n"; empty lines and lines whose first character is
/// "#" are skipped; every other line has exactly four tab-separated columns: not read, the name,
/// not read (a description), the value. Nothing is trimmed.
/// </para>
/// <para>
/// Binary: entries up to the end of the data, each a name and a value, each a 7-bit encoded byte
/// count followed by that many bytes of UTF-8.
/// </para>
/// </summary>
public sealed class ConfigFormat : IConfigHelper
{
    /// <summary>Columns of a text configuration line.</summary>
    public const int ColumnCount = 4;

    /// <inheritdoc />
    /// <exception cref="DataFormatException">The asset is of neither kind or a line or entry is malformed.</exception>
    public void ReadEntries(string assetName, object asset, List<ConfigEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(asset);
        ArgumentNullException.ThrowIfNull(entries);
        var fileName = Path.GetFileName(assetName ?? string.Empty);
        var first = entries.Count;
        try
        {
            switch (asset)
            {
                case string text:
                    ReadText(fileName, text, entries);
                    break;
                case byte[] bytes:
                    ReadBinary(fileName, bytes, entries);
                    break;
                default:
                    throw new DataFormatException(
                        $"{fileName} arrived as {asset.GetType().Name}, which is neither text nor bytes.");
            }
        }
        catch (DataFormatException)
        {
            entries.RemoveRange(first, entries.Count - first);
            throw;
        }
    }

    private static void ReadText(string fileName, string text, List<ConfigEntry> entries)
    {
        var span = text.AsSpan();
        if (span.Length > 0 && span[0] == '\uFEFF')
        {
            span = span[1..];
        }

        var line = 0;
        var p = 0;
        while (p <= span.Length)
        {
            line++;
            var rel = span[p..].IndexOfAny('\r', '\n');
            var end = rel < 0 ? span.Length : p + rel;
            ReadLine(fileName, span[p..end], line, entries);
            if (rel < 0)
            {
                break;
            }

            p = end + (span[end] == '\r' && end + 1 < span.Length && span[end + 1] == '\n' ? 2 : 1);
        }
    }

    private static void ReadLine(string fileName, ReadOnlySpan<char> content, int line, List<ConfigEntry> entries)
    {
        if (content.IsEmpty || content[0] == '#')
        {
            return;
        }

        var columns = content.Count('\t') + 1;
        if (columns != ColumnCount)
        {
            throw new DataFormatException(
                $"{fileName} line {line}: a configuration line needs exactly {ColumnCount} tab-separated columns " +
                $"(empty, name, description, value) but this one has {columns}.");
        }

        var nameStart = content.IndexOf('\t') + 1;
        var nameLength = content[nameStart..].IndexOf('\t');
        var valueStart = content.LastIndexOf('\t') + 1;
        entries.Add(new ConfigEntry(
            content.Slice(nameStart, nameLength).ToString(),
            content[valueStart..].ToString(),
            line));
    }

    private static void ReadBinary(string fileName, byte[] data, List<ConfigEntry> entries)
    {
        var position = 0;
        for (var index = 0; position < data.Length; index++)
        {
            var name = ReadString(fileName, data, ref position, index, "name");
            var value = ReadString(fileName, data, ref position, index, "value");
            entries.Add(new ConfigEntry(name, value, index));
        }
    }

    private static string ReadString(string fileName, byte[] data, ref int position, int index, string what)
    {
        var label = $"{fileName} entry {index} ({what})";
        var count = BinaryTableLayout.ReadCount(data, ref position, label);
        if (count > data.Length - position)
        {
            throw new DataFormatException(
                $"{label}: {count} bytes at byte {position} run past the end of the data ({data.Length} bytes).");
        }

        var text = BinaryTableLayout.Decode(data, position, count, label);
        position += count;
        return text;
    }
}
