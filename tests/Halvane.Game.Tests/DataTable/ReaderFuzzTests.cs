/*
 * Three tests damage valid files and load each result in a DataRig of its own. The Damaged
 * generators yield truncations first, then edited copies, then noise. AssertDefinedOutcome
 * completes the load and matches a failure against the pattern of that format, and
 * AssertOftenFailed checks the totals afterwards. Each test draws from one seeded Random and the
 * generators run lazily, so the order in which inputs are consumed is part of what makes a seed
 * repeatable.
 */
using System.Text;
using System.Text.RegularExpressions;
using Halvane.Framework.Formats;
using Halvane.Framework.Localization;

namespace Halvane.Game.Tests.DataTable;

/// <summary>
/// Random, damaged and cut-short files fed to every reader through the real services. Each load
/// must end in exactly one outcome, and a failure must be one of the failures the file formats
/// define, in its own words: anything else (an index error, a null reference) is a crash the
/// services merely caught, and fails here.
/// </summary>
public sealed class ReaderFuzzTests
{
    private const string Field = "[A-Za-z]+";
    /// <summary>
    /// The optional minus sign matters because damaged ids, lengths and indexes can be read as
    /// negative numbers.
    /// </summary>
    private const string N = "-?[0-9]+";

    /// <summary>
    /// Covers both forms of a table: text failures give a line, binary ones a row or a byte
    /// position. A new or reworded reader message must be entered here too, or the fuzz test
    /// reports it as undefined.
    /// </summary>
    private static readonly Regex TableFailure = Defined(
        @$"line {N}, column {N}: {Field} is missing: the row has only {N} columns",
        @$"line {N}, column {N}: {Field}: "".*"" (\([0-9]+ characters\) )?is not (an integer|a finite real number|True or False)",
        @$"(line|row) {N}: id {N} is already used \((line|row) {N}\)",
        @$"row {N}, column {N}: {Field}: string index {N} is outside the string pool of {N} strings",
        @$"row {N}, column {N}: {Field}: the record ends after {N} bytes, before this field",
        @$"row {N}, column {N}: {Field}: 7 bit encoded int is invalid\.",
        @$"row {N}, column {N}: the record is {N} bytes long but its {N} fields end after {N} bytes",
        @$"row {N}: DREntity does not read binary rows",
        @$"The data is {N} bytes long, too short for the 4-byte string pool offset\.",
        @$"Verification failure\. The rows end at byte {N} but the header puts the string pool at byte {N}\.",
        @$"7 bit encoded int is invalid\. \((The row count|Row {N}: the record length|The string count of the pool|Pool string {N}: the byte count) at byte {N}\)",
        @$"(The row count|Row {N}: the record length|The string count of the pool|Pool string {N}: the byte count): The data ends inside a 7 bit encoded int at byte {N}\.",
        @$"(The row count|Row {N}: the record length|The string count of the pool|Pool string {N}: the byte count) at byte {N} is negative \({N}\)\.",
        @$"Row {N}: the record of {N} bytes at byte {N} runs past the end of the data \({N} bytes\)\.",
        @$"The string pool at byte {N} claims {N} strings but only {N} bytes follow\.",
        @$"Pool string {N}: {N} bytes at byte {N} run past the end of the data \({N} bytes\)\.",
        @$"Pool string {N} at byte {N} is not valid UTF-8\.");

    /// <summary>
    /// Shared start of the binary configuration failures: which entry was being read, and whether
    /// its name or its value was at fault.
    /// </summary>
    private const string Entry = @$"DefaultConfig\.bytes entry {N} \((name|value)\)";

    private static readonly Regex ConfigFailure = Defined(
        @$"DefaultConfig\.txt line {N}: a configuration line needs exactly 4 tab-separated columns \(empty, name, description, value\) but this one has {N}\.",
        @$"(line|entry) {N}: the name is empty",
        @$"(line|entry) {N}: '.*' is defined twice \(first at (line|entry) {N}\)",
        @$"{Entry}: The data ends inside a 7 bit encoded int at byte {N}\.",
        @$"7 bit encoded int is invalid\. \({Entry} at byte {N}\)",
        @$"{Entry} at byte {N} is negative \({N}\)\.",
        @$"{Entry}: {N} bytes at byte {N} run past the end of the data \({N} bytes\)\.",
        @$"{Entry} at byte {N} is not valid UTF-8\.");

    /// <summary>
    /// The XML parser's own words are accepted as any text after the fixed prefix, since they vary
    /// with the damage. Faults of structure must match word for word and give a position.
    /// </summary>
    private static readonly Regex DictionaryFailure = Defined(
        @"The dictionary is not well-formed XML: .+",
        @$"Line {N}, position {N}: (the root element must be ""Dictionaries""|a ""Dictionary"" has no ""Language"" attribute|a ""String"" has no ""Key"" attribute|the ""String"" "".*"" has no ""Value"" attribute|a ""String"" has an empty ""Key"")\.",
        @"the dictionary helper refused it \(a repeated key, or data it cannot read\)");

    /// <summary>
    /// Joins the forms as alternatives between anchors, so the whole message has to match and not
    /// just a piece of it. Singleline lets a dot match line breaks, which a quoted piece of damaged
    /// input may contain.
    /// </summary>
    private static Regex Defined(params string[] forms) =>
        new($"^.+ failed to load: ({string.Join("|", forms)})$", RegexOptions.Singleline | RegexOptions.CultureInvariant);

    /// <summary>
    /// Reads from the source tree, so editing a shipped file also changes the inputs that a given
    /// seed produces.
    /// </summary>
    private static string Shipped(string assetName) => File.ReadAllText(RepoPaths.Asset(assetName));

    /// <summary>Truncations, byte flips, inserted and deleted runs, and pure noise of a valid file.</summary>
    private static IEnumerable<byte[]> Damaged(byte[] valid, Random random, int count)
    {
        // Cuts at about 40 evenly spaced lengths, starting with the empty file and never reaching
        // the whole one. For 1000 bytes the step is 25, giving lengths 0, 25 and so on to 975. The
        // minimum step of 1 keeps the loop moving for files shorter than 40 bytes.
        for (var cut = 0; cut < valid.Length; cut += Math.Max(1, valid.Length / 40))
        {
            yield return valid[..cut];
        }

        for (var i = 0; i < count; i++)
        {
            // Each round edits a new copy, so damage adds up within one input but does not carry
            // over to the next.
            var data = valid.ToList();
            var edits = random.Next(1, 4);
            // One to three edits. A removal can empty the data, and then there is no position left
            // to edit, so the loop stops early.
            for (var e = 0; e < edits && data.Count > 0; e++)
            {
                var at = random.Next(data.Count);
                switch (random.Next(4))
                {
                    case 0:
                        data[at] = (byte)random.Next(256);
                        break;
                    case 1:
                        // Flips a single bit, so the byte is certain to change, whereas the random
                        // replacement above can draw the value already there.
                        data[at] ^= (byte)(1 << random.Next(8));
                        break;
                    case 2:
                        // Removes one to seven bytes, limited to what remains: at the last byte
                        // only one can go.
                        data.RemoveRange(at, Math.Min(random.Next(1, 8), data.Count - at));
                        break;
                    default:
                        // Inserts one to seven bytes before the chosen position, which moves
                        // everything after it away from the offsets and lengths stored in a binary
                        // file.
                        data.InsertRange(at, Enumerable.Range(0, random.Next(1, 8)).Select(_ => (byte)random.Next(256)));
                        break;
                }
            }

            yield return [.. data];
        }

        // A quarter as many inputs again are pure noise of 0 to 63 bytes; a count of 150 adds 37.
        for (var i = 0; i < count / 4; i++)
        {
            var noise = new byte[random.Next(0, 64)];
            random.NextBytes(noise);
            yield return noise;
        }
    }

    /// <summary>Text damaged with the characters the layouts care about, plus truncations and noise.</summary>
    private static IEnumerable<string> Damaged(string valid, Random random, int count)
    {
        // Tab is listed twice, so it is drawn twice as often as any other character here.
        const string Special = "\t\t\r\n\"#<>=/& 0123456789.-eE,Tt";
        for (var cut = 0; cut < valid.Length; cut += Math.Max(1, valid.Length / 40))
        {
            yield return valid[..cut];
        }

        for (var i = 0; i < count; i++)
        {
            var text = new StringBuilder(valid);
            var edits = random.Next(1, 4);
            for (var e = 0; e < edits && text.Length > 0; e++)
            {
                var at = random.Next(text.Length);
                switch (random.Next(3))
                {
                    case 0:
                        text[at] = Special[random.Next(Special.Length)];
                        break;
                    case 1:
                        text.Remove(at, Math.Min(random.Next(1, 6), text.Length - at));
                        break;
                    default:
                        // One inserted tab pushes the rest of its line a column to the right, so
                        // sound values end up under the wrong fields.
                        text.Insert(at, Special[random.Next(Special.Length)]);
                        break;
                }
            }

            yield return text.ToString();
        }

        for (var i = 0; i < count / 4; i++)
        {
            // About a third of the characters come from Special and the rest from U+0020 to
            // U+2FFF. That range lies below the surrogates, so the noise holds no broken pairs.
            yield return new string([.. Enumerable.Range(0, random.Next(0, 80)).Select(_ => random.Next(3) == 0 ? Special[random.Next(Special.Length)] : (char)random.Next(0x20, 0x3000))]);
        }
    }

    /// <summary>
    /// Loads one asset, asserts a single outcome, and checks a failure's words; true for a failure.
    /// A message names the seed and the input, so the case can be replayed.
    /// </summary>
    private static bool AssertDefinedOutcome(DataRig rig, Regex failure, object input, int seed)
    {
        // The load must already be requested, and the rig must be new: Loaded and Failed collect
        // over the rig's whole life, so a reused one would count earlier outcomes.
        rig.Complete();
        Assert.True(rig.Loaded.Count + rig.Failed.Count == 1, $"seed {seed}: {rig.Loaded.Count} successes and {rig.Failed.Count} failures for {Show(input)}");
        if (rig.Failed.Count == 0)
        {
            return false;
        }

        // The single-outcome check above guarantees that this is the only failure message.
        Assert.True(failure.IsMatch(rig.Failed[0]), $"seed {seed}: undefined failure for {Show(input)}:\n{rig.Failed[0]}");
        return true;
    }

    /// <summary>
    /// Many damaged inputs must fail: a fuzz run that only ever succeeds tests nothing. (Text damage
    /// in a description column or a comment row is harmless, so not all of them do.)
    /// </summary>
    private static void AssertOftenFailed(int failures, int inputs, int seed) =>
        Assert.True(failures * 4 > inputs, $"seed {seed}: only {failures} of {inputs} damaged inputs failed");

    /// <summary>
    /// A seed that depends on the table's name alone (FNV-1a over its characters), the same in
    /// every process: <see cref="string.GetHashCode()"/> is randomised per process, so a failure
    /// seeded from it could never be replayed.
    /// </summary>
    internal static int StableSeed(string name)
    {
        var hash = 2166136261u;
        foreach (var c in name)
        {
            // The multiplication relies on uint wrap-around. Each step takes a whole UTF-16
            // character, not a byte.
            hash = (hash ^ c) * 16777619u;
        }

        // Clearing the top bit keeps the cast from giving a negative seed: a hash of 2166136261
        // becomes 18652613.
        return (int)(hash & 0x7FFFFFFF);
    }

    /// <summary>
    /// Bytes are shown as hex. Regex.Escape writes tabs and line breaks as visible escapes, so the
    /// input fits on one line and Regex.Unescape can restore it.
    /// </summary>
    private static string Show(object input) => input switch
    {
        byte[] bytes => Convert.ToHexString(bytes),
        string text => Regex.Escape(text),
        _ => input.ToString() ?? string.Empty,
    };

    /// <summary>
    /// One case per schema, with the seed as an argument so that it shows in the test's name. A new
    /// schema joins by itself and then needs its text table in the source tree.
    /// </summary>
    public static TheoryData<string, int> Tables
    {
        get
        {
            var data = new TheoryData<string, int>();
            foreach (var schema in DataRowSchemas.All)
            {
                data.Add(schema.TableName, StableSeed(schema.TableName));
            }

            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void Damaged_tables_fail_only_in_defined_ways(string table, int seed)
    {
        // Cannot be null here, since the names come from DataRowSchemas.All.
        var schema = DataRowSchemas.Find(table)!;
        var random = new Random(seed);
        var text = Shipped(AssetUtility.GetDataTableAsset(table, false));
        // A table without a binary form is encoded with the Music schema instead, so that the byte
        // loader still gets rows to refuse. That refusal is one of the defined failures.
        var binary = schema.HasBinaryForm ? DataTableBinaryWriter.FromText(text, schema) : DataTableBinaryWriter.FromText(text, DataRowSchemas.Music);

        int inputs = 0, failures = 0;
        foreach (var input in Damaged(text, random, 150))
        {
            var rig = new DataRig();
            ((MemoryAssets)rig.Assets).Add(AssetUtility.GetDataTableAsset(table, false), input);
            rig.Tables.LoadDataTable(table, fromBytes: false);
            inputs++;
            failures += AssertDefinedOutcome(rig, TableFailure, input, seed) ? 1 : 0;
        }

        AssertOftenFailed(failures, inputs, seed);
        // Starting again from zero makes the binary inputs reach the required share by themselves,
        // without help from the text failures.
        inputs = failures = 0;
        foreach (var input in Damaged(binary, random, 150))
        {
            var rig = new DataRig();
            ((MemoryAssets)rig.Assets).Add(AssetUtility.GetDataTableAsset(table, true), input);
            rig.Tables.LoadDataTable(table, fromBytes: true);
            inputs++;
            failures += AssertDefinedOutcome(rig, TableFailure, input, seed) ? 1 : 0;
        }

        AssertOftenFailed(failures, inputs, seed);
    }

    [Fact]
    public void Damaged_configurations_fail_only_in_defined_ways()
    {
        const int seed = 11;
        var random = new Random(seed);
        var text = Shipped(AssetUtility.GetConfigAsset("DefaultConfig", false));
        // The title takes three UTF-8 bytes per character, so damage can split a character and
        // reach the invalid UTF-8 failure.
        var binary = ConfigBytes(("Scene.Menu", "1"), ("Scene.Main", "2"), ("Title", "急救"));

        int inputs = 0, failures = 0;
        // Casting to object lets one loop take both forms. Concat finishes the text inputs before
        // it starts the binary ones, which fixes the order of random draws.
        foreach (var input in Damaged(text, random, 200).Cast<object>().Concat(Damaged(binary, random, 200)))
        {
            var rig = new DataRig();
            ((MemoryAssets)rig.Assets).Add(AssetUtility.GetConfigAsset("DefaultConfig", input is byte[]), input);
            // The input's type picks both the path and the reader; the two must agree, or the load
            // would find no asset.
            rig.Config.LoadConfig("DefaultConfig", fromBytes: input is byte[]);
            inputs++;
            failures += AssertDefinedOutcome(rig, ConfigFailure, input, seed) ? 1 : 0;
        }

        AssertOftenFailed(failures, inputs, seed);
    }

    [Fact]
    public void Damaged_dictionaries_fail_only_in_defined_ways()
    {
        const int seed = 5;
        var random = new Random(seed);
        var text = Shipped("Assets/GameMain/Localization/DefaultDictionary.xml");
        // This has to be the path LoadDictionary asks for. Under any other, the memory source
        // would report a missing file, which is not among the defined dictionary failures.
        var path = AssetUtility.GetDictionaryAsset(Language.English, "Default", false);

        // Damage within the English part, where the reader looks, as well as anywhere.
        var english = text[..(text.IndexOf("<Dictionary Language=\"ChineseSimplified\"", StringComparison.Ordinal))] + "</Dictionaries>";
        int inputs = 0, failures = 0;
        // The larger share goes to the shortened text, where an edit is more likely to hit
        // something the English reader looks at.
        foreach (var input in Damaged(text, random, 150).Concat(Damaged(english, random, 250)))
        {
            var rig = new DataRig(language: Language.English);
            ((MemoryAssets)rig.Assets).Add(path, input);
            rig.Localization.LoadDictionary("Default", fromBytes: false);
            inputs++;
            failures += AssertDefinedOutcome(rig, DictionaryFailure, input, seed) ? 1 : 0;
        }

        AssertOftenFailed(failures, inputs, seed);
    }

    /// <summary>
    /// Writes names and values one after another, each as its length and then its UTF-8 bytes, with
    /// no header or entry count.
    /// </summary>
    private static byte[] ConfigBytes(params (string Name, string Value)[] entries)
    {
        using var stream = new MemoryStream();
        foreach (var text in entries.SelectMany(e => new[] { e.Name, e.Value }))
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            // The length counts bytes, not characters: the two-character title is written with
            // length 6.
            SevenBitEncoding.Write(stream, bytes.Length);
            stream.Write(bytes);
        }

        return stream.ToArray();
    }
}
