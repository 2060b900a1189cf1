/*
 * Plays level 1 with the autopilot while recording it, then feeds the file back to the program and
 * compares exit codes, error text and the printed result line. The process tests go through
 * ProgramRun, and ReplayFile loads, edits or builds the files between runs. A replay that leaves
 * its recording ends with 1 and a refused file with 2, while a faithful one ends as the recorded
 * run did. The options theory alone starts no process and calls the parser directly.
 */
using System.Globalization;
using Halvane.Desktop.Options;
using Halvane.Desktop.Tests.Audio;

namespace Halvane.Desktop.Tests.Program;

/// <summary>
/// <c>--record</c> and <c>--replay</c>: the expert's run of level 1 is written down and played
/// again headless and in the window with the same line; a changed input is caught at the first
/// digest after it; a file that cannot be played is refused with exit 2 before anything starts.
/// </summary>
public sealed class ReplayTests : IClassFixture<DisplayFixture>, IDisposable
{
    private readonly DisplayFixture _display;
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name gives each case its own
    /// folder, and files such as level1.replay cannot collide.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "halvane-replay-" + Guid.NewGuid().ToString("N"));

    public ReplayTests(DisplayFixture display)
    {
        _display = display;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_recorded_run_plays_again_with_its_line_headless_and_in_the_window_and_an_edited_input_is_caught_where_it_acts()
    {
        var file = Path.Combine(_dir, "level1.replay");
        var (code, output, errors) = ProgramRun.Run(["--headless", "--autoplay", "1", "--seed", "7", "--record", file, "--data-dir", Path.Combine(_dir, "rec")], timeoutSeconds: 240);
        Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
        var line = Assert.Single(Lines(output));
        // This line is the reference for both replays below: they must print it again character
        // for character, the time in it included.
        Assert.StartsWith("level 1: won in ", line, StringComparison.Ordinal);

        Assert.True(ReplayFile.TryLoad(file, out var replay, out var error), error);
        Assert.Equal((1, 7, Constant.RulesNumber), (replay.Level, replay.Seed, replay.Rules));
        // Integer division counts the whole intervals up to the end: at 60 ticks apart, a run of
        // 150 ticks needs at least 150 / 60 = 2 digests.
        Assert.True(replay.Checks.Count >= replay.End.Tick / ReplayFile.DigestInterval, "a digest every 60 ticks");

        // Headless, in another data folder (nothing of the first run's kept state helps).
        (code, output, errors) = ProgramRun.Run(["--headless", "--replay", file, "--data-dir", Path.Combine(_dir, "play")], timeoutSeconds: 240);
        Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
        Assert.Equal(line, Assert.Single(Lines(output)));

        (code, output, errors) = ProgramRun.Run(["--replay", file, "--data-dir", Path.Combine(_dir, "window")], WindowEnvironment(), timeoutSeconds: 240);
        Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
        Assert.Equal(line, Assert.Single(Lines(output)));

        // One input changed (the longest stretch of walking, turned round): the run plays the same
        // until then and the first digest after it differs. Walking is the stick with no pedal
        // or steering held: while driving the walking direction the keys make moves nothing.
        const Engine.UI.UIActions pedals = Engine.UI.UIActions.MoveUp | Engine.UI.UIActions.MoveDown | Engine.UI.UIActions.MoveLeft | Engine.UI.UIActions.MoveRight;
        // A stretch lasts until the next input's tick, or until the run's end for the last one:
        // inputs at ticks 10 and 40 with the end at 100 last 30 and 60. Only a stretch that starts
        // before the last digest qualifies, since otherwise no digest would be left to catch the
        // change. The index travels along so that the chosen input can be replaced in place. With
        // no candidate, MaxBy throws, because the tuple is a value type.
        var walked = replay.Inputs.Select((input, i) => (input, i, length: (i + 1 < replay.Inputs.Count ? replay.Inputs[i + 1].FromTick : replay.End.Tick) - input.FromTick))
            .Where(x => x.input.Stick != System.Numerics.Vector2.Zero && (x.input.Keys & (int)pedals) == 0 && x.input.FromTick < replay.Checks[^1].Tick)
            .MaxBy(x => x.length);
        // Only the input is swapped for a changed copy. The digests in the replay remain those of
        // the unedited run, which is what the edited run has to contradict.
        replay.Inputs[walked.i] = walked.input with { Stick = -walked.input.Stick };
        var edited = Path.Combine(_dir, "edited.replay");
        // Saving through ReplayFile matters: an edit made in the text itself is refused as damaged
        // with exit 2, as the refusal test below shows, and would never be played.
        replay.Save(edited);
        // The comparison is strict because a digest at the very tick the input begins is expected
        // not to show it yet: for an input from tick 120 and digests at 120 and 180, the expected
        // tick is 180.
        var expected = replay.Checks.First(c => c.Tick > walked.input.FromTick).Tick;

        (code, output, errors) = ProgramRun.Run(["--headless", "--replay", edited, "--data-dir", Path.Combine(_dir, "edited")], timeoutSeconds: 240);
        Assert.True(code == 1, $"exit {code}\n{output}\n{errors}");
        // A run that breaks off must not print a result line, or a caller reading only the output
        // would take it for a finished level.
        Assert.Empty(Lines(output));
        Assert.Contains(string.Create(CultureInfo.InvariantCulture, $"went another way than the recorded one at tick {expected}:"), errors, StringComparison.Ordinal);
    }

    [Fact]
    public void The_novices_run_plays_again_with_its_line_and_a_rule_changed_under_the_same_rules_number_stops_it_at_a_digest()
    {
        var file = Path.Combine(_dir, "novice.replay");
        // The exit code is kept rather than checked here, as the novice may lose; the replay's
        // code is compared with it below.
        var (recorded, output, errors) = ProgramRun.Run(["--headless", "--autoplay", "1", "--pilot", "novice", "--seed", "11", "--record", file, "--data-dir", Path.Combine(_dir, "rec")], timeoutSeconds: 240);
        var line = Assert.Single(Lines(output));

        // Won or lost (the novice may run out of time), the replay ends as the run did.
        var (code, replayed, errorsAgain) = ProgramRun.Run(["--headless", "--replay", file, "--data-dir", Path.Combine(_dir, "play")], timeoutSeconds: 240);
        // The pattern binds as "recorded is (0 or 1)", so both halves must hold: the codes are
        // equal, and the recorded one is a win or a loss. Two runs that both ended with a fault
        // code would not pass.
        Assert.True(code == recorded && recorded is 0 or 1, $"exit {code}, recorded {recorded}\n{replayed}\n{errorsAgain}\n{errors}");
        Assert.Equal(line, Assert.Single(Lines(replayed)));

        // Level 1's limit changed and the rules number left as it was: the time left differs from
        // the level's first digest on, and the replay ends there, naming the tick.
        var content = WindowTests.ShippedContentWithShortLevelOne(Path.Combine(_dir, "content"), seconds: 400);
        (code, output, errors) = ProgramRun.Run(["--headless", "--replay", file, "--content", content, "--editor-resources", "--data-dir", Path.Combine(_dir, "changed")], timeoutSeconds: 240);
        Assert.True(code == 1, $"exit {code}\n{output}\n{errors}");
        Assert.Empty(Lines(output));
        // The recording is loaded only for its digests and its end, against which the tick named
        // in the error text is checked.
        Assert.True(ReplayFile.TryLoad(file, out var replay, out var error), error);
        var said = System.Text.RegularExpressions.Regex.Match(errors, @"went another way than the recorded one at tick (\d+): the state's digest");
        Assert.True(said.Success, errors);
        var tick = long.Parse(said.Groups[1].Value, CultureInfo.InvariantCulture);
        // The exact tick is not fixed in advance; it only has to be one at which the recording
        // holds a digest.
        Assert.Contains(replay.Checks, c => c.Tick == tick);
        Assert.InRange(tick, 1, replay.End.Tick);
    }

    [Fact]
    public void A_file_that_cannot_be_played_is_refused_with_exit_two_saying_why()
    {
        // These files are built in memory instead of recorded, since each is to be refused before
        // a level is played.
        var good = new ReplayFile { Version = "1.0.0", Level = 1, Seed = 7, End = new ReplayCheck(100, 1) };
        good.Inputs.Add(new ReplayInput(0, 0, default));
        var otherRules = new ReplayFile { Version = "1.0.0", Rules = Constant.RulesNumber + 1, Level = 1, Seed = 7, End = new ReplayCheck(100, 1) };
        otherRules.Inputs.Add(new ReplayInput(0, 0, default));
        // The newer, truncated and damaged cases are all cut from this one valid text. Turning
        // seed 7 into seed 8 leaves a well-formed line, yet the file must still be refused as
        // damaged.
        var text = good.ToText();
        (string Name, string Content, string Says)[] cases =
        [
            ("missing", "", "no such file"),
            ("foreign", "{\"level\": 1}\n", "not a replay file"),
            ("newer", text.Replace($"{ReplayFile.Magic} {ReplayFile.FormatVersion}", $"{ReplayFile.Magic} {ReplayFile.FormatVersion + 1}", StringComparison.Ordinal), "newer than this build reads"),
            ("truncated", text[..(text.Length / 2)], "cut short"),
            ("damaged", text.Replace("seed 7", "seed 8", StringComparison.Ordinal), "damaged"),
            ("rules", otherRules.ToText(), $"recorded under rules {Constant.RulesNumber + 1}, this build plays rules {Constant.RulesNumber}"),
        ];
        foreach (var (name, content, says) in cases)
        {
            var path = Path.Combine(_dir, name + ".replay");
            // The missing case writes nothing, so its path leads nowhere and its empty content
            // goes unused.
            if (name != "missing")
            {
                File.WriteAllText(path, content);
            }

            var (code, output, errors) = ProgramRun.Run(["--headless", "--replay", path, "--data-dir", Path.Combine(_dir, "d-" + name)], timeoutSeconds: 60);
            // The case's name leads the message because one test loops over all cases and stops at
            // the first that fails.
            Assert.True(code == 2, $"{name}: exit {code}\n{output}\n{errors}");
            Assert.Contains(says, errors, StringComparison.Ordinal);
            Assert.Empty(Lines(output));
        }
    }

    /// <summary>
    /// Each row packs a command line into one string, split at the bars, next to a part of the
    /// error it must give. The file named need not exist, as the options are only parsed.
    /// </summary>
    [Theory]
    [InlineData("--replay|f|--seed|3", "--replay takes the level and the seed")]
    [InlineData("--replay|f|--autoplay|1", "--replay takes the level and the seed")]
    [InlineData("--replay|f|--pilot|novice", "--pilot")]
    [InlineData("--record|f", "--record needs --autoplay LEVEL")]
    [InlineData("--record|f|--autoplay|all", "--record records one level")]
    public void The_options_that_would_contradict_a_replay_are_refused(string args, string says)
    {
        Assert.False(DesktopOptions.TryParse(args.Split('|'), out _, out var error));
        Assert.Contains(says, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Keeps the lines that begin with "level ", without a trailing carriage return so that they
    /// compare equal on each platform. An empty list means that no level was finished.
    /// </summary>
    private static List<string> Lines(string output) =>
        [.. output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("level ", StringComparison.Ordinal))];

    /// <summary>
    /// Points the windowed replay at the shared virtual display, has Mesa render in software so
    /// that no graphics card is needed, and gives ALSA the null device's configuration.
    /// </summary>
    private Dictionary<string, string?> WindowEnvironment() => new()
    {
        ["DISPLAY"] = _display.Display.Display,
        ["WAYLAND_DISPLAY"] = null,
        ["LIBGL_ALWAYS_SOFTWARE"] = "1",
        ["ALSA_CONFIG_PATH"] = NullAlsaDevice.ConfigFile,
    };
}
