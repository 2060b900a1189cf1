using System.Numerics;

namespace Halvane.Engine.Core;

/// <summary>
/// The world's space convention: Y up, Z forward, X right (left-handed). Euler angles are degrees
/// applied Z first, then X, then Y, so a positive yaw turns forward toward +X: clockwise seen from
/// above. Renderers map this onto their own convention at draw time; nothing above them knows.
/// </summary>
/// <remarks>
/// Pointers on the ground plane. An object that looks at a target (<see cref="Transform.LookAt(System.Numerics.Vector3)"/>,
/// world up) and then has its local Euler x replaced by -90, keeping y and z, has its local -Y
/// axis lying flat and pointing at the target's bearing, however far above or below the target
/// is: with x = -90 the rotation takes -Y onto (sin(y + z), 0, cos(y + z)), and the look step
/// leaves y at the bearing and z at 0 under an upright parent. The guidance arrow turns this way,
/// so its model must put the arrow's tip along its local -Y axis.
/// </remarks>
public static class Space
{
    public static readonly Vector3 Up = Vector3.UnitY;
    public static readonly Vector3 Forward = Vector3.UnitZ;
    public static readonly Vector3 Right = Vector3.UnitX;

    private const float DegToRad = MathF.PI / 180f;
    private const float RadToDeg = 180f / MathF.PI;

    /// <summary>Rotation of the Euler angles (x, y, z) in degrees, applied Z, then X, then Y.</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        // System.Numerics composes roll (Z), then pitch (X), then yaw (Y): exactly our order.
        Quaternion.CreateFromYawPitchRoll(y * DegToRad, x * DegToRad, z * DegToRad);

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>
    /// Euler angles in degrees of a rotation, each normalised to [0, 360), such that
    /// <see cref="Euler(Vector3)"/> gives the rotation back.
    /// </summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var ex = Vector3.Transform(Vector3.UnitX, q);
        var ey = Vector3.Transform(Vector3.UnitY, q);
        var ez = Vector3.Transform(Vector3.UnitZ, q);

        // Columns of R = Ry * Rx * Rz: R[1][2] = -sin(x), R[0][2] = sin(y)cos(x), R[2][2] = cos(y)cos(x),
        // R[1][0] = cos(x)sin(z), R[1][1] = cos(x)cos(z).
        var sx = Math.Clamp(-ez.Y, -1f, 1f);
        float x, y, z;
        if (MathF.Abs(sx) < 0.99999f)
        {
            x = MathF.Asin(sx);
            y = MathF.Atan2(ez.X, ez.Z);
            z = MathF.Atan2(ex.Y, ey.Y);
        }
        else
        {
            // Looking straight up or down: yaw and roll share one axis; put it all in yaw.
            x = sx > 0 ? MathF.PI / 2 : -MathF.PI / 2;
            y = MathF.Atan2(-ex.Z, ex.X);
            z = 0f;
        }

        return new Vector3(Normalize(x * RadToDeg), Normalize(y * RadToDeg), Normalize(z * RadToDeg));
    }

    /// <summary>The rotation whose forward axis points along <paramref name="forward"/> with the given up.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }

        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Forward parallel to up: any right axis will do; pick one that is stable.
            r = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, f);
            r = Vector3.Cross(f, r);
        }

        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    private static float Normalize(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0)
        {
            d += 360f;
        }

        // Float noise around a whole turn reads better as 0.
        return d >= 359.9995f ? 0f : d;
    }
}
