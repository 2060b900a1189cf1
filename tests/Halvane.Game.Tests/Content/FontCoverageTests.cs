/*
 * Compares the code points the game's sources and assets can show with the glyphs of the shipped
 * font, and checks the font's tables, names and licence file. RepoRoot finds the tree to read,
 * ShownText.Scan maps each code point to the files that use it, and the first test reports those
 * for which TrueTypeFont.HasGlyph is false. C# sources go through the nested lexer CSharpLiterals,
 * whose methods pass an index into the source along and add decoded text to one shared list. Data
 * files are taken as raw text with their decoded escapes appended. Both routes end in Shown, which
 * turns UTF-16 text into a set of code points. The two theories feed small samples to the scan
 * itself, because a scan that missed text would let the glyph test pass wrongly.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.RegularExpressions;
using Halvane.Engine.Fonts;

namespace Halvane.Game.Tests.Content;

/// <summary>
/// The game draws every text with its one font, Assets/GameMain/Fonts/HalvaneSans.ttf, a subset
/// made by tools/font/make-font.sh. A text that gains a character after the font was last made
/// would show an empty box in the game; these tests catch that, and a font the renderer or the
/// font licence would not accept.
/// </summary>
public sealed class FontCoverageTests
{
    private const string FontPath = "Assets/GameMain/Fonts/HalvaneSans.ttf";

    [Fact]
    public void Every_character_of_the_shipped_texts_has_a_glyph()
    {
        var root = RepoRoot();
        var font = TrueTypeFont.Load(Path.Combine(root, FontPath));

        // Scan lists each file at most once per character, so Take(3) names up to three different
        // files, enough to find the text without flooding the message.
        var missing = ShownText.Scan(root)
            .Where(pair => !font.HasGlyph(pair.Key))
            .OrderBy(pair => pair.Key)
            .Select(pair => $"  U+{pair.Key:X4} '{char.ConvertFromUtf32(pair.Key)}' in {string.Join(", ", pair.Value.Take(3))}")
            .ToList();

        Assert.True(missing.Count == 0,
            $"{missing.Count} characters of the shipped texts have no glyph in {FontPath}; " +
            $"run tools/font/make-font.sh:\n{string.Join('\n', missing)}");
    }

    [Fact]
    public void Shipped_font_is_a_TrueType_font_named_Halvane_Sans()
    {
        var font = TrueTypeFont.Load(Path.Combine(RepoRoot(), FontPath));

        // stb_truetype, which draws the game's text, reads quadratic outlines reliably.
        Assert.True(font.IsTrueTypeOutlines);
        // The glyf and loca tables hold quadratic outlines and their index, while a CFF table
        // holds cubic ones. Table tags are four characters long, so the trailing space in "CFF "
        // is part of the tag.
        Assert.Contains("glyf", font.TableTags);
        Assert.Contains("loca", font.TableTags);
        Assert.DoesNotContain("CFF ", font.TableTags);
        // These bounds are the range the font format allows for units per em.
        Assert.InRange(font.UnitsPerEm, 16, 16384);
        Assert.Equal("Halvane Sans", font.FamilyName);

        // The font licence reserves the original's name for the original: no user-facing name of
        // this modified version may carry it.
        foreach (var nameId in new[] { 1, 3, 4, 6, 16, 17, 21 })
        {
            // One name id can hold several strings, for instance one per language or platform, so
            // each is checked, ignoring case.
            Assert.All(font.Names(nameId), n => Assert.DoesNotContain("Noto", n, StringComparison.OrdinalIgnoreCase));
        }
    }

    [Fact]
    public void Every_Unicode_character_map_of_the_shipped_font_is_one_the_renderer_reads()
    {
        // stb_truetype uses the last Unicode subtable it meets. Were that a variation-sequence map
        // (format 14), every character would draw as a missing glyph.
        var font = TrueTypeFont.Load(Path.Combine(RepoRoot(), FontPath));

        // Formats 4 and 12 are the segment maps from characters to glyphs, the first for 16-bit
        // codes and the second for the full range. Subtables of other platforms and encodings are
        // filtered out and may have any format.
        Assert.All(
            font.CharacterMaps.Where(m => m.Platform == 0 || (m.Platform == 3 && m.Encoding is 1 or 10)),
            m => Assert.True(m.Format is 4 or 12, $"cmap ({m.Platform}, {m.Encoding}) has format {m.Format}"));
    }

    [Fact]
    public void Font_ships_with_its_licence()
    {
        var licence = File.ReadAllText(Path.Combine(RepoRoot(), "Assets/GameMain/Fonts/LICENSE-OFL.txt"));

        Assert.Contains("SIL OPEN FONT LICENSE Version 1.1", licence, StringComparison.Ordinal);
        Assert.Contains("Copyright", licence, StringComparison.Ordinal);
    }

    // --- The scan of the shipped texts ---------------------------------------------------------

    [Theory]
    [InlineData("""var a = "中\u6587\t\"x";""", "中文\"x")]
    [InlineData("""var b = @"逐""字\n";""", "逐\"字\\n")]
    [InlineData("""char c = '字'; char d = '\u00e9'; char q = '"';""", "字é\"")]
    [InlineData("// 注释 \"not shown\"\n/* 块 \"not shown\" */ var x = 1;", "")]
    [InlineData("""var e = $"{(ok ? "是" : "否")} 总 {n:0.0秒} {{括}}";""", "是否 总 0.0秒 {括}")]
    [InlineData("""var f = $@"{x}多{{""行""}}";""", "多{\"行\"}")]
    [InlineData(""""var g = """原始 "引号" 串""";"""", "原始 \"引号\" 串")]
    [InlineData("""var @class = "类"; var h = "\x41B\U0001F600";""", "类Л😀")]
    [InlineData("""var u = "a/*b*/c"; var v = "//d";""", "a/*b*/c//d")]
    public void The_scan_reads_the_text_of_CSharp_literals_only(string source, string expected)
    {
        // Sets are compared, so order and repeats do not matter. They could not match anyway: in
        // the hole sample the lexer adds 是, 否 and 0.0秒 before the text of the literal around them.
        // Both sides must be equal, so text leaking in from comments or code fails as surely as
        // lost text.
        Assert.Equal(Set(expected), ShownText.OfCSharp(source));
    }

    [Theory]
    [InlineData(".xml", """<String Key="k" Value="&#x4E2D;&#25991;&lt;" />""", "中文")]
    [InlineData(".json", """{ "text": "\u97e9\ud83d\ude00" }""", "韩😀")]
    [InlineData(".txt", "\tline\u0001\r\n", "line")]
    public void The_scan_of_data_files_decodes_their_escapes(string suffix, string text, string expected)
    {
        var chars = ShownText.OfDataFile(text, suffix);

        // Only a superset is asked for, because the raw file text, with its markup, keys and
        // undecoded escapes, is counted along with the decoded characters.
        Assert.Superset(Set(expected), chars);
        Assert.DoesNotContain(chars, c => c < 0x20);
    }

    /// <summary>
    /// Runes join a surrogate pair into one value, so 😀 gives the single entry U+1F600, as
    /// ShownText does.
    /// </summary>
    private static HashSet<int> Set(string text) => text.EnumerateRunes().Select(r => r.Value).ToHashSet();

    /// <summary>
    /// The folder of Halvane.sln, found by walking up from the test binaries or, when they were
    /// built outside the tree (an artifacts path), from this source file.
    /// </summary>
    private static string RepoRoot([CallerFilePath] string sourceFile = "")
    {
        // The compiler fills sourceFile with the path of the calling source when the argument is
        // left out, so callers must not pass one. The test binaries' folder is tried first.
        foreach (var start in new[] { AppContext.BaseDirectory, Path.GetDirectoryName(sourceFile) ?? "" })
        {
            // DirectoryInfo throws on an empty path, so an empty start skips the walk; otherwise
            // the walk ends when the drive's root has no parent.
            for (var dir = string.IsNullOrEmpty(start) ? null : new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Halvane.sln")))
                {
                    return dir.FullName;
                }
            }
        }

        throw new InvalidOperationException($"No Halvane.sln above {AppContext.BaseDirectory} or {sourceFile}.");
    }
}

/// <summary>
/// The characters the game can show, found the way tools/font/collect_text.py finds them: the
/// text of every *.xml, *.json and *.txt file under Assets/GameMain (XML character references and
/// JSON \u escapes decoded) and of every string and character literal in the C# code of
/// src/Halvane.Game (comments skipped, escapes decoded, interpolation holes read as code).
/// Characters below U+0020 and the byte-order mark are left out.
/// </summary>
internal static partial class ShownText
{
    /// <summary>
    /// Suffixes are compared ordinally, so a file ending in .XML would not be scanned.
    /// </summary>
    private static readonly string[] DataSuffixes = [".xml", ".json", ".txt"];

    /// <summary>Every character to show, with the repo-relative files that use it.</summary>
    public static SortedDictionary<int, List<string>> Scan(string root)
    {
        var uses = new SortedDictionary<int, List<string>>();
        void Add(IEnumerable<int> chars, string file)
        {
            // The chars come from a set, so a file is added once per character however often it
            // uses it.
            foreach (var c in chars)
            {
                if (!uses.TryGetValue(c, out var files))
                {
                    uses[c] = files = [];
                }

                files.Add(file);
            }
        }

        var assets = Path.Combine(root, "Assets", "GameMain");
        // The ordinal sort makes the order of files in a failure message the same on each machine;
        // data files come before code files.
        foreach (var path in Directory.EnumerateFiles(assets, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var suffix = Path.GetExtension(path);
            if (DataSuffixes.Contains(suffix, StringComparer.Ordinal))
            {
                Add(OfDataFile(File.ReadAllText(path), suffix), Relative(root, path));
            }
        }

        var game = Path.Combine(root, "src", "Halvane.Game");
        foreach (var path in Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Only the first folder below src/Halvane.Game is looked at, which leaves out build
            // output such as obj/Debug/x.cs but keeps a deeper folder that happens to be called
            // bin.
            var first = Path.GetRelativePath(game, path).Split(Path.DirectorySeparatorChar)[0];
            if (first is "bin" or "obj")
            {
                continue;
            }

            Add(OfCSharp(File.ReadAllText(path)), Relative(root, path));
        }

        return uses;
    }

    public static HashSet<int> OfDataFile(string text, string suffix)
    {
        // Decoded escapes are appended after the untouched text rather than replaced in place.
        // That is enough because only the set of characters matters, not where they stand.
        var all = new StringBuilder(text);
        if (suffix == ".xml")
        {
            foreach (Match m in XmlCharacterReference().Matches(text))
            {
                // Group 1 holds hexadecimal digits and group 2 decimal ones: &#x4E2D; gives 中 and
                // &#25991; gives 文.
                var code = m.Groups[1].Success
                    ? int.Parse(m.Groups[1].Value, NumberStyles.HexNumber, CultureInfo.InvariantCulture)
                    : int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
                // ConvertFromUtf32 throws for surrogates and for values above U+10FFFF, so such
                // references are passed over.
                if (code is <= 0x10FFFF and (< 0xD800 or > 0xDFFF))
                {
                    all.Append(char.ConvertFromUtf32(code));
                }
            }
        }
        else if (suffix == ".json")
        {
            // Pairs of surrogate escapes join into one character through UTF-16.
            var units = JsonEscape().Matches(text)
                .Select(m => (char)int.Parse(m.Groups[1].Value, NumberStyles.HexNumber, CultureInfo.InvariantCulture))
                .ToArray();
            all.Append(new string(units));
        }

        return Shown(all.ToString());
    }

    /// <summary>
    /// Each call makes a new lexer, since the list of literals keeps growing for the lifetime of
    /// one instance.
    /// </summary>
    public static HashSet<int> OfCSharp(string source) => Shown(string.Concat(new CSharpLiterals(source).Run()));

    private static HashSet<int> Shown(string text)
    {
        var set = new HashSet<int>();
        for (var i = 0; i < text.Length; i++)
        {
            int code = text[i];
            // A valid pair counts as one code point and the extra i++ steps over its second half.
            // A lone surrogate is dropped below, as it is no character and ConvertFromUtf32 would
            // throw on it when a failure is reported.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                code = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            else if (char.IsSurrogate(text[i]))
            {
                continue;
            }

            // Tabs, line breaks and other controls are dropped here, so the lexer may decode \n or
            // \0 freely without asking the font for a glyph.
            if (code >= 0x20 && code != 0xFEFF)
            {
                set.Add(code);
            }
        }

        return set;
    }

    private static string Relative(string root, string path) => Path.GetRelativePath(root, path).Replace('\\', '/');

    /// <summary>
    /// A named reference such as &amp;lt; does not match and stays as written.
    /// </summary>
    [GeneratedRegex("&#(?:x([0-9A-Fa-f]+)|([0-9]+));")]
    private static partial Regex XmlCharacterReference();

    [GeneratedRegex(@"\\u([0-9A-Fa-f]{4})")]
    private static partial Regex JsonEscape();

    /// <summary>A lexer that keeps the decoded text of string and character literals.</summary>
    private sealed class CSharpLiterals(string source)
    {
        private readonly string _s = source;
        /// <summary>
        /// Shared by the nested calls: a literal inside an interpolation hole is added before the
        /// literal that contains it.
        /// </summary>
        private readonly List<string> _literals = [];

        public List<string> Run()
        {
            // Outside a hole Code runs to the end of the source, so the index it returns is of no
            // use here.
            Code(0, inHole: false);
            return _literals;
        }

        // Skips comments, reads literals, and inside an interpolation hole stops after its '}'.
        private int Code(int i, bool inHole)
        {
            // Counts brackets opened since the start. In {(ok ? "是" : "否")} the colon is met at
            // depth 1, so it is not taken for a format specifier, and the brace that ends the hole
            // is recognised by depth 0.
            var depth = 0;
            while (i < _s.Length)
            {
                var c = _s[i];
                // Comments are tested first, while string literals are consumed whole by
                // StringLiteral. So a quote in a comment opens no string, and the // in "//d"
                // starts no comment.
                if (At(i, "//"))
                {
                    var j = _s.IndexOf('\n', i);
                    i = j < 0 ? _s.Length : j + 1;
                }
                else if (At(i, "/*"))
                {
                    var j = _s.IndexOf("*/", i + 2, StringComparison.Ordinal);
                    i = j < 0 ? _s.Length : j + 2;
                }
                else if (c == '\'')
                {
                    // Character literals must be read as such even where their text hardly
                    // matters: in '"' the quote would otherwise open a string and turn the code
                    // after it into text.
                    i = CharLiteral(i + 1);
                }
                else if (c is '"' or '$' or '@')
                {
                    var j = StringLiteral(i);
                    i = j > i ? j : i + 1;
                }
                else if (c is '(' or '[' or '{')
                {
                    depth++;
                    i++;
                }
                else if (c is ')' or ']' or '}')
                {
                    if (c == '}' && depth == 0 && inHole)
                    {
                        return i + 1;
                    }

                    // The clamp keeps an unmatched closing bracket from making the depth negative.
                    depth = Math.Max(depth - 1, 0);
                    i++;
                }
                else if (c == ':' && depth == 0 && inHole)
                {
                    // A format specifier runs to the end of the hole and is literal text.
                    var j = _s.IndexOf('}', i + 1);
                    j = j < 0 ? _s.Length : j;
                    // For {n:0.0秒} this adds "0.0秒" and returns the index after the brace, so the
                    // surrounding literal goes on from there.
                    _literals.Add(_s[(i + 1)..j]);
                    return Math.Min(j + 1, _s.Length);
                }
                else
                {
                    i++;
                }
            }

            return i;
        }

        /// <summary>
        /// Takes the index after the opening quote. It also stops at a line break, so a stray
        /// apostrophe, say in a #region title, swallows no more than the rest of its line.
        /// </summary>
        private int CharLiteral(int i)
        {
            var text = new StringBuilder();
            while (i < _s.Length && _s[i] != '\'' && _s[i] != '\n')
            {
                if (_s[i] == '\\')
                {
                    i = Escape(i, text);
                }
                else
                {
                    text.Append(_s[i++]);
                }
            }

            _literals.Add(text.ToString());
            // Steps over the closing quote or the line break. At the end of the source this is one
            // past the length, which callers allow for by testing i < _s.Length.
            return i + 1;
        }

        // Decodes the escape sequence at _s[i] == '\' into text; returns the index after it.
        private int Escape(int i, StringBuilder text)
        {
            // A backslash at the very end of the source has no following character; '\0' then
            // stands in and Shown drops it.
            var k = i + 1 < _s.Length ? _s[i + 1] : '\0';
            switch (k)
            {
                case 'u' or 'U':
                {
                    var width = k == 'u' ? 4 : 8;
                    // The length is tested first because AsSpan throws beyond the end. Eight
                    // hexadecimal digits can exceed an int, hence uint.
                    if (i + 2 + width <= _s.Length
                        && uint.TryParse(_s.AsSpan(i + 2, width), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code))
                    {
                        // A value that is no valid code point adds nothing, but its digits are
                        // still skipped.
                        if (code <= 0x10FFFF && code is < 0xD800 or > 0xDFFF)
                        {
                            text.Append(char.ConvertFromUtf32((int)code));
                        }

                        return i + 2 + width;
                    }

                    // With malformed digits only the backslash and the letter are skipped; what
                    // follows is read as ordinary text.
                    return i + 2;
                }

                case 'x':
                {
                    // \x takes as many hexadecimal digits as it finds, up to four. In
                    // \x41B\U0001F600 it takes three, giving U+041B (Л), and stops at the next
                    // backslash.
                    var n = 0;
                    while (n < 4 && i + 2 + n < _s.Length && char.IsAsciiHexDigit(_s[i + 2 + n]))
                    {
                        n++;
                    }

                    if (n > 0)
                    {
                        text.Append((char)int.Parse(_s.AsSpan(i + 2, n), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture));
                    }

                    return i + 2 + n;
                }

                default:
                    // Letters with a meaning become control characters, so the n of \n does not
                    // count as a shown letter. Anything else, such as an escaped quote or
                    // backslash, stands for itself.
                    text.Append(k switch
                    {
                        '0' => '\0',
                        'a' => '\a',
                        'b' => '\b',
                        'e' => '\u001b',
                        'f' => '\f',
                        'n' => '\n',
                        'r' => '\r',
                        't' => '\t',
                        'v' => '\v',
                        _ => k,
                    });
                    return i + 2;
            }
        }

        // Reads the literal whose prefix starts at i; returns i when there is none (@class).
        private int StringLiteral(int i)
        {
            var j = i;
            var interpolated = false;
            var verbatim = false;
            // The prefix characters are accepted in either order and number, so $@, @$ and $$ are
            // read alike.
            while (j < _s.Length && _s[j] is '$' or '@')
            {
                interpolated |= _s[j] == '$';
                verbatim |= _s[j] == '@';
                j++;
            }

            if (j >= _s.Length || _s[j] != '"')
            {
                return i;
            }

            var quotes = 0;
            // The length of the quote run tells the kinds apart: three or more open a raw literal,
            // while two are an empty string, which Quoted ends at once. A verbatim literal is kept
            // out because @""" starts with an escaped quote.
            while (j + quotes < _s.Length && _s[j + quotes] == '"')
            {
                quotes++;
            }

            if (quotes >= 3 && !verbatim)
            {
                // Raw literals keep their text as written, holes included.
                var start = j + quotes;
                // Only a run as long as the opening one closes a raw literal, so the single quotes
                // in """原始 "引号" 串""" remain text.
                var end = _s.IndexOf(new string('"', quotes), start, StringComparison.Ordinal);
                end = end < 0 ? _s.Length : end;
                _literals.Add(_s[start..end]);
                return Math.Min(end + quotes, _s.Length);
            }

            return Quoted(j + 1, verbatim, interpolated);
        }

        /// <summary>
        /// Takes the index after the opening quote and returns the index after the closing one. For
        /// $@"{x}多{{""行""}}" it skips the hole and collects 多{"行"}.
        /// </summary>
        private int Quoted(int i, bool verbatim, bool interpolated)
        {
            var text = new StringBuilder();
            while (i < _s.Length)
            {
                var c = _s[i];
                if (c == '"')
                {
                    // The doubled quote must be tested before the closing one, or @"逐""字" would
                    // end after 逐.
                    if (verbatim && At(i, "\"\""))
                    {
                        text.Append('"');
                        i += 2;
                        continue;
                    }

                    i++;
                    break;
                }

                if (!verbatim && c == '\n')
                {
                    break; // unterminated: the line ends it, as for the compiler
                }

                if (!verbatim && c == '\\')
                {
                    i = Escape(i, text);
                }
                else if (interpolated && c == '{')
                {
                    // A doubled brace is literal text and must be ruled out before a hole is
                    // opened.
                    if (At(i, "{{"))
                    {
                        text.Append('{');
                        i += 2;
                    }
                    else
                    {
                        // Control goes back to Code, which may read further literals inside the
                        // hole and returns the index after its closing brace.
                        i = Code(i + 1, inHole: true);
                    }
                }
                else if (interpolated && At(i, "}}"))
                {
                    text.Append('}');
                    i += 2;
                }
                else
                {
                    text.Append(c);
                    i++;
                }
            }

            _literals.Add(text.ToString());
            return i;
        }

        /// <summary>
        /// CompareOrdinal compares no further than the end of the source, so a token cut off there
        /// does not match and the index needs no extra check.
        /// </summary>
        private bool At(int i, string token) => string.CompareOrdinal(_s, i, token, 0, token.Length) == 0;
    }
}
