using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Halvane.Framework.Resource;

namespace Halvane.Framework.Tests;

/// <summary>
/// A throw-away content folder (the folder holding Assets/GameMain) under the temp folder, with
/// helpers to write assets and the asset manifest that lists them. Deleted on dispose.
/// </summary>
public sealed class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "halvane-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "Assets", "GameMain"));
    }

    public string Root { get; }

    /// <summary>The full path of an asset name.</summary>
    public string PathOf(string assetName) => Path.Combine(Root, assetName.Replace('/', Path.DirectorySeparatorChar));

    public ContentFolder Write(string assetName, string text) => Write(assetName, Encoding.UTF8.GetBytes(text));

    public ContentFolder Write(string assetName, byte[] data)
    {
        var path = PathOf(assetName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
        return this;
    }

    /// <summary>Writes the manifest listing every file under Assets/GameMain (except itself), as shipped.</summary>
    public ContentFolder WriteManifest()
    {
        var folder = Path.Combine(Root, "Assets", "GameMain");
        var entries = new List<object>();
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var name = Path.GetRelativePath(Root, file).Replace(Path.DirectorySeparatorChar, '/');
            if (name == ResourceManager.ManifestAssetName)
            {
                continue;
            }

            var bytes = File.ReadAllBytes(file);
            entries.Add(new { path = name, size = bytes.LongLength, sha256 = Convert.ToHexStringLower(SHA256.HashData(bytes)) });
        }

        return Write(ResourceManager.ManifestAssetName, JsonSerializer.Serialize(new { assets = entries }));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
