/*
 * An immutable colour value that can be blended, parsed from hex text and written back as hex.
 * Construction does not clamp channels, so values outside [0, 1] persist until ToHex limits them
 * to bytes.
 */
using System.Globalization;

namespace Halvane.Engine.Core;

/// <summary>An RGBA colour with channels in [0, 1].</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public Color WithAlpha(float alpha) => this with { A = alpha };

    public static Color Lerp(Color a, Color b, float t)
    {
        // Stops overshoot: t = 1.5 gives b, t = -1 gives a.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
    }

    /// <summary>Parses "#rrggbb" or "#rrggbbaa" (hex digits, either case).</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        // Every failure path leaves the caller with transparent black, equal to Clear.
        color = default;
        if (text is null || text.Length is not (7 or 9) || text[0] != '#')
        {
            return false;
        }

        var span = text.AsSpan(1);
        // The length check guarantees these slices exist; AllowHexSpecifier alone rejects signs
        // and spaces.
        if (!byte.TryParse(span[..2], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var r)
            || !byte.TryParse(span.Slice(2, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var g)
            || !byte.TryParse(span.Slice(4, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var b))
        {
            return false;
        }

        // Six digits carry no alpha, so the colour is opaque.
        byte a = 255;
        if (span.Length == 8 && !byte.TryParse(span.Slice(6, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out a))
        {
            return false;
        }

        color = new Color(r / 255f, g / 255f, b / 255f, a / 255f);
        return true;
    }

    public string ToHex() => string.Create(CultureInfo.InvariantCulture, $"#{ToByte(R):x2}{ToByte(G):x2}{ToByte(B):x2}{ToByte(A):x2}");

    /// <summary>
    /// Rounding, not truncating, lets parsed bytes survive a round trip; 0.5 becomes 127.5, then
    /// 128 ("80").
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
