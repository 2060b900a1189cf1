/*
 * Checks when asset loads finish, in what order, and how failures are reported. Test methods write
 * files into a fresh content folder, queue requests on the resource manager, and then move time
 * and the manager forward with Frame. Requests made through Load leave "ok" or "fail" lines in
 * _done, so that list shows both the outcome and the completion order. Nothing finishes without a
 * call to Step, which is why the tests can look at the state between request and completion.
 */
using System.Text;
using Halvane.Engine.Core;
using Halvane.Framework.Resource;

namespace Halvane.Framework.Tests.Resource;

public sealed class ResourceManagerTests : IDisposable
{
    private readonly ContentFolder _content = new();
    private readonly World _world = new();
    private readonly MemoryLogSink _log = new();
    private readonly ResourceManager _resources;
    private readonly List<string> _done = [];

    public ResourceManagerTests()
    {
        // The sink goes in before the manager is built, because the manager can already log from
        // its constructor.
        _world.Log.AddSink(_log);
        _resources = new ResourceManager(_content.Root, _world.Time, _world.Log);
    }

    public void Dispose() => _content.Dispose();

    [Fact]
    public void A_load_completes_in_the_step_of_the_next_frame_never_inside_the_call_or_its_own_frame()
    {
        _content.Write("Assets/GameMain/Configs/DefaultConfig.txt", "Scene.Menu\t1");
        // Moves past the starting frame, so the request below is made in a frame that has already
        // had its step.
        Frame();
        Load("Assets/GameMain/Configs/DefaultConfig.txt");
        Assert.Empty(_done);
        Assert.Equal(1, _resources.LoadingAssetCount);

        // Steps again without advancing time. The frame is still the one the request was made in,
        // so the load is not due yet.
        _resources.Step();
        Assert.Empty(_done);

        Frame();
        Assert.Equal(["ok Assets/GameMain/Configs/DefaultConfig.txt"], _done);
        Assert.Equal(0, _resources.LoadingAssetCount);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void The_load_delay_sets_how_many_frames_later_a_load_completes(int delay)
    {
        _content.Write("Assets/GameMain/a.txt", "a");
        _resources.LoadDelayFrames = delay;
        Load("Assets/GameMain/a.txt");
        // With a delay of 3 the loop runs two frames that must complete nothing, and the frame
        // after it completes the load. With a delay of 1 the loop body is skipped.
        for (var i = 1; i < delay; i++)
        {
            Frame();
            Assert.Empty(_done);
        }

        Frame();
        Assert.Single(_done);
    }

    [Fact]
    public void A_load_delay_below_one_frame_is_refused()
    {
        // A delay of 0 would make a load due in its own frame, which the first test rules out.
        Assert.Throws<ArgumentOutOfRangeException>(() => _resources.LoadDelayFrames = 0);
    }

    [Fact]
    public void Bytes_assets_arrive_as_bytes_and_others_as_text_without_a_byte_order_mark()
    {
        // 0xFF and 0xFE never occur in valid UTF-8, so a detour through text decoding would change
        // these bytes and fail the comparison.
        byte[] binary = [0, 1, 2, 0xFF, 0xFE];
        _content.Write("Assets/GameMain/DataTables/Level.bytes", binary);
        // The file starts with the three-byte UTF-8 mark. The string comparison below is exact, so
        // a mark left in the text would fail it.
        _content.Write("Assets/GameMain/Localization/English/Dictionaries/Default.xml", [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes("<Dictionaries>简体 한국어</Dictionaries>")]);
        _content.Write("Assets/GameMain/Sound/a.ogg", AudioFixtures.Ogg(100));
        var got = new Dictionary<string, object>();
        AssetLoadedCallback onSuccess = (name, asset, _) => got[name] = asset;
        AssetFailedCallback onFailure = (name, message) => Assert.Fail(name + ": " + message);
        _resources.LoadAsset("Assets/GameMain/DataTables/Level.bytes", 0, onSuccess, onFailure);
        _resources.LoadAsset("Assets/GameMain/Localization/English/Dictionaries/Default.xml", 0, onSuccess, onFailure);
        // This name does not end in .bytes, so the raw content is asked for through
        // LoadBinaryAsset.
        _resources.LoadBinaryAsset("Assets/GameMain/Sound/a.ogg", 0, onSuccess, onFailure);
        Frame();

        Assert.Equal(binary, Assert.IsType<byte[]>(got["Assets/GameMain/DataTables/Level.bytes"]));
        Assert.Equal("<Dictionaries>简体 한국어</Dictionaries>", Assert.IsType<string>(got["Assets/GameMain/Localization/English/Dictionaries/Default.xml"]));
        Assert.Equal(AudioFixtures.Ogg(100), Assert.IsType<byte[]>(got["Assets/GameMain/Sound/a.ogg"]));
    }

    [Fact]
    public void Loads_due_in_the_same_step_complete_by_priority_then_in_request_order()
    {
        foreach (var n in new[] { "low", "high1", "mid", "high2" })
        {
            _content.Write($"Assets/GameMain/{n}.txt", n);
        }

        // Priorities 0, 100, 50, 100 must come out as high1, high2, mid, low: larger numbers
        // first, and the two at 100 in the order they were requested.
        Load("Assets/GameMain/low.txt", 0);
        Load("Assets/GameMain/high1.txt", 100);
        Load("Assets/GameMain/mid.txt", 50);
        Load("Assets/GameMain/high2.txt", 100);
        Frame();

        Assert.Equal(
            ["ok Assets/GameMain/high1.txt", "ok Assets/GameMain/high2.txt", "ok Assets/GameMain/mid.txt", "ok Assets/GameMain/low.txt"],
            _done);
    }

    [Fact]
    public void A_missing_file_fails_with_a_message_naming_the_asset()
    {
        string? message = null;
        _resources.LoadAsset("Assets/GameMain/DataTables/Missing.txt", 0, (_, _, _) => Assert.Fail("loaded"), (_, m) => message = m);
        Frame();
        Assert.Contains("Assets/GameMain/DataTables/Missing.txt", message, StringComparison.Ordinal);
        Assert.True(_log.Contains(LogLevel.Warning, "Assets/GameMain/DataTables/Missing.txt"));
        // The direct read has no callback to report to, so it throws instead.
        Assert.Throws<FileNotFoundException>(() => _resources.ReadText("Assets/GameMain/DataTables/Missing.txt"));
    }

    [Fact]
    public void A_load_requested_from_a_callback_completes_on_a_later_frame()
    {
        _content.Write("Assets/GameMain/a.txt", "a").Write("Assets/GameMain/b.txt", "b");
        // The second request is made in the middle of a step. It must wait for its own next frame
        // instead of joining the batch being completed, hence the empty list after one frame.
        _resources.LoadAsset("Assets/GameMain/a.txt", 0, (_, _, _) => Load("Assets/GameMain/b.txt"), (_, m) => Assert.Fail(m));
        Frame();
        Assert.Empty(_done);
        Frame();
        Assert.Equal(["ok Assets/GameMain/b.txt"], _done);
    }

    [Fact]
    public void A_throwing_callback_does_not_cost_the_other_loads_of_its_step()
    {
        _content.Write("Assets/GameMain/a.txt", "a").Write("Assets/GameMain/b.txt", "b");
        // Priority 10 puts this load ahead of the other one at 0, so the exception is thrown while
        // b.txt is still waiting.
        _resources.LoadAsset("Assets/GameMain/a.txt", 10, (_, _, _) => throw new InvalidOperationException("boom"), (_, m) => Assert.Fail(m));
        Load("Assets/GameMain/b.txt");
        _world.AdvanceTime(0.1f);

        // The exception reaches the caller of Step only after b.txt has completed, and the failed
        // load no longer counts as loading.
        var ex = Assert.Throws<InvalidOperationException>(_resources.Step);
        Assert.Equal("boom", ex.Message);
        Assert.Equal(["ok Assets/GameMain/b.txt"], _done);
        Assert.True(_log.Contains(LogLevel.Error, "Assets/GameMain/a.txt"));
        Assert.Equal(0, _resources.LoadingAssetCount);
    }

    [Fact]
    public void The_duration_is_the_real_time_from_request_to_completion()
    {
        _content.Write("Assets/GameMain/a.txt", "a");
        // Starts at a value no real duration can have, so a callback that never ran fails the
        // check.
        float duration = -1;
        _resources.LoadDelayFrames = 2;
        _resources.LoadAsset("Assets/GameMain/a.txt", 0, (_, _, d) => duration = d, (_, m) => Assert.Fail(m));
        // Two frames of 0.25 s with a delay of 2 give 0.5 s.
        Frame(0.25f);
        Frame(0.25f);
        Assert.Equal(0.5f, duration, 4);
    }

    [Fact]
    public void Shutdown_drops_pending_loads_without_calling_back()
    {
        _content.Write("Assets/GameMain/a.txt", "a");
        Load("Assets/GameMain/a.txt");
        _resources.Shutdown();
        // With the default delay this frame would have completed the load.
        Frame();
        Assert.Empty(_done);
    }

    [Fact]
    public void The_variant_is_kept_and_reported_once_per_change()
    {
        Assert.Null(_resources.CurrentVariant);
        _resources.CurrentVariant = "en-us";
        // Setting the same value again must log nothing; a second line with the name would break
        // Assert.Single.
        _resources.CurrentVariant = "en-us";
        Assert.Equal("en-us", _resources.CurrentVariant);
        Assert.Single(_log.Lines, l => l.Message.Contains("en-us", StringComparison.Ordinal));
    }

    [Fact]
    public void A_content_folder_without_game_assets_is_reported_at_start()
    {
        var world = new World();
        var sink = new MemoryLogSink();
        world.Log.AddSink(sink);
        // Uses its own world and sink because the warning comes from the constructor. The
        // "nowhere" folder is never created.
        _ = new ResourceManager(Path.Combine(_content.Root, "nowhere"), world.Time, world.Log);
        Assert.True(sink.Contains(LogLevel.Warning, "Assets/GameMain"));
    }

    private void Load(string name, int priority = 0) =>
        _resources.LoadAsset(name, priority, (n, _, _) => _done.Add("ok " + n), (n, m) => _done.Add("fail " + n + ": " + m));

    /// <summary>
    /// Time has to advance before the step. In the opposite order the step would still see the
    /// frame of the request, and loads would finish one call later than the tests expect.
    /// </summary>
    private void Frame(float seconds = 1f / 60f)
    {
        _world.AdvanceTime(seconds);
        _resources.Step();
    }
}
