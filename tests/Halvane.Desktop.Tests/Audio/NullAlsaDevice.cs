using System.Runtime.InteropServices;

namespace Halvane.Desktop.Tests.Audio;

/// <summary>
/// Points ALSA at a configuration whose default PCM is the "null" device: a working playback
/// device that consumes samples in real time without a sound card. ALSA reads the variable from
/// the native environment when it first loads its configuration, which .NET's own environment
/// does not reach, so it is set with libc's setenv before the audio device opens.
/// </summary>
internal static partial class NullAlsaDevice
{
    private static readonly Lock Gate = new();
    private static string? s_file;
    private static bool s_installed;

    /// <summary>The configuration file, written on first use; child processes get it through ALSA_CONFIG_PATH.</summary>
    public static string ConfigFile
    {
        get
        {
            lock (Gate)
            {
                if (s_file is null)
                {
                    var file = Path.Combine(Path.GetTempPath(), $"halvane-alsa-null-{Environment.ProcessId}.conf");
                    File.WriteAllText(file, "pcm.!default {\n  type null\n}\n");
                    s_file = file;
                }

                return s_file;
            }
        }
    }

    /// <summary>Points this process's ALSA at the null device (before its audio device opens).</summary>
    public static void Install()
    {
        lock (Gate)
        {
            if (s_installed)
            {
                return;
            }

            if (SetEnv("ALSA_CONFIG_PATH", ConfigFile, 1) != 0)
            {
                throw new InvalidOperationException("setenv(ALSA_CONFIG_PATH) failed.");
            }

            s_installed = true;
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
