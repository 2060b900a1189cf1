/*
 * Fills a component registry with the engine's component names and, for each, the reader that
 * copies document fields into a component. CreateRegistry makes an empty registry and hands it to
 * Register, which adds the entries here and then lets UIComponents add its own. Readers of single
 * values offer the component's current value as the fallback, so an absent field leaves the
 * default in place. Ranges are checked on the value that results, and a bad one ends in throwing
 * the exception that FieldReader.Error builds.
 */
using System.Numerics;
using Halvane.Engine.Animations;
using Halvane.Engine.Physics;
using Halvane.Engine.Rendering;
using Halvane.Engine.UI;

namespace Halvane.Engine.Templates;

/// <summary>The engine's own component types, as documents name them.</summary>
public static class BuiltinComponents
{
    /// <summary>Round shapes need at least a triangle's worth of segments; more than this is no longer low-poly.</summary>
    public const int MinSegments = 3;

    /// <summary>
    /// Both limits are inclusive: ReadMesh takes 3 and 64 and refuses 2 and 65.
    /// </summary>
    public const int MaxSegments = 64;

    /// <summary>A registry holding the engine's types (including the UI widgets); the game adds its own.</summary>
    public static ComponentRegistry CreateRegistry()
    {
        var registry = new ComponentRegistry();
        Register(registry);
        return registry;
    }

    /// <summary>
    /// Registers "Mesh", "Collider", "Body" (with an optional "slideAngle" and "postWidth"), "AnimationController", "Animation", "Camera" and the UI widget types.
    /// </summary>
    public static void Register(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        // ComponentRegistry.Register throws on a name it already holds, so a second call on the
        // same registry stops here at "Mesh".
        registry.Register<Mesh>("Mesh", ReadMesh);
        registry.Register<Collider>("Collider", ReadCollider);
        registry.Register<Body>("Body", static (b, r) =>
        {
            var angle = r.Float("slideAngle", b.SlideAngle);
            // Written as a negated range so that NaN, which fails these comparisons, is refused
            // too; 90 passes and 0 does not.
            if (!(angle > 0f && angle <= 90f))
            {
                throw r.Error("must lie between 0 (exclusive) and 90 degrees", "slideAngle");
            }

            b.SlideAngle = angle;
            var post = r.Float("postWidth", b.PostWidth);
            // Zero is allowed; positive infinity would pass the first test, hence the finiteness
            // check.
            if (!(post >= 0f && float.IsFinite(post)))
            {
                throw r.Error("must be 0 or more", "postWidth");
            }

            b.PostWidth = post;
        });
        registry.Register<Animator>("AnimationController", ReadAnimator);
        registry.Register<Animation>("Animation", static (a, r) => a.DefaultClip = r.OptionalString("clip") ?? a.DefaultClip);
        registry.Register<Camera>("Camera", ReadCamera);
        UIComponents.Register(registry);
    }

    private static void ReadMesh(Mesh mesh, FieldReader r)
    {
        mesh.Shape = r.Enum("shape", mesh.Shape);
        mesh.Size = NonNegative(r, "size", r.Vector3("size", mesh.Size));
        mesh.Offset = r.Vector3("offset", mesh.Offset);
        var segments = r.Int("segments", mesh.Segments);
        if (segments is < MinSegments or > MaxSegments)
        {
            throw r.Error($"{segments} segments: use {MinSegments}..{MaxSegments}", "segments");
        }

        mesh.Segments = segments;
        mesh.Color = r.Color("color", mesh.Color);
        mesh.CastsBlobShadow = r.Bool("shadow", mesh.CastsBlobShadow);
        mesh.Unlit = r.Bool("unlit", mesh.Unlit);
    }

    private static void ReadCollider(Collider collider, FieldReader r)
    {
        collider.Shape = r.Enum("shape", collider.Shape);
        collider.Center = r.Vector3("center", collider.Center);
        collider.Size = NonNegative(r, "size", r.Vector3("size", collider.Size));
        var radius = r.Float("radius", collider.Radius);
        if (radius < 0f)
        {
            throw r.Error("the radius must not be negative", "radius");
        }

        collider.Radius = radius;
        collider.IsTrigger = r.Bool("trigger", collider.IsTrigger);
        collider.IsSolid = r.Bool("solid", collider.IsSolid);
        // Tested after both fields are merged with the component's own values, so setting only
        // "trigger" to true is refused when IsSolid is already true.
        if (collider.IsTrigger && collider.IsSolid)
        {
            throw r.Error("a collider is either a trigger or solid, not both", "solid");
        }
    }

    private static void ReadAnimator(Animator animator, FieldReader r)
    {
        // One set serves both loops, so a name in "bool" cannot return in "int"; the ordinal
        // comparison keeps "Run" and "run" apart.
        var declared = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in r.StringList("bool"))
        {
            CheckParameterName(r, "bool", name, declared);
            animator.DeclareBool(name);
        }

        foreach (var name in r.StringList("int"))
        {
            CheckParameterName(r, "int", name, declared);
            animator.DeclareInteger(name);
        }
    }

    private static void ReadCamera(Camera camera, FieldReader r)
    {
        camera.Depth = r.Int("depth", camera.Depth);
        var fov = r.Float("fov", camera.FieldOfView);
        if (!(fov > 0f && fov < 180f))
        {
            throw r.Error("the field of view must be between 0 and 180 degrees", "fov");
        }

        camera.FieldOfView = fov;
        var near = r.Float("near", camera.Near);
        if (!(near > 0f))
        {
            throw r.Error("the near plane must be positive", "near");
        }

        // Compared with the near value just read, not a stored one: giving only a near plane at or
        // beyond the current far plane is refused as well.
        var far = r.Float("far", camera.Far);
        if (!(far > near))
        {
            throw r.Error("the far plane must be farther than the near plane", "far");
        }

        // Both planes are set in one call, once the pair has passed.
        camera.SetClipPlanes(near, far);
    }

    private static void CheckParameterName(FieldReader r, string field, string name, HashSet<string> declared)
    {
        if (name.Length == 0)
        {
            throw r.Error("a parameter name is empty", field);
        }

        // One name for two kinds would make every read of the other kind a silent default.
        if (!declared.Add(name))
        {
            throw r.Error($"the parameter \"{name}\" is declared twice", field);
        }
    }

    /// <summary>
    /// Returns the vector unchanged so that it can wrap the read; one negative component is enough
    /// to throw, as in (1, -2, 1), while zero passes.
    /// </summary>
    private static Vector3 NonNegative(FieldReader r, string field, Vector3 size) =>
        size.X < 0f || size.Y < 0f || size.Z < 0f
            ? throw r.Error("sizes must not be negative", field)
            : size;
}
