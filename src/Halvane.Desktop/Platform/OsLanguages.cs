using System.Runtime.InteropServices;

namespace Halvane.Desktop.Platform;

/// <summary>
/// The player's preferred languages as the operating system keeps them, most preferred first, as
/// BCP 47 names ("en-GB", "zh-Hant-TW"): on Windows the user's display languages (their
/// default locale when those cannot be read), on macOS the language list of the system's
/// settings. Elsewhere, or when the system cannot be asked, the list is empty and the locale
/// variables decide (<see cref="SystemLanguage"/>). A program started from the Finder or the
/// Start menu has no locale variables at all, so on these systems the list comes first.
/// </summary>
internal static partial class OsLanguages
{
    public static IReadOnlyList<string> Read()
    {
        try
        {
            if (OperatingSystem.IsWindows())
            {
                return Windows();
            }

            if (OperatingSystem.IsMacOS())
            {
                return MacOS();
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            // A system without the call: the locale variables are all there is.
        }

        return [];
    }

    /// <summary>Splits a list of NUL-terminated names, ended by an empty one, as Windows hands it back.</summary>
    public static IReadOnlyList<string> SplitMultiString(ReadOnlySpan<char> buffer)
    {
        var names = new List<string>();
        while (!buffer.IsEmpty)
        {
            var end = buffer.IndexOf('\0');
            var name = end < 0 ? buffer : buffer[..end];
            if (name.IsEmpty)
            {
                break;
            }

            names.Add(name.ToString());
            buffer = end < 0 ? [] : buffer[(end + 1)..];
        }

        return names;
    }

    // ---- Windows ----------------------------------------------------------------------------

    private const uint MuiLanguageName = 0x8;
    private const int LocaleNameMaxLength = 85;

    private static unsafe IReadOnlyList<string> Windows()
    {
        uint count = 0;
        uint size = 0;
        if (GetUserPreferredUILanguages(MuiLanguageName, &count, null, &size) != 0 && size is > 0 and < 4096)
        {
            var buffer = new char[size];
            fixed (char* p = buffer)
            {
                if (GetUserPreferredUILanguages(MuiLanguageName, &count, p, &size) != 0)
                {
                    var names = SplitMultiString(buffer);
                    if (names.Count > 0)
                    {
                        return names;
                    }
                }
            }
        }

        var locale = stackalloc char[LocaleNameMaxLength];
        var length = GetUserDefaultLocaleName(locale, LocaleNameMaxLength);
        return length > 1 ? [new string(locale, 0, length - 1)] : [];
    }

    [LibraryImport("kernel32.dll")]
    private static unsafe partial int GetUserPreferredUILanguages(uint flags, uint* numLanguages, char* languagesBuffer, uint* bufferSize);

    [LibraryImport("kernel32.dll")]
    private static unsafe partial int GetUserDefaultLocaleName(char* localeName, int length);

    // ---- macOS ------------------------------------------------------------------------------

    private const string CoreFoundation = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";
    private const uint CFStringEncodingUtf8 = 0x08000100;

    private static unsafe IReadOnlyList<string> MacOS()
    {
        var array = CFLocaleCopyPreferredLanguages();
        if (array == 0)
        {
            return [];
        }

        try
        {
            var names = new List<string>();
            var count = CFArrayGetCount(array);
            var buffer = stackalloc byte[256];
            for (nint i = 0; i < count && i < 32; i++)
            {
                var value = CFArrayGetValueAtIndex(array, i);
                if (value != 0 && CFStringGetCString(value, buffer, 256, CFStringEncodingUtf8) != 0)
                {
                    var name = Marshal.PtrToStringUTF8((nint)buffer);
                    if (!string.IsNullOrEmpty(name))
                    {
                        names.Add(name);
                    }
                }
            }

            return names;
        }
        finally
        {
            CFRelease(array);
        }
    }

    [LibraryImport(CoreFoundation)]
    private static partial nint CFLocaleCopyPreferredLanguages();

    [LibraryImport(CoreFoundation)]
    private static partial nint CFArrayGetCount(nint array);

    [LibraryImport(CoreFoundation)]
    private static partial nint CFArrayGetValueAtIndex(nint array, nint index);

    [LibraryImport(CoreFoundation)]
    private static unsafe partial byte CFStringGetCString(nint value, byte* buffer, nint bufferSize, uint encoding);

    [LibraryImport(CoreFoundation)]
    private static partial void CFRelease(nint value);
}
