/*
 * Checks how GamepadMappings.Load sorts the lines of a mapping file, hands the good ones to a
 * callback and logs the outcome. Two tests call Load directly, with a delegate in place of the
 * window library's call, and the last runs the whole program on the fixture's display and reads
 * what it prints. Each test works in a temporary folder of its own, deleted in Dispose, and the
 * direct tests read the log from _lines, which the sink fills.
 */
using Halvane.Desktop.Input;
using Halvane.Desktop.Tests.Audio;
using Halvane.Desktop.Tests.Program;
using Halvane.Engine.Core;

namespace Halvane.Desktop.Tests.Input;

/// <summary>A gamecontrollerdb.txt in the data folder adds its mappings through the window library's call.</summary>
public sealed class GamepadMappingsTests : IClassFixture<DisplayFixture>, IDisposable
{
    internal const string PadLine = "030000005e0400008e02000010010000,Test Pad,a:b0,b:b1,x:b2,y:b3,back:b6,start:b7,leftshoulder:b4,rightshoulder:b5,dpup:h0.1,dpdown:h0.4,dpleft:h0.8,dpright:h0.2,leftx:a0,lefty:a1,rightx:a3,righty:a4,lefttrigger:a2,righttrigger:a5,platform:Linux,";
    /// <summary>
    /// Names another platform than PadLine and still counts as a mapping below: Load does not
    /// choose by platform.
    /// </summary>
    private const string OtherLine = "03000000a30600000b04000000010000,Other Pad,a:b1,b:b2,leftx:a0,lefty:a1,platform:Windows,";

    private readonly DisplayFixture _display;
    /// <summary>
    /// The random part keeps tests that run at the same time out of each other's folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "halvane-padmap-" + Guid.NewGuid().ToString("N"));
    private readonly Logger _log = new();
    private readonly List<(LogLevel Level, string Text)> _lines = [];

    public GamepadMappingsTests(DisplayFixture display)
    {
        _display = display;
        Directory.CreateDirectory(_dir);
        _log.AddSink(new Sink(_lines));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private sealed class Sink(List<(LogLevel, string)> lines) : ILogSink
    {
        public void Write(LogLevel level, string message) => lines.Add((level, message));
    }

    [Fact]
    public void Mapping_lines_are_handed_over_and_comments_blank_lines_and_bad_lines_are_not()
    {
        var text = string.Join("\n",
            "# Game controller mappings",
            PadLine,
            "",
            "not a mapping at all",
            "0300_bad_guid,Broken,a:b0",
            "030000005e0400008e02000010010001,,a:b0",
            "030000005e0400008e02000010010002,No Colon,a-b0",
            "   " + OtherLine + "\r");
        File.WriteAllText(Path.Combine(_dir, GamepadMappings.FileName), text);
        string? handed = null;

        // The 2 is the number of mapping lines, not the callback's answer of 1, which only says
        // that the library took them.
        Assert.Equal(2, GamepadMappings.Load(_dir, _log, m => { handed = m; return 1; }));
        // Both lines arrive in one call, trimmed, with a newline after each.
        Assert.Equal(PadLine + "\n" + OtherLine + "\n", handed);
        Assert.Contains(_lines, l => l.Level == LogLevel.Warning && l.Text.Contains("4 line(s) are not gamepad mappings", StringComparison.Ordinal) && l.Text.EndsWith("lines 4, 5, 6, 7.", StringComparison.Ordinal));
        Assert.Contains(_lines, l => l.Level == LogLevel.Info && l.Text.StartsWith("Gamepad mappings: 2 added from ", StringComparison.Ordinal));
    }

    [Fact]
    public void No_file_is_no_news_and_a_file_without_mappings_or_refused_by_the_library_is_a_warning_that_hands_nothing()
    {
        // The count and _lines run on through the four cases below, so their order matters: the
        // missing file has to come first, while the log is still empty. Returning 0 from Apply
        // plays a library that refuses.
        var calls = 0;
        int Apply(string _)
        {
            calls++;
            return 0;
        }

        Assert.Equal(0, GamepadMappings.Load(_dir, _log, Apply));
        Assert.Empty(_lines);

        File.WriteAllText(Path.Combine(_dir, GamepadMappings.FileName), "# nothing here\n\n");
        Assert.Equal(0, GamepadMappings.Load(_dir, _log, Apply));
        // Still zero after two loads: with nothing to hand over, the library is not called at all.
        Assert.Equal(0, calls);
        Assert.Contains(_lines, l => l.Level == LogLevel.Warning && l.Text.EndsWith("no gamepad mappings in the file.", StringComparison.Ordinal));

        File.WriteAllText(Path.Combine(_dir, GamepadMappings.FileName), PadLine);
        Assert.Equal(0, GamepadMappings.Load(_dir, _log, Apply));
        Assert.Equal(1, calls);
        Assert.Contains(_lines, l => l.Level == LogLevel.Warning && l.Text.EndsWith("the window library refused the 1 gamepad mapping(s).", StringComparison.Ordinal));

        // A folder where the file should be cannot be read: said, not thrown.
        File.Delete(Path.Combine(_dir, GamepadMappings.FileName));
        Directory.CreateDirectory(Path.Combine(_dir, GamepadMappings.FileName));
        Assert.Equal(0, GamepadMappings.Load(_dir, _log, Apply));
    }

    [Fact]
    public void The_program_hands_the_data_folders_mappings_to_the_window_library()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        // Four lines: a comment, two mappings and one bad line, hence "2 added" and "1 line(s)"
        // below.
        File.WriteAllText(Path.Combine(data, GamepadMappings.FileName), "# mine\n" + PadLine + "\n" + OtherLine + "\nrubbish\n");
        var content = Path.Combine(AppContext.BaseDirectory, "Fixtures", "content");
        var (code, output, errors) = ProgramRun.Run(
            ["--data-dir", data, "--content", content, "--editor-resources", "--seed", "1", "--frames", "5"],
            new Dictionary<string, string?>
            {
                ["DISPLAY"] = _display.Display.Display,
                ["WAYLAND_DISPLAY"] = null,
                ["LIBGL_ALWAYS_SOFTWARE"] = "1",
                ["ALSA_CONFIG_PATH"] = NullAlsaDevice.ConfigFile,
            });
        Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
        Assert.Contains("Gamepad mappings: 2 added from ", output, StringComparison.Ordinal);
        // Both streams are searched, so the test does not depend on which of them carries
        // warnings.
        Assert.Contains("1 line(s) are not gamepad mappings", output + errors, StringComparison.Ordinal);
    }
}
