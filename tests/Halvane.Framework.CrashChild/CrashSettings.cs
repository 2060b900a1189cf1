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

    // Long enough that a save of a few thousand keys takes a moment to write and flush.
    private const string Padding = "..............................................................";

    public static string Key(int index) => "Crash.Key" + index.ToString(CultureInfo.InvariantCulture);

    public static string Value(int generation, int index) =>
        string.Create(CultureInfo.InvariantCulture, $"generation {generation} key {index} 中文 {Padding}");
}
