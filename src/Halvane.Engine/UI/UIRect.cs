using System.Numerics;

namespace Halvane.Engine.UI;

/// <summary>
/// An axis-aligned rectangle given by its minimum corner and its size. In canvas space the
/// minimum corner is the bottom-left one (Y grows upward); in screen space it is the top-left one
/// (Y grows downward). Which space a rectangle is in is stated where it is produced.
/// </summary>
public readonly record struct UIRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(XMax, YMax);

    public Vector2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));

    public Vector2 Size => new(Width, Height);

    /// <summary>
    /// Whether the point lies inside: minimum edges included, maximum edges excluded, so a point on
    /// the border between two neighbouring rectangles belongs to exactly one of them.
    /// </summary>
    public bool Contains(Vector2 point) =>
        point.X >= X && point.X < XMax && point.Y >= Y && point.Y < YMax;

    /// <summary>The overlap of two rectangles; empty (zero size) when they do not overlap.</summary>
    public UIRect Intersect(UIRect other)
    {
        var x0 = MathF.Max(X, other.X);
        var y0 = MathF.Max(Y, other.Y);
        var x1 = MathF.Min(XMax, other.XMax);
        var y1 = MathF.Min(YMax, other.YMax);
        return new UIRect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }
}
