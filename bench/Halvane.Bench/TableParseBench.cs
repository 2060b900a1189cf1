using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Halvane.Framework.DataTables;
using Halvane.Framework.Formats;
using nietras.SeparatedValues;

namespace Halvane.Bench;

/// <summary>
/// One large Sound table (100,000 rows of the shipped layout: four comment rows, then tab-separated
/// data rows) read into typed rows three ways: our text reader, our binary reader on the binary form
/// of the same table, and the Sep library on the same text. Each benchmark produces 100,000 rows
/// with the same fields, parsed the same way (invariant culture, the asset name as a new string),
/// into a list kept between runs so that only the rows themselves are allocated.
/// </summary>
[MemoryDiagnoser]
public class TableParseBench
{
    public const int RowCount = 100_000;

    private static readonly string[] Assets = ["button", "success", "fail", "wheelchair", "siren", "groan"];

    private readonly List<DataRowSegment> _segments = new(RowCount);
    private readonly List<DRSound> _rows = new(RowCount);
    private readonly List<SepSoundRow> _sepRows = new(RowCount);
    private string _text = string.Empty;
    private byte[] _binary = [];

    /// <summary>The same table as text, in the layout the game ships.</summary>
    public static string MakeText()
    {
        var text = new StringBuilder(RowCount * 48);
        text.Append("#\tSound table\n#\tId\t\tAssetName\tPriority\tLoop\tVolume\tSpatialBlend\tMaxDistance\n");
        text.Append("#\tint\t\tstring\tint\tbool\tfloat\tfloat\tfloat\n#\tSound id\tDescription\tAsset\tPriority\tLoops\tVolume\tBlend\tDistance\n");
        var random = new Random(42);
        for (var i = 1; i <= RowCount; i++)
        {
            text.Append(CultureInfo.InvariantCulture, $"\t{i}\tsound {i}\t{Assets[i % Assets.Length]}\t{random.Next(0, 64)}\t{(random.Next(2) == 0 ? "True" : "False")}");
            text.Append(CultureInfo.InvariantCulture, $"\t{random.Next(0, 101) / 100f}\t{random.Next(2)}\t{random.Next(10, 500)}.5\n");
        }

        return text.ToString();
    }

    [GlobalSetup]
    public void Setup()
    {
        _text = MakeText();
        _binary = DataTableBinaryWriter.FromText(_text, DataRowSchemas.Sound);
    }

    [Benchmark(Baseline = true)]
    public int Sep()
    {
        _sepRows.Clear();
        using var reader = nietras.SeparatedValues.Sep.New('\t')
            .Reader(o => o with { HasHeader = false, DisableColCountCheck = true, DisableQuotesParsing = true, CultureInfo = CultureInfo.InvariantCulture })
            .FromText(_text);
        foreach (var row in reader)
        {
            if (row.Span[0] == '#')
            {
                continue;
            }

            _sepRows.Add(new SepSoundRow
            {
                Id = row[1].Parse<int>(),
                AssetName = row[3].ToString(),
                Priority = row[4].Parse<int>(),
                Loop = row[5].Parse<bool>(),
                Volume = row[6].Parse<float>(),
                SpatialBlend = row[7].Parse<float>(),
                MaxDistance = row[8].Parse<float>(),
            });
        }

        return _sepRows.Count;
    }

    [Benchmark]
    public int OurText()
    {
        _segments.Clear();
        _rows.Clear();
        TextTableLayout.CutRows(_text, _segments);
        return Parse(null);
    }

    [Benchmark]
    public int OurBinary()
    {
        _segments.Clear();
        _rows.Clear();
        return Parse(BinaryTableLayout.CutRows(_binary, _segments));
    }

    private int Parse(string[]? pool)
    {
        for (var i = 0; i < _segments.Count; i++)
        {
            var row = new DRSound();
            row.ParseDataRow(_segments[i], pool);
            _rows.Add(row);
        }

        return _rows.Count;
    }

    /// <summary>The fields of <see cref="DRSound"/>, settable, for the library to fill.</summary>
    private sealed class SepSoundRow
    {
        public int Id { get; init; }

        public string AssetName { get; init; } = string.Empty;

        public int Priority { get; init; }

        public bool Loop { get; init; }

        public float Volume { get; init; }

        public float SpatialBlend { get; init; }

        public float MaxDistance { get; init; }
    }
}
