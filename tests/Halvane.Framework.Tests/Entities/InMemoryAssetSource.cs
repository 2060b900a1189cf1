using Halvane.Framework.Resource;

namespace Halvane.Framework.Tests.Entities;

/// <summary>
/// Text assets held in memory. A load is only queued; <see cref="Deliver"/> answers every queued
/// load at once (the success callback for a known asset, the failure callback otherwise), the way
/// the resource loader answers on a later frame.
/// </summary>
internal sealed class InMemoryAssetSource : IAssetSource
{
    private readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);
    private readonly List<(string Name, AssetLoadedCallback OnSuccess, AssetFailedCallback OnFailure)> _queued = [];
    private readonly Dictionary<string, int> _loadCounts = new(StringComparer.Ordinal);

    public int QueuedCount => _queued.Count;

    public InMemoryAssetSource Add(string name, object asset)
    {
        _assets[name] = asset;
        return this;
    }

    public int LoadCount(string name) => _loadCounts.GetValueOrDefault(name);

    public void LoadAsset(string assetName, int priority, AssetLoadedCallback onSuccess, AssetFailedCallback onFailure)
    {
        _loadCounts[assetName] = LoadCount(assetName) + 1;
        _queued.Add((assetName, onSuccess, onFailure));
    }

    public void Deliver()
    {
        var batch = _queued.ToArray();
        _queued.Clear();
        foreach (var (name, onSuccess, onFailure) in batch)
        {
            if (_assets.TryGetValue(name, out var asset))
            {
                onSuccess(name, asset, 0.1f);
            }
            else
            {
                onFailure(name, $"{name}: no such asset");
            }
        }
    }
}
