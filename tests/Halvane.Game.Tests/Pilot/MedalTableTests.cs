using System.Globalization;
using System.Text;
using Halvane.Pilot;
using Xunit.Abstractions;

namespace Halvane.Game.Tests.Pilot;

/// <summary>
/// The Level table's medal times are the pilots' runs put through the medal rule: the expert's
/// runs as <see cref="PilotTests"/> plays them, the novice's as <see cref="NovicePilotTests"/>
/// does on the levels it is held to winning, the limit from the table. A changed town, pilot or
/// limit fails here until the table is made again with <c>tools/medals/make-medals.sh</c>, which
/// runs this test with <c>HALVANE_WRITE_MEDALS</c> set to the repository and writes the table's
/// medal columns and the derivation table of docs/level.md from the same runs.
/// </summary>
public sealed class MedalTableTests
{
    public const string WriteVariable = "HALVANE_WRITE_MEDALS";
    public const string DocsStart = "<!-- medal times: written by tools/medals/make-medals.sh -->";
    public const string DocsEnd = "<!-- end of medal times -->";

    private readonly ITestOutputHelper _output;

    public MedalTableTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void The_level_tables_medal_times_follow_from_the_pilots_runs()
    {
        var limits = PilotTests.ShippedLimits();
        var noviceLevels = ((IEnumerable<object[]>)NovicePilotTests.FirstLevels).Select(row => (int)row[0]).ToHashSet();
        var figures = new List<LevelFigures>();
        for (var level = 1; level <= GameInstance.LevelCount; level++)
        {
            figures.Add(Measure(level, limits[level], noviceLevels.Contains(level)));
        }

        var docs = DocsTable(figures);
        _output.WriteLine(docs);
        if (Environment.GetEnvironmentVariable(WriteVariable) is { Length: > 0 } root)
        {
            WriteTable(Path.Combine(root, "Assets", "GameMain", "DataTables", "Level.txt"), figures);
            WriteDocs(Path.Combine(root, "docs", "level.md"), docs);
            return;
        }

        var shipped = ShippedMedals();
        var wrong = figures
            .Where(f => !shipped.TryGetValue(f.Level, out var s) || !SameTimes(s, f.Medals))
            .Select(f => string.Create(CultureInfo.InvariantCulture, $"level {f.Level}: the table has {(shipped.TryGetValue(f.Level, out var s) ? Describe(s) : "no medal times")}, the pilots' runs give {Describe(f.Medals)}"))
            .ToList();
        Assert.True(wrong.Count == 0, $"{string.Join("\n", wrong)}\nRun tools/medals/make-medals.sh to write them again.\n{docs}");
    }

    /// <summary>One level's runs: the expert's times, the novice's (none where it does not play the level or lost a run) and the medal times they give.</summary>
    private sealed record LevelFigures(int Level, float Limit, IReadOnlyList<float> Expert, IReadOnlyList<float>? Novice, MedalTimes Medals);

    private LevelFigures Measure(int level, float limit, bool novicePlays)
    {
        var expert = new List<float>();
        foreach (var seed in PilotTests.Seeds)
        {
            using var run = PilotRig.Play(level, seed, startDelayTicks: PilotTests.StartDelayOf(seed));
            Assert.True(run.Won, run.Report());
            expert.Add(run.Seconds);
        }

        List<float>? novice = null;
        if (novicePlays)
        {
            novice = [];
            foreach (var seed in NovicePilotTests.Seeds)
            {
                using var run = PilotRig.Play(level, seed, maxTime: limit, pilot: new NovicePilot(seed));
                if (!run.Won)
                {
                    // A novice that loses a run does not set silver; its own tests say why it lost.
                    _output.WriteLine(run.Report());
                    novice = null;
                    break;
                }

                novice.Add(run.Seconds);
            }
        }

        return new LevelFigures(level, limit, expert, novice, MedalTimes.Derive(expert.Max(), novice?.Max(), limit));
    }

    private static bool SameTimes(MedalTimes a, MedalTimes b) =>
        TimeText.Tenths(a.Gold) == TimeText.Tenths(b.Gold)
        && TimeText.Tenths(a.Silver) == TimeText.Tenths(b.Silver)
        && TimeText.Tenths(a.Bronze) == TimeText.Tenths(b.Bronze);

    private static string Describe(MedalTimes m) => $"gold {Seconds(m.Gold)}, silver {Seconds(m.Silver)}, bronze {Seconds(m.Bronze)}";

    /// <summary>A medal time as the table writes it: whole seconds, or tenths where it has them.</summary>
    private static string Seconds(float seconds) => (TimeText.Tenths(seconds) / 10.0).ToString("0.#", CultureInfo.InvariantCulture);

    private static string Times(IEnumerable<float> times) => string.Join(", ", times.Select(t => TimeText.Seconds(t)));

    // The medal columns (GoldTime, SilverTime, BronzeTime) of every row of the shipped Level table.
    private static Dictionary<int, MedalTimes> ShippedMedals()
    {
        var path = Path.Combine(AppContext.BaseDirectory, AssetUtility.GetDataTableAsset("Level", false));
        var medals = new Dictionary<int, MedalTimes>();
        foreach (var line in File.ReadLines(path))
        {
            var cells = line.Split('\t');
            if (!line.StartsWith('#') && cells.Length >= 7)
            {
                medals[int.Parse(cells[1], CultureInfo.InvariantCulture)] = new MedalTimes(
                    float.Parse(cells[4], CultureInfo.InvariantCulture),
                    float.Parse(cells[5], CultureInfo.InvariantCulture),
                    float.Parse(cells[6], CultureInfo.InvariantCulture));
            }
        }

        return medals;
    }

    // Rewrites the medal columns of each row, leaving the comments, the limits and the descriptions.
    private static void WriteTable(string path, List<LevelFigures> figures)
    {
        var byLevel = figures.ToDictionary(f => f.Level);
        var lines = File.ReadAllLines(path).Select(line =>
        {
            var cells = line.Split('\t');
            if (line.StartsWith('#') || cells.Length < 4 || !int.TryParse(cells[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) || !byLevel.TryGetValue(id, out var f))
            {
                return line;
            }

            return string.Join('\t', [.. cells.Take(4), Seconds(f.Medals.Gold), Seconds(f.Medals.Silver), Seconds(f.Medals.Bronze)]);
        });
        File.WriteAllText(path, string.Join('\n', lines) + "\n", new UTF8Encoding(false));
    }

    private static void WriteDocs(string path, string table)
    {
        var text = File.ReadAllText(path);
        var start = text.IndexOf(DocsStart, StringComparison.Ordinal);
        var end = text.IndexOf(DocsEnd, StringComparison.Ordinal);
        Assert.True(start >= 0 && end > start, $"{path} has no \"{DocsStart}\" … \"{DocsEnd}\" block to write the medal times in");
        File.WriteAllText(path, string.Concat(text.AsSpan(0, start + DocsStart.Length), "\n", table, text.AsSpan(end)), new UTF8Encoding(false));
    }

    private static string DocsTable(List<LevelFigures> figures)
    {
        var text = new StringBuilder("| Level | Expert's slowest | Gold | Novice's slowest | Silver | Bronze (limit) |\n|---:|---:|---:|---:|---:|---:|\n");
        foreach (var f in figures)
        {
            var expertSlowest = f.Expert.Max();
            var novice = f.Novice is { } n ? $"{TimeText.Seconds(n.Max())} ({Times(n)})" : "not played";
            var silverFromNovice = f.Novice is { } m && TimeText.Tenths(f.Medals.Silver) == TimeText.Tenths(m.Max());
            text.Append(CultureInfo.InvariantCulture, $"| {f.Level} | {TimeText.Seconds(expertSlowest)} ({Times(f.Expert)}) | {Seconds(f.Medals.Gold)} | {novice} | {Seconds(f.Medals.Silver)}{(silverFromNovice ? string.Empty : " (midway)")} | {Seconds(f.Medals.Bronze)} |\n");
        }

        return text.ToString();
    }
}
