using System.Numerics;
using Raylib_cs;

namespace Halvane.Desktop.UI;

/// <summary>
/// The UI's one font (Latin, simplified and traditional Chinese, Korean), rasterised once into an
/// atlas with every character the font file maps. Glyphs are looked up in a table built at load,
/// so drawing text allocates nothing and does not scan the glyph list per character.
/// </summary>
internal sealed unsafe class UiFont : IGlyphMetrics, IDisposable
{
    /// <summary>The UI font's asset name.</summary>
    public const string AssetName = "Assets/GameMain/Fonts/HalvaneSans.ttf";

    private readonly Dictionary<int, int> _glyphIndex;
    private readonly int _fallback;
    private readonly bool _owned;

    // The built-in font's glyphs touch: the library itself draws it with one pixel between them.
    private readonly float _extraAdvance;
    private Font _font;
    private bool _disposed;

    private UiFont(Font font, Dictionary<int, int> glyphIndex, bool owned = true)
    {
        _font = font;
        _glyphIndex = glyphIndex;
        _owned = owned;
        _extraAdvance = owned ? 0f : 1f;
        _fallback = glyphIndex.TryGetValue('?', out var q) ? q : 0;
    }

    public int BaseSize => _font.BaseSize;

    public int GlyphCount => _font.GlyphCount;

    /// <summary>
    /// Rasterises the font file. Raylib answers a file it cannot read with its built-in pixel font
    /// and no error, which would show every Chinese or Korean label as "?" boxes; that case, and a
    /// file that is no font, throws <see cref="InvalidDataException"/> naming the font.
    /// </summary>
    public static UiFont Load(byte[] ttf, string name)
    {
        ArgumentNullException.ThrowIfNull(ttf);
        if (!Halvane.Engine.TrueTypeFont.TryRead(ttf, out var file, out var error))
        {
            throw new InvalidDataException($"The UI font '{name}' cannot be used: {error}.");
        }

        int[] codepoints = [.. file!.CodePoints];

        // Big CJK subsets get a smaller atlas size so the atlas stays within 4096 pixels square.
        var size = codepoints.Length <= 2500 ? 64 : 44;
        Font font;
        fixed (byte* data = ttf)
        fixed (int* cps = codepoints)
        fixed (byte* ext = ".ttf\0"u8)
        {
            font = Raylib.LoadFontFromMemory((sbyte*)ext, data, ttf.Length, size, cps, codepoints.Length);
        }

        var fallback = Raylib.GetFontDefault();
        if (font.BaseSize != size || font.Texture.Id == 0 || font.Texture.Id == fallback.Texture.Id || font.GlyphCount != codepoints.Length)
        {
            if (font.Texture.Id != fallback.Texture.Id)
            {
                Raylib.UnloadFont(font);
            }

            throw new InvalidDataException(
                $"The UI font '{name}' could not be rasterised (Raylib gave a {font.BaseSize}-pixel font with {font.GlyphCount} glyphs " +
                $"instead of {size} pixels with {codepoints.Length}).");
        }

        Raylib.GenTextureMipmaps(&font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        var index = new Dictionary<int, int>(font.GlyphCount);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            index.TryAdd(font.Glyphs[i].Value, i);
        }

        return new UiFont(font, index);
    }

    /// <summary>
    /// The window library's own small pixel font (ASCII only), for the error screen when the UI
    /// font itself cannot be loaded. Needs the window to be open; the library keeps the font.
    /// </summary>
    public static UiFont BuiltIn()
    {
        var font = Raylib.GetFontDefault();
        var index = new Dictionary<int, int>(font.GlyphCount);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            index.TryAdd(font.Glyphs[i].Value, i);
        }

        return new UiFont(font, index, owned: false);
    }

    /// <summary>Whether the font has a glyph for the character.</summary>
    public bool HasGlyph(int codepoint) => _glyphIndex.ContainsKey(codepoint);

    public float Advance(int codepoint)
    {
        var index = IndexOf(codepoint);
        var advance = _font.Glyphs[index].AdvanceX;
        return (advance != 0 ? advance : _font.Recs[index].Width) + _extraAdvance;
    }

    /// <summary>Draws a run of code points with its top-left corner at <paramref name="position"/>.</summary>
    public void DrawRun(List<int> codepoints, int start, int count, Vector2 position, float fontSize, float spacing, Raylib_cs.Color tint)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var scale = fontSize / _font.BaseSize;
        var pad = _font.GlyphPadding;
        var x = position.X;
        for (var i = start; i < start + count; i++)
        {
            var cp = codepoints[i];
            var index = IndexOf(cp);
            var glyph = _font.Glyphs[index];
            if (cp != ' ' && cp != '\t' && cp != 0x3000)
            {
                var rec = _font.Recs[index];
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + (2 * pad), rec.Height + (2 * pad));
                var dst = new Rectangle(
                    x + ((glyph.OffsetX - pad) * scale),
                    position.Y + ((glyph.OffsetY - pad) * scale),
                    src.Width * scale,
                    src.Height * scale);
                Raylib.DrawTexturePro(_font.Texture, src, dst, Vector2.Zero, 0f, tint);
            }

            var advance = (glyph.AdvanceX != 0 ? glyph.AdvanceX : _font.Recs[index].Width) + _extraAdvance;
            x += (advance * scale) + spacing;
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_owned)
        {
            Raylib.UnloadFont(_font);
        }

        _font = default;
    }

    // Characters the subset lacks are drawn as "?" rather than skipped, so gaps are visible.
    private int IndexOf(int codepoint) => _glyphIndex.TryGetValue(codepoint, out var i) ? i : _fallback;
}
