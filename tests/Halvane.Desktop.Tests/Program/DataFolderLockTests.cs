using System.Globalization;
using Halvane.Engine;
using Halvane.Framework;
using Halvane.Desktop.Tests.Audio;

namespace Halvane.Desktop.Tests.Program;

/// <summary>
/// One data folder, one program: a second copy started on a folder in use is refused with its own
/// exit code and a message naming the folder, touches neither the settings nor the log of the
/// first, and a lock left behind by a killed program never blocks the next start.
/// </summary>
public sealed class DataFolderLockTests : IClassFixture<DisplayFixture>, IDisposable
{
    private const int DataFolderInUseExitCode = 4;

    private readonly DisplayFixture _display;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "halvane-lock-" + Guid.NewGuid().ToString("N"));

    public DataFolderLockTests(DisplayFixture display)
    {
        _display = display;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Data => Path.Combine(_dir, "data");

    private string Log => Path.Combine(Data, "halvane.log");

    [Fact]
    public void A_second_program_on_a_folder_in_use_is_refused_and_the_first_keeps_its_files_through_kills_of_both()
    {
        var random = new Random(20261224);
        for (var round = 0; round < 4; round++)
        {
            // A fresh first program each round: the lock the killed one left never blocks it.
            using var first = StartHeadless(seed: 100 + round);
            Assert.True(first.WaitForOutput("Scene loaded", TimeSpan.FromSeconds(30)), $"round {round}: the first program did not start\n{first.Output}\n{first.Errors}");
            var logBefore = File.ReadAllText(Log);

            using var second = StartHeadless(seed: 200 + round);
            var code = second.WaitForExit(30);

            Assert.True(code == DataFolderInUseExitCode, $"round {round}: exit {code}\n{second.Output}\n{second.Errors}");
            Assert.Contains("already running with the data folder", second.Errors, StringComparison.Ordinal);
            Assert.Contains(Data, second.Errors, StringComparison.Ordinal);

            // The first program's log is where it was and is still its own.
            Assert.StartsWith(logBefore, File.ReadAllText(Log), StringComparison.Ordinal);
            Assert.Contains($"seed {100 + round}", File.ReadAllText(Log), StringComparison.Ordinal);
            Assert.DoesNotContain($"seed {200 + round}", File.ReadAllText(Log), StringComparison.Ordinal);

            Thread.Sleep(random.Next(0, 200));
            first.Process.Kill();
            first.Process.WaitForExit();

            var lines = new MemoryLogSink();
            var logger = new Logger();
            logger.AddSink(lines);
            var settings = new SettingStore(Path.Combine(Data, "settings.json"), logger);
            Assert.True(lines.Lines.Count == 0, $"round {round}: {string.Join("; ", lines.Lines.Select(l => l.Message))}");
            Assert.Equal("English", settings.GetString("Setting.Language"));
            Assert.Empty(Directory.GetFiles(Data, "*.corrupt-*"));
        }
    }

    [Fact]
    public void A_second_window_on_a_folder_in_use_says_so_on_its_screen()
    {
        using var first = StartHeadless(seed: 1);
        Assert.True(first.WaitForOutput("Scene loaded", TimeSpan.FromSeconds(30)), first.Output + first.Errors);

        var shot = Path.Combine(_dir, "refused.png");
        var (code, output, errors) = ProgramRun.Run(
            ["--data-dir", Data, "--frames", "20", "--screenshot", shot],
            new Dictionary<string, string?>
            {
                ["DISPLAY"] = _display.Display.Display,
                ["WAYLAND_DISPLAY"] = null,
                ["LIBGL_ALWAYS_SOFTWARE"] = "1",
                ["ALSA_CONFIG_PATH"] = NullAlsaDevice.ConfigFile,
            });

        Assert.True(code == DataFolderInUseExitCode, $"exit {code}\n{output}\n{errors}");
        Assert.Contains("already running", errors, StringComparison.Ordinal);
        StartupFaultTests.AssertErrorScreen(PngImage.Load(shot));
        Assert.Equal(0, first.Stop());
    }

    private ProgramRun StartHeadless(int seed) =>
        ProgramRun.Start(
            ["--headless", "--frames", "100000000", "--data-dir", Data, "--seed", seed.ToString(CultureInfo.InvariantCulture)],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
}
