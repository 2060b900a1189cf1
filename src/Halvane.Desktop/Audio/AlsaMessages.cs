using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Halvane.Desktop.Audio;

/// <summary>
/// Keeps ALSA's own error printing off the console. On a machine without a sound card ALSA writes
/// a screen of configuration errors to standard error while the audio device is looked for; the
/// program says what matters in one line of its own instead. Linux only; where ALSA is not
/// installed there is nothing to silence.
/// </summary>
internal static partial class AlsaMessages
{
    private static bool s_done;

    public static unsafe void Silence()
    {
        if (s_done || !OperatingSystem.IsLinux())
        {
            return;
        }

        s_done = true;
        try
        {
            _ = SetErrorHandler(&Ignore);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA: the audio library finds no device and the program reports that itself.
        }
    }

    // ALSA's handler is variadic (file, line, function, err, fmt, ...); the fixed arguments are
    // passed as for any call and the rest are ignored here.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void Ignore(byte* file, int line, byte* function, int err, byte* format)
    {
    }

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static unsafe partial int SetErrorHandler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);
}
