/*
 * Compares the files under the content folder with the asset manifest and gathers the differences
 * as text lines. The owner calls Step once per frame until it returns true, then reads Errors;
 * true means finished, not passed. The first Step parses the manifest into a list of entries and
 * looks for unlisted files, and later steps walk that list by index. A file larger than one step's
 * budget stays open between steps together with its running hash. Faults in the manifest itself
 * end the check before any file is hashed.
 */
using System.Security.Cryptography;
using System.Text.Json;

namespace Halvane.Framework.Resource;

/// <summary>
/// Verifies the content folder against the asset manifest, a little per frame: the manifest is
/// read on the first step, then files are hashed with a byte budget per step, on the main thread,
/// so the frame on which the check ends depends only on the content, never on thread timing.
/// Every problem is collected (path and what is wrong); none stops the check early.
/// </summary>
internal sealed class AssetManifestCheck : IDisposable
{
    private readonly string _contentRoot;
    private readonly long _bytesPerStep;
    private readonly List<string> _errors = [];
    private readonly List<Entry> _entries = [];
    private readonly byte[] _buffer = new byte[1 << 20];
    /// <summary>
    /// Set and cleared together with the stream. While both are set, the entry at _next is partly
    /// hashed and the next step resumes it.
    /// </summary>
    private IncrementalHash? _hash;
    private FileStream? _stream;
    private int _next;
    private bool _started;

    public AssetManifestCheck(string contentRoot, long bytesPerStep)
    {
        _contentRoot = contentRoot;
        // A budget of zero or less would keep the hashing loop in Step from running, so a check
        // with entries would never finish.
        _bytesPerStep = Math.Max(1, bytesPerStep);
    }

    public bool IsDone { get; private set; }

    public IReadOnlyList<string> Errors => _errors;

    /// <summary>Does one step of work; true once the whole check has finished.</summary>
    public bool Step()
    {
        if (IsDone)
        {
            return true;
        }

        if (!_started)
        {
            _started = true;
            ReadManifest();
            return IsDone;
        }

        // The budget may span files. With 16 MiB per step and two files of 10 MiB, this step
        // hashes the first and 6 MiB of the second; the next step hashes the remaining 4 MiB and
        // compares.
        var budget = _bytesPerStep;
        while (budget > 0 && _next < _entries.Count)
        {
            budget -= HashSome(_entries[_next], budget);
        }

        if (_next >= _entries.Count)
        {
            IsDone = true;
        }

        return IsDone;
    }

    /// <summary>
    /// Also ends an unfinished check: later Step calls return true without work. Errors stays
    /// readable, which ResourceManager relies on when it reads it after disposing.
    /// </summary>
    public void Dispose()
    {
        CloseFile();
        IsDone = true;
    }

    private void ReadManifest()
    {
        const string manifest = ResourceManager.ManifestAssetName;
        var manifestPath = Path.Combine(_contentRoot, manifest);
        if (!File.Exists(manifestPath))
        {
            _errors.Add($"{manifest}: missing (the asset manifest is required to start)");
            IsDone = true;
            return;
        }

        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(manifestPath));
            ParseEntries(doc.RootElement);
        }
        catch (JsonException ex)
        {
            _errors.Add($"{manifest}: not valid JSON ({ex.Message})");
        }
        catch (InvalidOperationException ex)
        {
            // Text the reader parsed but cannot turn into strings: bytes that are not UTF-8, or a
            // \u escape of half a character.
            _errors.Add($"{manifest}: not valid JSON text ({ex.Message})");
        }
        catch (IOException ex)
        {
            _errors.Add($"{manifest}: cannot be read ({ex.Message})");
        }
        catch (UnauthorizedAccessException ex)
        {
            _errors.Add($"{manifest}: cannot be read ({ex.Message})");
        }

        // With an entry rejected the list is incomplete, and FindUnlisted would report that
        // entry's file as unlisted as well.
        if (_errors.Count > 0)
        {
            IsDone = true;
            return;
        }

        FindUnlisted();
        // Unlisted files do not end the check; the listed ones are still hashed, so both kinds of
        // problem are reported together.
        IsDone = _entries.Count == 0;
    }

    private void ParseEntries(JsonElement root)
    {
        const string manifest = ResourceManager.ManifestAssetName;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("assets", out var assets) || assets.ValueKind != JsonValueKind.Array)
        {
            _errors.Add($"{manifest}: expected an object with an \"assets\" array");
            return;
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        var index = 0;
        foreach (var item in assets.EnumerateArray())
        {
            // The index advances for rejected items too, so the label matches the position in the
            // array.
            var where = $"{manifest}: assets[{index++}]";
            if (item.ValueKind != JsonValueKind.Object
                || !item.TryGetProperty("path", out var pathElement) || pathElement.ValueKind != JsonValueKind.String
                || !item.TryGetProperty("size", out var sizeElement) || !sizeElement.TryGetInt64(out var size) || size < 0
                || !item.TryGetProperty("sha256", out var hashElement) || hashElement.ValueKind != JsonValueKind.String)
            {
                _errors.Add($"{where}: expected \"path\" (string), \"size\" (non-negative integer) and \"sha256\" (string)");
                continue;
            }

            var path = pathElement.GetString()!;
            var hash = hashElement.GetString()!;
            // Checked before HashSome joins the path to the content root, because Path.Combine
            // drops the root when the second part is absolute.
            if (!AssetPath.TryValidate(path, out var pathError))
            {
                _errors.Add($"{where}: {pathError}");
                continue;
            }

            // HashSome compares this text exactly with lower-case output, so an upper-case digest
            // could never match.
            if (!IsLowerHexSha256(hash))
            {
                _errors.Add($"{path}: the manifest's sha256 is not 64 lower-case hexadecimal digits");
                continue;
            }

            if (!seen.Add(path))
            {
                _errors.Add($"{path}: listed twice in the asset manifest");
                continue;
            }

            _entries.Add(new Entry(path, size, hash));
        }
    }

    private void FindUnlisted()
    {
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in _entries)
        {
            listed.Add(e.Path);
        }

        var folder = Path.Combine(_contentRoot, "Assets", "GameMain");
        if (!Directory.Exists(folder))
        {
            return;
        }

        var unlisted = new List<string>();
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            // Manifest paths use forward slashes and start at the content root, so a Windows path
            // such as Assets\GameMain\a.txt must become Assets/GameMain/a.txt to be found in the
            // set.
            var relative = Path.GetRelativePath(_contentRoot, file).Replace(Path.DirectorySeparatorChar, '/');
            if (relative != ResourceManager.ManifestAssetName && !listed.Contains(relative))
            {
                unlisted.Add(relative);
            }
        }

        // Directory enumeration promises no order; sorting keeps the report the same from run to
        // run.
        unlisted.Sort(StringComparer.Ordinal);
        foreach (var path in unlisted)
        {
            _errors.Add($"{path}: present but not listed in the asset manifest");
        }
    }

    // Hashes up to budget bytes of the entry; moves to the next entry when it is finished.
    private long HashSome(Entry entry, long budget)
    {
        // No open stream means the entry is new. The return value is what the caller takes off its
        // budget: a file rejected here costs 0, yet _next has moved on, so the caller's loop still
        // ends.
        if (_stream is null)
        {
            var full = Path.Combine(_contentRoot, entry.Path);
            if (!File.Exists(full))
            {
                _errors.Add($"{entry.Path}: missing");
                _next++;
                return 0;
            }

            try
            {
                // A buffer size of 1 turns off FileStream's own buffering, as reads already go
                // into the large shared buffer.
                _stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _errors.Add($"{entry.Path}: cannot be read ({ex.Message})");
                _next++;
                return 0;
            }

            // A wrong length already proves a difference, so the file is not hashed.
            if (_stream.Length != entry.Size)
            {
                _errors.Add($"{entry.Path}: size is {_stream.Length} bytes, the manifest says {entry.Size}");
                CloseFile();
                _next++;
                return 0;
            }

            _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        }

        long used = 0;
        try
        {
            while (used < budget)
            {
                var want = (int)Math.Min(_buffer.Length, budget - used);
                var read = _stream.Read(_buffer, 0, want);
                // Only a read of zero bytes marks the end. A file whose last byte uses up the
                // budget is therefore compared in the next step.
                if (read == 0)
                {
                    var actual = Convert.ToHexStringLower(_hash!.GetHashAndReset());
                    if (actual != entry.Sha256)
                    {
                        _errors.Add($"{entry.Path}: content differs from the manifest (SHA-256 {actual}, expected {entry.Sha256})");
                    }

                    CloseFile();
                    _next++;
                    // Charges at least 1, since used is 0 for an empty file or one whose bytes
                    // were all read in earlier steps. Even a long run of empty files thus uses up
                    // the budget.
                    return Math.Max(used, 1);
                }

                _hash!.AppendData(_buffer, 0, read);
                used += read;
            }
        }
        catch (IOException ex)
        {
            _errors.Add($"{entry.Path}: cannot be read ({ex.Message})");
            CloseFile();
            _next++;
        }

        return Math.Max(used, 1);
    }

    /// <summary>
    /// Clearing the stream is what makes HashSome open the next entry, so each path that finishes
    /// an opened file calls this and advances _next. It does nothing when no file is open.
    /// </summary>
    private void CloseFile()
    {
        _stream?.Dispose();
        _stream = null;
        _hash?.Dispose();
        _hash = null;
    }

    private static bool IsLowerHexSha256(string s)
    {
        if (s.Length != 64)
        {
            return false;
        }

        foreach (var c in s)
        {
            if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f'))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Built only from checked values: a valid asset path, listed once, a size of 0 or more and 64
    /// lower-case hexadecimal digits.
    /// </summary>
    private readonly record struct Entry(string Path, long Size, string Sha256);
}
