using System.Globalization;
using System.Text;

namespace Halvane.Desktop.Options;

/// <summary>
/// The program's command line. Every option may be written "--name value" or "--name=value";
/// an unknown option, a missing or malformed value, or an option given twice is a usage error.
/// </summary>
public sealed record DesktopOptions
{
    /// <summary>Folder for settings and logs; none means the user's configuration folder.</summary>
    public string? DataDir { get; init; }

    /// <summary>Seed of the world's random generator; none means a seed taken from the clock.</summary>
    public int? Seed { get; init; }

    /// <summary>No window, no audio device, a fixed step.</summary>
    public bool Headless { get; init; }

    /// <summary>Stop after this many frames; none means run until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>PNG file the last drawn frame is written to.</summary>
    public string? Screenshot { get; init; }

    /// <summary>JSON file the frame report of the <see cref="Screenshot"/> frame goes to: what it drew and where.</summary>
    public string? FrameReport { get; init; }

    /// <summary>Folder for a screenshot and frame report at each change of the level run's phase, and one a moment later.</summary>
    public string? ShotsPerState { get; init; }

    /// <summary>Another content folder (holding Assets/GameMain), for test fixtures.</summary>
    public string? Content { get; init; }

    /// <summary>Editor resource mode: loose files, no manifest check.</summary>
    public bool EditorResources { get; init; }

    public bool Help { get; init; }

    /// <summary><c>--version</c>: print the program's name and version and end.</summary>
    public bool Version { get; init; }

    /// <summary>
    /// <c>--autoplay LEVEL|all</c>: the pilot plays from the menu, the first to the last level
    /// given (one level, or 1 to 10 through next level), printing a line per level.
    /// </summary>
    public AutoplayLevels? Autoplay { get; init; }

    /// <summary><c>--pilot novice|expert</c>: who plays for <c>--autoplay</c>; the expert when not given.</summary>
    public AutoplayPilot? Pilot { get; init; }

    /// <summary><c>--record FILE</c>: with <c>--autoplay LEVEL</c>, the level's run is written to FILE as a replay.</summary>
    public string? Record { get; init; }

    /// <summary><c>--replay FILE</c>: plays a recorded run back (its level and seed come from the file).</summary>
    public string? Replay { get; init; }

    /// <summary>The replay read from <see cref="Replay"/> before the game starts.</summary>
    public ReplayFile? ReplayData { get; init; }

    /// <summary>
    /// <c>--frame-step S</c>: the window counts every drawn frame as S seconds of real time instead
    /// of the time it took, so a window run draws the same frames however busy the machine is
    /// (screenshot checks of moving scenes); none: real time.
    /// </summary>
    public float? FrameStep { get; init; }

    /// <summary>
    /// <c>--frame-delay MS</c>: every drawn frame sleeps this many milliseconds more, as on a slow
    /// machine (tests of input that must survive long frames); none: no delay.
    /// </summary>
    public int? FrameDelay { get; init; }

    /// <summary>The longest frame delay accepted, in milliseconds.</summary>
    public const int MaxFrameDelay = 1000;

    /// <summary>The longest frame step accepted: the host's cap of ticks per frame at the default tick.</summary>
    public const float MaxFrameStep = 0.1f;

    /// <summary>The folder used when <see cref="DataDir"/> is not given.</summary>
    public static string DefaultDataDir =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify), "HalvaneRescue");

    public const string Usage =
        """
        Usage: Halvane.Desktop [options]

          --data-dir DIR       settings and logs (default: the user's config folder)
          --seed N             seed of the random generator (an integer)
          --headless           no window and no sound: run the frame loop with a fixed step
          --frames N           stop after N frames (N >= 1); required with --headless
          --screenshot FILE    write the last frame drawn to FILE as PNG (needs a window)
          --frame-report FILE  with --screenshot: write what that frame drew, and where, to FILE as JSON
          --shots-per-state DIR
                               at each change of the player state, and 1.5 s later, write a
                               screenshot and its frame report to DIR (needs a window)
          --content DIR        load content from DIR (a folder holding Assets/GameMain)
          --editor-resources   read loose content files without checking the asset manifest
          --autoplay LEVEL|all the pilot plays level LEVEL (1 to 10), or every level in turn, and
                               prints a line per level ("level 1: won in 71.3 s of 120 s"); the
                               program then ends, with exit code 1 if a level was lost
          --pilot novice|expert
                               who plays for --autoplay: the expert (the default), or the
                               novice, who plays with a person's reaction time and keys
          --record FILE        with --autoplay LEVEL: write the level's run to FILE as a replay
          --replay FILE        play a recorded run back (level and seed from the file) and print
                               its line; exit code 1 if it was lost or the run went another way
                               than the recorded one, 2 if the file cannot be played
          --frame-step S       count every drawn frame as S seconds (0 < S <= 0.1) instead of
                               the time it took, so a window run draws the same frames on any
                               machine (screenshot checks)
          --frame-delay MS     sleep MS milliseconds (1 to 1000) in every drawn frame, as a slow
                               machine would (input tests)
          --version            print the program's version
          --help               show this text

        Keys: W/S or Up/Down and A/D or Left/Right walk and drive, Shift runs,
        Space or E interacts, Escape pauses, F11 toggles fullscreen.
        """;

    /// <summary>Parses the arguments; on failure <paramref name="error"/> says what is wrong.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string error)
    {
        ArgumentNullException.ThrowIfNull(args);
        options = new DesktopOptions();
        error = string.Empty;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i] ?? string.Empty;
            string name;
            string? inlineValue = null;
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }
            else
            {
                name = arg;
            }

            if (!IsKnown(name))
            {
                error = $"unknown option '{Printable(arg)}'";
                return false;
            }

            if (!seen.Add(name))
            {
                error = $"option {name} is given twice";
                return false;
            }

            if (IsFlag(name))
            {
                if (inlineValue is not null)
                {
                    error = $"option {name} takes no value";
                    return false;
                }

                options = name switch
                {
                    "--headless" => options with { Headless = true },
                    "--editor-resources" => options with { EditorResources = true },
                    "--version" => options with { Version = true },
                    _ => options with { Help = true },
                };
                continue;
            }

            string value;
            if (inlineValue is not null)
            {
                value = inlineValue;
            }
            else if (i + 1 < args.Count && !(args[i + 1] ?? string.Empty).StartsWith("--", StringComparison.Ordinal))
            {
                value = args[++i] ?? string.Empty;
            }
            else
            {
                error = $"option {name} needs a value";
                return false;
            }

            if (!Apply(ref options, name, value, out error))
            {
                return false;
            }
        }

        return Validate(options, out error);
    }

    private static bool IsKnown(string name) => name is "--data-dir" or "--seed" or "--headless" or "--frames"
        or "--screenshot" or "--frame-report" or "--shots-per-state" or "--content" or "--editor-resources" or "--help" or "--version" or "--autoplay" or "--frame-step" or "--frame-delay" or "--pilot" or "--record" or "--replay";

    private static bool IsFlag(string name) => name is "--headless" or "--editor-resources" or "--help" or "--version";

    private static bool Apply(ref DesktopOptions options, string name, string value, out string error)
    {
        error = string.Empty;
        switch (name)
        {
            case "--seed":
                if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                {
                    error = $"--seed needs an integer, not '{Printable(value)}'";
                    return false;
                }

                options = options with { Seed = seed };
                return true;
            case "--frames":
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                {
                    error = $"--frames needs a whole number of at least 1, not '{Printable(value)}'";
                    return false;
                }

                options = options with { Frames = frames };
                return true;
            case "--frame-step":
                if (!float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var step) || !(step > 0f && step <= MaxFrameStep))
                {
                    error = $"--frame-step needs seconds above 0 and at most {MaxFrameStep.ToString(CultureInfo.InvariantCulture)}, not '{Printable(value)}'";
                    return false;
                }

                options = options with { FrameStep = step };
                return true;
            case "--frame-delay":
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var delay) || delay is < 1 or > MaxFrameDelay)
                {
                    error = $"--frame-delay needs milliseconds from 1 to {MaxFrameDelay.ToString(CultureInfo.InvariantCulture)}, not '{Printable(value)}'";
                    return false;
                }

                options = options with { FrameDelay = delay };
                return true;
            case "--pilot":
                switch (value)
                {
                    case "expert":
                        options = options with { Pilot = AutoplayPilot.Expert };
                        return true;
                    case "novice":
                        options = options with { Pilot = AutoplayPilot.Novice };
                        return true;
                    default:
                        error = $"--pilot needs 'novice' or 'expert', not '{Printable(value)}'";
                        return false;
                }

            case "--autoplay":
                if (value == "all")
                {
                    options = options with { Autoplay = new AutoplayLevels(1, AutoplayLevels.LevelCount) };
                    return true;
                }

                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var level) || level is < 1 or > AutoplayLevels.LevelCount)
                {
                    error = $"--autoplay needs a level from 1 to {AutoplayLevels.LevelCount} or 'all', not '{Printable(value)}'";
                    return false;
                }

                options = options with { Autoplay = new AutoplayLevels(level, level) };
                return true;
        }

        if (value.Length == 0 || value.Contains('\0', StringComparison.Ordinal))
        {
            error = $"{name} needs a path";
            return false;
        }

        options = name switch
        {
            "--data-dir" => options with { DataDir = value },
            "--screenshot" => options with { Screenshot = value },
            "--frame-report" => options with { FrameReport = value },
            "--shots-per-state" => options with { ShotsPerState = value },
            "--record" => options with { Record = value },
            "--replay" => options with { Replay = value },
            _ => options with { Content = value },
        };
        return true;
    }

    private static bool Validate(DesktopOptions options, out string error)
    {
        error = string.Empty;
        if (options.Help || options.Version)
        {
            return true;
        }

        if (options.Pilot is not null && options.Autoplay is null)
        {
            error = "--pilot picks who plays for --autoplay; give --autoplay too";
            return false;
        }

        if (options.Replay is not null && (options.Autoplay is not null || options.Seed is not null || options.Record is not null || options.Pilot is not null))
        {
            // The file says which level and seed and what was pressed; a second say would only make a run that differs.
            error = "--replay takes the level and the seed from its file; it cannot be used with --autoplay, --seed, --pilot or --record";
            return false;
        }

        if (options.Record is not null && options.Autoplay is null)
        {
            error = "--record needs --autoplay LEVEL";
            return false;
        }
        else if (options.Record is not null && options.Autoplay is { } one && one.First != one.Last)
        {
            error = "--record records one level: give --autoplay LEVEL, not all";
            return false;
        }

        if (options.Headless && options.Frames is null && options.Autoplay is null && options.Replay is null)
        {
            // A headless run has no window to close: without a frame budget it would never end.
            error = "--headless needs --frames N (or --autoplay or --replay)";
            return false;
        }

        if (options.Screenshot is { } shot && !shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            // The frame is always written as PNG; another extension would make a file that lies.
            error = "--screenshot needs a file name ending in .png";
            return false;
        }

        if (options.Headless && options.FrameDelay is not null)
        {
            error = "--frame-delay needs a window; it cannot be used with --headless";
            return false;
        }

        if (options.Headless && options.Screenshot is not null)
        {
            error = "--screenshot needs a window; it cannot be used with --headless";
            return false;
        }

        if (options.Headless && options.FrameStep is not null)
        {
            error = "--frame-step needs a window; a headless run always steps one tick a frame";
            return false;
        }

        if (options.FrameReport is { } report)
        {
            // The report describes the screenshot's frame; without one there is no frame to describe.
            if (options.Screenshot is null)
            {
                error = "--frame-report needs --screenshot";
                return false;
            }

            if (!report.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            {
                error = "--frame-report needs a file name ending in .json";
                return false;
            }
        }

        if (options.Headless && options.ShotsPerState is not null)
        {
            error = "--shots-per-state needs a window; it cannot be used with --headless";
            return false;
        }

        return true;
    }

    // Arguments are echoed in messages; control characters would garble the terminal.
    private static string Printable(string text)
    {
        var sb = new StringBuilder(Math.Min(text.Length, 80));
        foreach (var ch in text)
        {
            if (sb.Length >= 80)
            {
                sb.Append('…');
                break;
            }

            sb.Append(char.IsControl(ch) ? '?' : ch);
        }

        return sb.ToString();
    }
}

/// <summary>Who plays an autoplay run.</summary>
public enum AutoplayPilot
{
    Expert,
    Novice,
}

/// <summary>The levels an autoplay run plays, first to last, both included.</summary>
public readonly record struct AutoplayLevels(int First, int Last)
{
    public const int LevelCount = Halvane.GameInstance.LevelCount;
}
