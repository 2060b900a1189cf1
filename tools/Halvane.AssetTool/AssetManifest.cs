/*
 * Hashes the files of the asset folder and turns the result into one fixed byte sequence, so that
 * a staleness check is first of all a byte comparison. Scan builds the sorted entries and
 * Serialize turns them into bytes. Compare runs both, and parses the stored JSON only when the
 * bytes differ, to name the paths at fault. Nothing here writes to disk or keeps state between
 * calls; the caller saves what Serialize returns.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Halvane.AssetTool;

/// <summary>
/// The asset manifest that resource initialisation verifies: every file under Assets/GameMain
/// except the manifest itself, with its size and SHA-256, sorted by path (ordinal), written as
/// JSON with "\n" line ends so the file is the same on every machine.
/// </summary>
internal static class AssetManifest
{
    public const string AssetRoot = "Assets/GameMain";
    public const string ManifestPath = AssetRoot + "/AssetManifest.json";

    /// <summary>
    /// Compare relies on the record's value equality: a difference in size or hash makes two
    /// entries for one path unequal.
    /// </summary>
    public sealed record Entry(string Path, long Size, string Sha256);

    /// <summary>The entries for the files under <paramref name="contentRoot"/>/Assets/GameMain.</summary>
    public static List<Entry> Scan(string contentRoot)
    {
        var root = Path.Combine(contentRoot, AssetRoot);
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException($"{root} does not exist: give the folder that holds Assets/GameMain.");
        }

        var entries = new List<Entry>();
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            // Paths are stored relative to the content root with forward slashes, so
            // Assets\GameMain\a.txt becomes Assets/GameMain/a.txt and can equal ManifestPath
            // below.
            var path = Path.GetRelativePath(contentRoot, file).Replace('\\', '/');
            // The manifest can't list its own hash, since writing that hash would change the file.
            if (path == ManifestPath)
            {
                continue;
            }

            using var stream = File.OpenRead(file);
            entries.Add(new Entry(path, stream.Length, Convert.ToHexStringLower(SHA256.HashData(stream))));
        }

        // Enumeration order is not guaranteed, and ordinal order doesn't depend on culture: "B"
        // sorts before "a".
        entries.Sort((a, b) => string.CompareOrdinal(a.Path, b.Path));
        return entries;
    }

    public static byte[] Serialize(IReadOnlyList<Entry> entries)
    {
        using var stream = new MemoryStream();
        // The inner using flushes the writer into the stream before the final line end is added;
        // the stream itself stays open.
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, NewLine = "\n" }))
        {
            writer.WriteStartObject();
            writer.WriteStartArray("assets");
            foreach (var entry in entries)
            {
                writer.WriteStartObject();
                writer.WriteString("path", entry.Path);
                writer.WriteNumber("size", entry.Size);
                writer.WriteString("sha256", entry.Sha256);
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        stream.Write("\n"u8);
        return stream.ToArray();
    }

    /// <summary>What differs between the manifest on disk and the files, one line per path; empty when current.</summary>
    public static List<string> Compare(string contentRoot)
    {
        var manifestFile = Path.Combine(contentRoot, ManifestPath);
        var actual = Scan(contentRoot);
        // Scan has already run, so a missing asset folder throws instead of being reported as a
        // missing manifest.
        if (!File.Exists(manifestFile))
        {
            return [$"{ManifestPath}: missing"];
        }

        var expected = Serialize(actual);
        var stored = File.ReadAllBytes(manifestFile);
        if (expected.AsSpan().SequenceEqual(stored))
        {
            return [];
        }

        var listed = new Dictionary<string, Entry>(StringComparer.Ordinal);
        using (var document = JsonDocument.Parse(stored))
        {
            foreach (var item in document.RootElement.GetProperty("assets").EnumerateArray())
            {
                var path = item.GetProperty("path").GetString()!;
                // If a path is listed twice, the last entry wins.
                listed[path] = new Entry(path, item.GetProperty("size").GetInt64(), item.GetProperty("sha256").GetString()!);
            }
        }

        var problems = new List<string>();
        foreach (var entry in actual)
        {
            // Each match is removed, so what remains in listed after the loop has no file on disk.
            if (!listed.Remove(entry.Path, out var old))
            {
                problems.Add($"{entry.Path}: not listed");
            }
            else if (old != entry)
            {
                problems.Add($"{entry.Path}: changed");
            }
        }

        problems.AddRange(listed.Keys.Order(StringComparer.Ordinal).Select(path => $"{path}: listed but gone"));
        // The bytes differed but every entry matched, for example after a checkout that turned
        // "\n" into "\r\n". Without this line the caller would take the empty list as current.
        if (problems.Count == 0)
        {
            problems.Add($"{ManifestPath}: same entries but not in the canonical form (order, layout or line ends)");
        }

        return problems;
    }

    internal static string Describe(IReadOnlyList<Entry> entries) =>
        new StringBuilder().Append(entries.Count).Append(" assets, ").Append(entries.Sum(e => e.Size)).Append(" bytes").ToString();
}
