namespace Halvane;

/// <summary>Percent-encoding of data strings for web requests (RFC 3986).</summary>
public static class WebUtility
{
    /// <summary>
    /// Letters, digits and "-", ".", "_", "~" stay; every other character is encoded in UTF-8 and
    /// each byte written as "%" and two upper-case hexadecimal digits.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="text"/> is null.</exception>
    public static string EscapeString(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Uri.EscapeDataString(text);
    }

    /// <summary>The reverse of <see cref="EscapeString"/>; a text without "%" comes back unchanged.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="text"/> is null.</exception>
    public static string UnescapeString(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Uri.UnescapeDataString(text);
    }
}
