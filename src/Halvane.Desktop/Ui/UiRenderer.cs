using System.Numerics;
using Halvane.Desktop.Rendering;
using Halvane.Engine;
using Raylib_cs;
using EngineImage = Halvane.Engine.Image;
using RlColor = Raylib_cs.Color;

namespace Halvane.Desktop.Ui;

/// <summary>
/// Draws the UI system's draw list over the scene: images (a colour, rounded or square, or a
/// sprite tinted by its colour) and text in the UI font, each faded by its canvas groups and
/// clipped by the masks above it. Sliders, toggles, scroll views and the joystick are made of
/// such images and texts, so they need nothing of their own. Allocates nothing per frame.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private readonly List<UiDrawItem> _items = [];
    private readonly TextLayoutCache _texts;
    private readonly UiFont _font;
    private readonly SpriteCache _sprites;

    public UiRenderer(UiFont font, SpriteCache sprites)
    {
        ArgumentNullException.ThrowIfNull(font);
        ArgumentNullException.ThrowIfNull(sprites);
        _font = font;
        _sprites = sprites;
        _texts = new TextLayoutCache(font);
    }

    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineSpacing = 1.2f;

    public UiFont Font => _font;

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
        var clipping = false;
        var clip = default(UiRect);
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
    public void DrawTextBlock(ReadOnlySpan<char> text, UiRect rect, float fontSize, TextAlignment alignment, RlColor tint) =>
        DrawTextBlock(null, text, rect, fontSize, alignment, tint);

    /// <summary>As the public overload; <paramref name="owner"/> (a text widget) keys its cached layout.</summary>
    private void DrawTextBlock(object? owner, ReadOnlySpan<char> text, UiRect rect, float fontSize, TextAlignment alignment, RlColor tint)
    {
        if (text.IsEmpty || fontSize < 1f)
        {
            return;
        }

        var block = _texts.Get(owner, text, fontSize, rect.Width);
        var lines = block.Lines;
        var lineHeight = fontSize * LineSpacing;
        var blockHeight = (lines.Count * lineHeight) - (lineHeight - fontSize);
        var top = alignment switch
        {
            TextAlignment.TopLeft or TextAlignment.Top or TextAlignment.TopRight => rect.Y,
            TextAlignment.BottomLeft or TextAlignment.Bottom or TextAlignment.BottomRight => rect.YMax - blockHeight,
            _ => rect.Y + ((rect.Height - blockHeight) * 0.5f),
        };

        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            var x = alignment switch
            {
                TextAlignment.TopLeft or TextAlignment.Left or TextAlignment.BottomLeft => rect.X,
                TextAlignment.TopRight or TextAlignment.Right or TextAlignment.BottomRight => rect.XMax - line.Width,
                _ => rect.X + ((rect.Width - line.Width) * 0.5f),
            };

            // Whole pixels keep glyph edges sharp.
            var position = new Vector2(MathF.Round(x), MathF.Round(top + (l * lineHeight)));
            _font.DrawRun(block.Codepoints, line.Start, line.Count, position, fontSize, 0f, tint);
        }
    }

    public void Dispose() => _sprites.Dispose();

    private void DrawImage(EngineImage image, UiRect r, RlColor tint, float scale)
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

    private void DrawText(Text text, UiRect r, RlColor tint, float scale) =>
        DrawTextBlock(text, text.Value, r, text.FontSize * scale, text.Alignment, tint);
}
