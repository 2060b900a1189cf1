using System.Runtime.InteropServices;

namespace Halvane.Framework;

/// <summary>
/// What sits at a path, as the operating system sees it after following links: nothing, a
/// regular file, or something else (a folder, a named pipe, a device, a socket). Opening a named
/// pipe for reading waits for a writer and a device such as /dev/zero never ends, so a file the
/// player's data folder is supposed to hold is only opened once it is known to be a regular file.
/// </summary>
internal static partial class FileKind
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

    // Where st_mode lies in glibc's struct stat.
    private static int? ModeOffset() => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 => 24,
        Architecture.Arm64 => 16,
        _ => null,
    };

    [LibraryImport("libc.so.6", EntryPoint = "stat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Stat(string path, [Out] byte[] buffer);
}
