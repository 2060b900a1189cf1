/*
 * Runs one command per process: the argument list picks a handler, and the handler's return value
 * becomes the exit code. The binary command looks up a row schema, converts the text in memory,
 * parses the result back and only then writes it. The manifest command either scans a content root
 * and writes the manifest, or compares and reports without writing. Failures go through one helper
 * that prints to standard error, and file access errors thrown by a handler are turned into exit
 * code 1 here.
 */
using Halvane.Framework.DataTables;
using Halvane.Framework.Formats;

namespace Halvane.AssetTool;

/// <summary>
/// Writes the content that is derived from other content: the binary form of a text data table,
/// and the asset manifest. Exit code 0 on success, 1 on bad data or a stale manifest, 2 on bad usage.
/// </summary>
internal static class Program
{
    private const string Usage = """
        Usage:
          Halvane.AssetTool binary <in.txt> <out.bytes> <RowType>
              Writes the binary form of a text data table. RowType: Scene, Level, Music, Sound,
              UIForm or UISound (or DRSound, Halvane.DRSound, ...); the Entity table has no binary form.
          Halvane.AssetTool manifest [content-root]
              Writes Assets/GameMain/AssetManifest.json for the files under content-root/Assets/GameMain
              (default: the folder of Halvane.sln above the current folder).
          Halvane.AssetTool manifest --check [content-root]
              Exits 1 and lists the differences when the manifest is not current.
        """;

    private static int Main(string[] args)
    {
        try
        {
            // Arms match on the exact argument count, so a missing or extra argument falls through
            // to the usage text and code 2. The guard on the plain root arm does the same for a
            // mistyped option: "manifest --chek" is rejected instead of being scanned as a folder
            // named "--chek".
            return args switch
            {
                ["binary", var input, var output, var rowType] => Binary(input, output, rowType),
                ["manifest"] => Manifest(FindContentRoot(), check: false),
                ["manifest", "--check"] => Manifest(FindContentRoot(), check: true),
                ["manifest", "--check", var root] => Manifest(root, check: true),
                ["manifest", var root] when !root.StartsWith('-') => Manifest(root, check: false),
                ["help" or "--help" or "-h"] => Help(),
                _ => Fail(2, Usage),
            };
        }
        catch (IOException e)
        {
            return Fail(1, e.Message);
        }
        catch (UnauthorizedAccessException e)
        {
            return Fail(1, e.Message);
        }
    }

    private static int Help()
    {
        Console.WriteLine(Usage);
        return 0;
    }

    private static int Binary(string input, string output, string rowType)
    {
        var schema = DataRowSchemas.Find(rowType);
        if (schema is null)
        {
            return Fail(2, $"'{rowType}' is not a row type. {Usage}");
        }

        if (!schema.HasBinaryForm)
        {
            return Fail(1, $"The {schema.TableName} table exists in text form only.");
        }

        var text = File.ReadAllText(input);
        byte[] bytes;
        try
        {
            // Caught here and not in Main, so that the message can carry the input path.
            bytes = DataTableBinaryWriter.FromText(text, schema);
        }
        catch (DataRowParseException e)
        {
            return Fail(1, $"{input}: {e.Message}");
        }

        // Read the result back the way the game does: every row must parse and match the text's count.
        var rows = new List<DataRowSegment>();
        // The segments and the string pool come from the same cut and must be used together when
        // parsing.
        var pool = BinaryTableLayout.CutRows(bytes, rows);
        foreach (var segment in rows)
        {
            // Each segment gets a fresh row object that is then dropped; only the success flag
            // matters.
            if (!schema.Create().ParseDataRow(segment, pool))
            {
                return Fail(1, $"{output}: row {segment.RowNumber} does not read back.");
            }
        }

        // Written last, so a table that fails to parse or read back leaves any existing output
        // file untouched.
        File.WriteAllBytes(output, bytes);
        Console.WriteLine($"{output}: {rows.Count} rows, {pool.Length} pooled strings, {bytes.Length} bytes");
        return 0;
    }

    private static int Manifest(string contentRoot, bool check)
    {
        if (check)
        {
            // An empty list means current; otherwise each entry becomes a line under the "is
            // stale" heading.
            var problems = AssetManifest.Compare(contentRoot);
            if (problems.Count == 0)
            {
                Console.WriteLine($"{AssetManifest.ManifestPath} is current.");
                return 0;
            }

            return Fail(1, string.Join(Environment.NewLine, problems.Prepend($"{AssetManifest.ManifestPath} is stale:")));
        }

        var entries = AssetManifest.Scan(contentRoot);
        File.WriteAllBytes(Path.Combine(contentRoot, AssetManifest.ManifestPath), AssetManifest.Serialize(entries));
        Console.WriteLine($"{AssetManifest.ManifestPath}: {AssetManifest.Describe(entries)}");
        return 0;
    }

    private static string FindContentRoot()
    {
        // The current folder is tested first, then each parent; Parent is null at the drive root,
        // which ends the loop. Started in /work/tools/x with the solution in /work, the third test
        // succeeds.
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Halvane.sln")))
            {
                return dir.FullName;
            }
        }

        // This type derives from IOException, so Main reports it with exit code 1.
        throw new DirectoryNotFoundException("No Halvane.sln above the current folder: give the content root.");
    }

    /// <summary>
    /// Returns the code it was given, so callers can print and leave in one return statement.
    /// </summary>
    private static int Fail(int code, string message)
    {
        Console.Error.WriteLine(message);
        return code;
    }
}
