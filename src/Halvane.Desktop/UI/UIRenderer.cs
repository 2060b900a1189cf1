using System.Numerics;
using Halvane.Desktop.Rendering;
using Halvane.Engine.Core;
using Halvane.Engine.UI;
using Raylib_cs;
using EngineImage = Halvane.Engine.UI.Image;
using RlColor = Raylib_cs.Color;

namespace Halvane.Desktop.UI;

/// <summary>
/// Draws the UI system's draw list over the scene: images (a colour, rounded or square, or a
/// sprite tinted by its colour) and text in the UI font, each faded by its canvas groups and
/// clipped by the masks above it. Sliders, toggles, scroll views and the joystick are made of
/// such images and texts, so they need nothing of their own. Allocates nothing per frame.
/// </summary>
internal sealed class UIRenderer : IDisposable
{
    private readonly List<UIDrawItem> _items = [];
    private readonly TextLayoutCache _texts;
    private readonly UIFont _font;
    private readonly SpriteCache _sprites;
    private readonly MinimapRenderer _minimap = new();

    public UIRenderer(UIFont font, SpriteCache sprites)
    {
        ArgumentNullException.ThrowIfNull(font);
        ArgumentNullException.ThrowIfNull(sprites);
        _font = font;
        _sprites = sprites;
        _texts = new TextLayoutCache(font);
    }

    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineSpacing = 1.2f;

    /// <summary>The key help's smallest font size, in pixels.</summary>
    public const float HelpMinFontSize = 12f;

    public UIFont Font => _font;

    /// <summary>The in-game minimap's drawing, with what the last frame showed on it.</summary>
    public MinimapRenderer Minimap => _minimap;

    /// <summary>Graphics drawn by the last <see cref="Draw"/>.</summary>
    public int DrawnCount { get; private set; }

    /// <summary>The laid-out texts kept between frames.</summary>
    internal TextLayoutCache Texts => _texts;

    /// <summary>Draws every open form's widgets; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var ui = world.Ui;
        var scale = ui.Screen.ScaleFactor;
        _items.Clear();
        ui.DrawList.Collect(_items);
        DrawnCount = 0;
        _minimap.BeginFrame();
        var clipping = false;
        var clip = default(UIRect);
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            var alpha = item.Alpha * item.Graphic.Color.A;
            if (alpha <= 0.002f || item.ScreenRect.Width <= 0f || item.ScreenRect.Height <= 0f)
            {
                continue;
            }

            if (item.IsClipped != clipping || (clipping && item.ScreenClip != clip))
            {
                if (clipping)
                {
                    Raylib.EndScissorMode();
                }

                clipping = item.IsClipped;
                clip = item.ScreenClip;
                if (clipping)
                {
                    Raylib.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
                }
            }

            var tint = SceneRenderer.ToRaylib(item.Graphic.Color.WithAlpha(alpha));
            switch (item.Graphic)
            {
                case EngineImage image:
                    DrawImage(image, item.ScreenRect, tint, scale);
                    break;
                case Text text:
                    DrawText(text, item.ScreenRect, tint, scale);
                    break;
                case Minimap map:
                    _minimap.Draw(map, item.ScreenRect, tint, item.Alpha, scale);
                    break;
            }

            DrawnCount++;
        }

        if (clipping)
        {
            Raylib.EndScissorMode();
        }

        _items.Clear();
        _texts.EndFrame();
    }

    /// <summary>
    /// Draws a text block in a screen rectangle, wrapped to its width and aligned as asked; also
    /// used by the desktop's own overlays. <paramref name="fontSize"/> is in pixels.
    /// </summary>
    public void DrawTextBlock(ReadOnlySpan<char> text, UIRect rect, float fontSize, TextAlignment alignment, RlColor tint) =>
        DrawTextBlock(null, text, rect, fontSize, alignment, tint);

    /// <summary>The height <see cref="DrawTextBlock(ReadOnlySpan{char}, UIRect, float, TextAlignment, RlColor)"/> takes for the text wrapped to <paramref name="width"/>.</summary>
    public float MeasureTextBlockHeight(ReadOnlySpan<char> text, float fontSize, float width)
    {
        if (text.IsEmpty || fontSize < 1f)
        {
            return 0f;
        }

        return BlockHeight(_texts.Get(null, text, fontSize, width).Lines.Count, fontSize);
    }

    /// <summary>As the public overload; <paramref name="owner"/> (a text widget) keys its cached layout.</summary>
    private void DrawTextBlock(object? owner, ReadOnlySpan<char> text, UIRect rect, float fontSize, TextAlignment alignment, RlColor tint)
    {
        if (text.IsEmpty || fontSize < 1f)
        {
            return;
        }

        var block = _texts.Get(owner, text, fontSize, rect.Width);
        var lines = block.Lines;
        var lineHeight = fontSize * LineSpacing;
        var top = BlockTop(lines.Count, rect, fontSize, alignment);
        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];

            // Whole pixels keep glyph edges sharp.
            var position = new Vector2(MathF.Round(LineLeft(line.Width, rect, alignment)), MathF.Round(top + (l * lineHeight)));
            _font.DrawRun(block.Codepoints, line.Start, line.Count, position, fontSize, 0f, tint);
        }
    }

    /// <summary>
    /// The largest font size, at most <paramref name="preferred"/> and not below
    /// <paramref name="min"/>, at which <paramref name="text"/> wrapped to
    /// <paramref name="width"/> fits <paramref name="height"/> (whole pixels below the preferred
    /// size, found by halving). Answers <paramref name="min"/> when nothing fits.
    /// </summary>
    public float FitFontSize(ReadOnlySpan<char> text, float width, float height, float preferred, float min)
    {
        if (preferred <= min || Fits(text, width, height, preferred))
        {
            return Math.Max(preferred, 1f);
        }

        // Fits(low) is assumed, Fits(high) is known false.
        var low = (int)MathF.Ceiling(min);
        var high = (int)MathF.Ceiling(preferred);
        while (high - low > 1)
        {
            var mid = (low + high) / 2;
            if (Fits(text, width, height, mid))
            {
                low = mid;
            }
            else
            {
                high = mid;
            }
        }

        return low;
    }

    /// <summary>Height in pixels of a block of <paramref name="lines"/> lines at <paramref name="fontSize"/>.</summary>
    public static float BlockHeight(int lines, float fontSize) => lines <= 0 ? 0f : (lines * fontSize * LineSpacing) - ((LineSpacing - 1f) * fontSize);

    private bool Fits(ReadOnlySpan<char> text, float width, float height, float fontSize)
    {
        var lines = _texts.Get(null, text, fontSize, width).Lines;
        if (BlockHeight(lines.Count, fontSize) > height)
        {
            return false;
        }

        for (var i = 0; i < lines.Count; i++)
        {
            if (lines[i].Width > width + 0.5f)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// The window-pixel rectangle a text widget's lines cover when drawn in <paramref name="rect"/>
    /// (its screen rectangle): from the widest line's left edge to its right, from the first
    /// line's top to the last line's font height. Empty for no text.
    /// </summary>
    internal UIRect TextBounds(Text text, UIRect rect, float scale)
    {
        ArgumentNullException.ThrowIfNull(text);
        var fontSize = text.FontSize * scale;
        if (text.Value.Length == 0 || fontSize < 1f)
        {
            return default;
        }

        var lines = _texts.Get(text, text.Value, fontSize, rect.Width).Lines;
        if (lines.Count == 0)
        {
            return default;
        }

        var top = BlockTop(lines.Count, rect, fontSize, text.Alignment);
        var left = float.MaxValue;
        var right = float.MinValue;
        for (var l = 0; l < lines.Count; l++)
        {
            var x = LineLeft(lines[l].Width, rect, text.Alignment);
            left = MathF.Min(left, x);
            right = MathF.Max(right, x + lines[l].Width);
        }

        return new UIRect(left, top, right - left, BlockHeight(lines.Count, fontSize));
    }

    private static float BlockTop(int lines, UIRect rect, float fontSize, TextAlignment alignment) => alignment switch
    {
        TextAlignment.TopLeft or TextAlignment.Top or TextAlignment.TopRight => rect.Y,
        TextAlignment.BottomLeft or TextAlignment.Bottom or TextAlignment.BottomRight => rect.YMax - BlockHeight(lines, fontSize),
        _ => rect.Y + ((rect.Height - BlockHeight(lines, fontSize)) * 0.5f),
    };

    private static float LineLeft(float lineWidth, UIRect rect, TextAlignment alignment) => alignment switch
    {
        TextAlignment.TopLeft or TextAlignment.Left or TextAlignment.BottomLeft => rect.X,
        TextAlignment.TopRight or TextAlignment.Right or TextAlignment.BottomRight => rect.XMax - lineWidth,
        _ => rect.X + ((rect.Width - lineWidth) * 0.5f),
    };

    /// <summary>
    /// Lays the key help out for a window: 3 % of the window's height (14 to 30 px, so it reads at
    /// 1280×720), shrunk to fit one line down to <see cref="HelpMinFontSize"/>, then wrapped onto
    /// as many lines as it needs. The strip it takes is reserved below the canvas, so no control
    /// ever lies under it. An empty line (a screen that takes no key) keeps a one-line strip, so
    /// the forms do not jump between screens.
    /// </summary>
    public HelpLineLayout LayoutHelpLine(string text, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (width <= 0 || height <= 0)
        {
            return default;
        }

        var size = Math.Clamp(height * 0.03f, 14f, 30f);
        if (text.Length == 0)
        {
            return new HelpLineLayout(size, Math.Min(StripHeight(1, size), height / 3));
        }

        var room = Math.Max(1f, width - (2f * size));
        var single = _texts.Get(null, text, size, float.MaxValue).Lines;
        var widest = 0f;
        for (var i = 0; i < single.Count; i++)
        {
            widest = Math.Max(widest, single[i].Width);
        }

        if (widest > room)
        {
            size = Math.Max(HelpMinFontSize, MathF.Floor(size * room / widest));
        }

        var lines = _texts.Get(null, text, size, room).Lines.Count;

        // However narrow the window, the canvas keeps most of it.
        return new HelpLineLayout(size, Math.Min(StripHeight(lines, size), height / 3));
    }

    private static int StripHeight(int lines, float fontSize) => (int)MathF.Ceiling((lines * fontSize * LineSpacing) + (fontSize * 0.6f));

    /// <summary>Draws the key help in its strip at the bottom of the window.</summary>
    public void DrawHelpLine(string text, HelpLineLayout layout, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (layout.StripHeight <= 0)
        {
            return;
        }

        var top = height - layout.StripHeight;
        Raylib.DrawRectangle(0, top, width, layout.StripHeight, new RlColor(16, 20, 28, 235));
        var margin = layout.FontSize;
        var rect = new UIRect(margin, top, Math.Max(1f, width - (2f * margin)), layout.StripHeight);
        DrawTextBlock(text, rect, layout.FontSize, TextAlignment.Center, new RlColor(255, 255, 255, 235));
    }

    /// <summary>
    /// Outlines the widget holding the key focus, if any: a ring just outside the shape the
    /// player sees (<see cref="FocusRing"/>: round, rounded like the widget, a slider with its
    /// knob), drawn over every form.
    /// </summary>
    public void DrawFocus(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var focused = world.Ui.Actions.Focused;
        if (focused is null || !focused.ActiveInHierarchy)
        {
            return;
        }

        var screen = world.Ui.Screen;
        var (shape, shapeRadius, round) = FocusRing.ShapeOf(focused);
        var r = screen.CanvasToScreen(shape);
        if (r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }

        var scale = screen.ScaleFactor;
        var thick = Math.Max(2f, FocusRing.Thickness * scale);
        var gap = Math.Max(2f, FocusRing.Gap * scale);
        var dark = new RlColor(24, 32, 48, 200);
        var yellow = new RlColor(255, 214, 64, 255);
        if (round)
        {
            var centre = new Vector2(r.X + (r.Width * 0.5f), r.Y + (r.Height * 0.5f));
            var inner = (r.Width * 0.5f) + gap;
            Raylib.DrawRing(centre, inner - 1f, inner + thick + 2f, 0f, 360f, 48, dark);
            Raylib.DrawRing(centre, inner, inner + thick, 0f, 360f, 48, yellow);
            return;
        }

        // Raylib draws the line outward from the rectangle: the ring starts a gap outside the
        // shape, rounded by the shape's radius grown by the gap, so its curve stays parallel.
        var ring = new Rectangle(r.X - gap, r.Y - gap, r.Width + (2f * gap), r.Height + (2f * gap));
        var radius = (shapeRadius * scale) + gap;
        var roundness = Math.Clamp(2f * radius / MathF.Min(ring.Width, ring.Height), 0f, 1f);
        Raylib.DrawRectangleRoundedLinesEx(ring, roundness, 12, thick + 2f, dark);
        Raylib.DrawRectangleRoundedLinesEx(ring, roundness, 12, thick, yellow);
    }

    public void Dispose() => _sprites.Dispose();

    private void DrawImage(EngineImage image, UIRect r, RlColor tint, float scale)
    {
        var dest = new Rectangle(r.X, r.Y, r.Width, r.Height);
        if (image.Sprite is { Length: > 0 } sprite && _sprites.TryGet(sprite, out var texture))
        {
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), dest, Vector2.Zero, 0f, tint);
            return;
        }

        var radius = image.CornerRadius * scale;
        var shortest = MathF.Min(r.Width, r.Height);
        if (radius >= 0.5f && shortest > 0f)
        {
            var roundness = Math.Clamp(2f * radius / shortest, 0f, 1f);
            Raylib.DrawRectangleRounded(dest, roundness, 8, tint);
        }
        else
        {
            Raylib.DrawRectangleRec(dest, tint);
        }
    }

    private void DrawText(Text text, UIRect r, RlColor tint, float scale) =>
        DrawTextBlock(text, text.Value, r, text.FontSize * scale, text.Alignment, tint);
}

/// <summary>The key help's font size (pixels) and the strip it takes at the bottom of the window.</summary>
internal readonly record struct HelpLineLayout(float FontSize, int StripHeight);
