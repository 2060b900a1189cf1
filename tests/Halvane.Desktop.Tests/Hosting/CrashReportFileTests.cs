/*
 * Checks the ring of recent log lines, the report that CrashReport.Write leaves on disk and the
 * quoting of the command line, with exceptions that are created but not thrown. xUnit builds a new
 * instance for each test case, so each gets its own folder, made in the constructor and deleted
 * with its contents in Dispose.
 */
using Halvane.Desktop.Hosting;
using Halvane.Engine.Core;

namespace Halvane.Desktop.Tests.Hosting;

/// <summary>The crash report's file and the log lines it keeps, without a crashing program.</summary>
public sealed class CrashReportFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "halvane-crash-file-" + Guid.NewGuid().ToString("N"));

    public CrashReportFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_ring_keeps_the_last_lines_oldest_first_in_the_log_files_format()
    {
        var ring = new RecentLogLines(200);
        for (var i = 1; i <= 250; i++)
        {
            // Each 50th line is an error, so the two ends checked below carry different levels: 51
            // info, 250 error.
            ring.Write(i % 50 == 0 ? LogLevel.Error : LogLevel.Info, $"line {i}");
        }

        var lines = ring.Snapshot();
        Assert.Equal(200, lines.Count);
        Assert.EndsWith("[info] line 51", lines[0], StringComparison.Ordinal);
        Assert.EndsWith("[error] line 250", lines[^1], StringComparison.Ordinal);
        Assert.Matches(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3} ", lines[0]);
    }

    [Fact]
    public void Two_crashes_in_one_second_leave_two_reports_and_neither_overwrites_the_other()
    {
        var first = CrashReport.Write(_dir, new InvalidOperationException("first"), "1", headless: true, out var error1);
        var second = CrashReport.Write(_dir, new InvalidOperationException("second"), "1", headless: true, out var error2);

        Assert.True(first is not null && second is not null, $"{error1} {error2}");
        Assert.NotEqual(first, second);
        Assert.Contains("first", File.ReadAllText(first), StringComparison.Ordinal);
        Assert.Contains("second", File.ReadAllText(second), StringComparison.Ordinal);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_sends_the_report_to_the_temporary_folder()
    {
        // A file where the folder should be: nothing can be created below it.
        var blocked = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(blocked, "x");

        // The path leads through a regular file, so creating the folder fails even for root, whom
        // permission bits would not stop.
        var written = CrashReport.Write(Path.Combine(blocked, "data"), new InvalidOperationException("planted"), "5", headless: true, out var error);
        try
        {
            Assert.NotNull(written);
            // GetTempPath ends in a separator and GetDirectoryName does not, hence the trim.
            Assert.Equal(Path.GetFullPath(Path.GetTempPath()).TrimEnd('/'), Path.GetDirectoryName(written));
            Assert.Contains("planted", File.ReadAllText(written), StringComparison.Ordinal);
        }
        finally
        {
            // This report lies outside the test's folder, where Dispose does not reach, so it is
            // deleted here even when an assertion fails.
            if (written is not null)
            {
                File.Delete(written);
            }
        }
    }

    /// <summary>
    /// A quote inside single quotes has to close them, stand escaped and reopen them, and an empty
    /// argument needs a pair of quotes or the shell would drop it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "halvane-rescue", "--seed", "7" }, "halvane-rescue --seed 7")]
    [InlineData(new[] { "halvane-rescue", "--data-dir", "/home/a b/data" }, "halvane-rescue --data-dir '/home/a b/data'")]
    [InlineData(new[] { "x", "it's", "" }, "x 'it'\\''s' ''")]
    public void The_command_line_is_written_so_it_can_be_run_again(string[] args, string expected) =>
        Assert.Equal(expected, CrashReport.CommandLine(args));
}
