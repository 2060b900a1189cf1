/*
 * Checks the command line parser through its one entry point, TryParse, which returns success and
 * hands back the options and an error text. The first tests cover accepted lines and the values
 * they produce, and the table after them covers refused lines and the reason given. Some refusals
 * concern a single option, others a combination, such as a headless run without a frame count. The
 * last tests cover what is printed: the error text and the usage text.
 */
using Halvane.Desktop.Options;

namespace Halvane.Desktop.Tests.Options;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void No_arguments_give_a_windowed_run_with_defaults()
    {
        // The parser's error is passed as the assertion message, so an unexpected refusal explains
        // itself in the test output.
        Assert.True(DesktopOptions.TryParse([], out var o, out var error), error);
        // The expected value is a separate instance, so this relies on the options comparing by
        // content.
        Assert.Equal(new DesktopOptions(), o);
        Assert.False(o.Headless);
        Assert.Null(o.Frames);
        Assert.Null(o.DataDir);
    }

    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        // Mixes "--name value" with "--name=value" in one line. "--seed=-42" shows that a leading
        // minus is part of the value, and "fixture dir" that a space inside one argument is kept.
        Assert.True(DesktopOptions.TryParse(
            ["--data-dir", "/tmp/d", "--seed=-42", "--frames", "7", "--screenshot=/tmp/s.png", "--content", "fixture dir", "--editor-resources"],
            out var o,
            out var error), error);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal(-42, o.Seed);
        Assert.Equal(7, o.Frames);
        Assert.Equal("/tmp/s.png", o.Screenshot);
        Assert.Equal("fixture dir", o.Content);
        Assert.True(o.EditorResources);
        Assert.False(o.Headless);
    }

    [Fact]
    public void Frame_reports_and_state_shots_are_read()
    {
        // The report is given together with a screenshot because the parser refuses it alone, as a
        // row of the refusal table shows.
        Assert.True(DesktopOptions.TryParse(["--screenshot", "s.png", "--frame-report=s.json", "--shots-per-state", "shots dir"], out var o, out var error), error);
        Assert.Equal("s.json", o.FrameReport);
        Assert.Equal("shots dir", o.ShotsPerState);
    }

    [Fact]
    public void A_frame_delay_is_read_in_milliseconds()
    {
        Assert.True(DesktopOptions.TryParse(["--frame-delay=250"], out var o, out var error), error);
        Assert.Equal(250, o.FrameDelay);
    }

    [Fact]
    public void Headless_with_a_frame_budget_is_accepted()
    {
        // The frame count is required here: "--headless" by itself is refused.
        Assert.True(DesktopOptions.TryParse(["--headless", "--frames", "3"], out var o, out _));
        Assert.True(o.Headless);
        Assert.Equal(3, o.Frames);
    }

    [Fact]
    public void Help_wins_over_checks_that_would_fail()
    {
        // The same line without "--help" would be refused for its missing frame count, so success
        // shows that help is honoured first.
        Assert.True(DesktopOptions.TryParse(["--headless", "--help"], out var o, out _));
        Assert.True(o.Help);
    }

    /// <summary>
    /// Each row pairs an argument list with a piece of the error it must produce. The numeric rows
    /// sit at the edges: 0 is below the minimum of 1 frame, 1001 is just above the 1000 ms limit,
    /// and 99999999999 does not fit a 32-bit integer. In "--seed --headless" the second option must
    /// not be swallowed as the seed's value.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fullscreen" }, "unknown option '--fullscreen'")]
    [InlineData(new[] { "-h" }, "unknown option '-h'")]
    [InlineData(new[] { "level3" }, "unknown option 'level3'")]
    [InlineData(new[] { "--autopilot", "all" }, "unknown option '--autopilot'")]
    [InlineData(new[] { "--seed" }, "--seed needs a value")]
    [InlineData(new[] { "--seed", "--headless" }, "--seed needs a value")]
    [InlineData(new[] { "--seed", "12x" }, "--seed needs an integer")]
    [InlineData(new[] { "--seed", "99999999999" }, "--seed needs an integer")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a whole number of at least 1")]
    [InlineData(new[] { "--frames", "-5" }, "--frames needs")]
    [InlineData(new[] { "--frames", "+5" }, "--frames needs")]
    [InlineData(new[] { "--frames", "2.5" }, "--frames needs")]
    [InlineData(new[] { "--frames=" }, "--frames needs")]
    [InlineData(new[] { "--data-dir=" }, "--data-dir needs a path")]
    [InlineData(new[] { "--headless=yes" }, "--headless takes no value")]
    [InlineData(new[] { "--seed", "1", "--seed", "2" }, "--seed is given twice")]
    [InlineData(new[] { "--headless" }, "--headless needs --frames N")]
    [InlineData(new[] { "--screenshot", "shot.jpg" }, "--screenshot needs a file name ending in .png")]
    [InlineData(new[] { "--screenshot", "shot" }, "--screenshot needs a file name ending in .png")]
    [InlineData(new[] { "--headless", "--frames", "2", "--screenshot", "a.png" }, "--screenshot needs a window")]
    [InlineData(new[] { "--frame-report", "a.json" }, "--frame-report needs --screenshot")]
    [InlineData(new[] { "--screenshot", "a.png", "--frame-report", "a.txt" }, "--frame-report needs a file name ending in .json")]
    [InlineData(new[] { "--screenshot", "a.png", "--frame-report=" }, "--frame-report needs a path")]
    [InlineData(new[] { "--headless", "--frames", "2", "--shots-per-state", "shots" }, "--shots-per-state needs a window")]
    [InlineData(new[] { "--shots-per-state" }, "--shots-per-state needs a value")]
    [InlineData(new[] { "--frame-delay", "0" }, "--frame-delay needs milliseconds from 1 to 1000")]
    [InlineData(new[] { "--frame-delay", "1001" }, "--frame-delay needs milliseconds")]
    [InlineData(new[] { "--frame-delay", "2.5" }, "--frame-delay needs milliseconds")]
    [InlineData(new[] { "--headless", "--frames", "2", "--frame-delay", "50" }, "--frame-delay needs a window")]
    public void Bad_command_lines_are_refused_with_a_reason(string[] args, string expected)
    {
        Assert.False(DesktopOptions.TryParse(args, out _, out var error));
        // A contained match lets a row state just the start of a message, as "--frames needs"
        // does.
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }

    [Fact]
    public void Control_characters_of_an_argument_are_not_echoed()
    {
        // The argument holds an escape character followed by "[2J", which a terminal would take as
        // a command to clear the screen if the error printed it raw.
        Assert.False(DesktopOptions.TryParse(["--x\u001b[2J"], out _, out var error));
        Assert.DoesNotContain('\u001b', error);
    }

    [Fact]
    public void Usage_names_every_option()
    {
        // The list is kept by hand, so a new option is covered only once its name is added here.
        foreach (var name in new[] { "--data-dir", "--seed", "--headless", "--frames", "--screenshot", "--frame-report", "--shots-per-state", "--content", "--editor-resources", "--record", "--replay", "--help" })
        {
            Assert.Contains(name, DesktopOptions.Usage, StringComparison.Ordinal);
        }
    }
}
