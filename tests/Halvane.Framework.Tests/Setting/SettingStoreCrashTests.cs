using System.Diagnostics;
using System.Globalization;
using Halvane.Engine;
using Halvane.Framework.CrashChild;
using Xunit.Abstractions;

namespace Halvane.Framework.Tests;

/// <summary>
/// Kills a process that saves the settings store over and over, at random moments, and checks
/// after every kill that the file is whole: it loads without error and holds exactly the last
/// generation saved or the one being saved, never a mixture or a torn file.
/// </summary>
public sealed class SettingStoreCrashTests(ITestOutputHelper output) : IDisposable
{
    private const int Kills = 50;
    private const int KeyCount = 3000;

    private readonly string _dir = Directory.CreateTempSubdirectory("halvane-crash-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_kill_at_any_moment_leaves_the_old_or_the_new_settings_file_never_a_torn_one()
    {
        var path = Path.Combine(_dir, "settings.json");
        var random = new Random(20261222);
        var expectedGeneration = 0;
        var killsDuringWrite = 0;
        var killsLeavingTempFile = 0;
        var killsAfterRenameBeforeMarker = 0;

        for (var i = 0; i < Kills; i++)
        {
            var run = RunAndKill(path, delayMs: random.Next(0, 120));

            Assert.Equal(expectedGeneration, run.Ready);
            var log = new Logger();
            var lines = new MemoryLogSink();
            log.AddSink(lines);
            var tempLeft = File.Exists(path + ".tmp");
            var store = new SettingStore(path, log);
            Assert.Empty(lines.Lines);
            Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));

            var generation = store.GetInt(CrashSettings.GenerationKey, 0);
            var writing = run.LastWriting > run.LastWritten;
            if (writing)
            {
                killsDuringWrite++;
                Assert.True(
                    generation == run.LastWritten || generation == run.LastWriting,
                    $"kill {i}: file holds generation {generation}, saved {run.LastWritten}, being saved {run.LastWriting}");
                if (generation == run.LastWriting)
                {
                    killsAfterRenameBeforeMarker++;
                }
            }
            else
            {
                Assert.Equal(run.LastWritten, generation);
            }

            if (tempLeft)
            {
                killsLeavingTempFile++;
            }

            if (generation > 0)
            {
                Assert.Equal(KeyCount + 1, store.Count);
                for (var k = 0; k < KeyCount; k++)
                {
                    Assert.Equal(CrashSettings.Value(generation, k), store.GetString(CrashSettings.Key(k)));
                }
            }

            expectedGeneration = generation;
        }

        output.WriteLine(
            $"{Kills} kills, {killsDuringWrite} between the writing and written markers " +
            $"({killsLeavingTempFile} left a temporary file, {killsAfterRenameBeforeMarker} after the rename), " +
            $"last generation {expectedGeneration}");
        Assert.True(expectedGeneration > 0, "no save ever completed");
        Assert.True(killsDuringWrite > 0, "no kill landed while a save was under way");
        Assert.True(killsLeavingTempFile > 0, "no kill landed between writing the temporary file and renaming it");
    }

    private static RunResult RunAndKill(string settingsPath, int delayMs)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(CrashSettings).Assembly.Location);
        start.ArgumentList.Add(settingsPath);
        start.ArgumentList.Add(KeyCount.ToString(CultureInfo.InvariantCulture));

        using var child = Process.Start(start) ?? throw new InvalidOperationException("the crash child did not start");
        try
        {
            var first = child.StandardOutput.ReadLine();
            if (first is null || !first.StartsWith(CrashSettings.ReadyMarker + " ", StringComparison.Ordinal))
            {
                throw new InvalidOperationException($"the crash child failed to start: {first} {child.StandardError.ReadToEnd()}");
            }

            Thread.Sleep(delayMs);
            child.Kill();
            child.WaitForExit();

            var result = new RunResult { Ready = Number(first) };
            result.LastWritten = result.Ready;
            result.LastWriting = result.Ready;
            while (child.StandardOutput.ReadLine() is { } line)
            {
                if (line.StartsWith(CrashSettings.WritingMarker + " ", StringComparison.Ordinal))
                {
                    result.LastWriting = Number(line);
                }
                else if (line.StartsWith(CrashSettings.WrittenMarker + " ", StringComparison.Ordinal))
                {
                    result.LastWritten = Number(line);
                }
            }

            Assert.True(child.ExitCode != 0 || result.LastWriting == result.LastWritten, "the crash child exited on its own");
            return result;
        }
        finally
        {
            if (!child.HasExited)
            {
                child.Kill();
            }
        }
    }

    private static int Number(string line) =>
        int.Parse(line.AsSpan(line.IndexOf(' ', StringComparison.Ordinal) + 1), CultureInfo.InvariantCulture);

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    private sealed class RunResult
    {
        public int Ready { get; init; }

        public int LastWriting { get; set; }

        public int LastWritten { get; set; }
    }
}
