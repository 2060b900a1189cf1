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
    private static bool s_done;

    public static void Install()
    {
        lock (Gate)
        {
            if (s_done)
            {
                return;
            }

            var file = Path.Combine(Path.GetTempPath(), $"halvane-alsa-null-{Environment.ProcessId}.conf");
            File.WriteAllText(file, "pcm.!default {\n  type null\n}\nctl.!default {\n  type hw\n  card 0\n}\n");
            if (SetEnv("ALSA_CONFIG_PATH", file, 1) != 0)
            {
                throw new InvalidOperationException("setenv(ALSA_CONFIG_PATH) failed.");
            }

            s_done = true;
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
