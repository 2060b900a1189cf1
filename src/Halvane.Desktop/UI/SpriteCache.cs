using Halvane.Engine.Core;
using Raylib_cs;

namespace Halvane.Desktop.UI;

/// <summary>
/// Sprite textures by sprite name, loaded on first use through <see cref="Resolve"/> and kept for
/// the run. A sprite that cannot be found or decoded is reported once and then drawn as its
/// image's plain colour, so a missing picture shows as a coloured box instead of nothing.
/// </summary>
internal sealed class SpriteCache : IDisposable
{
    /// <summary>Where sprites live when a name is not already an asset path.</summary>
    public const string SpriteFolder = "Assets/GameMain/UI/UISprites/";

    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly Func<string, byte[]?> _read;
    private readonly Logger _log;

    /// <param name="read">Reads an asset by name; none when it is missing (the reader logs why).</param>
    public SpriteCache(Func<string, byte[]?> read, Logger log)
    {
        ArgumentNullException.ThrowIfNull(read);
        ArgumentNullException.ThrowIfNull(log);
        _read = read;
        _log = log;
    }

    /// <summary>"name" maps to the sprite folder's "name.png"; a full asset name is used as it is.</summary>
    public static string Resolve(string sprite) =>
        sprite.StartsWith("Assets/", StringComparison.Ordinal) ? sprite : SpriteFolder + sprite + ".png";

    public bool TryGet(string sprite, out Texture2D texture)
    {
        if (!_textures.TryGetValue(sprite, out var cached))
        {
            cached = Load(sprite);
            _textures.Add(sprite, cached);
        }

        texture = cached ?? default;
        return cached.HasValue;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
        {
            if (t is { } texture)
            {
                Raylib.UnloadTexture(texture);
            }
        }

        _textures.Clear();
    }

    private Texture2D? Load(string sprite)
    {
        var asset = Resolve(sprite);
        var bytes = _read(asset);
        if (bytes is null)
        {
            _log.Warning($"Sprite '{sprite}' is missing ({asset}); its image is drawn as a plain rectangle.");
            return null;
        }

        var image = Raylib.LoadImageFromMemory(Path.GetExtension(asset).ToLowerInvariant(), bytes);
        if (!Raylib.IsImageValid(image))
        {
            _log.Warning($"Sprite '{sprite}' ({asset}) is not an image Raylib can read; its image is drawn as a plain rectangle.");
            return null;
        }

        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }
}
