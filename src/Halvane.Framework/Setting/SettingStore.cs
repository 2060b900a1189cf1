using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;
using Halvane.Engine.Core;
using Halvane.Engine.Platform;

namespace Halvane.Framework.Setting;

/// <summary>
/// The settings store: named boolean, integer, float and string values kept in one JSON file (an
/// object of typed members) and kept across runs once <see cref="Save"/> has succeeded.
/// <para>
/// How a save reaches the disk (a fresh temporary file, flushed, renamed over the old one; a link
/// stays a link), how a damaged file is salvaged and kept aside, and why saves inside a
/// <see cref="DeferSaves"/> scope are written once: docs/architecture.md, "Persistence".
/// <see cref="FlushPendingSave"/> writes deferred saves early, before a scene or procedure change.
/// </para>
/// The file is meant for one process at a time: the program holds a lock on its data folder.
/// Main thread only.
/// </summary>
public sealed class SettingStore
{
    /// <summary>The largest settings file read; anything bigger is not one the game wrote.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>How much of a stored value a warning quotes.</summary>
    public const int ExcerptLength = 80;

    private const string TempSuffix = ".tmp";

    private readonly Dictionary<string, SettingValue> _values = new(StringComparer.Ordinal);
    private readonly Logger _log;
    private readonly TimeProvider _clock;
    private readonly SaveFiles _files;
    private string? _saveBlockedReason;
    private int _deferDepth;
    private bool _savePending;
    private bool _loadDamageTaken;
    private bool _saveFailureTaken;

    /// <summary>Opens the store at <paramref name="filePath"/> and loads it (see <see cref="Load"/>).</summary>
    /// <param name="clock">Source of the timestamp given to an unreadable file kept aside; the system clock by default.</param>
    /// <param name="files">The file steps a save takes (write beside, flush, move over); the disk by default.</param>
    public SettingStore(string filePath, Logger log, TimeProvider? clock = null, SaveFiles? files = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(log);
        FilePath = Path.GetFullPath(filePath);
        TempFilePath = NewTempPath();
        _log = log;
        _clock = clock ?? TimeProvider.System;
        _files = files ?? SaveFiles.Disk;
        Load();
    }

    /// <summary>The settings file.</summary>
    public string FilePath { get; }

    /// <summary>
    /// The file the next save writes before renaming it over <see cref="FilePath"/>: the settings
    /// file's name, a random part and ".tmp". A new name is drawn after every save.
    /// </summary>
    public string TempFilePath { get; private set; }

    /// <summary>A save was asked for inside a <see cref="DeferSaves"/> scope and is not written yet.</summary>
    public bool IsSavePending => _savePending;

    /// <summary>How many settings the store holds.</summary>
    public int Count => _values.Count;

    /// <summary>What the last <see cref="Load"/> found wrong with the file and where the damaged copy is; none when it read well.</summary>
    public SettingsDamage? LoadDamage { get; private set; }

    /// <summary>Why the last save failed, in words; none while saves succeed.</summary>
    public string? SaveFailure { get; private set; }

    /// <summary>
    /// <see cref="LoadDamage"/>, answered once per load so the player is told once; false when the
    /// file read well or it was already taken.
    /// </summary>
    public bool TryTakeLoadDamage([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out SettingsDamage? damage)
    {
        damage = _loadDamageTaken ? null : LoadDamage;
        _loadDamageTaken = true;
        return damage is not null;
    }

    /// <summary>
    /// <see cref="SaveFailure"/>, answered once for the store's life (a player is told once that
    /// progress cannot be saved, not at every press); false while saves succeed or once taken.
    /// </summary>
    public bool TryTakeSaveFailure([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? reason)
    {
        reason = _saveFailureTaken ? null : SaveFailure;
        if (reason is not null)
        {
            _saveFailureTaken = true;
        }

        return reason is not null;
    }

    /// <summary>
    /// Replaces the values in memory with those of the file. A missing file gives an empty store;
    /// an unreadable one is kept aside (see the class remarks). Unsaved changes are dropped.
    /// </summary>
    public void Load()
    {
        _values.Clear();
        _saveBlockedReason = null;
        _savePending = false;
        LoadDamage = null;
        _loadDamageTaken = false;
        DeleteLeftoverTempFiles();

        byte[]? bytes;
        try
        {
            var notRegular = FileKind.DescribeIfNotRegular(FilePath, out var exists);
            if (!exists)
            {
                return;
            }

            if (notRegular is not null)
            {
                KeepAside($"it is {notRegular}, not a regular file");
                return;
            }

            bytes = ReadAtMost(FilePath, MaxFileBytes);
            if (bytes is null)
            {
                KeepAside($"it is larger than {MaxFileBytes / (1 << 20)} MiB, far more than any settings file the game writes");
                return;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _saveBlockedReason = $"the settings file '{FilePath}' could not be read";
            _log.Error($"Settings file '{FilePath}' could not be read ({ex.Message}); starting from default settings. " +
                "Settings will not be saved in this run, so the file is not overwritten.");
            return;
        }

        var parsed = new Dictionary<string, SettingValue>(StringComparer.Ordinal);
        var problem = Parse(bytes, parsed);
        if (problem is null)
        {
            foreach (var (name, value) in parsed)
            {
                _values.Add(name, value);
            }

            return;
        }

        parsed.Clear();
        var dropped = new List<string>();
        if (Utf8.IsValid(WithoutBom(bytes).Span))
        {
            Salvage(WithoutBom(bytes).Span, parsed, dropped);
        }

        if (parsed.Count == 0)
        {
            KeepAside(problem);
            return;
        }

        Recover(problem, parsed, dropped);
    }

    /// <summary>
    /// Writes every setting to the file (temporary file, flush to disk, rename over the old one).
    /// False, with an error line, when the file could not be written; the old file is then intact.
    /// Inside a <see cref="DeferSaves"/> scope the write waits for the scope's end: true then
    /// means it is queued.
    /// </summary>
    public bool Save()
    {
        if (_saveBlockedReason is not null)
        {
            SaveFailure = _saveBlockedReason;
            _log.Error($"Settings were not saved: {_saveBlockedReason}, and it is kept as it is.");
            return false;
        }

        if (_deferDepth > 0)
        {
            _savePending = true;
            return true;
        }

        return Write();
    }

    /// <summary>
    /// Starts a scope in which saves are gathered into one write at its end (scopes nest; the
    /// outermost one writes). Dispose the result to end it; allocates nothing.
    /// </summary>
    public DeferredSaveScope DeferSaves()
    {
        _deferDepth++;
        return new DeferredSaveScope(this);
    }

    /// <summary>
    /// Writes a save gathered by an open <see cref="DeferSaves"/> scope now (what an action saved
    /// must be on disk before a scene or level change starts); true when nothing was pending.
    /// </summary>
    public bool FlushPendingSave() => !_savePending || Write();

    private void EndDeferredSaves()
    {
        if (_deferDepth == 0)
        {
            return;
        }

        _deferDepth--;
        if (_deferDepth == 0 && _savePending)
        {
            Write();
        }
    }

    private bool Write()
    {
        _savePending = false;
        if (_saveBlockedReason is not null)
        {
            SaveFailure = _saveBlockedReason;
            _log.Error($"Settings were not saved: {_saveBlockedReason}, and it is kept as it is.");
            return false;
        }

        // A link stays a link: its target is what gets replaced, by a file written beside it.
        var destination = WriteTarget();
        var temp = destination == FilePath ? TempFilePath : NewTempPath(destination);
        TempFilePath = NewTempPath();
        try
        {
            var directory = Path.GetDirectoryName(destination);
            if (!string.IsNullOrEmpty(directory))
            {
                Directory.CreateDirectory(directory);
            }

            // CreateNew fails on anything already there, a link included, instead of writing through it.
            Stream stream;
            try
            {
                stream = _files.CreateNew(temp);
            }
            catch (IOException) when (IsTaken(temp))
            {
                // Not ours to delete: something was placed at a name we had just drawn.
                SaveFailure = $"'{temp}' already exists";
                _log.Error($"Settings could not be saved to '{FilePath}': '{temp}' already exists; the previous file is unchanged.");
                return false;
            }

            using (stream)
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    WriteValues(writer);
                }

                _files.FlushToDisk(stream);
            }

            _files.Replace(temp, destination);
            SaveFailure = null;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            SaveFailure = ex.Message;
            _log.Error($"Settings could not be saved to '{FilePath}' ({ex.Message}); the previous file is unchanged.");
            TryDelete(temp);
            return false;
        }
    }

    public bool HasSetting(string settingName)
    {
        ArgumentException.ThrowIfNullOrEmpty(settingName);
        return _values.ContainsKey(settingName);
    }

    /// <summary>Removes a setting from memory (the file changes at the next save); false when absent.</summary>
    public bool RemoveSetting(string settingName)
    {
        ArgumentException.ThrowIfNullOrEmpty(settingName);
        return _values.Remove(settingName);
    }

    public void RemoveAllSettings() => _values.Clear();

    /// <summary>The boolean stored under the name; the default when absent or stored as another type (with a warning).</summary>
    public bool GetBool(string settingName, bool defaultValue = false)
    {
        if (!TryGet(settingName, SettingKind.Bool, out var value))
        {
            return Fallback(settingName, "a boolean", defaultValue);
        }

        return value.Bool;
    }

    /// <summary>The integer stored under the name; the default when absent, not a whole 32-bit number or another type (with a warning).</summary>
    public int GetInt(string settingName, int defaultValue = 0)
    {
        if (TryGet(settingName, SettingKind.Number, out var value))
        {
            if (int.TryParse(value.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i))
            {
                return i;
            }

            // JSON has one number type: 5.0 or 5e2 is still a whole number.
            if (double.TryParse(value.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
                && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue)
            {
                return (int)d;
            }
        }

        return Fallback(settingName, "an integer", defaultValue);
    }

    /// <summary>The float stored under the name; the default when absent, not finite or another type (with a warning).</summary>
    public float GetFloat(string settingName, float defaultValue = 0f)
    {
        if (TryGet(settingName, SettingKind.Number, out var value)
            && float.TryParse(value.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)
            && float.IsFinite(f))
        {
            return f;
        }

        return Fallback(settingName, "a float", defaultValue);
    }

    /// <summary>The string stored under the name; the default when absent or stored as another type (with a warning).</summary>
    public string GetString(string settingName, string defaultValue = "")
    {
        if (!TryGet(settingName, SettingKind.String, out var value))
        {
            return Fallback(settingName, "a string", defaultValue);
        }

        return value.Text;
    }

    public void SetBool(string settingName, bool value) => Set(settingName, new SettingValue(SettingKind.Bool, value, string.Empty));

    public void SetInt(string settingName, int value) =>
        Set(settingName, new SettingValue(SettingKind.Number, false, value.ToString(CultureInfo.InvariantCulture)));

    /// <summary>Stores a float; it reads back bit for bit. NaN and infinities have no JSON form and are refused.</summary>
    public void SetFloat(string settingName, float value)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, $"Setting '{settingName}' must be a finite number.");
        }

        // The shortest text that parses back to the same float.
        Set(settingName, new SettingValue(SettingKind.Number, false, value.ToString("R", CultureInfo.InvariantCulture)));
    }

    public void SetString(string settingName, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(settingName, new SettingValue(SettingKind.String, false, value));
    }

    private void Set(string settingName, SettingValue value)
    {
        ArgumentException.ThrowIfNullOrEmpty(settingName);
        _values[settingName] = value;
    }

    private bool TryGet(string settingName, SettingKind kind, out SettingValue value)
    {
        ArgumentException.ThrowIfNullOrEmpty(settingName);
        return _values.TryGetValue(settingName, out value) && value.Kind == kind;
    }

    private T Fallback<T>(string settingName, string wanted, T defaultValue)
    {
        if (_values.TryGetValue(settingName, out var stored))
        {
            var held = stored.Kind switch
            {
                SettingKind.Bool => stored.Bool ? "true" : "false",
                SettingKind.String => "\"" + Excerpt(stored.Text) + "\"",
                _ => Excerpt(stored.Text),
            };
            _log.Warning($"Setting '{settingName}' holds {held}, which is not {wanted}; using the default {defaultValue}.");
        }

        return defaultValue;
    }

    private void WriteValues(Utf8JsonWriter writer)
    {
        var names = new List<string>(_values.Keys);
        names.Sort(StringComparer.Ordinal);
        writer.WriteStartObject();
        foreach (var name in names)
        {
            var value = _values[name];
            switch (value.Kind)
            {
                case SettingKind.Bool:
                    writer.WriteBoolean(name, value.Bool);
                    break;
                case SettingKind.Number:
                    writer.WritePropertyName(name);
                    writer.WriteRawValue(value.Text);
                    break;
                default:
                    writer.WriteString(name, value.Text);
                    break;
            }
        }

        writer.WriteEndObject();
    }

    private static ReadOnlyMemory<byte> WithoutBom(byte[] bytes)
    {
        ReadOnlyMemory<byte> json = bytes;
        return json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? json[3..] : json;
    }

    /// <summary>Reads the file's members into <paramref name="values"/>; the reason it cannot, or none.</summary>
    private static string? Parse(byte[] bytes, Dictionary<string, SettingValue> values)
    {
        var json = WithoutBom(bytes);

        if (!Utf8.IsValid(json.Span))
        {
            return "it is not UTF-8 text (saved in another encoding?)";
        }

        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return $"the top level is {Describe(root.ValueKind)}, not an object";
            }

            foreach (var member in root.EnumerateObject())
            {
                if (member.Name.Length == 0)
                {
                    return "a member has an empty name";
                }

                SettingValue value;
                switch (member.Value.ValueKind)
                {
                    case JsonValueKind.True:
                    case JsonValueKind.False:
                        value = new SettingValue(SettingKind.Bool, member.Value.GetBoolean(), string.Empty);
                        break;
                    case JsonValueKind.Number:
                        value = new SettingValue(SettingKind.Number, false, member.Value.GetRawText());
                        break;
                    case JsonValueKind.String:
                        value = new SettingValue(SettingKind.String, false, member.Value.GetString()!);
                        break;
                    default:
                        return $"'{member.Name}' holds {Describe(member.Value.ValueKind)}";
                }

                if (!values.TryAdd(member.Name, value))
                {
                    return $"'{member.Name}' occurs twice";
                }
            }

            return null;
        }
        catch (JsonException ex)
        {
            return ex.Message;
        }
        catch (InvalidOperationException)
        {
            // The reader turns a "\ud800" escape without its other half into this, not a JsonException.
            return "a text holds a \\u escape of half a character";
        }
    }

    /// <summary>
    /// Reads the members of a damaged top-level object one by one, each value on its own, so one
    /// bad member costs only itself: a member that cannot be read is skipped up to the next comma
    /// at its level, text after a truncation is dropped. What was dropped goes to <paramref name="dropped"/>.
    /// </summary>
    private static void Salvage(ReadOnlySpan<byte> json, Dictionary<string, SettingValue> values, List<string> dropped)
    {
        var i = SkipSpace(json, 0);
        if (i >= json.Length || json[i] != (byte)'{')
        {
            return;
        }

        i++;
        while (true)
        {
            i = SkipSpace(json, i);
            if (i >= json.Length)
            {
                dropped.Add("the file ends before the object closes");
                return;
            }

            if (json[i] == (byte)'}')
            {
                return;
            }

            if (json[i] == (byte)',')
            {
                i++;
                continue;
            }

            var start = i;
            var end = ValueEnd(json, i);
            if (end >= json.Length)
            {
                dropped.Add(string.Create(CultureInfo.InvariantCulture, $"a member cut off by the end of the file at byte {start}"));
                return;
            }

            var member = json[start..end];
            var problem = ReadMember(member, out var name, out var value);
            if (problem is not null)
            {
                dropped.Add(problem);
            }
            else if (!values.TryGetValue(name!, out var first))
            {
                values.Add(name!, value);
            }
            else
            {
                // A flag set once stays set; otherwise the first reading wins.
                if (first.Kind == SettingKind.Bool && value.Kind == SettingKind.Bool && value.Bool)
                {
                    values[name!] = value;
                }

                dropped.Add($"a second '{Excerpt(name!)}'");
            }

            i = end;
            if (json[i] == (byte)'}')
            {
                return;
            }

            i++;
        }
    }

    /// <summary>One "name": value member on its own; the reason it cannot be kept, or none.</summary>
    private static string? ReadMember(ReadOnlySpan<byte> member, out string? name, out SettingValue value)
    {
        name = null;
        value = default;
        var colon = -1;
        if (member.Length > 0 && member[0] == (byte)'"')
        {
            var close = StringEnd(member, 0);
            var after = close < member.Length ? SkipSpace(member, close) : member.Length;
            if (after < member.Length && member[after] == (byte)':')
            {
                colon = after;
                try
                {
                    var reader = new Utf8JsonReader(member[..close]);
                    reader.Read();
                    name = reader.GetString();
                }
                catch (Exception ex) when (ex is JsonException or InvalidOperationException)
                {
                    name = null;
                }
            }
        }

        if (colon < 0 || name is null)
        {
            return $"unreadable text '{Excerpt(Encoding.UTF8.GetString(member).Trim())}'";
        }

        if (name.Length == 0)
        {
            return "a member with an empty name";
        }

        try
        {
            using var document = JsonDocument.Parse(member[(colon + 1)..].ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
            var element = document.RootElement;
            switch (element.ValueKind)
            {
                case JsonValueKind.True:
                case JsonValueKind.False:
                    value = new SettingValue(SettingKind.Bool, element.GetBoolean(), string.Empty);
                    return null;
                case JsonValueKind.Number:
                    value = new SettingValue(SettingKind.Number, false, element.GetRawText());
                    return null;
                case JsonValueKind.String:
                    value = new SettingValue(SettingKind.String, false, element.GetString()!);
                    return null;
                default:
                    return $"'{Excerpt(name)}' holds {Describe(element.ValueKind)}";
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            return $"'{Excerpt(name)}' holds no JSON value";
        }
    }

    private static int SkipSpace(ReadOnlySpan<byte> json, int i)
    {
        while (i < json.Length && json[i] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')
        {
            i++;
        }

        return i;
    }

    /// <summary>The index just past the string starting at <paramref name="i"/>, or the length when it never closes.</summary>
    private static int StringEnd(ReadOnlySpan<byte> json, int i)
    {
        for (i++; i < json.Length; i++)
        {
            if (json[i] == (byte)'\\')
            {
                i++;
            }
            else if (json[i] == (byte)'"')
            {
                return i + 1;
            }
        }

        return json.Length;
    }

    /// <summary>Where the member starting at <paramref name="i"/> ends: the comma or closing brace of its level, or the length.</summary>
    private static int ValueEnd(ReadOnlySpan<byte> json, int i)
    {
        var depth = 0;
        while (i < json.Length)
        {
            var b = json[i];
            if (b == (byte)'"')
            {
                i = StringEnd(json, i);
                continue;
            }

            if (b is (byte)'[' or (byte)'{')
            {
                depth++;
            }
            else if (b is (byte)']' or (byte)'}')
            {
                if (depth == 0 && b == (byte)'}')
                {
                    return i;
                }

                // A stray ']' at the member's own level belongs to its damage: it is read with it.
                depth = Math.Max(0, depth - 1);
            }
            else if (b == (byte)',' && depth == 0)
            {
                return i;
            }

            i++;
        }

        return json.Length;
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.Null => "null",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        _ => "a boolean",
    };

    /// <summary>The first <see cref="ExcerptLength"/> characters of a stored text, and how long it really is.</summary>
    internal static string Excerpt(string text) =>
        text.Length <= ExcerptLength
            ? text
            : string.Create(CultureInfo.InvariantCulture, $"{text.AsSpan(0, ExcerptLength)}... ({text.Length} characters)");

    /// <summary>The file's bytes, or none when it holds more than <paramref name="limit"/>.</summary>
    private static byte[]? ReadAtMost(string path, int limit)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var buffer = new byte[Math.Min(limit + 1L, Math.Max(stream.Length, 4096) + 1)];
        var total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > limit)
                {
                    return null;
                }

                Array.Resize(ref buffer, (int)Math.Min(limit + 1L, buffer.Length * 2L));
            }

            var read = stream.Read(buffer, total, buffer.Length - total);
            if (read == 0)
            {
                return buffer[..total];
            }

            total += read;
        }
    }

    /// <summary>Whether anything is at the path, a link to nothing included.</summary>
    private static bool IsTaken(string path) => Path.Exists(path) || new FileInfo(path).LinkTarget is not null;

    private string NewTempPath() => NewTempPath(FilePath);

    private static string NewTempPath(string beside) =>
        beside + "." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)) + TempSuffix;

    /// <summary>The file a save replaces: the settings file, or the final target when it is a symbolic link.</summary>
    private string WriteTarget()
    {
        try
        {
            return new FileInfo(FilePath).LinkTarget is null
                ? FilePath
                : File.ResolveLinkTarget(FilePath, returnFinalTarget: true)?.FullName ?? FilePath;
        }
        catch (IOException)
        {
            // A loop of links: the rename replaces the link itself, as before.
            return FilePath;
        }
    }

    /// <summary>
    /// Removes the temporary files of saves a killed run never finished. Only names of the store's
    /// own pattern are touched, and a link is removed, never followed.
    /// </summary>
    private void DeleteLeftoverTempFiles()
    {
        var folder = Path.GetDirectoryName(FilePath);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
        {
            return;
        }

        try
        {
            var prefix = Path.GetFileName(FilePath) + ".";
            foreach (var path in Directory.EnumerateFiles(folder, prefix + "*" + TempSuffix))
            {
                var name = Path.GetFileName(path);
                if (name.Length == prefix.Length + 16 + TempSuffix.Length)
                {
                    TryDelete(path);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Leftovers are harmless; the next run tries again.
        }
    }

    private string AsidePath()
    {
        var stamp = _clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = FilePath + ".corrupt-" + stamp;
        for (var n = 2; IsTaken(aside); n++)
        {
            aside = FilePath + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        return aside;
    }

    /// <summary>
    /// Keeps what was salvaged: the damaged file is copied aside byte for byte first, then the
    /// salvaged members replace it. A file that cannot be copied aside is not overwritten.
    /// </summary>
    private void Recover(string problem, Dictionary<string, SettingValue> salvaged, List<string> dropped)
    {
        var aside = AsidePath();
        try
        {
            File.Copy(FilePath, aside, overwrite: false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _saveBlockedReason = $"the damaged settings file '{FilePath}' could not be copied aside";
            foreach (var (name, value) in salvaged)
            {
                _values.Add(name, value);
            }

            _log.Error($"Settings file '{FilePath}' is damaged ({problem}); {salvaged.Count} setting(s) were recovered, but it could not be copied aside " +
                $"as '{aside}' ({ex.Message}). Settings will not be saved in this run, so the file is not overwritten.");
            return;
        }

        foreach (var (name, value) in salvaged)
        {
            _values.Add(name, value);
        }

        LoadDamage = new SettingsDamage(true, aside, problem);
        var lost = dropped.Count == 0 ? string.Empty : $"; dropped: {string.Join("; ", dropped)}";
        _log.Error($"Settings file '{FilePath}' is damaged ({problem}); {salvaged.Count} setting(s) were recovered{lost}. " +
            $"The damaged file was copied aside as '{aside}'.");
        Write();
    }

    private void KeepAside(string problem)
    {
        var aside = AsidePath();

        try
        {
            // A link is moved as a link (rename never follows it); a folder as a folder.
            if (Directory.Exists(FilePath) && new FileInfo(FilePath).LinkTarget is null)
            {
                Directory.Move(FilePath, aside);
            }
            else
            {
                File.Move(FilePath, aside);
            }

            LoadDamage = new SettingsDamage(false, aside, problem);
            _log.Error($"Settings file '{FilePath}' cannot be read ({problem}); it was kept aside as '{aside}' " +
                "and the game starts from default settings.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _saveBlockedReason = $"the unreadable settings file '{FilePath}' could not be kept aside";
            _log.Error($"Settings file '{FilePath}' cannot be read ({problem}) and could not be kept aside as '{aside}' " +
                $"({ex.Message}); starting from default settings. Settings will not be saved in this run, so the file is not overwritten.");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary file is harmless: the next start removes it.
        }
    }

    private enum SettingKind : byte
    {
        Bool,
        Number,
        String,
    }

    /// <summary>Ends a <see cref="DeferSaves"/> scope when disposed.</summary>
    public readonly struct DeferredSaveScope : IDisposable
    {
        private readonly SettingStore? _store;

        internal DeferredSaveScope(SettingStore store) => _store = store;

        public void Dispose() => _store?.EndDeferredSaves();
    }

    /// <summary>A typed value; numbers keep their JSON text so floats and integers read back exactly.</summary>
    private readonly record struct SettingValue(SettingKind Kind, bool Bool, string Text);
}

/// <summary>What a load found wrong with the settings file.</summary>
/// <param name="Recovered">Some settings were salvaged from it; otherwise the store started from defaults.</param>
/// <param name="DamagedCopy">Where the damaged file was kept, byte for byte.</param>
/// <param name="Problem">What was wrong, in words (for the log).</param>
public sealed record SettingsDamage(bool Recovered, string DamagedCopy, string Problem);
