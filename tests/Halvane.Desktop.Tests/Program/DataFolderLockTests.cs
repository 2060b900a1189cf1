/*
 * Starts real copies of the program on a data folder and checks which of them may run, by exit
 * code, by the words on stderr and by the files left behind. Where two copies compete, the first
 * gets a huge frame count to keep it alive, and the test waits for its "Scene loaded" line before
 * starting the second, because only then is the lock known to be held. Tests marked
 * AsOtherUserFact prepare files as root and start the program as another user, so that permissions
 * really apply. Window tests also inspect a screenshot of the error screen.
 */
using System.Globalization;
using Halvane.Desktop.Tests.Audio;
using Halvane.Engine.Core;
using Halvane.Framework.Setting;

namespace Halvane.Desktop.Tests.Program;

/// <summary>
/// One data folder, one program: a second copy started on a folder in use is refused with its own
/// exit code and a message naming the folder, touches neither the settings nor the log of the
/// first, and a lock left behind by a killed program never blocks the next start. A folder whose
/// lock cannot be held for any other reason (not a folder, no permission, a lock file left by
/// another user, no locking at all) refuses the start too, saying why and what to do.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DataFolderLockTests : IClassFixture<DisplayFixture>, IDisposable
{
    /// <summary>
    /// Differs from the code for an unusable folder, so a busy folder and a broken one can be told
    /// apart without reading the message.
    /// </summary>
    private const int DataFolderInUseExitCode = 4;
    private const int UnusableFolderExitCode = 2;
    /// <summary>
    /// Has to match the name the program uses, since some tests put a file or a folder of this name
    /// in place before the start.
    /// </summary>
    private const string DataFolderLockFile = "halvane.lock";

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
        // The fixed seed repeats the same series of delays on every test run.
        var random = new Random(20261224);
        for (var round = 0; round < 4; round++)
        {
            // A fresh first program each round: the lock the killed one left never blocks it.
            using var first = StartHeadless(seed: 100 + round);
            // Starting the second copy before this line appears would be a race for the lock, and
            // the wrong one could be refused.
            Assert.True(first.WaitForOutput("Scene loaded", TimeSpan.FromSeconds(30)), $"round {round}: the first program did not start\n{first.Output}\n{first.Errors}");
            // The first program is still running and may go on writing, so the later check asks
            // for this text as a prefix, not for an equal file.
            var logBefore = File.ReadAllText(Log);

            // The seeds mark who wrote to the log: in round 2 the first program is 102 and the
            // second 202, so "seed 202" in the file would mean the refused copy had touched it.
            using var second = StartHeadless(seed: 200 + round);
            var code = second.WaitForExit(30);

            Assert.True(code == DataFolderInUseExitCode, $"round {round}: exit {code}\n{second.Output}\n{second.Errors}");
            Assert.Contains("already running with the data folder", second.Errors, StringComparison.Ordinal);
            Assert.Contains(Data, second.Errors, StringComparison.Ordinal);

            // The first program's log is where it was and is still its own.
            Assert.StartsWith(logBefore, File.ReadAllText(Log), StringComparison.Ordinal);
            Assert.Contains($"seed {100 + round}", File.ReadAllText(Log), StringComparison.Ordinal);
            Assert.DoesNotContain($"seed {200 + round}", File.ReadAllText(Log), StringComparison.Ordinal);

            // Waits 0 to 199 ms, so the kill lands at a different moment of the first program's
            // work from round to round.
            Thread.Sleep(random.Next(0, 200));
            // Kill gives the program no chance to release its lock or finish a write. The wait
            // after it matters, because the system drops the lock when the process is gone, and
            // the files are read and the next round is started right after.
            first.Process.Kill();
            first.Process.WaitForExit();

            // Opens the killed program's settings with the real store and a logger that collects
            // its messages. No message at all means that the file loaded without complaint.
            var lines = new MemoryLogSink();
            var logger = new Logger();
            logger.AddSink(lines);
            var settings = new SettingStore(Path.Combine(Data, "settings.json"), logger);
            Assert.True(lines.Lines.Count == 0, $"round {round}: {string.Join("; ", lines.Lines.Select(l => l.Message))}");
            Assert.Equal("English", settings.GetString("Setting.Language"));
            // A damaged settings file would be copied aside under such a name, so none may exist
            // after any round.
            Assert.Empty(Directory.GetFiles(Data, "*.corrupt-*"));
        }
    }

    [Fact]
    public void A_second_window_on_a_folder_in_use_says_so_on_its_screen()
    {
        using var first = StartHeadless(seed: 1);
        Assert.True(first.WaitForOutput("Scene loaded", TimeSpan.FromSeconds(30)), first.Output + first.Errors);

        var shot = Path.Combine(_dir, "refused.png");
        // The first copy is headless, so the screenshot can show only the second one's window. The
        // frame limit lets that window close by itself, so Run returns without a Stop.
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
        // The refused copy must not have disturbed the first, which still stops normally with 0.
        Assert.Equal(0, first.Stop());
    }

    /// <summary>Rows: a data folder the program cannot use, how it is made, the words stderr must hold.</summary>
    public static TheoryData<string, string[]> UnusableFolders => new()
    {
        { "a data folder that is a file", ["is a file, not a folder", "--data-dir"] },
        { "a data folder below a file", ["cannot be created", "--data-dir"] },
        { "a lock file that is a folder", ["halvane.lock' is a folder, not a file", "Remove"] },
        { "a runtime that takes no file locks", ["takes no file lock there", "local disk"] },
    };

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void A_data_folder_that_cannot_be_locked_refuses_the_start_with_the_folder_the_cause_and_what_to_do(string row, string[] words)
    {
        // Two of the rows point this somewhere else, so the checks below use the local path and
        // not the Data property.
        var data = Data;
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        // The row text doubles as the switch key and has to match UnusableFolders word for word. A
        // row that matches no case falls to the default and runs with file locking turned off.
        switch (row)
        {
            case "a data folder that is a file":
                File.WriteAllText(Path.Combine(_dir, "file"), "not a folder");
                data = Path.Combine(_dir, "file");
                break;
            case "a data folder below a file":
                File.WriteAllText(Path.Combine(_dir, "file"), "not a folder");
                // The parent is a plain file, so the folder cannot be created even by root, and
                // the row works whoever runs the tests.
                data = Path.Combine(_dir, "file", "data");
                break;
            case "a lock file that is a folder":
                // Creates the data folder on the way, so just the lock file's own path is in the
                // way of the start.
                Directory.CreateDirectory(Path.Combine(Data, DataFolderLockFile));
                break;
            default:
                // This .NET setting stops the runtime from taking file locks on Unix. The folder
                // itself is fine in this row, so the refusal must come from noticing that no lock
                // is held.
                environment["DOTNET_SYSTEM_IO_DISABLEFILELOCKING"] = "1";
                break;
        }

        var (code, output, errors) = ProgramRun.Run(["--headless", "--frames", "30", "--data-dir", data], environment);

        Assert.True(code == UnusableFolderExitCode, $"{row}: exit {code}\n{output}\n{errors}");
        Assert.Contains($"cannot use the data folder '{data}'", errors, StringComparison.Ordinal);
        foreach (var word in words)
        {
            Assert.Contains(word, errors, StringComparison.Ordinal);
        }

        // Nothing of the game ran: no log, no settings.
        Assert.False(File.Exists(Path.Combine(data, "halvane.log")), $"{row}: the game ran anyway");
        // In the two rows with a plain file on the path, nothing can exist below it and
        // File.Exists answers false; the check carries weight in the other two.
        Assert.False(File.Exists(Path.Combine(data, "settings.json")), $"{row}: the game saved anyway");
    }

    [Fact]
    public void A_window_on_a_data_folder_that_is_a_file_says_so_on_its_screen()
    {
        var file = Path.Combine(_dir, "file");
        File.WriteAllText(file, "not a folder");
        var shot = Path.Combine(_dir, "unusable.png");

        // The frame limit closes the error window without a Stop, and by then the screenshot has
        // been written.
        var (code, output, errors) = ProgramRun.Run(
            ["--data-dir", file, "--frames", "20", "--screenshot", shot],
            new Dictionary<string, string?>
            {
                ["DISPLAY"] = _display.Display.Display,
                ["WAYLAND_DISPLAY"] = null,
                ["LIBGL_ALWAYS_SOFTWARE"] = "1",
                ["ALSA_CONFIG_PATH"] = NullAlsaDevice.ConfigFile,
            });

        Assert.True(code == UnusableFolderExitCode, $"exit {code}\n{output}\n{errors}");
        Assert.Contains("is a file, not a folder", errors, StringComparison.Ordinal);
        StartupFaultTests.AssertErrorScreen(PngImage.Load(shot));
    }

    [AsOtherUserFact]
    public void A_lock_file_left_by_root_that_another_user_cannot_open_refuses_the_start_and_names_the_file_to_remove()
    {
        // Read and write for the owner alone (0600): the folder is open to the other user, but
        // this file cannot be opened at all, not even to read.
        var lockFile = LeaveRootLockFile(UnixFileMode.UserRead | UnixFileMode.UserWrite);

        var (code, output, errors) = ProgramRun.Run(["--headless", "--frames", "30", "--data-dir", Data], HeadlessEnvironment, asUser: ProgramRun.OtherUser);

        Assert.True(code == UnusableFolderExitCode, $"exit {code}\n{output}\n{errors}");
        Assert.Contains($"cannot use the data folder '{Data}'", errors, StringComparison.Ordinal);
        Assert.Contains($"'{lockFile}' belongs to root", errors, StringComparison.Ordinal);
        // The message must hold a command that can be pasted as it stands, with the full path in
        // quotes.
        Assert.Contains($"sudo rm '{lockFile}'", errors, StringComparison.Ordinal);
        Assert.False(File.Exists(Log));
    }

    [AsOtherUserFact]
    public void A_readable_lock_file_left_by_root_still_locks_for_another_user_so_a_second_copy_is_refused()
    {
        // Readable by all, writable by root only: the lock is taken through a read-only handle.
        LeaveRootLockFile(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        // Both copies run as the same user with the same rights, so the refusal of the second can
        // come only from the lock the first one holds.
        using var first = ProgramRun.Start(["--headless", "--frames", "100000000", "--data-dir", Data, "--seed", "1"], HeadlessEnvironment, ProgramRun.OtherUser);
        Assert.True(first.WaitForOutput("Scene loaded", TimeSpan.FromSeconds(30)), $"the first copy did not start\n{first.Output}\n{first.Errors}");

        var (code, output, errors) = ProgramRun.Run(["--headless", "--frames", "100000000", "--data-dir", Data, "--seed", "2"], HeadlessEnvironment, asUser: ProgramRun.OtherUser);

        Assert.True(code == DataFolderInUseExitCode, $"exit {code}\n{output}\n{errors}");
        Assert.Contains("already running with the data folder", errors, StringComparison.Ordinal);
        // Each copy has its own seed, so this shows that the refused one wrote nothing to the
        // first one's log.
        Assert.DoesNotContain("seed 2", File.ReadAllText(Log), StringComparison.Ordinal);
        Assert.Equal(0, first.Stop());
    }

    [AsOtherUserFact]
    public void A_folder_another_user_cannot_write_to_refuses_the_start_instead_of_running_without_a_lock()
    {
        // Root's folder, open to read: no lock file can be made in it.
        Directory.CreateDirectory(Data);
        // Mode 0755, set explicitly so that the umask of the test process does not decide whether
        // others may write.
        File.SetUnixFileMode(Data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead
            | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);

        var (code, output, errors) = ProgramRun.Run(["--headless", "--frames", "30", "--data-dir", Data], HeadlessEnvironment, asUser: ProgramRun.OtherUser);

        // The code is the one for an unusable folder, not for one in use: no other copy is
        // running, the lock simply cannot be made.
        Assert.True(code == UnusableFolderExitCode, $"exit {code}\n{output}\n{errors}");
        Assert.Contains("no permission to create its lock file", errors, StringComparison.Ordinal);
        Assert.Contains("write access", errors, StringComparison.Ordinal);
    }

    [AsOtherUserFact]
    public void A_data_folder_where_saves_fail_runs_and_the_menu_says_once_that_progress_cannot_be_saved_and_why()
    {
        // The lock file is there (readable), the folder is root's: the game runs, nothing can be written.
        LeaveRootLockFile(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // Has to come after LeaveRootLockFile, which opens the folder to everyone; this narrows it
        // to 0755. In the other order the folder would be writable again and the saves would
        // succeed.
        File.SetUnixFileMode(Data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead
            | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);

        var (code, output, errors) = ProgramRun.Run(["--headless", "--frames", "300", "--data-dir", Data, "--seed", "1"], HeadlessEnvironment, asUser: ProgramRun.OtherUser);

        // Failing to save does not stop the game: the lock could be taken, so the run goes through
        // its 300 frames and ends normally.
        Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
        // Matches are counted over the whole output, because a notice repeated at each failed save
        // would be as wrong as none.
        var notices = output.Split('\n').Where(l => l.Contains("Notice on the menu: Your progress cannot be saved: ", StringComparison.Ordinal)).ToArray();
        Assert.True(notices.Length == 1, $"{notices.Length} notices\n{output}");
        Assert.Contains("denied", notices[0], StringComparison.Ordinal);
    }

    private static Dictionary<string, string?> HeadlessEnvironment => new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    /// <summary>A lock file owned by root (these tests run as root) in a folder every user may write to.</summary>
    private string LeaveRootLockFile(UnixFileMode mode)
    {
        // 0x1FF is octal 0777, the nine read, write and enter bits for owner, group and others.
        // The parent needs it as well as the data folder, or the other user might not get through
        // to it.
        File.SetUnixFileMode(_dir, (UnixFileMode)0x1FF);
        Directory.CreateDirectory(Data);
        File.SetUnixFileMode(Data, (UnixFileMode)0x1FF);
        var lockFile = Path.Combine(Data, DataFolderLockFile);
        File.WriteAllText(lockFile, string.Empty);
        // Set after the file is written, because a mode set this way is not reduced by the umask,
        // so the file ends up with exactly the rights the test asks for.
        File.SetUnixFileMode(lockFile, mode);
        return lockFile;
    }

    /// <summary>
    /// Returns at once, before the program is ready, so callers wait for its output and dispose the
    /// run. With 100000000 frames it does not finish by itself during a test and holds the folder
    /// until it is stopped or killed.
    /// </summary>
    private ProgramRun StartHeadless(int seed) =>
        ProgramRun.Start(
            ["--headless", "--frames", "100000000", "--data-dir", Data, "--seed", seed.ToString(CultureInfo.InvariantCulture)],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
}
