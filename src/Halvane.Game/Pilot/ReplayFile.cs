using System.Globalization;
using System.Numerics;
using System.Text;
using Halvane.Engine.Platform;
using Halvane.Engine.UI;

namespace Halvane;

/// <summary>One stretch of ticks with the same controls: from <see cref="FromTick"/> on, these keys held and this stick.</summary>
public readonly record struct ReplayInput(long FromTick, int Keys, Vector2 Stick);

/// <summary>The digest of the run's state at the start of a tick.</summary>
public readonly record struct ReplayCheck(long Tick, ulong Digest);

/// <summary>
/// From <see cref="FromTick"/> on, the pointer holds the control at <see cref="Path"/> (none: it
/// holds nothing); on a stick, dragged to <see cref="Drag"/>.
/// </summary>
public readonly record struct ReplayPointer(long FromTick, string? Path, Vector2 Drag);

/// <summary>
/// A recorded level run: who made it (the build's version, the rules number), what it played
/// (the level, the seed), the controls per tick as runs of unchanged ticks, and a digest of the
/// state every <see cref="DigestInterval"/> ticks and at the result. Nothing else of the run is
/// kept: playing the controls back under the same rules makes the rest again. The text form is
/// line based and ends with a checksum of everything before it, so a damaged or cut file is
/// told apart from a run that went another way (docs/replay.md).
/// <para>
/// Format 1 kept a pilot's six keys and its stick, with ticks counted from the program's start.
/// Format 2 keeps what reached the game's controls, whoever played: the actions held (every
/// action of the key table, as <see cref="UIActions"/> bits), the walking direction, and the
/// control the pointer holds (with a stick's drag); the tick the run started and where the random
/// generator stood then, and whether the controls card was still due, so a run started after
/// others in the same session, or in another data folder, plays again alone;
/// and the run's result and time.
/// </para>
/// </summary>
public sealed class ReplayFile
{
    public const string Magic = "halvane-replay";

    /// <summary>The version of the file's layout this build writes and the newest it reads.</summary>
    public const int FormatVersion = 2;

    /// <summary>The first layout, still read: a pilot's keys and stick from the program's start.</summary>
    public const int FirstFormat = 1;

    /// <summary>Ticks between two digests of the run's state.</summary>
    public const int DigestInterval = 60;

    /// <summary>The bits of <see cref="ReplayInput.Keys"/> a pilot's six keys use (format 1).</summary>
    public const int KeyMask = 0x3F;

    /// <summary>The bits of <see cref="ReplayInput.Keys"/> the held actions use (format 2).</summary>
    public const int ActionMask = (1 << UIActionNames.Count) - 1;

    /// <summary>The longest control path a file may name.</summary>
    public const int MaxPathLength = 200;

    // A refusal, not a limit of play: ten minutes a level at one run a tick would be 36,000.
    private const int MaxEntries = 1_000_000;
    private const int MaxFileBytes = 64 * 1024 * 1024;

    /// <summary>The layout the file is in: <see cref="FormatVersion"/> for a new one, the one read for a loaded one.</summary>
    public int Format { get; set; } = FormatVersion;

    public string Version { get; set; } = "";

    public int Rules { get; set; } = Constant.RulesNumber;

    public int Level { get; set; }

    public int Seed { get; set; }

    /// <summary>The tick the level run started at (format 2; 0 in format 1, whose ticks count from the program's start).</summary>
    public long Start { get; set; }

    /// <summary>Numbers the random generator had drawn since it was seeded when the run started (format 2).</summary>
    public long Draws { get; set; }

    /// <summary>Whether the controls card was still to be shown when the run started (format 2): it pauses the run until a press.</summary>
    public bool CardDue { get; set; }

    /// <summary>Whether the run was won (format 2).</summary>
    public bool Won { get; set; }

    /// <summary>The run's time as the game counted it: the time a win was kept as, or how long it was played (format 2).</summary>
    public float Seconds { get; set; }

    /// <summary>
    /// The controls from tick to tick. Format 1: a pilot's keys (<see cref="KeyMask"/>) and its
    /// stick. Format 2: the held actions (<see cref="ActionMask"/>) and the walking direction.
    /// </summary>
    public List<ReplayInput> Inputs { get; } = new(1024);

    /// <summary>What the pointer holds from tick to tick (format 2).</summary>
    public List<ReplayPointer> Pointers { get; } = new(64);

    public List<ReplayCheck> Checks { get; } = new(1024);

    /// <summary>The tick the result was known at and the digest then.</summary>
    public ReplayCheck End { get; set; }

    /// <summary>The text of the file, checksum included.</summary>
    public string ToText()
    {
        var sb = new StringBuilder(64 + (Inputs.Count * 24) + (Checks.Count * 28));
        var c = CultureInfo.InvariantCulture;
        sb.Append(c, $"{Magic} {Format}\n");
        sb.Append(c, $"version {Version}\n");
        sb.Append(c, $"rules {Rules}\n");
        sb.Append(c, $"level {Level}\n");
        sb.Append(c, $"seed {Seed}\n");
        if (Format >= 2)
        {
            sb.Append(c, $"start {Start}\n");
            sb.Append(c, $"draws {Draws}\n");
            sb.Append(c, $"card {(CardDue ? "due" : "seen")}\n");
            sb.Append(c, $"result {(Won ? "won" : "lost")} {BitConverter.SingleToUInt32Bits(Seconds):x8}\n");
        }

        foreach (var i in Inputs)
        {
            sb.Append(c, $"input {i.FromTick} {i.Keys:x2} {BitConverter.SingleToUInt32Bits(i.Stick.X):x8} {BitConverter.SingleToUInt32Bits(i.Stick.Y):x8}\n");
        }

        foreach (var p in Format >= 2 ? Pointers : [])
        {
            if (p.Path is null)
            {
                sb.Append(c, $"pointer {p.FromTick} -\n");
            }
            else if (p.Drag == Vector2.Zero)
            {
                sb.Append(c, $"pointer {p.FromTick} {p.Path}\n");
            }
            else
            {
                sb.Append(c, $"pointer {p.FromTick} {p.Path} {BitConverter.SingleToUInt32Bits(p.Drag.X):x8} {BitConverter.SingleToUInt32Bits(p.Drag.Y):x8}\n");
            }
        }

        foreach (var d in Checks)
        {
            sb.Append(c, $"digest {d.Tick} {d.Digest:x16}\n");
        }

        sb.Append(c, $"end {End.Tick} {End.Digest:x16}\n");
        return Sealed(sb.ToString());
    }

    /// <summary>The lines of a file with the checksum line that closes them added.</summary>
    public static string Sealed(string body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return string.Create(CultureInfo.InvariantCulture, $"{body}sum {Checksum(body):x16}\n");
    }

    /// <summary>Writes the file whole or not at all: a temporary file beside it, flushed, then moved over it.</summary>
    /// <param name="files">The file steps the save takes; the disk by default.</param>
    public void Save(string path, SaveFiles? files = null)
    {
        files ??= SaveFiles.Disk;
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        var temp = full + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var stream = files.CreateNew(temp))
            {
                var bytes = Encoding.UTF8.GetBytes(ToText());
                stream.Write(bytes);
                files.FlushToDisk(stream);
            }

            files.Replace(temp, full);
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }

    /// <summary>Reads a replay file; on failure <paramref name="error"/> says what is wrong with it.</summary>
    public static bool TryLoad(string path, out ReplayFile replay, out string error)
    {
        replay = new ReplayFile();
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                error = $"replay '{path}': no such file";
                return false;
            }

            if (info.Length > MaxFileBytes)
            {
                error = $"replay '{path}': {info.Length} bytes is too large for a replay";
                return false;
            }

            var bytes = File.ReadAllBytes(path);
            string text;
            try
            {
                text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
            }
            catch (DecoderFallbackException)
            {
                error = $"replay '{path}': not a replay file (not text)";
                return false;
            }

            if (!TryParse(text, out replay, out error))
            {
                error = $"replay '{path}': {error}";
                return false;
            }

            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"replay '{path}' cannot be read: {ex.Message}";
            return false;
        }
    }

    /// <summary>Parses the text of a replay file; on failure <paramref name="error"/> names the line and what is wrong.</summary>
    public static bool TryParse(string text, out ReplayFile replay, out string error)
    {
        ArgumentNullException.ThrowIfNull(text);
        replay = new ReplayFile();
        error = "";
        var lines = text.Split('\n');
        var first = lines[0].Split(' ');
        if (first.Length != 2 || first[0] != Magic)
        {
            error = "not a replay file (it does not start with '" + Magic + "')";
            return false;
        }

        if (!int.TryParse(first[1], NumberStyles.None, CultureInfo.InvariantCulture, out var format) || format < 1)
        {
            error = $"line 1: the format version '{Shown(first[1])}' is not a number";
            return false;
        }

        if (format > FormatVersion)
        {
            error = $"the file is of format {format}, newer than this build reads ({FormatVersion}); play it with a newer build";
            return false;
        }

        replay.Format = format;

        // The checksum comes first: a cut or damaged file is said to be so, not misread.
        var sumAt = text.LastIndexOf("\nsum ", StringComparison.Ordinal);
        if (sumAt < 0 || !text.EndsWith('\n'))
        {
            error = "the file is cut short (no checksum at its end)";
            return false;
        }

        var body = text[..(sumAt + 1)];
        var sumText = text[(sumAt + 5)..^1];
        if (!ulong.TryParse(sumText, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var sum) || sumText.Length != 16)
        {
            error = "the checksum line is damaged";
            return false;
        }

        if (sum != Checksum(body))
        {
            error = "the file is damaged (its checksum does not match)";
            return false;
        }

        var bodyLines = body.Split('\n');
        var seen = 0;
        var ended = false;
        for (var n = 1; n < bodyLines.Length - 1; n++)
        {
            if (!ParseLine(replay, bodyLines[n], ref seen, ref ended, out var why))
            {
                error = $"line {n + 1}: {why}";
                return false;
            }
        }

        if (seen != (format >= 2 ? 0b1111_1111 : 0b1111))
        {
            error = format >= 2
                ? "a header line (version, rules, level, seed, start, draws, card or result) is missing"
                : "a header line (version, rules, level or seed) is missing";
            return false;
        }

        if (!ended)
        {
            error = "the 'end' line is missing";
            return false;
        }

        if (replay.Inputs.Count == 0)
        {
            error = "the run has no input";
            return false;
        }

        return true;
    }

    private static bool ParseLine(ReplayFile r, string line, ref int seen, ref bool ended, out string why)
    {
        why = "";
        var parts = line.Split(' ');
        var c = CultureInfo.InvariantCulture;
        if (ended)
        {
            why = "a line after 'end'";
            return false;
        }

        switch (parts[0])
        {
            case "version" when parts.Length == 2 && parts[1].Length is > 0 and <= 64 && (seen & 1) == 0:
                r.Version = parts[1];
                seen |= 1;
                return true;
            case "rules" when parts.Length == 2 && (seen & 2) == 0 && int.TryParse(parts[1], NumberStyles.None, c, out var rules):
                r.Rules = rules;
                seen |= 2;
                return true;
            case "level" when parts.Length == 2 && (seen & 4) == 0 && int.TryParse(parts[1], NumberStyles.None, c, out var level):
                if (level is < 1 or > GameInstance.LevelCount)
                {
                    why = $"level {level} is not a level of the game (1 to {GameInstance.LevelCount})";
                    return false;
                }

                r.Level = level;
                seen |= 4;
                return true;
            case "seed" when parts.Length == 2 && (seen & 8) == 0 && int.TryParse(parts[1], NumberStyles.AllowLeadingSign, c, out var seed):
                r.Seed = seed;
                seen |= 8;
                return true;
            case "start" when r.Format >= 2 && parts.Length == 2 && (seen & 16) == 0 && long.TryParse(parts[1], NumberStyles.None, c, out var start):
                r.Start = start;
                seen |= 16;
                return true;
            case "draws" when r.Format >= 2 && parts.Length == 2 && (seen & 32) == 0 && long.TryParse(parts[1], NumberStyles.None, c, out var draws):
                if (draws > MaxDraws)
                {
                    why = $"{draws} draws of the random generator is more than any session makes";
                    return false;
                }

                r.Draws = draws;
                seen |= 32;
                return true;
            case "result" when r.Format >= 2 && parts.Length == 3 && (seen & 64) == 0 && parts[1] is "won" or "lost"
                && uint.TryParse(parts[2], NumberStyles.AllowHexSpecifier, c, out var bits):
                var seconds = BitConverter.UInt32BitsToSingle(bits);
                if (!float.IsFinite(seconds) || seconds < 0f)
                {
                    why = "the run's time is not a time";
                    return false;
                }

                r.Won = parts[1] == "won";
                r.Seconds = seconds;
                seen |= 64;
                return true;
            case "card" when r.Format >= 2 && parts.Length == 2 && (seen & 128) == 0 && parts[1] is "due" or "seen":
                r.CardDue = parts[1] == "due";
                seen |= 128;
                return true;
            case "pointer" when r.Format >= 2 && parts.Length is 3 or 5 && long.TryParse(parts[1], NumberStyles.None, c, out var at):
                return AddPointer(r, parts, at, out why);
            case "input" when parts.Length == 5
                && long.TryParse(parts[1], NumberStyles.None, c, out var from)
                && int.TryParse(parts[2], NumberStyles.AllowHexSpecifier, c, out var keys)
                && uint.TryParse(parts[3], NumberStyles.AllowHexSpecifier, c, out var sx)
                && uint.TryParse(parts[4], NumberStyles.AllowHexSpecifier, c, out var sy):
                var stick = new Vector2(BitConverter.UInt32BitsToSingle(sx), BitConverter.UInt32BitsToSingle(sy));
                if ((keys & ~(r.Format >= 2 ? ActionMask : KeyMask)) != 0 || !(MathF.Abs(stick.X) <= 1f && MathF.Abs(stick.Y) <= 1f))
                {
                    why = "an input holds keys or a stick the game has not";
                    return false;
                }

                if (r.Inputs.Count > 0 && from <= r.Inputs[^1].FromTick)
                {
                    why = $"input at tick {from} does not come after the one before it";
                    return false;
                }

                return Add(r.Inputs, new ReplayInput(from, keys, stick), out why);
            case "digest" when parts.Length == 3 && TryCheck(parts, out var check):
                if (r.Checks.Count > 0 && check.Tick <= r.Checks[^1].Tick)
                {
                    why = $"digest at tick {check.Tick} does not come after the one before it";
                    return false;
                }

                return Add(r.Checks, check, out why);
            case "end" when parts.Length == 3 && TryCheck(parts, out var end):
                r.End = end;
                ended = true;
                return true;
        }

        why = parts[0] is "version" or "rules" or "level" or "seed" or "input" or "digest" or "end"
            || (r.Format >= 2 && parts[0] is "start" or "draws" or "card" or "result" or "pointer")
            ? $"'{Shown(parts[0])}' is given twice or has a value that cannot be read"
            : $"'{Shown(parts[0])}' is not a line of a replay";
        return false;
    }

    // A refusal too: no session draws this often (a level start draws a few dozen).
    private const long MaxDraws = 1_000_000_000;

    private static bool AddPointer(ReplayFile r, string[] parts, long at, out string why)
    {
        why = "";
        var c = CultureInfo.InvariantCulture;
        string? path = parts[2] == "-" ? null : parts[2];
        var drag = Vector2.Zero;
        if (path is not null && !IsPath(path))
        {
            why = $"'{Shown(path)}' is not a control's path";
            return false;
        }

        if (parts.Length == 5)
        {
            if (path is null
                || !uint.TryParse(parts[3], NumberStyles.AllowHexSpecifier, c, out var dx)
                || !uint.TryParse(parts[4], NumberStyles.AllowHexSpecifier, c, out var dy))
            {
                why = "a pointer's drag cannot be read";
                return false;
            }

            drag = new Vector2(BitConverter.UInt32BitsToSingle(dx), BitConverter.UInt32BitsToSingle(dy));
            if (!(drag.LengthSquared() <= 1.0001f))
            {
                why = "a pointer's drag goes further than a stick reaches";
                return false;
            }
        }

        if (r.Pointers.Count > 0 && at <= r.Pointers[^1].FromTick)
        {
            why = $"pointer at tick {at} does not come after the one before it";
            return false;
        }

        return Add(r.Pointers, new ReplayPointer(at, path, drag), out why);
    }

    /// <summary>Whether a control's path can be written in a file: names of letters, digits, '_', '-' and '.' (not dots alone), joined by '/'.</summary>
    public static bool IsPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length is 0 or > MaxPathLength || path[0] == '/' || path[^1] == '/' || path.Contains("//", StringComparison.Ordinal))
        {
            return false;
        }

        foreach (var ch in path)
        {
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-' or '.' or '/'))
            {
                return false;
            }
        }

        // A name of dots only ("..") is no control's: a path goes down from a form, never up.
        foreach (var name in path.Split('/'))
        {
            if (name.Trim('.').Length == 0)
            {
                return false;
            }
        }

        return true;
    }

    private static bool TryCheck(string[] parts, out ReplayCheck check)
    {
        var c = CultureInfo.InvariantCulture;
        var ok = long.TryParse(parts[1], NumberStyles.None, c, out var tick)
            & ulong.TryParse(parts[2], NumberStyles.AllowHexSpecifier, c, out var digest);
        check = new ReplayCheck(tick, digest);
        return ok;
    }

    private static bool Add<T>(List<T> list, T item, out string why)
    {
        why = "";
        if (list.Count >= MaxEntries)
        {
            why = "more entries than any run makes";
            return false;
        }

        list.Add(item);
        return true;
    }

    // FNV-1a over the UTF-8 text: enough to tell a damaged file, not a lock against a forger.
    private static ulong Checksum(string body)
    {
        var h = 14695981039346656037UL;
        foreach (var b in Encoding.UTF8.GetBytes(body))
        {
            h = (h ^ b) * 1099511628211UL;
        }

        return h;
    }

    private static string Shown(string s) => s.Length > 24 ? s[..24] + "…" : s;
}
