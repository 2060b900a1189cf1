using System.Numerics;
using Halvane.Engine.UI;

namespace Halvane.Desktop.Rendering;

/// <summary>
/// Where placed primitives land on the screen: the window-pixel rectangle (top-left origin) that
/// holds the projection of a primitive's unit box through a view. Each face of the box is cut by
/// the near plane first, so an object beside or around the camera gets the rectangle of what lies
/// in front of it; cut by the four sides of the view as well, the rectangle is that of the part
/// inside the window.
/// </summary>
internal static class ScreenBounds
{
    // The unit box's six faces, as corner numbers (bit 0: x, bit 1: y, bit 2: z) going round.
    private static readonly int[] Faces =
    [
        0, 1, 3, 2,
        4, 5, 7, 6,
        0, 1, 5, 4,
        2, 3, 7, 6,
        0, 2, 6, 4,
        1, 3, 7, 5,
    ];

    /// <summary>
    /// Grows <paramref name="bounds"/> by the screen rectangle of the unit primitive placed by
    /// <paramref name="drawMatrix"/> (Raylib layout); <paramref name="flat"/> marks a plane, which
    /// has no height. With <paramref name="inView"/> only the part inside the view counts. Answers
    /// false, leaving it alone, when nothing of the box is left.
    /// </summary>
    public static bool Include(in RenderView view, in Matrix4x4 drawMatrix, int width, int height, ref Bounds bounds, bool flat = false, bool inView = false)
    {
        var place = Matrix4x4.Transpose(drawMatrix);
        var look = Matrix4x4.CreateLookAt(view.Position, view.Position + view.Forward, view.Up);
        var toView = place * look;
        Span<Vector3> corners = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            var unit = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, flat ? 0f : (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
            corners[i] = Vector3.Transform(unit, toView);
        }

        // The view looks down -Z: depth is -z. The clipping planes, as (a, b, c, d) with
        // a·x + b·y + c·z + d >= 0 inside: near, then the four sides.
        var tanY = MathF.Tan(view.FovY * 0.5f);
        var tanX = tanY * view.Aspect;
        Span<Vector4> planes =
        [
            new Vector4(0, 0, -1, -view.Near),
            new Vector4(1, 0, -tanX, 0),
            new Vector4(-1, 0, -tanX, 0),
            new Vector4(0, 1, -tanY, 0),
            new Vector4(0, -1, -tanY, 0),
        ];
        var planeCount = inView ? planes.Length : 1;

        // A quad cut by five planes has at most nine corners.
        Span<Vector3> polygon = stackalloc Vector3[12];
        Span<Vector3> next = stackalloc Vector3[12];
        var any = false;
        for (var f = 0; f < Faces.Length; f += 4)
        {
            var count = 4;
            for (var k = 0; k < 4; k++)
            {
                polygon[k] = corners[Faces[f + k]];
            }

            for (var p = 0; p < planeCount && count > 0; p++)
            {
                count = Clip(polygon[..count], planes[p], next);
                next[..count].CopyTo(polygon);
            }

            for (var k = 0; k < count; k++)
            {
                var v = polygon[k];
                var depth = MathF.Max(-v.Z, view.Near);
                var x = (1f + (v.X / (depth * tanX))) * 0.5f * width;
                var y = (1f - (v.Y / (depth * tanY))) * 0.5f * height;
                bounds = bounds.With(new Vector2(x, y));
                any = true;
            }
        }

        return any;
    }

    // One step of polygon clipping: the part of the polygon on the inside of the plane.
    private static int Clip(ReadOnlySpan<Vector3> polygon, Vector4 plane, Span<Vector3> result)
    {
        var count = 0;
        for (var i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Length];
            var da = Distance(plane, a);
            var db = Distance(plane, b);
            if (da >= 0f)
            {
                result[count++] = a;
            }

            if ((da < 0f) != (db < 0f))
            {
                result[count++] = Vector3.Lerp(a, b, da / (da - db));
            }
        }

        return count;

        static float Distance(Vector4 p, Vector3 v) => (p.X * v.X) + (p.Y * v.Y) + (p.Z * v.Z) + p.W;
    }

    /// <summary>A rectangle grown point by point; empty until the first point.</summary>
    internal readonly record struct Bounds(Vector2 Min, Vector2 Max, bool HasPoints)
    {
        public Bounds With(Vector2 p) => HasPoints ? new Bounds(Vector2.Min(Min, p), Vector2.Max(Max, p), true) : new Bounds(p, p, true);

        public Bounds With(in Bounds other) => !other.HasPoints ? this : !HasPoints ? other : new Bounds(Vector2.Min(Min, other.Min), Vector2.Max(Max, other.Max), true);

        public UIRect ToRect() => HasPoints ? new UIRect(Min.X, Min.Y, Max.X - Min.X, Max.Y - Min.Y) : default;
    }
}
