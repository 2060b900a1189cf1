using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.Rendering;
using Raylib_cs;

namespace Halvane.Desktop.Rendering;

/// <summary>
/// A camera's view for one frame, in render space (Z mirrored): position, orientation, vertical
/// field of view and clipping range. Also answers whether a placed unit primitive may be visible.
/// </summary>
internal readonly struct RenderView
{
    private readonly Matrix4x4 _viewMatrix;
    private readonly float _tanHalfY;
    private readonly float _tanHalfX;
    private readonly float _kx;
    private readonly float _ky;

    public RenderView(Vector3 position, Vector3 forward, Vector3 up, float fovYDegrees, float aspect, float near, float far)
    {
        Position = position;
        Forward = Vector3.Normalize(forward);
        Up = Vector3.Normalize(up);
        FovY = fovYDegrees * (MathF.PI / 180f);
        Aspect = aspect > 0f && float.IsFinite(aspect) ? aspect : 16f / 9f;
        Near = near;
        Far = far;
        _viewMatrix = Matrix4x4.CreateLookAt(position, position + Forward, Up);
        _tanHalfY = MathF.Tan(FovY * 0.5f);
        _tanHalfX = _tanHalfY * Aspect;
        _kx = 1f / MathF.Sqrt(1f + (_tanHalfX * _tanHalfX));
        _ky = 1f / MathF.Sqrt(1f + (_tanHalfY * _tanHalfY));
    }

    public Vector3 Position { get; }

    public Vector3 Forward { get; }

    public Vector3 Up { get; }

    /// <summary>Vertical field of view in radians.</summary>
    public float FovY { get; }

    public float Aspect { get; }

    public float Near { get; }

    public float Far { get; }

    /// <summary>The aspect ratio the cameras' vertical fields of view are meant for.</summary>
    public const float ReferenceAspect = 16f / 9f;

    /// <summary>
    /// The view of a camera component, mapped to render space. A camera's field of view is
    /// vertical and meant for a 16:9 window; a narrower window (a tall or square one) widens it
    /// so that the view is still as wide as at 16:9, as the UI canvas keeps its width, rather
    /// than cutting the street's sides off (the ambulance beside the doctor, a turn ahead).
    /// </summary>
    public static RenderView From(Camera camera, float aspect) => From(camera, aspect, null);

    /// <summary>
    /// As <see cref="From(Camera, float)"/>, from the camera's pose blended between the last two
    /// ticks when <paramref name="poses"/> has one for it.
    /// </summary>
    public static RenderView From(Camera camera, float aspect, PoseHistory? poses)
    {
        var t = camera.Transform;
        Vector3 position;
        Vector3 forward;
        Vector3 up;
        if (poses is not null && poses.TryBlend(t, out var blended, out var rotation))
        {
            position = blended;
            forward = Vector3.Transform(Space.Forward, rotation);
            up = Vector3.Transform(Space.Up, rotation);
        }
        else
        {
            position = t.Position;
            forward = t.Forward;
            up = t.Up;
        }

        return new RenderView(
            SpaceMapping.ToRender(position),
            SpaceMapping.ToRender(forward),
            SpaceMapping.ToRender(up),
            FieldOfViewFor(camera.FieldOfView, aspect),
            aspect,
            camera.Near,
            camera.Far);
    }

    /// <summary>
    /// The vertical field of view (degrees) to draw a camera of <paramref name="fovYDegrees"/> with
    /// in a window of <paramref name="aspect"/>: unchanged at 16:9 and wider, and in a narrower
    /// window the one that shows the same horizontal angle as 16:9 does (below 180 degrees).
    /// </summary>
    public static float FieldOfViewFor(float fovYDegrees, float aspect)
    {
        if (!(aspect > 0f) || !float.IsFinite(aspect) || aspect >= ReferenceAspect)
        {
            return fovYDegrees;
        }

        var tanHalf = MathF.Tan(fovYDegrees * (MathF.PI / 360f)) * ReferenceAspect / aspect;
        return Math.Min(2f * MathF.Atan(tanHalf) * (180f / MathF.PI), 170f);
    }

    public Camera3D ToCamera3D() => new()
    {
        Position = Position,
        Target = Position + Forward,
        Up = Up,
        FovY = FovY * (180f / MathF.PI),
        Projection = CameraProjection.Perspective,
    };

    /// <summary>
    /// Screen row of the horizon (a point far ahead at eye height), clamped to the screen. The sky
    /// gradient ends there, so the fog colour and the sky meet where the ground fades out.
    /// </summary>
    public float HorizonScreenY(int screenHeight)
    {
        var flat = new Vector3(Forward.X, 0f, Forward.Z);
        if (flat.LengthSquared() < 1e-6f)
        {
            // Looking straight up or down: no horizon in view.
            return Forward.Y > 0 ? screenHeight : 0f;
        }

        var ahead = Position + (Vector3.Normalize(flat) * Far);
        var v = Vector3.Transform(ahead, _viewMatrix);
        if (v.Z >= -1e-4f)
        {
            return screenHeight * 0.5f;
        }

        var ndcY = v.Y / (-v.Z * _tanHalfY);
        return Math.Clamp((1f - ndcY) * 0.5f * screenHeight, 0f, screenHeight);
    }

    /// <summary>
    /// Whether a unit primitive placed by <paramref name="drawMatrix"/> (Raylib layout) may be in
    /// view: its bounding sphere against the near, far and four side planes.
    /// </summary>
    public bool MayShow(in Matrix4x4 drawMatrix)
    {
        var (centre, radius) = PlacedMesh.BoundingSphere(drawMatrix);
        return MayShow(centre, radius);
    }

    /// <summary>Whether a sphere (render space) may be in view: against the near, far and four side planes.</summary>
    public bool MayShow(Vector3 centre, float radius)
    {
        var v = Vector3.Transform(centre, _viewMatrix);
        var depth = -v.Z;
        if (depth + radius < Near || depth - radius > Far)
        {
            return false;
        }

        // Distance to a side plane through the eye: for the plane x = depth * tan, the normal is
        // (1, 0, tan) / sqrt(1 + tan²) in (x, depth) terms.
        if ((MathF.Abs(v.X) - (depth * _tanHalfX)) * _kx > radius)
        {
            return false;
        }

        return (MathF.Abs(v.Y) - (depth * _tanHalfY)) * _ky <= radius;
    }
}
