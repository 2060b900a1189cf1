using System.Numerics;
using Halvane.Engine.Core;

namespace Halvane.Engine.Physics;

/// <summary>
/// Marks a scene object that moves among solid colliders (the walking doctor, the driven
/// ambulance): moves made through <see cref="Move"/> (or <see cref="PhysicsSystem.MoveBody"/>)
/// stop at solids, slide along them at glancing angles and push the object out of a solid it was
/// placed in. A joystick moves its target this way when the target has a body. The body's shape is
/// its <see cref="Collider"/>. Moves that set the pose directly ignore solids, as a placement should.
/// </summary>
public sealed class Body : Component
{
    /// <summary>The shape the body moves with: the first live collider on its own object that is not a trigger, or none (then it moves freely).</summary>
    public Collider? Collider
    {
        get
        {
            var components = SceneObject.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Collider { IsTrigger: false, LiveEnabled: true } c)
                {
                    return c;
                }
            }

            return null;
        }
    }

    private float _slideAngle = PhysicsSystem.SlideAngle;

    /// <summary>
    /// A move that meets a surface at less than this many degrees slides along it; a steeper one
    /// stops (between 0 and 90; by default <see cref="PhysicsSystem.SlideAngle"/>). A walker wants
    /// nearly 90, so a push along a wall at any slant follows it, as a person would; a vehicle
    /// keeps the default, so a crash into a wall stops it.
    /// </summary>
    public float SlideAngle
    {
        get => _slideAngle;
        set
        {
            if (!(value > 0f && value <= 90f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "a slide angle lies between 0 (exclusive) and 90 degrees");
            }

            _slideAngle = value;
            SlideSine = MathF.Sin(value * MathF.PI / 180f);
        }
    }

    private float _postWidth;

    /// <summary>
    /// A solid no wider than this either way on the ground (a bollard, a tree's trunk) is walked
    /// round: a step that meets it goes on along its side, away from its middle, for the whole
    /// rest of the step, instead of stopping head-on or creeping along a face narrower than the
    /// body. 0 (the default) never: a vehicle stops at a post as at a wall.
    /// </summary>
    public float PostWidth
    {
        get => _postWidth;
        set
        {
            if (!(value >= 0f && float.IsFinite(value)))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "a post width is 0 or more");
            }

            _postWidth = value;
        }
    }

    /// <summary>The sine of <see cref="SlideAngle"/>, worked out once.</summary>
    internal float SlideSine { get; private set; } = MathF.Sin(PhysicsSystem.SlideAngle * MathF.PI / 180f);

    /// <summary>Moves the object by a world-space step, as far as the solids around it allow.</summary>
    public MoveResult Move(Vector3 delta) => World.Physics.MoveBody(this, delta);
}

/// <summary>
/// What a body's move did: the world-space step it actually made (including any push out of a
/// solid it started in), whether it met a solid, the last solid met and that surface's normal on
/// the ground plane (pointing away from the solid), and whether it had to be pushed out first.
/// </summary>
public readonly record struct MoveResult(Vector3 Delta, bool Hit, Vector3 Normal, Collider? HitCollider, bool PushedOut);
