using System.Text.RegularExpressions;
using Halvane.Desktop.Tests.Audio;

namespace Halvane.Desktop.Tests.Program;

/// <summary>
/// The Linux player build as a player gets it: made by <c>tools/publish.sh</c>, copied alone to a
/// folder of its own and started from somewhere else. It must say its version, win a level by the
/// pilot headless (every form and entity of the run bound in the trimmed, ahead-of-time compiled
/// program) and draw the menu in a window as the build from source does. One publish serves every
/// check, since it is the slow part.
/// </summary>
public sealed partial class PlayerBuildTests : IClassFixture<DisplayFixture>, IDisposable
{
    private readonly DisplayFixture _display;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "halvane-player-build-" + Guid.NewGuid().ToString("N"));

    public PlayerBuildTests(DisplayFixture display)
    {
        _display = display;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_linux_build_copied_alone_says_its_version_wins_level_1_headless_and_draws_the_menu()
    {
        var repo = RepositoryRoot();
        var published = Path.Combine(_dir, "out");
        using (var publish = ProgramRun.StartExecutable("bash", [Path.Combine(repo, "tools", "publish.sh"), published, "linux-x64"], null, repo))
        {
            var code = publish.WaitForExit(900);
            Assert.True(code == 0, $"publish.sh: exit {code}\n{publish.Output}\n{publish.Errors}");
            if (HasNativeToolchain())
            {
                Assert.Matches(@"linux-x64 .*\(NativeAOT\)", publish.Output);
            }

            // The size of the build is part of what the script reports.
            Assert.Matches(@"linux-x64\s+[0-9.]+[KMG]\s", publish.Output);
        }

        // Only the build's own folder travels: nothing of the repository or the output around it.
        var game = Path.Combine(_dir, "fresh", "Halvane Rescue");
        WindowTests.CopyTree(Path.Combine(published, "linux-x64"), game);
        Directory.Delete(published, recursive: true);
        var program = Path.Combine(game, "halvane-rescue");

        var top = Directory.GetFiles(game).Select(Path.GetFileName).ToArray();
        Assert.DoesNotContain(top, f => f!.EndsWith(".pdb", StringComparison.Ordinal) || f.EndsWith(".dbg", StringComparison.Ordinal) || f.EndsWith(".xml", StringComparison.Ordinal));
        Assert.Contains("libraylib.so", top);
        Assert.Contains("halvane-rescue.desktop", top);
        Assert.Contains("halvane-rescue.png", top);
        foreach (var licence in new[] { "LICENSE-Halvane-Rescue.txt", "LICENSE-font-OFL.txt", "LICENSE-raylib-zlib.txt", "LICENSE-dotnet-MIT.txt" })
        {
            Assert.True(File.Exists(Path.Combine(game, "licenses", licence)), $"the build lacks licenses/{licence}");
        }

        var elsewhere = Path.Combine(_dir, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

        using (var version = ProgramRun.StartExecutable(program, ["--version"], noDisplay, elsewhere))
        {
            Assert.Equal(0, version.WaitForExit(30));
            Assert.Equal($"Halvane Rescue {DeclaredVersion(repo)}", version.Output.Trim());
        }

        var data = Path.Combine(_dir, "data-headless");
        using (var autoplay = ProgramRun.StartExecutable(program, ["--headless", "--autoplay", "1", "--data-dir", data, "--seed", "1"], noDisplay, elsewhere))
        {
            var code = autoplay.WaitForExit(300);
            Assert.True(code == 0, $"autoplay: exit {code}\n{autoplay.Output}\n{autoplay.Errors}");
            Assert.Matches(@"level 1: won in [0-9.]+ s", autoplay.Output);
            Assert.DoesNotContain("[error]", autoplay.Output + autoplay.Errors, StringComparison.Ordinal);
        }

        Assert.StartsWith($"Halvane Rescue {DeclaredVersion(repo)}, ", FirstLogLine(data), StringComparison.Ordinal);

        var shot = Path.Combine(_dir, "menu.png");
        var window = new Dictionary<string, string?>
        {
            ["DISPLAY"] = _display.Display.Display,
            ["WAYLAND_DISPLAY"] = null,
            ["LIBGL_ALWAYS_SOFTWARE"] = "1",
            ["ALSA_CONFIG_PATH"] = NullAlsaDevice.ConfigFile,
        };
        using (var menu = ProgramRun.StartExecutable(
            program,
            ["--frames", "240", "--frame-step", "0.0166667", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data-window"), "--seed", "1"],
            window,
            elsewhere))
        {
            var code = menu.WaitForExit(120);
            Assert.True(code == 0, $"window: exit {code}\n{menu.Output}\n{menu.Errors}");
            Assert.True(File.Exists(shot), $"no screenshot was saved\n{menu.Output}\n{menu.Errors}");
        }

        if (MenuScreenshotTests.DifferenceFromReference(shot, "halvane-player-build-menu.png") is { } difference)
        {
            Assert.Fail("the player build's menu: " + difference);
        }
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "tools", "publish.sh")) && File.Exists(Path.Combine(dir.FullName, "Directory.Build.props")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException($"No repository with tools/publish.sh above {AppContext.BaseDirectory}.");
    }

    private static string DeclaredVersion(string repo)
    {
        var match = VersionElement().Match(File.ReadAllText(Path.Combine(repo, "Directory.Build.props")));
        Assert.True(match.Success, "Directory.Build.props has no <Version>");
        return match.Groups[1].Value;
    }

    private static string FirstLogLine(string data)
    {
        var line = File.ReadLines(Path.Combine(data, "halvane.log")).First();
        // "2026-12-29 19:00:52.719 [info] Halvane Rescue 1.0.0, Halvane host: ..."
        var start = line.IndexOf("] ", StringComparison.Ordinal);
        return start < 0 ? line : line[(start + 2)..];
    }

    // The script builds NativeAOT where a C toolchain and zlib's headers are present (test.sh installs them).
    private static bool HasNativeToolchain() =>
        File.Exists("/usr/include/zlib.h")
        && (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':').Any(d => File.Exists(Path.Combine(d, "clang")) || File.Exists(Path.Combine(d, "gcc")));

    [GeneratedRegex(@"<Version>([^<]+)</Version>")]
    private static partial Regex VersionElement();
}
