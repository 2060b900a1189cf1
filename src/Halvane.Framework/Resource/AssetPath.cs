namespace Halvane.Framework.Resource;

/// <summary>
/// Maps asset names ("Assets/GameMain/...") onto files of a content folder. A name is a
/// relative path with forward slashes under "Assets/GameMain/"; anything else (absolute paths,
/// "..", backslashes, drive letters, empty or "." segments, control characters) is refused before
/// the file system is touched, so no asset name can reach a file outside the content folder.
/// </summary>
public static class AssetPath
{
    public const string Prefix = "Assets/GameMain/";

    /// <summary>The full path of the asset under <paramref name="contentRoot"/>, or false with the reason.</summary>
    /// <param name="contentRoot">A full path without a trailing separator.</param>
    public static bool TryResolve(string contentRoot, string? assetName, out string fullPath, out string error)
    {
        ArgumentNullException.ThrowIfNull(contentRoot);
        fullPath = string.Empty;
        if (!TryValidate(assetName, out error))
        {
            return false;
        }

        var combined = Path.GetFullPath(Path.Combine(contentRoot, assetName!));
        var rootWithSeparator = contentRoot.EndsWith(Path.DirectorySeparatorChar)
            ? contentRoot
            : contentRoot + Path.DirectorySeparatorChar;

        // Defence in depth: the checks above already keep the name inside the root.
        if (!combined.StartsWith(rootWithSeparator, StringComparison.Ordinal))
        {
            error = $"Asset name '{assetName}' refused: it resolves outside the content folder.";
            return false;
        }

        fullPath = combined;
        return true;
    }

    /// <summary>Whether the name has the form of an asset name; false with the reason otherwise.</summary>
    public static bool TryValidate(string? assetName, out string error)
    {
        if (string.IsNullOrEmpty(assetName))
        {
            error = "Asset name is empty.";
            return false;
        }

        string? reason = null;
        if (assetName.Contains('\\', StringComparison.Ordinal))
        {
            reason = "it contains a backslash";
        }
        else if (assetName.Contains("..", StringComparison.Ordinal))
        {
            reason = "it contains '..'";
        }
        else if (assetName[0] == '/' || Path.IsPathRooted(assetName) || assetName.Contains(':', StringComparison.Ordinal))
        {
            reason = "it is an absolute path";
        }
        else if (HasControlCharacter(assetName))
        {
            reason = "it contains a control character";
        }
        else if (!assetName.StartsWith(Prefix, StringComparison.Ordinal))
        {
            reason = $"it is not under '{Prefix}'";
        }
        else if (HasEmptyOrDotSegment(assetName))
        {
            reason = "it has an empty or '.' path segment";
        }

        if (reason is null)
        {
            error = string.Empty;
            return true;
        }

        error = $"Asset name '{Printable(assetName)}' refused: {reason}.";
        return false;
    }

    private static bool HasControlCharacter(string s)
    {
        foreach (var c in s)
        {
            if (char.IsControl(c))
            {
                return true;
            }
        }

        return false;
    }

    private static bool HasEmptyOrDotSegment(string s)
    {
        var start = 0;
        while (start <= s.Length)
        {
            var slash = s.IndexOf('/', start);
            var end = slash < 0 ? s.Length : slash;
            var length = end - start;
            if (length == 0 || (length == 1 && s[start] == '.'))
            {
                return true;
            }

            if (slash < 0)
            {
                return false;
            }

            start = slash + 1;
        }

        return false;
    }

    // Names come from data files; keep the log line on one readable line.
    private static string Printable(string s)
    {
        if (!HasControlCharacter(s))
        {
            return s;
        }

        var chars = s.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            if (char.IsControl(chars[i]))
            {
                chars[i] = '?';
            }
        }

        return new string(chars);
    }
}
