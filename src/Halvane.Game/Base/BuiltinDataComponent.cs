namespace Halvane;

/// <summary>
/// Carries the two text assets shipped inside the application, assigned when the application is
/// built: the build information (JSON) and the default dictionary. Either may be absent.
/// </summary>
public sealed class BuiltinDataComponent
{
    /// <summary>Name of the build-information text asset.</summary>
    public const string BuildInfoAssetName = "BuildInfo";

    /// <summary>Name of the default-dictionary text asset.</summary>
    public const string DefaultDictionaryAssetName = "DefaultDictionary";

    private readonly string? m_BuildInfoTextAsset;
    private readonly string? m_DefaultDictionaryTextAsset;
    private BuildInfo? m_BuildInfo;

    public BuiltinDataComponent(string? buildInfoTextAsset, string? defaultDictionaryTextAsset)
    {
        m_BuildInfoTextAsset = buildInfoTextAsset;
        m_DefaultDictionaryTextAsset = defaultDictionaryTextAsset;
    }

    /// <summary>The parsed build information, or none while it has not been read or is absent.</summary>
    public BuildInfo? BuildInfo => m_BuildInfo;

    /// <summary>Parses the build-information text, when there is any. Invalid JSON is an error.</summary>
    public void InitBuildInfo()
    {
        if (string.IsNullOrEmpty(m_BuildInfoTextAsset))
        {
            return;
        }

        m_BuildInfo = System.Text.Json.JsonSerializer.Deserialize(m_BuildInfoTextAsset, GameJsonContext.Default.BuildInfo);
    }

    /// <summary>Hands the default dictionary to the localization service's parser; the result is not examined.</summary>
    public void InitDefaultDictionary()
    {
        if (string.IsNullOrEmpty(m_DefaultDictionaryTextAsset))
        {
            return;
        }

        GameEntry.Localization.ParseDictionary(m_DefaultDictionaryTextAsset);
    }
}

/// <summary>Build information, read from JSON whose member names equal the property names.</summary>
public sealed record BuildInfo
{
    public string? GameVersion { get; init; }

    public int InternalGameVersion { get; init; }

    public string? CheckVersionUrl { get; init; }

    public string? StandaloneAppUrl { get; init; }

    public string? IosAppUrl { get; init; }

    public string? AndroidAppUrl { get; init; }
}
