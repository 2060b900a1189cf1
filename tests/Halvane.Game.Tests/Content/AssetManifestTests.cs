/*
 * Compares the committed asset manifest with the files on disk, then checks the form of the
 * manifest text itself. The first test reads the listed entries, walks the asset folder and
 * crosses the two off against each other, collecting each difference before it fails. The second
 * requires ordinal order, unique paths, no carriage returns and lower-case hashes.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Halvane.Game.Tests.DataTable;

namespace Halvane.Game.Tests.Content;

/// <summary>
/// The asset manifest must list exactly the files under Assets/GameMain (itself excepted) with
/// their current size and hash, or a device-style start refuses to run. This check works out the
/// list on its own rather than through the tool that writes it.
/// </summary>
public sealed class AssetManifestTests
{
    private const string ManifestPath = "Assets/GameMain/AssetManifest.json";
    /// <summary>
    /// Goes into the failure messages, so that whoever changed an asset sees how to bring the
    /// manifest up to date.
    /// </summary>
    private const string Regenerate = "run `dotnet run --project tools/Halvane.AssetTool -- manifest` and commit the result";

    [Fact]
    public void The_manifest_lists_every_asset_with_its_current_size_and_hash()
    {
        var manifestFile = RepoPaths.Asset(ManifestPath);
        Assert.True(File.Exists(manifestFile), $"{ManifestPath} is missing: {Regenerate}");

        using var document = JsonDocument.Parse(File.ReadAllBytes(manifestFile));
        var listed = document.RootElement.GetProperty("assets").EnumerateArray()
            .Select(a => (Path: a.GetProperty("path").GetString()!, Size: a.GetProperty("size").GetInt64(), Sha256: a.GetProperty("sha256").GetString()!))
            .ToList();

        var root = RepoPaths.Asset("Assets/GameMain");
        // Paths are made relative to the repository root with forward slashes, to match the
        // manifest on any system. The manifest is left out because writing its own hash into it
        // would change that hash. Stray files in the folder count as assets.
        var actual = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(RepoPaths.Root, f).Replace('\\', '/'))
            .Where(p => p != ManifestPath)
            .ToDictionary(p => p, p => p, StringComparer.Ordinal);

        var problems = new List<string>();
        foreach (var entry in listed)
        {
            // Removing does two jobs: it shows whether the file exists, and it leaves only
            // unlisted files in the dictionary. A path listed twice fails on its second entry.
            if (!actual.Remove(entry.Path))
            {
                problems.Add($"{entry.Path}: listed but gone");
                continue;
            }

            var bytes = File.ReadAllBytes(RepoPaths.Asset(entry.Path));
            // The hash is worked out only when the size matches. The comparison is exact, so a
            // hash in upper-case letters counts as changed.
            if (bytes.Length != entry.Size || Convert.ToHexStringLower(SHA256.HashData(bytes)) != entry.Sha256)
            {
                problems.Add($"{entry.Path}: changed");
            }
        }

        // Sorted because the order in which files are enumerated is not guaranteed.
        problems.AddRange(actual.Keys.Order(StringComparer.Ordinal).Select(p => $"{p}: not listed"));
        Assert.True(problems.Count == 0, $"{ManifestPath} is stale ({Regenerate}):\n" + string.Join("\n", problems));
    }

    [Fact]
    public void The_manifest_is_sorted_by_path_with_unix_line_ends()
    {
        var text = File.ReadAllText(RepoPaths.Asset(ManifestPath));
        using var document = JsonDocument.Parse(text);
        var paths = document.RootElement.GetProperty("assets").EnumerateArray().Select(a => a.GetProperty("path").GetString()!).ToList();

        // Ordinal order goes by character code, so "B" sorts before "a" whatever the machine's
        // language.
        Assert.Equal(paths.Order(StringComparer.Ordinal), paths);
        // Equal neighbours pass the order check, so duplicates need a check of their own.
        Assert.Equal(paths.Distinct().Count(), paths.Count);
        Assert.DoesNotContain('\r', text);
        // SHA-256 gives 32 bytes, which makes 64 hex digits.
        Assert.All(document.RootElement.GetProperty("assets").EnumerateArray(), a =>
            Assert.Matches("^[0-9a-f]{64}$", a.GetProperty("sha256").GetString()!));
    }
}
