using System.Diagnostics;
using System.Globalization;
using Halvane.Engine;
using Halvane.Framework.CrashChild;
using Xunit.Abstractions;

namespace Halvane.Framework.Tests.Setting;

/// <summary>
/// The power-cut test: kills a process that saves the settings store over and over, at random
/// moments, and checks after every kill that the file is whole: it loads without error and holds
/// exactly the last generation saved or the one being saved, never a mixture or a torn file. One
/// row per way of saving; a new way of saving settings gets a row here.
/// </summary>
public sealed class SettingStoreCrashTests(ITestOutputHelper output) : IDisposable
{

    private readonly string _dir = Directory.CreateTempSubdirectory("halvane-crash-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Rows: how each generation is saved, how many keys it has, how many kills, how long after
    /// the start the kill may land. "save": a big file set in full and saved once, so kills land
    /// between the temporary file's write and its rename. "press": four keys saved one by one inside
    /// one deferred-save scope, as the menu's sound toggle does, so kills land between two keys.
    /// </summary>
    [Theory]
    [InlineData(CrashSettings.SaveMode, 3000, 50, 120)]
    [InlineData(CrashSettings.PressMode, 4, 40, 60)]
    public void A_kill_at_any_moment_leaves_the_old_or_the_new_settings_file_never_a_torn_one(string mode, int keyCount, int kills, int maxDelayMs)
    {
        var path = Path.Combine(_dir, "settings.json");
        var seed = 20261222;
        var random = new Random(seed);
        var expectedGeneration = 0;
        var killsDuringWrite = 0;
        var killsLeavingTempFile = 0;
        var killsAfterRenameBeforeMarker = 0;
        var killsBetweenKeys = 0;

        for (var i = 0; i < kills; i++)
        {
            var run = RunAndKill(path, keyCount, mode, delayMs: random.Next(0, maxDelayMs));

            Assert.Equal(expectedGeneration, run.Ready);
            var log = new Logger();
            var lines = new MemoryLogSink();
            log.AddSink(lines);
            var tempLeft = Directory.GetFiles(_dir, "settings.json.*.tmp").Length > 0;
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
                    $"kill {i} (seed {seed}): file holds generation {generation}, saved {run.LastWritten}, being saved {run.LastWriting}");
                if (run.KeysOfLastWriting > 0 && run.KeysOfLastWriting < keyCount)
                {
                    killsBetweenKeys++;
                }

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
                Assert.Equal(keyCount + 1, store.Count);
                for (var k = 0; k < keyCount; k++)
                {
                    Assert.True(
                        CrashSettings.Value(generation, k) == store.GetString(CrashSettings.Key(k)),
                        $"kill {i} (seed {seed}): key {k} is not of generation {generation}: {store.GetString(CrashSettings.Key(k))}");
                }
            }

            expectedGeneration = generation;
        }

        output.WriteLine(
            $"{mode}: {kills} kills, {killsDuringWrite} between the writing and written markers " +
            $"({killsLeavingTempFile} left a temporary file, {killsAfterRenameBeforeMarker} after the rename, " +
            $"{killsBetweenKeys} between two keys of one press), last generation {expectedGeneration}");
        Assert.True(expectedGeneration > 0, "no save ever completed");
        Assert.True(killsDuringWrite > 0, "no kill landed while a save was under way");
        if (mode == CrashSettings.PressMode)
        {
            Assert.True(killsBetweenKeys > 0, "no kill landed between two keys of one press");
        }
        else
        {
            Assert.True(killsLeavingTempFile > 0, "no kill landed between writing the temporary file and renaming it");
        }
    }

    private static RunResult RunAndKill(string settingsPath, int keyCount, string mode, int delayMs)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(CrashSettings).Assembly.Location);
        start.ArgumentList.Add(settingsPath);
        start.ArgumentList.Add(keyCount.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add(mode);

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
                    result.KeysOfLastWriting = 0;
                }
                else if (line.StartsWith(CrashSettings.KeyMarker + " ", StringComparison.Ordinal))
                {
                    result.KeysOfLastWriting++;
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

        /// <summary>Keys of the last generation begun that were set and saved before the kill (press mode).</summary>
        public int KeysOfLastWriting { get; set; }
    }
}
