using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.Physics;
using Halvane.Engine.Rendering;
using Halvane.Engine.Templates;

namespace Halvane;

/// <summary>
/// Scenery the walking view looks through: a bay's tall sign, a tree's crown. Such things stop
/// no body and so not the camera either, yet stand tall enough to come between the camera, high
/// behind the doctor, and the doctor himself (a sign six to nine units behind him hid him
/// whole). While one does, its meshes (its own and its children's) are not drawn; once it is out
/// of the way they are drawn again. Only the walking view hides anything (<see cref="FollowCamera"/>
/// calls <see cref="HideBetween"/> each tick and <see cref="ShowAll"/> when the doctor is away),
/// so the driving view always shows the bays' signs. Meant for scenery that stays where it was
/// placed: its bounds are taken once, the first time it is looked at.
/// </summary>
public sealed class SeeThrough : Component
{
    /// <summary>How close to a mesh's box a line of sight may pass before the mesh counts as in the way.</summary>
    public const float HideMargin = 0.25f;

    /// <summary>
    /// How clear of every mesh's box all the lines of sight must be before a hidden object is
    /// drawn again: more than <see cref="HideMargin"/>, so one at the edge does not flicker.
    /// </summary>
    public const float ShowMargin = 0.6f;

    /// <summary>A mesh narrower than this across its two smaller sides (a pole, a trunk) never hides the doctor by itself.</summary>
    public const float ThinWidth = 0.5f;

    /// <summary>The doctor is seen along lines to these heights above his feet (shins, waist, head).</summary>
    private static readonly float[] s_SightHeights = [0.3f, 1.0f, 1.8f];

    private readonly List<Mesh> m_Meshes = [];
    private bool m_Measured;
    private Vector3 m_Centre;
    private float m_Radius;

    /// <summary>Whether the walking view has it out of sight now.</summary>
    public bool IsHidden { get; private set; }

    /// <summary>Registers the component (it has no fields) for scenes and templates.</summary>
    public static void Register(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register<SeeThrough>("SeeThrough");
    }

    /// <summary>
    /// Hides every see-through object that stands between <paramref name="eye"/> and the
    /// <paramref name="target"/> (lines to his shins, waist and head, and to the middle of his
    /// body's collider, which takes in what he pushes), and draws again every hidden one that no
    /// longer does. <paramref name="scratch"/> is the caller's list, reused so the tick allocates
    /// nothing. Returns whether any is hidden now.
    /// </summary>
    public static bool HideBetween(World world, Vector3 eye, SceneObject target, List<SeeThrough> scratch)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(scratch);
        Span<Vector3> sights = stackalloc Vector3[s_SightHeights.Length + 1];
        var feet = target.Transform.Position;
        var count = 0;
        foreach (var h in s_SightHeights)
        {
            sights[count++] = feet + new Vector3(0f, h, 0f);
        }

        if (target.GetComponent<Body>()?.Collider is { } body)
        {
            sights[count++] = body.Transform.TransformPoint(body.Center);
        }

        sights = sights[..count];
        scratch.Clear();
        world.Active<SeeThrough>().CopyTo(scratch);
        var any = false;
        for (var i = 0; i < scratch.Count; i++)
        {
            var s = scratch[i];
            var margin = s.IsHidden ? ShowMargin : HideMargin;
            s.SetHidden(s.Blocks(eye, sights, margin));
            any |= s.IsHidden;
        }

        scratch.Clear();
        return any;
    }

    /// <summary>Draws every hidden see-through object again (the walking view is not the one shown).</summary>
    public static void ShowAll(World world, List<SeeThrough> scratch)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(scratch);
        scratch.Clear();
        world.Active<SeeThrough>().CopyTo(scratch);
        for (var i = 0; i < scratch.Count; i++)
        {
            scratch[i].SetHidden(false);
        }

        scratch.Clear();
    }

    /// <summary>Whether a segment from the eye to any of the sights passes within <paramref name="margin"/> of one of its meshes' boxes.</summary>
    internal bool Blocks(Vector3 eye, ReadOnlySpan<Vector3> sights, float margin)
    {
        Measure();
        for (var i = 0; i < sights.Length; i++)
        {
            if (DistanceToSegment(m_Centre, eye, sights[i]) > m_Radius + margin)
            {
                continue;
            }

            for (var m = 0; m < m_Meshes.Count; m++)
            {
                var mesh = m_Meshes[m];
                if (!mesh.IsDestroyed && !IsThin(mesh) && Crosses(mesh, eye, sights[i], margin))
                {
                    return true;
                }
            }
        }

        return false;
    }

    protected override void OnDisabled()
    {
        // Gone from the scene (or switched off): whatever it hid is its own again.
        SetHidden(false);
    }

    private void SetHidden(bool hidden)
    {
        if (hidden == IsHidden)
        {
            return;
        }

        IsHidden = hidden;
        Measure();
        for (var i = 0; i < m_Meshes.Count; i++)
        {
            if (!m_Meshes[i].IsDestroyed)
            {
                m_Meshes[i].Enabled = !hidden;
            }
        }
    }

    // A pole or a trunk: too thin across to hide the doctor, so it hides nothing by itself (it
    // goes out of sight with the board or the crown it carries).
    private static bool IsThin(Mesh mesh)
    {
        var size = mesh.Size * mesh.Transform.LossyScale;
        float a = MathF.Abs(size.X), b = MathF.Abs(size.Y), c = MathF.Abs(size.Z);
        var middle = MathF.Max(MathF.Min(a, b), MathF.Min(MathF.Max(a, b), c));
        return middle < ThinWidth;
    }

    // Its meshes, and a sphere round all of them for a quick miss, taken once.
    private void Measure()
    {
        if (m_Measured)
        {
            return;
        }

        m_Measured = true;
        SceneObject.GetComponentsInChildren(m_Meshes, includeInactive: true);
        if (m_Meshes.Count == 0)
        {
            m_Centre = Transform.Position;
            m_Radius = 0f;
            return;
        }

        var centre = Vector3.Zero;
        foreach (var mesh in m_Meshes)
        {
            centre += mesh.Transform.TransformPoint(mesh.Offset);
        }

        centre /= m_Meshes.Count;
        var radius = 0f;
        foreach (var mesh in m_Meshes)
        {
            var scale = mesh.Transform.LossyScale;
            var reach = (mesh.Size * 0.5f * new Vector3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z))).Length();
            radius = MathF.Max(radius, Vector3.Distance(centre, mesh.Transform.TransformPoint(mesh.Offset)) + reach);
        }

        m_Centre = centre;
        m_Radius = radius;
    }

    // Whether the segment a-b enters the mesh's box (its size about its offset, whatever its
    // shape: a board, a pole, a crown's bounds) grown by the margin, in the mesh's own space.
    private static bool Crosses(Mesh mesh, Vector3 a, Vector3 b, float margin)
    {
        var t = mesh.Transform;
        return CameraBoom.BoxEntry(t.InverseTransformPoint(a) - mesh.Offset, t.InverseTransformPoint(b) - mesh.Offset, mesh.Size * 0.5f, margin) is not null;
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        var along = lengthSquared > 1e-12f ? Math.Clamp(Vector3.Dot(p - a, ab) / lengthSquared, 0f, 1f) : 0f;
        return Vector3.Distance(p, a + (ab * along));
    }
}
