namespace Halvane.Desktop.UI;

/// <summary>Advance widths of a font's glyphs, in pixels at the font's base size.</summary>
internal interface IGlyphMetrics
{
    int BaseSize { get; }

    float Advance(int codepoint);
}

/// <summary>One laid-out line: a range of the code point buffer and its drawn width in pixels.</summary>
internal readonly record struct TextLine(int Start, int Count, float Width);

/// <summary>
/// Breaks text into lines no wider than a rectangle: at "\n", after spaces, and between
/// characters of scripts written without spaces (Chinese, Japanese kana, full-width forms); a word
/// wider than the rectangle is broken between characters. Spaces at a wrapped line's end are not
/// counted. Results go into caller-owned lists, so laying text out every frame allocates nothing.
/// </summary>
internal static class TextLayout
{
    /// <summary>Decodes UTF-16 text into code points (a lone surrogate becomes U+FFFD).</summary>
    public static void Decode(ReadOnlySpan<char> text, List<int> codepoints)
    {
        codepoints.Clear();
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codepoints.Add(char.ConvertToUtf32(c, text[i + 1]));
                i++;
            }
            else
            {
                codepoints.Add(char.IsSurrogate(c) ? 0xFFFD : c);
            }
        }
    }

    /// <param name="fontSize">Pixel height to draw at; advances scale by fontSize / BaseSize.</param>
    /// <param name="spacing">Extra pixels between neighbouring glyphs.</param>
    /// <param name="maxWidth">Pixels available; lines are not wrapped when it is not positive.</param>
    public static void Layout(List<int> codepoints, IGlyphMetrics metrics, float fontSize, float spacing, float maxWidth, List<TextLine> lines)
    {
        lines.Clear();
        var scale = fontSize / Math.Max(1, metrics.BaseSize);
        var wrap = maxWidth > 0f;
        var lineStart = 0;
        var width = 0f;

        // The last place the current line may break (the first code point of the next line) and
        // the line's width if it breaks there; -1 while the line has no break opportunity.
        var breakAt = -1;
        var widthAtBreak = 0f;
        var i = 0;
        while (i < codepoints.Count)
        {
            var cp = codepoints[i];
            if (cp == '\n')
            {
                lines.Add(new TextLine(lineStart, i - lineStart, TrimmedWidth(codepoints, lineStart, i, width, metrics, scale, spacing)));
                i++;
                lineStart = i;
                width = 0f;
                breakAt = -1;
                continue;
            }

            if (i > lineStart && CanBreakBetween(codepoints[i - 1], cp))
            {
                breakAt = i;
                widthAtBreak = width;
            }

            var added = (i > lineStart ? spacing : 0f) + (metrics.Advance(cp) * scale);
            if (wrap && width + added > maxWidth && i > lineStart && !IsSpace(cp))
            {
                if (breakAt <= lineStart)
                {
                    // One word fills the whole line: break it between characters.
                    breakAt = i;
                    widthAtBreak = width;
                }

                lines.Add(new TextLine(lineStart, breakAt - lineStart, TrimmedWidth(codepoints, lineStart, breakAt, widthAtBreak, metrics, scale, spacing)));
                lineStart = breakAt;
                while (lineStart < codepoints.Count && IsSpace(codepoints[lineStart]))
                {
                    lineStart++;
                }

                i = lineStart;
                width = 0f;
                breakAt = -1;
                continue;
            }

            width += added;
            i++;
        }

        if (lineStart < codepoints.Count || lines.Count == 0 || codepoints[^1] == '\n')
        {
            lines.Add(new TextLine(lineStart, codepoints.Count - lineStart, TrimmedWidth(codepoints, lineStart, codepoints.Count, width, metrics, scale, spacing)));
        }
    }

    /// <summary>Width of a whole text on one line, ignoring "\n" (for measuring labels).</summary>
    public static float MeasureLine(List<int> codepoints, int start, int count, IGlyphMetrics metrics, float fontSize, float spacing)
    {
        var scale = fontSize / Math.Max(1, metrics.BaseSize);
        var width = 0f;
        for (var i = start; i < start + count; i++)
        {
            width += (i > start ? spacing : 0f) + (metrics.Advance(codepoints[i]) * scale);
        }

        return width;
    }

    // Trailing spaces of a line take no room: alignment would look off by their width.
    private static float TrimmedWidth(List<int> cps, int start, int end, float width, IGlyphMetrics metrics, float scale, float spacing)
    {
        while (end > start && IsSpace(cps[end - 1]))
        {
            end--;
            width -= metrics.Advance(' ') * scale;
            if (end > start)
            {
                width -= spacing;
            }
        }

        return Math.Max(0f, width);
    }

    private static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000;

    // Scripts written without spaces may break between any two characters.
    private static bool IsIdeographic(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF // CJK radicals, punctuation, kana, unified ideographs
        or >= 0xF900 and <= 0xFAFF // compatibility ideographs
        or >= 0xFF00 and <= 0xFFEF // full-width forms
        or >= 0x20000 and <= 0x3FFFF; // extension planes

    // Breaks go after spaces and around characters of scripts written without spaces, except
    // before a closing mark or after an opening one.
    private static bool CanBreakBetween(int before, int after)
    {
        if (IsSpace(before))
        {
            return !IsSpace(after);
        }

        if (IsClosingPunctuation(after) || IsOpeningPunctuation(before) || IsSpace(after))
        {
            return false;
        }

        return IsIdeographic(before) || IsIdeographic(after);
    }

    // A line never starts with a closing mark nor ends with an opening one.
    private static bool IsClosingPunctuation(int cp) => cp is 0x3001 or 0x3002 or 0xFF0C or 0xFF0E or 0xFF01 or 0xFF1F
        or 0xFF1A or 0xFF1B or 0xFF09 or 0x300B or 0x300D or 0x300F or 0x3011;

    private static bool IsOpeningPunctuation(int cp) => cp is 0xFF08 or 0x300A or 0x300C or 0x300E or 0x3010;
}

/// <summary>A text decoded and laid out once, kept while its text, font size and width stay the same.</summary>
internal sealed class TextBlock
{
    public List<int> Codepoints { get; } = [];

    public List<TextLine> Lines { get; } = [];

    internal string Source { get; set; } = string.Empty;

    internal float FontSize { get; set; }

    internal float MaxWidth { get; set; }

    internal int LastUsed { get; set; }

    internal bool Matches(ReadOnlySpan<char> text, float fontSize, float maxWidth) =>
        FontSize == fontSize && MaxWidth == maxWidth && text.SequenceEqual(Source);
}

/// <summary>
/// Laid-out texts kept between frames, so a text is decoded and broken into lines only when its
/// text, font size or rectangle width changes, not every frame. A text with an owner (a text
/// widget) has one entry of its own; texts without one (overlay and help lines) are found by
/// their content. Entries unused for <see cref="KeepFrames"/> frames are dropped (a closed form's
/// texts). Steady-state lookups allocate nothing; a change allocates the new text's copy.
/// </summary>
internal sealed class TextLayoutCache
{
    /// <summary>Frames an entry survives unused.</summary>
    public const int KeepFrames = 120;

    private readonly IGlyphMetrics _metrics;
    private readonly Dictionary<object, TextBlock> _owned = new(ReferenceEqualityComparer.Instance);
    private readonly List<TextBlock> _unowned = [];
    private readonly Stack<TextBlock> _spare = new();
    private readonly List<object> _stale = [];
    private int _frame;

    public TextLayoutCache(IGlyphMetrics metrics)
    {
        ArgumentNullException.ThrowIfNull(metrics);
        _metrics = metrics;
    }

    /// <summary>Texts laid out so far (each a cache miss).</summary>
    public int LayoutCount { get; private set; }

    /// <summary>Entries held now.</summary>
    public int Count => _owned.Count + _unowned.Count;

    /// <summary>The layout of <paramref name="text"/> at <paramref name="fontSize"/> wrapped to <paramref name="maxWidth"/>.</summary>
    public TextBlock Get(object? owner, ReadOnlySpan<char> text, float fontSize, float maxWidth)
    {
        TextBlock? block = null;
        if (owner is not null)
        {
            if (!_owned.TryGetValue(owner, out block))
            {
                block = Rent();
                _owned.Add(owner, block);
            }
        }
        else
        {
            for (var i = 0; i < _unowned.Count; i++)
            {
                if (_unowned[i].Matches(text, fontSize, maxWidth))
                {
                    block = _unowned[i];
                    break;
                }
            }

            if (block is null)
            {
                block = Rent();
                _unowned.Add(block);
            }
        }

        block.LastUsed = _frame;
        if (!block.Matches(text, fontSize, maxWidth) || block.Lines.Count == 0)
        {
            block.Source = text.ToString();
            block.FontSize = fontSize;
            block.MaxWidth = maxWidth;
            TextLayout.Decode(text, block.Codepoints);
            TextLayout.Layout(block.Codepoints, _metrics, fontSize, 0f, maxWidth, block.Lines);
            LayoutCount++;
        }

        return block;
    }

    /// <summary>Ends a frame: now and then drops the entries no frame used for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % KeepFrames != 0)
        {
            return;
        }

        var oldest = _frame - KeepFrames;
        foreach (var (owner, block) in _owned)
        {
            if (block.LastUsed < oldest)
            {
                _stale.Add(owner);
            }
        }

        foreach (var owner in _stale)
        {
            _spare.Push(_owned[owner]);
            _owned.Remove(owner);
        }

        _stale.Clear();
        for (var i = _unowned.Count - 1; i >= 0; i--)
        {
            if (_unowned[i].LastUsed < oldest)
            {
                _spare.Push(_unowned[i]);
                _unowned.RemoveAt(i);
            }
        }
    }

    private TextBlock Rent()
    {
        if (_spare.TryPop(out var block))
        {
            block.Lines.Clear();
            return block;
        }

        return new TextBlock();
    }
}
