using System.Runtime.InteropServices;

namespace Halvane.Framework.Setting;

/// <summary>
/// What sits at a path, as the operating system sees it after following links: nothing, a
/// regular file, or something else (a folder, a named pipe, a device, a socket). Opening a named
/// pipe for reading waits for a writer and a device such as /dev/zero never ends, so a file the
/// player's data folder is supposed to hold is only opened once it is known to be a regular file.
/// </summary>
public static partial class FileKind
{
    private const uint TypeMask = 0xF000;
    private const uint Regular = 0x8000;
    private const int NoEntry = 2;
    private const int NotDirectory = 20;

    /// <summary>None when the path names a regular file (or nothing); otherwise what it is, in words.</summary>
    /// <param name="exists">Whether anything is there (a link to nothing counts as nothing).</param>
    public static string? DescribeIfNotRegular(string path, out bool exists)
    {
        if (!OperatingSystem.IsLinux() || ModeOffset() is not { } offset)
        {
            // Elsewhere the managed view is all there is: a folder is refused, anything else is read.
            exists = File.Exists(path) || Directory.Exists(path);
            return Directory.Exists(path) ? "a folder" : null;
        }

        var buffer = new byte[256];
        if (Stat(path, buffer) != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            exists = false;
            return errno is NoEntry or NotDirectory ? null : throw new IOException($"'{path}' cannot be examined (error {errno}).");
        }

        exists = true;
        var mode = BitConverter.ToUInt32(buffer, offset);
        return (mode & TypeMask) switch
        {
            Regular => null,
            0x4000 => "a folder",
            0x1000 => "a named pipe",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            _ => "not a regular file",
        };
    }

    /// <summary>The user id owning what is at the path (after links); none where it cannot be told.</summary>
    public static uint? OwnerOf(string path)
    {
        if (!OperatingSystem.IsLinux() || OwnerOffset() is not { } offset)
        {
            return null;
        }

        var buffer = new byte[256];
        return Stat(path, buffer) == 0 ? BitConverter.ToUInt32(buffer, offset) : null;
    }

    /// <summary>The user id this process acts as; none where it cannot be told.</summary>
    public static uint? CurrentUser() => OperatingSystem.IsLinux() ? GetEffectiveUser() : null;

    // Where st_mode lies in glibc's struct stat.
    private static int? ModeOffset() => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 => 24,
        Architecture.Arm64 => 16,
        _ => null,
    };

    // Where st_uid lies: after st_nlink (8 bytes) and st_mode on x64, right after st_mode and a 4-byte st_nlink on arm64.
    private static int? OwnerOffset() => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 => 28,
        Architecture.Arm64 => 24,
        _ => null,
    };

    [LibraryImport("libc.so.6", EntryPoint = "geteuid")]
    private static partial uint GetEffectiveUser();

    [LibraryImport("libc.so.6", EntryPoint = "stat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Stat(string path, [Out] byte[] buffer);
}
