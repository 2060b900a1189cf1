using System.Reflection;

namespace Halvane;

/// <summary>
/// The game's version as the build stamped it: the informational version of the game's
/// assembly (the &lt;Version&gt; of the build, with any "+commit" suffix the build adds left off
/// for the player's eyes).
/// </summary>
public static class BuildVersion
{
    private static string? s_Display;

    /// <summary>The version the about screen shows ("1.2.0"); "0.0.0" when the build stamped none.</summary>
    public static string Display => s_Display ??= ToDisplay(typeof(BuildVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    /// <summary>The shown form of an informational version: the part before build metadata ("+..."), trimmed; "0.0.0" for none.</summary>
    public static string ToDisplay(string? informationalVersion)
    {
        var text = informationalVersion ?? string.Empty;
        var plus = text.IndexOf('+', StringComparison.Ordinal);
        if (plus >= 0)
        {
            text = text[..plus];
        }

        text = text.Trim();
        return text.Length > 0 ? text : "0.0.0";
    }
}
