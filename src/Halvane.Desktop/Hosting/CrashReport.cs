using System.Globalization;
using System.Text;
using Halvane.Desktop.Options;
using Halvane.Engine.Core;
using Halvane.Framework.Hosting;

namespace Halvane.Desktop.Hosting;

/// <summary>
/// What the program does with an exception nothing else handled, wherever it was thrown (a tick, a
/// draw, a handler, the start-up): the error and its stack go to the log, a
/// <c>crash-&lt;time&gt;.txt</c> in the data folder keeps what a bug report needs (version, OS, GL
/// renderer, the last log lines, the command line, the seed, the replay of the last run kept), the error screen names that file,
/// and the program exits with <see cref="Program.FailureExitCode"/>. Nothing is saved on the way
/// out: the game's saves are written whole when they are made, and a crash cannot undo them.
/// </summary>
internal static class CrashReport
{
    /// <summary>How many of the last log lines a report keeps.</summary>
    public const int RecentLineCount = 200;

    public const string Title = "Halvane Rescue has stopped";

    public const string Intro = "Something went wrong and the game had to close. What happened is written in:";

    private static Exception? s_recorded;
    private static string? s_recordedFile;

    /// <summary>The last log lines of this process, whichever host wrote them.</summary>
    public static RecentLogLines Recent { get; } = new(RecentLineCount);

    /// <summary>The window's GL renderer once it is open; none before that or headless.</summary>
    public static string? GlRenderer { get; set; }

    /// <summary>
    /// The seam through which the crash tests make the program fail: called with "startup",
    /// "tick" and "draw" at those points of a run. Internal, and set only by the test program that
    /// starts the real one, so no command line or file can reach it.
    /// </summary>
    internal static Action<string>? FaultProbe { get; set; }

    /// <summary>Lets the test seam throw at <paramref name="place"/>; nothing when no test set it.</summary>
    public static void Probe(string place) => FaultProbe?.Invoke(place);

    /// <summary>
    /// Logs the exception with its stack through the host (still open: call it before the host is
    /// disposed) and writes the report. Once per exception: the same one passing another catch on
    /// its way out is not reported twice. Never throws.
    /// </summary>
    public static void Record(Exception exception, GameHost? host, DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(exception);
        ArgumentNullException.ThrowIfNull(options);
        if (ReferenceEquals(s_recorded, exception))
        {
            return;
        }

        s_recorded = exception;
        try
        {
            var dataDir = host?.DataDirectory ?? options.DataDir ?? DesktopOptions.DefaultDataDir;
            var seed = host is not null ? host.Options.Seed.ToString(CultureInfo.InvariantCulture)
                : options.Seed is { } s ? s.ToString(CultureInfo.InvariantCulture) + " (the game had not started)"
                : "none (the game had not started)";
            var file = Write(dataDir, exception, seed, options.Headless, out var writeError);
            s_recordedFile = file;
            var where = file is not null ? $"crash report: {file}" : $"no crash report could be written ({writeError})";
            var line = $"The program stops on an unhandled error ({where}): {exception}";
            if (host is not null)
            {
                host.Log.Error(line);
            }
            else
            {
                Console.Error.WriteLine($"Halvane.Desktop: {line}");
                if (Recent.Count > 0)
                {
                    // The host wrote a log this run and has closed it already: the error goes at its end.
                    AppendToLog(Path.Combine(dataDir, GameHostOptions.LogFileName), line);
                }
            }
        }
#pragma warning disable CA1031 // The report of a crash must not become a second crash.
        catch (Exception reportFault)
#pragma warning restore CA1031
        {
            Console.Error.WriteLine($"Halvane.Desktop: the crash report failed ({reportFault.Message}); the error was: {exception}");
        }
    }

    /// <summary>
    /// The end of a run that an exception stopped: reports it if no one has, shows the error screen
    /// naming the report (a window run), and answers the exit code.
    /// </summary>
    public static int Conclude(Exception exception, DesktopOptions options)
    {
        Record(exception, host: null, options);
        var file = ReferenceEquals(s_recorded, exception) ? s_recordedFile : null;
        var report = file ?? "(no report: the data folder cannot be written)";
        Console.Error.WriteLine($"Halvane.Desktop: stopped on an error: {exception.GetType().Name}: {exception.Message}");
        Console.Error.WriteLine($"Halvane.Desktop: crash report: {report}");
        if (!options.Headless)
        {
            try
            {
                ErrorWindow.Show(
                    options,
                    Title,
                    Intro,
                    [report, $"{exception.GetType().Name}: {OneLine(exception.Message)}"],
                    ErrorScreen.CloseHint,
                    () => Console.Error.WriteLine($"Halvane.Desktop: on the error screen: {report}"));
            }
#pragma warning disable CA1031 // No window after all: stderr already says everything.
            catch (Exception windowFault)
#pragma warning restore CA1031
            {
                Console.Error.WriteLine($"Halvane.Desktop: the error screen cannot be shown ({windowFault.Message}).");
            }
        }

        return Program.FailureExitCode;
    }

    /// <summary>
    /// Writes the report into <paramref name="dataDir"/> (or the temporary folder when that cannot
    /// be written) under a name no earlier report has; answers its full path, or none with the reason.
    /// </summary>
    public static string? Write(string dataDir, Exception exception, string seed, bool headless, out string? error)
    {
        var now = DateTimeOffset.Now;
        var text = Compose(now, exception, seed, headless);
        error = null;
        foreach (var folder in new[] { dataDir, Path.GetTempPath() })
        {
            try
            {
                Directory.CreateDirectory(folder);
                var stem = "crash-" + now.ToString("yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture);
                for (var n = 1; n < 100; n++)
                {
                    var path = Path.GetFullPath(Path.Combine(folder, n == 1 ? stem + ".txt" : $"{stem}-{n}.txt"));
                    try
                    {
                        // CreateNew: an earlier report of the same second is never overwritten.
                        using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
                        var bytes = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(text);
                        stream.Write(bytes);
                        stream.Flush(flushToDisk: true);
                        return path;
                    }
                    catch (IOException) when (File.Exists(path))
                    {
                        // Taken: try the next number.
                    }
                }

                error ??= $"'{folder}' already holds 99 reports of this second";
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                error ??= $"'{folder}': {ex.Message}";
            }
        }

        return null;
    }

    private static string Compose(DateTimeOffset now, Exception exception, string seed, bool headless)
    {
        var sb = new StringBuilder();
        sb.AppendLine("Halvane Rescue crash report");
        sb.AppendLine(CultureInfo.InvariantCulture, $"Time: {now.ToString("yyyy-MM-dd HH:mm:ss zzz", CultureInfo.InvariantCulture)}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"Version: {ProgramInfo.NameAndVersion}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"OS: {ProgramInfo.Platform}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"GL renderer: {GlRenderer ?? (headless ? "none (headless run)" : "unknown (the window was not open)")}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"Command line: {CommandLine(Environment.GetCommandLineArgs())}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"Seed: {seed}");
        sb.AppendLine(RunKeeping.CrashLine());
        sb.AppendLine();
        sb.AppendLine("Error:");
        sb.AppendLine(exception.ToString());
        sb.AppendLine();
        var lines = Recent.Snapshot();
        sb.AppendLine(CultureInfo.InvariantCulture, $"Last {lines.Count} log lines:");
        foreach (var line in lines)
        {
            sb.AppendLine(line);
        }

        return sb.ToString();
    }

    private static void AppendToLog(string path, string line)
    {
        try
        {
            var stamp = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
            File.AppendAllText(path, $"{stamp} {ConsoleLogSink.Format(LogLevel.Error, line)}{Environment.NewLine}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Halvane.Desktop: the error could not be added to the log '{path}' ({ex.Message}).");
        }
    }

    /// <summary>The arguments as a shell would take them back: those with spaces or quotes quoted.</summary>
    public static string CommandLine(IReadOnlyList<string> args)
    {
        var sb = new StringBuilder();
        foreach (var arg in args)
        {
            if (sb.Length > 0)
            {
                sb.Append(' ');
            }

            if (arg.Length > 0 && arg.All(static c => char.IsLetterOrDigit(c) || "-_./=:,+@%".Contains(c, StringComparison.Ordinal)))
            {
                sb.Append(arg);
            }
            else
            {
                sb.Append('\'').Append(arg.Replace("'", "'\\''", StringComparison.Ordinal)).Append('\'');
            }
        }

        return sb.ToString();
    }

    private static string OneLine(string text)
    {
        var line = text.ReplaceLineEndings(" ");
        return line.Length <= 160 ? line : line[..157] + "...";
    }
}

/// <summary>
/// The last lines of the log, kept for a crash report: a ring of fixed size that stores the
/// message strings the log already made, so writing a line allocates nothing.
/// </summary>
internal sealed class RecentLogLines : ILogSink
{
    private readonly (DateTime Time, LogLevel Level, string Message)[] _lines;
    private int _next;
    private int _count;

    public RecentLogLines(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _lines = new (DateTime, LogLevel, string)[capacity];
    }

    public void Write(LogLevel level, string message)
    {
        _lines[_next] = (DateTime.Now, level, message);
        _next = (_next + 1) % _lines.Length;
        _count = Math.Min(_count + 1, _lines.Length);
    }

    /// <summary>The lines kept, oldest first, as the log file writes them.</summary>
    public List<string> Snapshot()
    {
        var result = new List<string>(_count);
        var first = (_next - _count + _lines.Length) % _lines.Length;
        for (var i = 0; i < _count; i++)
        {
            var (time, level, message) = _lines[(first + i) % _lines.Length];
            result.Add($"{time.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} {ConsoleLogSink.Format(level, message)}");
        }

        return result;
    }

    /// <summary>How many lines are kept.</summary>
    public int Count => _count;
}
