using System.Numerics;
using Raylib_cs;

namespace Halvane.Desktop.UI;

/// <summary>
/// The UI's one font (Latin, simplified and traditional Chinese, Korean), rasterised once into an
/// atlas with every character the font file maps. Glyphs are looked up in a table built at load,
/// so drawing text allocates nothing and does not scan the glyph list per character.
/// </summary>
internal sealed unsafe class UIFont : IGlyphMetrics, IDisposable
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

    private UIFont(Font font, Dictionary<int, int> glyphIndex, bool owned = true)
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
    public static UIFont Load(byte[] ttf, string name)
    {
        ArgumentNullException.ThrowIfNull(ttf);
        if (!Halvane.Engine.Fonts.TrueTypeFont.TryRead(ttf, out var file, out var error))
        {
            throw new InvalidDataException($"The UI font '{name}' cannot be used: {error}.");
        }

        int[] codepoints = [.. file!.CodePoints];

        // Big CJK subsets get a smaller atlas size so the atlas stays within 4096 pixels square.
        var size = codepoints.Length <= 2500 ? 64 : 44;
        Font font;
        fixed (byte* data = ttf)
        fixed (int* cps = codepoints)
        {
            font = Rasterise(data, ttf.Length, size, cps, codepoints.Length);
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

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        var index = new Dictionary<int, int>(font.GlyphCount);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            index.TryAdd(font.Glyphs[i].Value, i);
        }

        return new UIFont(font, index);
    }

    // Glyph padding in the atlas, as the window library's own font loader uses.
    private const int GlyphPadding = 4;

    /// <summary>
    /// Rasterises the glyphs into one atlas, as the window library's font loader does, and
    /// uploads it with its mipmaps made here: a 2048-pixel atlas's mipmaps made by a software
    /// renderer cost a start-up most of a tenth of a second, made on the CPU a few milliseconds.
    /// Each level is the 2×2 average of the one above (what the GL's own generation does).
    /// </summary>
    private static Font Rasterise(byte* data, int length, int size, int* codepoints, int count)
    {
        var glyphs = Raylib.LoadFontData(data, length, size, codepoints, count, FontType.Default);
        if (glyphs == null)
        {
            return Raylib.GetFontDefault();
        }

        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, count, size, GlyphPadding, 0);
        var font = new Font
        {
            BaseSize = size,
            GlyphCount = count,
            GlyphPadding = GlyphPadding,
            Glyphs = glyphs,
            Recs = recs,
            Texture = UploadWithMipmaps(atlas),
        };
        Raylib.UnloadImage(atlas);
        return font;
    }

    private static Texture2D UploadWithMipmaps(Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Mipmaps != 1)
        {
            var plain = Raylib.LoadTextureFromImage(atlas);
            Raylib.GenTextureMipmaps(&plain);
            return plain;
        }

        const int bytesPerPixel = 2;
        int levels = 1, total = 0;
        for (int w = atlas.Width, h = atlas.Height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2), levels++)
        {
            total += w * h * bytesPerPixel;
            if (w == 1 && h == 1)
            {
                break;
            }
        }

        var chain = new byte[total];
        var source = new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * bytesPerPixel);
        source.CopyTo(chain);
        int offset = 0, width = atlas.Width, height = atlas.Height;
        for (var level = 1; level < levels; level++)
        {
            var nextWidth = Math.Max(1, width / 2);
            var nextHeight = Math.Max(1, height / 2);
            var next = offset + (width * height * bytesPerPixel);
            for (var y = 0; y < nextHeight; y++)
            {
                var y0 = Math.Min(2 * y, height - 1);
                var y1 = Math.Min((2 * y) + 1, height - 1);
                for (var x = 0; x < nextWidth; x++)
                {
                    var x0 = Math.Min(2 * x, width - 1);
                    var x1 = Math.Min((2 * x) + 1, width - 1);
                    for (var c = 0; c < bytesPerPixel; c++)
                    {
                        var sum = chain[offset + (((y0 * width) + x0) * bytesPerPixel) + c] + chain[offset + (((y0 * width) + x1) * bytesPerPixel) + c]
                            + chain[offset + (((y1 * width) + x0) * bytesPerPixel) + c] + chain[offset + (((y1 * width) + x1) * bytesPerPixel) + c];
                        chain[next + (((y * nextWidth) + x) * bytesPerPixel) + c] = (byte)((sum + 2) / 4);
                    }
                }
            }

            offset = next;
            width = nextWidth;
            height = nextHeight;
        }

        fixed (byte* pixels = chain)
        {
            var id = Rlgl.LoadTexture(pixels, atlas.Width, atlas.Height, atlas.Format, levels);
            return new Texture2D { Id = id, Width = atlas.Width, Height = atlas.Height, Mipmaps = levels, Format = atlas.Format };
        }
    }

    /// <summary>
    /// The window library's own small pixel font (ASCII only), for the error screen when the UI
    /// font itself cannot be loaded. Needs the window to be open; the library keeps the font.
    /// </summary>
    public static UIFont BuiltIn()
    {
        var font = Raylib.GetFontDefault();
        var index = new Dictionary<int, int>(font.GlyphCount);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            index.TryAdd(font.Glyphs[i].Value, i);
        }

        return new UIFont(font, index, owned: false);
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
