using System.Text.Json;

namespace Halvane.Desktop.Tests.Program;

/// <summary>
/// What one run of the program earns, the next run on the same data folder finds: two headless
/// autoplay processes one after the other, the first winning level 1, the second going into level
/// 2 through the level selection. Had the unlock not been kept, the second would have had to open
/// level 2 with its rewarded video (and says so in its log).
/// </summary>
public sealed class ProgressAcrossRunsTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "halvane-progress-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    [Fact]
    public void A_second_process_finds_level_2_open_and_keeps_level_1s_best_time()
    {
        var first = Autoplay(1);
        Assert.StartsWith("level 1: won in ", first, StringComparison.Ordinal);
        var best1 = BestTimes()[1];

        var second = Autoplay(2);
        Assert.StartsWith("level 2: won in ", second, StringComparison.Ordinal);
        var kept = BestTimes();
        Assert.Equal(best1, kept[1]);
        Assert.True(kept.ContainsKey(2), "the second run kept level 2's best time");
    }

    private string Autoplay(int level)
    {
        var (code, output, errors) = ProgramRun.Run(["--headless", "--autoplay", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "3", "--data-dir", _data], timeoutSeconds: 120);
        Assert.True(code == 0, $"level {level}: exit {code}\n{output}\n{errors}");
        Assert.DoesNotContain("播放激励视频解锁关卡", output, StringComparison.Ordinal);
        return output.Split('\n').Select(l => l.TrimEnd('\r')).Single(l => l.StartsWith("level ", StringComparison.Ordinal));
    }

    // The best times as the settings file on disk holds them, by level.
    private Dictionary<int, double> BestTimes()
    {
        using var json = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_data, Halvane.Framework.Hosting.GameHostOptions.SettingsFileName)));
        var times = new Dictionary<int, double>();
        foreach (var p in json.RootElement.EnumerateObject())
        {
            if (p.Name.StartsWith(Halvane.Constant.Setting.BestTimePrefix, StringComparison.Ordinal))
            {
                times[int.Parse(p.Name[Halvane.Constant.Setting.BestTimePrefix.Length..], System.Globalization.CultureInfo.InvariantCulture)] = p.Value.GetDouble();
            }
        }

        return times;
    }
}
