using System.Globalization;
using System.Numerics;
using Halvane.Desktop.UI;
using Halvane.Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Halvane.Desktop.Platform;

/// <summary>
/// Where the overlay's parts sit for a window size, in pixels: the panel, centred in the window
/// above the key help's strip; inside it the title line, the body and the close button, one below
/// the other and never overlapping, whatever the window's shape. The font sizes are the largest
/// the texts may take; the renderer shrinks a text that does not fit its rectangle.
/// </summary>
internal readonly record struct OverlayLayout(UIRect Panel, UIRect Title, UIRect Body, UIRect Close, float TitleSize, float BodySize)
{
    /// <summary>The smallest font size a page's text shrinks to (pixels); below it, the text is cut at its rectangle.</summary>
    public const float MinFontSize = 7f;

    /// <param name="reservedBottom">Pixels at the bottom the key help takes; the panel stays above them.</param>
    public static OverlayLayout For(int width, int height, int reservedBottom = 0)
    {
        var free = Math.Max(1f, height - Math.Clamp(reservedBottom, 0, height));
        var w = Math.Clamp(width * 0.6f, Math.Min(420f, width - 20f), 1100f);
        var h = Math.Clamp(free * 0.62f, Math.Min(300f, free - 20f), 760f);
        w = Math.Max(1f, Math.Min(w, width));
        h = Math.Max(1f, Math.Min(h, free));
        var panel = new UIRect((width - w) * 0.5f, (free - h) * 0.5f, w, h);

        // The fixed sizes are for ordinary windows; in a small one every part keeps its share.
        var pad = Math.Min(w * 0.06f, h * 0.08f);
        var titleSize = Math.Min(Math.Max(22f, h * 0.085f), h * 0.1f);
        var bodySize = Math.Min(Math.Max(16f, h * 0.045f), h * 0.08f);
        var buttonW = Math.Min(260f, w * 0.4f);
        var buttonH = Math.Min(Math.Max(44f, h * 0.11f), h * 0.18f);
        var close = new UIRect(panel.X + ((w - buttonW) * 0.5f), panel.YMax - buttonH - (h * 0.06f), buttonW, buttonH);
        var title = new UIRect(panel.X + pad, panel.Y + pad, w - (2 * pad), titleSize * 1.3f);
        var bodyTop = panel.Y + pad + (titleSize * 1.6f);
        var body = new UIRect(panel.X + pad, bodyTop, w - (2 * pad), Math.Max(0f, close.Y - bodyTop - pad));
        return new OverlayLayout(panel, title, body, close, titleSize, bodySize);
    }
}

/// <summary>Draws the host's overlay: a dimmed game, a panel with title and text, and the close button.</summary>
internal sealed class HostOverlayRenderer
{
    private readonly UIRenderer _ui;
    private readonly char[] _countdown = new char[8];

    public HostOverlayRenderer(UIRenderer ui)
    {
        ArgumentNullException.ThrowIfNull(ui);
        _ui = ui;
    }

    /// <param name="reservedBottom">Pixels at the bottom the key help takes.</param>
    public void Draw(HostOverlay overlay, int width, int height, Vector2 pointer, int reservedBottom = 0)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        if (!overlay.IsShowing)
        {
            return;
        }

        var layout = OverlayLayout.For(width, height, reservedBottom);
        var p = layout.Panel;
        Raylib.DrawRectangle(0, 0, width, height, new RlColor(8, 12, 20, 190));
        Raylib.DrawRectangleRounded(Rect(p), 0.06f, 8, new RlColor(250, 250, 252, 255));
        var title = layout.Title;
        var titleSize = _ui.FitFontSize(overlay.Title, title.Width, title.Height, layout.TitleSize, OverlayLayout.MinFontSize);
        DrawClipped(overlay.Title, title, titleSize, TextAlignment.TopLeft, new RlColor(24, 32, 48, 255));

        if (overlay.Kind == OverlayKind.RewardedVideo)
        {
            DrawVideo(overlay, layout.Body, layout.BodySize);
        }
        else
        {
            var body = layout.Body;
            var bodySize = _ui.FitFontSize(overlay.Body, body.Width, body.Height, layout.BodySize, OverlayLayout.MinFontSize);
            DrawClipped(overlay.Body, body, bodySize, TextAlignment.TopLeft, new RlColor(52, 60, 76, 255));
        }

        var c = layout.Close;
        var hover = c.Contains(pointer);
        Raylib.DrawRectangleRounded(Rect(c), 0.5f, 8, hover ? new RlColor(30, 110, 200, 255) : new RlColor(40, 128, 220, 255));
        var labelRoom = new UIRect(c.X + (c.Height * 0.3f), c.Y, Math.Max(1f, c.Width - (c.Height * 0.6f)), c.Height);
        var labelSize = _ui.FitFontSize(overlay.CloseLabel, labelRoom.Width, c.Height * 0.8f, Math.Max(16f, c.Height * 0.42f), OverlayLayout.MinFontSize);
        _ui.DrawTextBlock(overlay.CloseLabel, labelRoom, labelSize, TextAlignment.Center, new RlColor(255, 255, 255, 255));
    }

    // A text that does not fit even at the smallest size is cut at its rectangle rather than
    // drawn over the button below it.
    private void DrawClipped(string text, UIRect rect, float size, TextAlignment alignment, RlColor tint)
    {
        Raylib.BeginScissorMode((int)MathF.Floor(rect.X), (int)MathF.Floor(rect.Y), (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height));
        _ui.DrawTextBlock(text, rect, size, alignment, tint);
        Raylib.EndScissorMode();
    }

    // The video's line, its countdown and its progress bar share the body's height, so they stay
    // inside it however small the window.
    private void DrawVideo(HostOverlay overlay, UIRect area, float bodySize)
    {
        var line = Math.Min(bodySize * 1.4f, area.Height * 0.25f);
        var lineSize = _ui.FitFontSize(overlay.Body, area.Width, line, bodySize, OverlayLayout.MinFontSize);
        DrawClipped(overlay.Body, new UIRect(area.X, area.Y, area.Width, line), lineSize, TextAlignment.Top, new RlColor(52, 60, 76, 255));
        var seconds = (int)MathF.Ceiling(overlay.Remaining);
        seconds.TryFormat(_countdown, out var written, provider: CultureInfo.InvariantCulture);
        var barHeight = Math.Min(Math.Max(8f, bodySize * 0.5f), area.Height * 0.08f);
        var gap = line * 0.15f;
        var numberRoom = Math.Max(0f, area.Height - line - barHeight - (3f * gap));
        var numberSize = Math.Min(Math.Max(40f, area.Height * 0.45f), numberRoom / 1.2f);
        var numberRect = new UIRect(area.X, area.Y + line + gap, area.Width, numberSize * 1.2f);
        _ui.DrawTextBlock(_countdown.AsSpan(0, written), numberRect, numberSize, TextAlignment.Center, new RlColor(40, 128, 220, 255));

        var bar = new UIRect(area.X + (area.Width * 0.1f), numberRect.YMax + gap, area.Width * 0.8f, barHeight);
        Raylib.DrawRectangleRounded(Rect(bar), 1f, 8, new RlColor(220, 226, 236, 255));
        var done = 1f - (overlay.Remaining / HostOverlay.RewardedVideoSeconds);
        if (done > 0.01f)
        {
            Raylib.DrawRectangleRounded(Rect(bar with { Width = bar.Width * Math.Clamp(done, 0f, 1f) }), 1f, 8, new RlColor(40, 128, 220, 255));
        }
    }

    private static Rectangle Rect(UIRect r) => new(r.X, r.Y, r.Width, r.Height);
}
