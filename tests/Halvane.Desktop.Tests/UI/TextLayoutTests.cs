/*
 * Checks how text is decoded to code points, broken into lines for a given width and cached
 * between frames. Widths come from a fake font whose glyphs are all 10 px, so expected breaks can
 * be counted by hand. The line tests go through one helper that decodes, lays out and turns the
 * resulting ranges back into strings. The cache tests instead watch the layout and entry counters,
 * which tell a reused entry from a new layout.
 */
using Halvane.Desktop.UI;

namespace Halvane.Desktop.Tests.UI;

public sealed class TextLayoutTests
{
    // Every glyph is 10 px wide at base size 10, so at font size 10 a character is 10 px.
    private sealed class Monospace : IGlyphMetrics
    {
        public int BaseSize => 10;

        public float Advance(int codepoint) => 10f;
    }

    /// <summary>
    /// Line ranges index the code point list, not the string, so each line is rebuilt from cps;
    /// slicing the text would go wrong after a surrogate pair.
    /// </summary>
    private static List<string> Lines(string text, float maxWidth, out List<TextLine> lines)
    {
        var cps = new List<int>();
        lines = [];
        TextLayout.Decode(text, cps);
        TextLayout.Layout(cps, new Monospace(), 10f, 0f, maxWidth, lines);
        var result = new List<string>();
        foreach (var line in lines)
        {
            var sb = new System.Text.StringBuilder();
            for (var i = line.Start; i < line.Start + line.Count; i++)
            {
                sb.Append(char.ConvertFromUtf32(cps[i]));
            }

            result.Add(sb.ToString());
        }

        return result;
    }

    /// <summary>
    /// A width of 0 turns wrapping off, and a final newline opens an empty last line. In the 20 px
    /// case 关卡 would fit, but the comma may not start a line, so 卡 moves down with it. At 30 px a
    /// word with no break point is cut after three glyphs.
    /// </summary>
    [Theory]
    [InlineData("hello world", 60f, new[] { "hello ", "world" })]
    [InlineData("hello world", 200f, new[] { "hello world" })]
    [InlineData("hello world", 0f, new[] { "hello world" })]
    [InlineData("a\nb", 200f, new[] { "a", "b" })]
    [InlineData("a\n", 200f, new[] { "a", "" })]
    [InlineData("", 200f, new[] { "" })]
    [InlineData("abcdefgh", 30f, new[] { "abc", "def", "gh" })]
    [InlineData("one  two", 40f, new[] { "one  ", "two" })]
    [InlineData("关卡选择界面", 30f, new[] { "关卡选", "择界面" })]
    [InlineData("关卡，选择", 20f, new[] { "关", "卡，", "选择" })]
    [InlineData("Level 关卡", 65f, new[] { "Level ", "关卡" })]
    [InlineData("게임 시작", 30f, new[] { "게임 ", "시작" })]
    public void Lines_break_where_the_script_allows(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Lines(text, width, out _));
    }

    [Fact]
    public void Trailing_spaces_of_a_wrapped_line_take_no_width()
    {
        Lines("hello world", 60f, out var lines);
        Assert.Equal(50f, lines[0].Width);
        Assert.Equal(50f, lines[1].Width);
    }

    [Fact]
    public void Characters_outside_the_basic_plane_are_one_code_point()
    {
        var cps = new List<int>();
        TextLayout.Decode("a\U0001F691b\uD800", cps);
        Assert.Equal(['a', 0x1F691, 'b', 0xFFFD], cps);
    }

    [Fact]
    public void No_line_is_wider_than_the_box_unless_one_glyph_is()
    {
        var text = "The ambulance 救护车 drives to the hospital 医院 and back again, 다시 빨리!";
        foreach (var width in new[] { 25f, 45f, 95f, 130f })
        {
            Lines(text, width, out var lines);
            Assert.All(lines, l => Assert.True(l.Width <= Math.Max(width, 10f), $"line of {l.Width} px in {width} px"));
        }
    }

    [Fact]
    public void The_cache_gives_the_layout_a_fresh_one_would_and_keeps_it_until_something_changes()
    {
        var cache = new TextLayoutCache(new Monospace());
        var owner = new object();
        var block = cache.Get(owner, "hello world", 10f, 60f);
        Lines("hello world", 60f, out var fresh);
        Assert.Equal(fresh, block.Lines);
        Assert.Equal(1, cache.LayoutCount);

        Assert.Same(block, cache.Get(owner, "hello world", 10f, 60f));
        Assert.Equal(1, cache.LayoutCount);

        // The owner's entry follows its text; texts without an owner are found by content.
        Assert.Same(block, cache.Get(owner, "hello there", 10f, 60f));
        // Asking with a new text refills the owner's block in place: block now holds the lines of
        // the second text, so the comparison with fresh has to come before this.
        Assert.Equal(2, cache.LayoutCount);
        var help = cache.Get(null, "F11 fullscreen", 10f, 500f);
        var pause = cache.Get(null, "Esc pause", 10f, 500f);
        Assert.NotSame(help, pause);
        Assert.Same(help, cache.Get(null, "F11 fullscreen", 10f, 500f));
        Assert.Same(pause, cache.Get(null, "Esc pause", 10f, 500f));
        Assert.Equal(4, cache.LayoutCount);
        Assert.Equal(3, cache.Count);
    }

    [Fact]
    public void Texts_no_frame_uses_for_a_while_are_dropped()
    {
        var cache = new TextLayoutCache(new Monospace());
        var closedForm = new object();
        var openForm = new object();
        // Used once before the loop and not again, so it ages past KeepFrames while the other two
        // are renewed before each EndFrame.
        cache.Get(closedForm, "Level 1", 10f, 100f);
        for (var frame = 0; frame < TextLayoutCache.KeepFrames * 2; frame++)
        {
            cache.Get(openForm, "Time 59", 10f, 100f);
            cache.Get(null, "help line", 10f, 100f);
            cache.EndFrame();
        }

        Assert.Equal(2, cache.Count);

        // Coming back is a new layout, from a reused entry.
        cache.Get(closedForm, "Level 1", 10f, 100f);
        // Three first layouts plus this one; the two texts in steady use were not laid out again
        // during the loop.
        Assert.Equal(4, cache.LayoutCount);
    }
}
