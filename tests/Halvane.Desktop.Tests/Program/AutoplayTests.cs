/*
 * Option parsing is tested in-process; the other tests run the program as a child process through
 * ProgramRun and judge it by its exit code and by the output lines that begin with "level ". Each
 * run gets its own subfolder as data folder, so progress saved by one run cannot open levels or
 * alter the outcome of another. Exit code 0 goes with a won level and 1 with a lost one. The
 * display fixture matters just to the windowed run, which must print the same line as the headless
 * ones.
 */
using System.Text.RegularExpressions;
using Halvane.Desktop.Options;
using Halvane.Desktop.Tests.Audio;

namespace Halvane.Desktop.Tests.Program;

/// <summary>
/// <c>--autoplay</c>: the pilot plays the shipped level 1 from the menu and the program prints
/// one line and ends; the same seed gives the same line headless and in a window.
/// </summary>
public sealed partial class AutoplayTests : IClassFixture<DisplayFixture>, IDisposable
{
    private readonly DisplayFixture _display;
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID keeps cases apart, and Dispose
    /// can delete the whole tree with the data folders in it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "halvane-autoplay-" + Guid.NewGuid().ToString("N"));

    public AutoplayTests(DisplayFixture display)
    {
        _display = display;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("3", 3, 3)]
    [InlineData("all", 1, 10)]
    public void The_option_names_one_level_or_all(string value, int first, int last)
    {
        Assert.True(DesktopOptions.TryParse(["--headless", "--autoplay", value], out var options, out var error), error);
        // A single level is kept as a range with equal ends: "3" becomes 3 to 3, and "all" becomes
        // 1 to 10.
        Assert.Equal(new AutoplayLevels(first, last), options.Autoplay);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("11")]
    [InlineData("-1")]
    [InlineData("one")]
    public void A_level_outside_one_to_ten_is_refused(string value)
    {
        Assert.False(DesktopOptions.TryParse(["--autoplay", value], out _, out var error));
        Assert.Contains("--autoplay", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new[] { "--autoplay", "1" }, null, true)]
    [InlineData(new[] { "--autoplay", "1", "--pilot", "expert" }, AutoplayPilot.Expert, true)]
    [InlineData(new[] { "--autoplay", "1", "--pilot", "novice" }, AutoplayPilot.Novice, true)]
    [InlineData(new[] { "--autoplay", "1", "--pilot", "Novice" }, null, false)]
    [InlineData(new[] { "--autoplay", "1", "--pilot", "" }, null, false)]
    [InlineData(new[] { "--pilot", "novice" }, null, false)]
    public void The_pilot_option_names_the_novice_or_the_expert_and_only_with_autoplay(string[] args, AutoplayPilot? pilot, bool valid)
    {
        // Pilot names are case-sensitive, so "Novice" is refused, and so is --pilot without
        // --autoplay. When the option is left out, parsing succeeds and the pilot stays null, with
        // no default filled in.
        Assert.Equal(valid, DesktopOptions.TryParse(args, out var options, out var error));
        if (valid)
        {
            Assert.Equal(pilot, options.Pilot);
        }
        else
        {
            Assert.Contains("--pilot", error, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData(1, 4)]
    [InlineData(2, 5)]
    [InlineData(3, 1)]
    public void The_novice_wins_headless_with_the_experts_line_form_and_its_own_time(int level, int seed)
    {
        string PlayAs(string pilot)
        {
            // The data folder is named after pilot and level, such as "novice2", so the expert
            // starts from the same empty state as the novice.
            var (code, output, errors) = ProgramRun.Run(["--headless", "--autoplay", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--pilot", pilot, "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", Path.Combine(_dir, pilot + level)], timeoutSeconds: 240);
            Assert.True(code == 0, $"{pilot}: exit {code}\n{output}\n{errors}");
            var line = Assert.Single(Lines(output));
            Assert.Matches($@"^level {level}: won in \d+\.\d s of \d+ s$", line);
            return line;
        }

        var novice = PlayAs("novice");
        var expert = PlayAs("expert");
        // Level, seed and content are the same for both pilots, so the lines can differ only in
        // the time taken. Equal lines would suggest that --pilot did not reach the game.
        Assert.NotEqual(expert, novice);
    }

    [Fact]
    public void The_same_seed_gives_the_same_line_twice_headless_and_in_the_window()
    {
        var first = Play(headless: true, "a");
        var second = Play(headless: true, "b");
        Assert.Equal(first, second);

        // The windowed run is compared with the headless line itself, so game time must not depend
        // on how fast frames are drawn.
        var window = Play(headless: false, "c");
        Assert.Equal(first, window);
    }

    [Fact]
    public void All_plays_the_ten_levels_through_the_menus_and_ends_with_zero()
    {
        var (code, output, errors) = ProgramRun.Run(["--headless", "--autoplay", "all", "--seed", "3", "--data-dir", Path.Combine(_dir, "all")], timeoutSeconds: 240);
        Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
        var lines = Lines(output);
        // Cuts "level 3: won in 41.2 s of 60 s" down to "level 3: won". The sequences must match
        // in order and length, so a skipped, repeated or swapped level fails.
        Assert.Equal(Enumerable.Range(1, 10).Select(l => $"level {l}: won"), lines.Select(l => l[..l.IndexOf(" in ", StringComparison.Ordinal)]));
    }

    [Fact]
    public void A_locked_level_is_opened_with_its_rewarded_video_on_the_way_in()
    {
        // The data folder is fresh, so level 4 is still locked and the pilot has to unlock it
        // before it can play.
        var (code, output, errors) = ProgramRun.Run(["--headless", "--autoplay", "4", "--seed", "3", "--data-dir", Path.Combine(_dir, "locked")], timeoutSeconds: 240);
        Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
        Assert.StartsWith("level 4: won in ", Assert.Single(Lines(output)), StringComparison.Ordinal);
        Assert.Contains("播放激励视频解锁关卡4", output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_lost_level_prints_its_line_and_ends_with_one()
    {
        var content = WindowTests.ShippedContentWithShortLevelOne(Path.Combine(_dir, "content"), seconds: 5);

        var (code, output, errors) = ProgramRun.Run(["--headless", "--autoplay", "1", "--content", content, "--editor-resources", "--data-dir", Path.Combine(_dir, "lost")], timeoutSeconds: 120);
        // Exit code 1 is also what a crash gives, so the result line below is what proves that the
        // level was played and lost.
        Assert.True(code == 1, $"exit {code}\n{output}\n{errors}");
        Assert.Equal("level 1: lost after 5.0 s of 5 s", Assert.Single(Lines(output)));
    }

    [Fact]
    public void A_damaged_settings_file_keeps_its_unlock_and_autoplay_reads_the_notice_and_goes_on()
    {
        var data = Path.Combine(_dir, "damaged");
        Directory.CreateDirectory(data);
        // A bare NaN is not valid JSON, so the file cannot be parsed as a whole, although the
        // unlock entry ahead of it is intact and is the one that has to survive.
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"Setting.UnlockState2\": true, \"Halvane.BestTime1\": NaN, \"Setting.Language\": [1]}");

        var (code, output, errors) = ProgramRun.Run(["--headless", "--autoplay", "2", "--seed", "3", "--data-dir", data], timeoutSeconds: 240);

        Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
        Assert.Contains("Notice on the menu: Your settings file was damaged; your progress was recovered, a copy is at ", output, StringComparison.Ordinal);
        Assert.StartsWith("level 2: won in ", Assert.Single(Lines(output)), StringComparison.Ordinal);

        // Level 2 was open already: no rewarded video on the way in.
        Assert.DoesNotContain("播放激励视频解锁关卡2", output, StringComparison.Ordinal);
        // Exactly one copy of the damaged file stays beside the new one; the pattern leaves open
        // the part of its name that varies.
        Assert.Single(Directory.GetFiles(data, "settings.json.corrupt-*"));
    }

    [Fact]
    public void An_untimed_level_is_won_with_its_time_and_no_limit_in_the_line()
    {
        // A negative number of seconds makes the level untimed, which the result line reports as
        // "(no limit)".
        var content = WindowTests.ShippedContentWithShortLevelOne(Path.Combine(_dir, "content"), seconds: -5);

        var (code, output, errors) = ProgramRun.Run(["--headless", "--autoplay", "1", "--seed", "7", "--content", content, "--editor-resources", "--data-dir", Path.Combine(_dir, "untimed")], timeoutSeconds: 120);

        Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
        // The whole seconds must start with 1 to 9, so a time such as "0.0 s" fails: an untimed
        // level still has to measure its time.
        Assert.Matches(@"^level 1: won in [1-9]\d*\.\d s \(no limit\)$", Assert.Single(Lines(output)));
    }

    /// <summary>
    /// Keeps the result lines and drops the log output around them. The carriage return is trimmed
    /// because the patterns anchor at the end of the line.
    /// </summary>
    private static List<string> Lines(string output) =>
        [.. output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("level ", StringComparison.Ordinal))];

    /// <summary>
    /// Plays level 1 with the fixed seed 7, so lines from different calls can be compared as
    /// strings. The caller passes a new name for each run, as a reused folder would carry over the
    /// earlier saves.
    /// </summary>
    private string Play(bool headless, string name)
    {
        List<string> args = ["--autoplay", "1", "--seed", "7", "--data-dir", Path.Combine(_dir, name)];
        if (headless)
        {
            args.Insert(0, "--headless");
        }

        var (code, output, errors) = ProgramRun.Run(args, headless ? null : Environment(), timeoutSeconds: 240);
        Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
        var line = Assert.Single(Lines(output));
        Assert.Matches(LinePattern(), line);
        return line;
    }

    /// <summary>
    /// Sends the window to the fixture's X display, with Wayland given as null so that a desktop
    /// session does not take it. Software GL and the null ALSA device let the run do without a
    /// graphics or sound card.
    /// </summary>
    private Dictionary<string, string?> Environment() => new()
    {
        ["DISPLAY"] = _display.Display.Display,
        ["WAYLAND_DISPLAY"] = null,
        ["LIBGL_ALWAYS_SOFTWARE"] = "1",
        ["ALSA_CONFIG_PATH"] = NullAlsaDevice.ConfigFile,
    };

    [GeneratedRegex(@"^level 1: won in \d+\.\d s of \d+ s$")]
    private static partial Regex LinePattern();
}
