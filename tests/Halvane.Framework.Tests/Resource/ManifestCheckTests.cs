/*
 * Checks how ResourceManager compares a content folder with its manifest before it reports the
 * resources as initialized. Each test builds a small folder, writes the manifest, may then damage
 * the content, and calls InitResources. The check moves on only when Step runs, so Frame advances
 * the world's time and then steps the manager, and RunUntilDone repeats that until the check ends.
 * Success shows as a completion callback, failure as entries in InitErrors that are also logged.
 */
using Halvane.Engine.Core;
using Halvane.Framework.Resource;

namespace Halvane.Framework.Tests.Resource;

public sealed class ManifestCheckTests : IDisposable
{
    private readonly ContentFolder _content = new();
    private readonly World _world = new();
    private readonly MemoryLogSink _log = new();
    private readonly ResourceManager _resources;
    private int _completions;

    public ManifestCheckTests()
    {
        _world.Log.AddSink(_log);
        _resources = new ResourceManager(_content.Root, _world.Time, _world.Log);
        // No manifest is written here. Each test writes its own once its files are in place,
        // because files changed afterwards count as faults.
        _content
            .Write("Assets/GameMain/Configs/DefaultConfig.txt", "Scene.Menu\t1\nScene.Main\t2")
            .Write("Assets/GameMain/DataTables/Level.txt", "#\tLevel\n")
            .Write("Assets/GameMain/Music/Menu.mp3", AudioFixtures.Mp3(20))
            .Write("Assets/GameMain/UI/UISounds/click.wav", AudioFixtures.Wav(0.1f));
    }

    public void Dispose() => _content.Dispose();

    [Fact]
    public void Matching_content_completes_on_a_later_frame_and_later_requests_complete_too()
    {
        _content.WriteManifest();
        _resources.InitResources(OnComplete);
        // Stepping without advancing time stays on the frame of the request, and there the check
        // may not complete.
        _resources.Step();
        Assert.Equal(0, _completions);
        Assert.True(_resources.IsInitializingResources);

        RunUntilDone();
        Assert.Equal(1, _completions);
        Assert.True(_resources.ResourcesInitialized);
        Assert.Empty(_resources.InitErrors);
        Assert.False(_log.Contains(LogLevel.Error, ""));

        // A second request (a restart) completes without checking again, still not inside the call.
        _resources.InitResources(OnComplete);
        Assert.Equal(1, _completions);
        Frame();
        Assert.Equal(2, _completions);
    }

    /// <summary>
    /// Each row holds a name for the failure message, a change made to the content after the
    /// manifest is written, and a text that one of the errors must contain. The row that keeps the
    /// size but alters a byte can be caught only by the hash, and the upper-case row shows that the
    /// spelling of a hash counts, not only its value.
    /// </summary>
    public static TheoryData<string, Action<ContentFolder>, string> Faults => new()
    {
        { "missing manifest", c => File.Delete(c.PathOf(ResourceManager.ManifestAssetName)), "Assets/GameMain/AssetManifest.json: missing" },
        { "missing file", c => File.Delete(c.PathOf("Assets/GameMain/DataTables/Level.txt")), "Assets/GameMain/DataTables/Level.txt: missing" },
        { "longer file", c => File.AppendAllText(c.PathOf("Assets/GameMain/DataTables/Level.txt"), "x"), "Assets/GameMain/DataTables/Level.txt: size is" },
        { "same size, other bytes", c => FlipLastByte(c.PathOf("Assets/GameMain/Music/Menu.mp3")), "Assets/GameMain/Music/Menu.mp3: content differs" },
        { "unlisted file", c => c.Write("Assets/GameMain/Entities/Extra.tmpl.json", "{}"), "Assets/GameMain/Entities/Extra.tmpl.json: present but not listed" },
        { "manifest not JSON", c => c.Write(ResourceManager.ManifestAssetName, "{ \"assets\": [ "), "AssetManifest.json: not valid JSON" },
        { "manifest with a lone surrogate", c => c.Write(ResourceManager.ManifestAssetName, "{\"assets\":[{\"path\":\"Assets/GameMain/\\ud800\",\"size\":1,\"sha256\":\"" + new string('0', 64) + "\"}]}"), "AssetManifest.json: not valid JSON" },
        { "manifest in Latin-1", c => c.Write(ResourceManager.ManifestAssetName, [.. "{\"assets\":[{\"path\":\"Assets/GameMain/caf"u8, 0xE9, .. "\",\"size\":1,\"sha256\":\"\"}]}"u8]), "AssetManifest.json: not valid JSON" },
        { "manifest of the wrong shape", c => c.Write(ResourceManager.ManifestAssetName, "[1, 2]"), "\"assets\" array" },
        { "entry without a hash", c => c.Write(ResourceManager.ManifestAssetName, "{\"assets\":[{\"path\":\"Assets/GameMain/x\",\"size\":1}]}"), "assets[0]" },
        { "entry with an upper-case hash", c => ReplaceInManifest(c, h => h.ToUpperInvariant()), "lower-case" },
        { "entry escaping the content folder", c => c.Write(ResourceManager.ManifestAssetName, "{\"assets\":[{\"path\":\"Assets/GameMain/../../etc/passwd\",\"size\":1,\"sha256\":\"" + new string('0', 64) + "\"}]}"), "refused" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_is_listed_and_logged_and_the_callback_never_runs(string what, Action<ContentFolder> breakContent, string expected)
    {
        _content.WriteManifest();
        // Has to follow WriteManifest, or the manifest would describe the damaged content and the
        // check would find nothing wrong.
        breakContent(_content);
        _resources.InitResources(OnComplete);
        RunUntilDone();

        Assert.Equal(0, _completions);
        Assert.False(_resources.ResourcesInitialized);
        Assert.Contains(_resources.InitErrors, e => e.Contains(expected, StringComparison.Ordinal));
        // The expected text need only occur in one error, but each error listed must also have
        // reached the log.
        foreach (var e in _resources.InitErrors)
        {
            Assert.True(_log.Contains(LogLevel.Error, e), $"{what}: '{e}' was not logged as an error");
        }

        // Nothing completes later either.
        Frame();
        Frame();
        Assert.Equal(0, _completions);
    }

    [Fact]
    public void Every_problem_is_listed_not_only_the_first()
    {
        _content.WriteManifest();
        File.Delete(_content.PathOf("Assets/GameMain/DataTables/Level.txt"));
        FlipLastByte(_content.PathOf("Assets/GameMain/UI/UISounds/click.wav"));
        _content.Write("Assets/GameMain/stray.txt", "?");
        _resources.InitResources(OnComplete);
        RunUntilDone();

        // One missing file, one altered file and one unlisted file give exactly three errors, so
        // no problem hides or doubles another.
        Assert.Equal(3, _resources.InitErrors.Count);
        Assert.Contains(_resources.InitErrors, e => e.StartsWith("Assets/GameMain/DataTables/Level.txt:", StringComparison.Ordinal));
        Assert.Contains(_resources.InitErrors, e => e.StartsWith("Assets/GameMain/UI/UISounds/click.wav:", StringComparison.Ordinal));
        Assert.Contains(_resources.InitErrors, e => e.StartsWith("Assets/GameMain/stray.txt:", StringComparison.Ordinal));
    }

    [Fact]
    public void Hashing_spreads_over_frames_by_its_byte_budget_and_ends_on_the_same_frame_every_run()
    {
        _content.Write("Assets/GameMain/big.bytes", new byte[10_000]).WriteManifest();
        // Uses a fresh world and manager each time, so the frame count starts over and two runs
        // can be compared. A check that does not complete within 100 frames returns -1, which
        // fails the assertion on the first run.
        int Run()
        {
            var world = new World();
            var resources = new ResourceManager(_content.Root, world.Time, world.Log) { VerifyBytesPerStep = 1000 };
            var doneAt = -1L;
            resources.InitResources(() => doneAt = world.Time.FrameCount);
            for (var i = 0; i < 100 && doneAt < 0; i++)
            {
                world.AdvanceTime(1f / 60f);
                resources.Step();
            }

            return (int)doneAt;
        }

        var first = Run();
        // The big file alone needs 10 000 / 1000 = 10 steps, and the other files add to that, so
        // the check must take more than ten frames.
        Assert.True(first > 10, $"10 000 bytes at 1000 per frame took only {first} frames");
        Assert.Equal(first, Run());
    }

    [Fact]
    public void A_failed_check_can_be_asked_for_again_once_the_content_is_repaired()
    {
        _content.WriteManifest();
        // Keeps the original bytes, because the manifest is not rewritten and the restored file
        // must match the hash already in it.
        var level = File.ReadAllBytes(_content.PathOf("Assets/GameMain/DataTables/Level.txt"));
        File.Delete(_content.PathOf("Assets/GameMain/DataTables/Level.txt"));
        _resources.InitResources(OnComplete);
        RunUntilDone();
        Assert.NotEmpty(_resources.InitErrors);

        _content.Write("Assets/GameMain/DataTables/Level.txt", level);
        _resources.InitResources(OnComplete);
        // The old errors are cleared by the request itself, before any frame has run.
        Assert.Empty(_resources.InitErrors);
        RunUntilDone();
        // Only the second check completed; the failed one must not have called back.
        Assert.Equal(1, _completions);
    }

    private void OnComplete() => _completions++;

    /// <summary>
    /// Waits for the check to end, whether it succeeds or fails. The limit of 50 frames turns a
    /// check that never ends into a test failure instead of an endless loop.
    /// </summary>
    private void RunUntilDone()
    {
        for (var i = 0; i < 50; i++)
        {
            Frame();
            if (!_resources.IsInitializingResources)
            {
                return;
            }
        }

        Assert.Fail("The manifest check did not finish within 50 frames.");
    }

    private void Frame()
    {
        // Time moves first, so that the step runs on a new frame; work held back for a later frame
        // would otherwise not complete.
        _world.AdvanceTime(1f / 60f);
        _resources.Step();
    }

    private static void FlipLastByte(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // XOR with a nonzero mask always changes the byte, 0x00 to 0x5A for instance, and leaves
        // the length alone. The file must not be empty.
        bytes[^1] ^= 0x5A;
        File.WriteAllBytes(path, bytes);
    }

    private static void ReplaceInManifest(ContentFolder c, Func<string, string> changeHash)
    {
        var path = c.PathOf(ResourceManager.ManifestAssetName);
        var text = File.ReadAllText(path);
        // The text searched for is 10 characters long, so this is the index of the first hash
        // digit. It relies on the manifest having no space after the colon.
        var at = text.IndexOf("\"sha256\":\"", StringComparison.Ordinal) + 10;
        var hash = text.Substring(at, 64);
        // Replaces the 64 hex digits of the first entry's SHA-256 hash only; the other entries
        // stay as they were.
        File.WriteAllText(path, text[..at] + changeHash(hash) + text[(at + 64)..]);
    }
}
