namespace Halvane.Framework.Resource;

/// <summary>
/// Loads assets by their content path ("Assets/GameMain/..."). Loads are asynchronous: the
/// callbacks run on a later frame on the main thread. An asset name ending in ".bytes" arrives as
/// a <see cref="byte"/> array, every other one as UTF-8 text (<see cref="string"/>).
/// </summary>
public interface IAssetSource
{
    void LoadAsset(string assetName, int priority, AssetLoadedCallback onSuccess, AssetFailedCallback onFailure);
}

public delegate void AssetLoadedCallback(string assetName, object asset, float duration);

public delegate void AssetFailedCallback(string assetName, string errorMessage);
