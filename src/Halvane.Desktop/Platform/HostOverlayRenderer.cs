using System.Globalization;
using System.Numerics;
using Halvane.Desktop.Ui;
using Halvane.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Halvane.Desktop.Platform;

/// <summary>Where the overlay's panel and close button sit for a window size, in pixels.</summary>
internal readonly record struct OverlayLayout(UiRect Panel, UiRect Close)
{
    public static OverlayLayout For(int width, int height)
    {
        var w = Math.Clamp(width * 0.6f, Math.Min(420f, width - 20f), 1100f);
        var h = Math.Clamp(height * 0.62f, Math.Min(300f, height - 20f), 760f);
        var panel = new UiRect((width - w) * 0.5f, (height - h) * 0.5f, w, h);
        var buttonW = Math.Min(260f, w * 0.4f);
        var buttonH = Math.Max(44f, h * 0.11f);
        var close = new UiRect(panel.X + ((w - buttonW) * 0.5f), panel.YMax - buttonH - (h * 0.06f), buttonW, buttonH);
        return new OverlayLayout(panel, close);
    }
}

/// <summary>Draws the host's overlay: a dimmed game, a panel with title and text, and the close button.</summary>
internal sealed class HostOverlayRenderer
{
    private readonly UiRenderer _ui;
    private readonly char[] _countdown = new char[8];

    public HostOverlayRenderer(UiRenderer ui)
    {
        ArgumentNullException.ThrowIfNull(ui);
        _ui = ui;
    }

    public void Draw(HostOverlay overlay, int width, int height, Vector2 pointer)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        if (!overlay.IsShowing)
        {
            return;
        }

        var layout = OverlayLayout.For(width, height);
        var p = layout.Panel;
        Raylib.DrawRectangle(0, 0, width, height, new RlColor(8, 12, 20, 190));
        Raylib.DrawRectangleRounded(Rect(p), 0.06f, 8, new RlColor(250, 250, 252, 255));
        var pad = p.Width * 0.06f;
        var titleSize = Math.Max(22f, p.Height * 0.085f);
        var bodySize = Math.Max(16f, p.Height * 0.045f);
        _ui.DrawTextBlock(overlay.Title, new UiRect(p.X + pad, p.Y + pad, p.Width - (2 * pad), titleSize * 1.3f), titleSize, TextAlignment.TopLeft, new RlColor(24, 32, 48, 255));
        var bodyTop = p.Y + pad + (titleSize * 1.6f);
        var bodyRect = new UiRect(p.X + pad, bodyTop, p.Width - (2 * pad), layout.Close.Y - bodyTop - pad);

        if (overlay.Kind == OverlayKind.RewardedVideo)
        {
            DrawVideo(overlay, bodyRect, bodySize);
        }
        else
        {
            _ui.DrawTextBlock(overlay.Body, bodyRect, bodySize, TextAlignment.TopLeft, new RlColor(52, 60, 76, 255));
        }

        var c = layout.Close;
        var hover = c.Contains(pointer);
        Raylib.DrawRectangleRounded(Rect(c), 0.5f, 8, hover ? new RlColor(30, 110, 200, 255) : new RlColor(40, 128, 220, 255));
        _ui.DrawTextBlock(overlay.CloseLabel, c, Math.Max(16f, c.Height * 0.42f), TextAlignment.Center, new RlColor(255, 255, 255, 255));
    }

    private void DrawVideo(HostOverlay overlay, UiRect area, float bodySize)
    {
        _ui.DrawTextBlock(overlay.Body, new UiRect(area.X, area.Y, area.Width, bodySize * 1.4f), bodySize, TextAlignment.Top, new RlColor(52, 60, 76, 255));
        var seconds = (int)MathF.Ceiling(overlay.Remaining);
        seconds.TryFormat(_countdown, out var written, provider: CultureInfo.InvariantCulture);
        var numberSize = Math.Max(40f, area.Height * 0.45f);
        var numberRect = new UiRect(area.X, area.Y + (bodySize * 1.6f), area.Width, numberSize * 1.2f);
        _ui.DrawTextBlock(_countdown.AsSpan(0, written), numberRect, numberSize, TextAlignment.Center, new RlColor(40, 128, 220, 255));

        var barY = numberRect.YMax + (bodySize * 0.5f);
        var bar = new UiRect(area.X + (area.Width * 0.1f), barY, area.Width * 0.8f, Math.Max(8f, bodySize * 0.5f));
        Raylib.DrawRectangleRounded(Rect(bar), 1f, 8, new RlColor(220, 226, 236, 255));
        var done = 1f - (overlay.Remaining / HostOverlay.RewardedVideoSeconds);
        if (done > 0.01f)
        {
            Raylib.DrawRectangleRounded(Rect(bar with { Width = bar.Width * Math.Clamp(done, 0f, 1f) }), 1f, 8, new RlColor(40, 128, 220, 255));
        }
    }

    private static Rectangle Rect(UiRect r) => new(r.X, r.Y, r.Width, r.Height);
}
