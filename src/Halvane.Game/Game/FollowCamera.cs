using System.Numerics;
using Halvane.Engine;

namespace Halvane;

/// <summary>
/// The level scene's walking view: stays behind and above the object the player controls (the
/// active object tagged "Player") and looks at it. The camera eases toward its place, so the
/// doctor turning does not whip the view round, and snaps there when the followed object changes
/// (a new doctor beside the ambulance), so the player never sees a long fly-over. While the
/// ambulance is driven its own camera, drawn with a higher depth, takes over.
/// </summary>
public sealed class FollowCamera : Component
{
    /// <summary>How quickly the camera closes the gap to its place, per second (1 - e^(-k·dt) of it).</summary>
    public const float Stiffness = 5f;

    private SceneObject? m_Target;

    /// <summary>Distance behind the followed object, along its facing, in world units.</summary>
    public float distance { get; set; } = 9.5f;

    /// <summary>Height above the followed object's feet.</summary>
    public float height { get; set; } = 6.5f;

    /// <summary>Height above the feet of the point the camera looks at.</summary>
    public float lookHeight { get; set; } = 1.2f;

    /// <summary>Registers the component and its "distance", "height" and "lookHeight" fields for scenes.</summary>
    public static void Register(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register<FollowCamera>("FollowCamera", static (camera, r) =>
        {
            camera.distance = Positive(r, "distance", camera.distance);
            camera.height = r.Float("height", camera.height);
            camera.lookHeight = r.Float("lookHeight", camera.lookHeight);
        });
    }

    protected override void OnUpdate()
    {
        var target = FindTarget();
        if (target is null)
        {
            return;
        }

        var feet = target.Transform.Position;
        var facing = target.Transform.Forward;
        facing.Y = 0f;
        facing = facing.LengthSquared() > 1e-6f ? Vector3.Normalize(facing) : Space.Forward;
        var place = feet - (facing * distance) + new Vector3(0f, height, 0f);

        var snap = !ReferenceEquals(target, m_Target);
        m_Target = target;
        var dt = World.Time.DeltaTime;
        Transform.Position = snap ? place : Vector3.Lerp(Transform.Position, place, 1f - MathF.Exp(-Stiffness * dt));
        Transform.LookAt(feet + new Vector3(0f, lookHeight, 0f));
    }

    private SceneObject? FindTarget()
    {
        if (m_Target is { ActiveInHierarchy: true } current && current.CompareTag(Constant.Tag.Player))
        {
            return current;
        }

        var found = World.FindWithTag(Constant.Tag.Player);
        return found is { ActiveInHierarchy: true } ? found : null;
    }

    private static float Positive(FieldReader r, string field, float fallback)
    {
        var value = r.Float(field, fallback);
        return value > 0f ? value : throw r.Error("must be greater than 0", field);
    }
}
