/*
 * Plays a game sound through the framework's sound manager on a real playback device, ALSA's null
 * PCM, and checks playing both at the manager by sound id and at the backend by voice. The
 * constructor points ALSA at that device before the test body opens the backend, and xUnit calls
 * Dispose afterwards to remove the data folder. Changes to mute or playback are read back only
 * after a host step.
 */
using Halvane.Desktop.Audio;
using Halvane.Engine.Core;
using Halvane.Framework.Hosting;
using Halvane.Framework.Sound;

namespace Halvane.Desktop.Tests.Audio;

/// <summary>The framework's sound manager driving the real device: the host owns and closes it.</summary>
[Collection(nameof(AudioDeviceCollection))]
public sealed class SoundManagerOnDeviceTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "halvane-audio-" + Guid.NewGuid().ToString("N"));

    public SoundManagerOnDeviceTests() => NullAlsaDevice.Install();

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, so a run that failed before creating it
        // still tears down.
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    [Fact]
    public void The_sound_manager_plays_the_game_files_through_the_device_with_group_volume_and_mute()
    {
        var log = new MemoryLogSink();
        using var host = new GameHost(new GameHostOptions
        {
            ContentRoot = AppContext.BaseDirectory,
            DataDirectory = _data,
            SoundBackend = RaylibSoundBackend.TryCreate(out var report, out var silent),
            ConsoleLog = false,
            FileLog = false,
            LogSinks = [log],
        });

        Assert.False(silent, report);
        var backend = Assert.IsType<RaylibSoundBackend>(host.SoundBackend);
        host.Sound.GetSoundGroup("Sound")!.Volume = 0.5f;
        // Looping keeps the siren from running out before the last checks, whatever the file's
        // length.
        var id = host.Sound.PlaySound("Assets/GameMain/Sound/siren.ogg", "Sound", 30, new PlaySoundParams { Loop = true });
        for (var i = 0; i < 5; i++)
        {
            host.Step(1f / 60f);
        }

        Assert.True(host.Sound.IsPlaying(id), string.Join("\n", log.Lines));
        // The voice is fetched while the sound plays and kept, so the backend can still be asked
        // about it after the stop.
        var voice = host.Sound.GetVoice(id);
        Assert.True(backend.IsPlaying(voice));
        Assert.Equal(0.5f, backend.VolumeOf(voice)!.Value, 2);

        // Muting the group silences the device voice on the next sound update; unmuting restores it.
        host.Sound.GetSoundGroup("Sound")!.Mute = true;
        host.Step(1f / 60f);
        Assert.Equal(0f, backend.VolumeOf(voice)!.Value, 3);
        host.Sound.GetSoundGroup("Sound")!.Mute = false;
        host.Step(1f / 60f);
        Assert.Equal(0.5f, backend.VolumeOf(voice)!.Value, 2);

        host.Sound.StopSound(id);
        host.Step(1f / 60f);
        Assert.False(host.Sound.IsPlaying(id));
        Assert.False(backend.IsPlaying(voice));
    }
}
