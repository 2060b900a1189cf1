using System.Runtime.InteropServices;

namespace Halvane.Desktop.Hosting;

/// <summary>
/// The GL renderer's name ("llvmpipe (LLVM 15.0.6, 256 bits)", a GPU's model), asked of the GL
/// library the window library loaded, for the log and crash reports: a rendering bug report is
/// worth little without it.
/// </summary>
internal static partial class GlInfo
{
    private const uint GlRenderer = 0x1F01;
    private const uint GlVersion = 0x1F02;

    /// <summary>Renderer and version of the current context (call on the window's thread once it is open); none when the library cannot say.</summary>
    public static string? Describe()
    {
        try
        {
            var renderer = Read(GlRenderer);
            if (renderer is null)
            {
                return null;
            }

            var version = Read(GlVersion);
            return version is null ? renderer : $"{renderer}, OpenGL {version}";
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    private static string? Read(uint name)
    {
        var text = OperatingSystem.IsWindows() ? WindowsGetString(name)
            : OperatingSystem.IsMacOS() ? MacGetString(name)
            : LinuxGetString(name);
        return text == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(text);
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr LinuxGetString(uint name);

    [LibraryImport("opengl32.dll", EntryPoint = "glGetString")]
    private static partial IntPtr WindowsGetString(uint name);

    [LibraryImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glGetString")]
    private static partial IntPtr MacGetString(uint name);
}
