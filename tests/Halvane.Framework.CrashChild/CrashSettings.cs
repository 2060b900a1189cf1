using System.Globalization;

namespace Halvane.Framework.CrashChild;

/// <summary>
/// The settings a crash run writes: generation g holds "Generation" = g and every key's value
/// names g, so a reader can tell a whole old or new file from a mixture of two.
/// </summary>
public static class CrashSettings
{
    public const string GenerationKey = "Generation";

    /// <summary>"ready G": the store was loaded and holds generation G.</summary>
    public const string ReadyMarker = "ready";

    /// <summary>"writing G": a save of generation G starts.</summary>
    public const string WritingMarker = "writing";

    /// <summary>"written G": the save of generation G returned success.</summary>
    public const string WrittenMarker = "written";

    /// <summary>"key G": in press mode, one more key of generation G was set and its save asked for.</summary>
    public const string KeyMarker = "key";

    /// <summary>Each generation set in full, then saved once.</summary>
    public const string SaveMode = "save";

    /// <summary>Each generation saved key by key inside one deferred-save scope, as one press does.</summary>
    public const string PressMode = "press";

    // Long enough that a save of a few thousand keys takes a moment to write and flush.
    private const string Padding = "..............................................................";

    public static string Key(int index) => "Crash.Key" + index.ToString(CultureInfo.InvariantCulture);

    public static string Value(int generation, int index) =>
        string.Create(CultureInfo.InvariantCulture, $"generation {generation} key {index} 中文 {Padding}");
}
