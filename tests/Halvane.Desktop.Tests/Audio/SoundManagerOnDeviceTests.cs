using Halvane.Desktop.Audio;
using Halvane.Engine;
using Halvane.Framework;

namespace Halvane.Desktop.Tests.Audio;

/// <summary>The framework's sound manager driving the real device: the host owns and closes it.</summary>
[Collection(nameof(AudioDeviceCollection))]
public sealed class SoundManagerOnDeviceTests
{
    public SoundManagerOnDeviceTests() => NullAlsaDevice.Install();

    [Fact]
    public void The_sound_manager_plays_the_game_files_through_the_device_with_group_volume()
    {
        var log = new MemoryLogSink();
        using var host = new GameHost(new GameHostOptions
        {
            ContentRoot = AppContext.BaseDirectory,
            DataDirectory = Path.Combine(Path.GetTempPath(), "halvane-audio-" + Guid.NewGuid().ToString("N")),
            SoundBackend = RaylibSoundBackend.TryCreate(out var report, out var silent),
            ConsoleLog = false,
            FileLog = false,
            LogSinks = [log],
        });

        Assert.False(silent, report);
        var backend = Assert.IsType<RaylibSoundBackend>(host.SoundBackend);
        host.Sound.GetSoundGroup("Sound")!.Volume = 0.5f;
        var id = host.Sound.PlaySound("Assets/GameMain/Sound/siren.ogg", "Sound", 30, new PlaySoundParams { Loop = true });
        for (var i = 0; i < 5; i++)
        {
            host.Step(1f / 60f);
        }

        Assert.True(host.Sound.IsPlaying(id), string.Join("\n", log.Lines));
        Assert.True(backend.PlayingCount > 0);
        host.Sound.StopSound(id);
        host.Step(1f / 60f);
        Assert.False(host.Sound.IsPlaying(id));
    }
}
