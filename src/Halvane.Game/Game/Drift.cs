using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.Templates;

namespace Halvane;

/// <summary>
/// Moves its object along the world's X axis at a steady speed (game time) and brings it back to
/// the other end of its stretch when it passes one: the menu's clouds crossing the sky.
/// </summary>
public sealed class Drift : Component
{
    /// <summary>Units per second; negative drifts toward -X.</summary>
    public float speed { get; set; } = 0.5f;

    public float minX { get; set; } = -40f;

    public float maxX { get; set; } = 40f;

    /// <summary>Registers the component and its "speed", "minX" and "maxX" fields for scenes.</summary>
    public static void Register(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register<Drift>("Drift", static (drift, r) =>
        {
            drift.speed = r.Float("speed", drift.speed);
            drift.minX = r.Float("minX", drift.minX);
            drift.maxX = r.Float("maxX", drift.maxX);
            if (!float.IsFinite(drift.speed) || !float.IsFinite(drift.minX) || !(drift.maxX > drift.minX) || !float.IsFinite(drift.maxX))
            {
                throw r.Error("speed must be a number and minX below maxX", "maxX");
            }
        });
    }

    protected override void OnUpdate()
    {
        var transform = SceneObject.Transform;
        var position = transform.LocalPosition;
        var x = position.X + (speed * World.Time.DeltaTime);
        var span = maxX - minX;
        if (x > maxX)
        {
            x -= span;
        }
        else if (x < minX)
        {
            x += span;
        }

        if (x != position.X)
        {
            transform.LocalPosition = new Vector3(x, position.Y, position.Z);
        }
    }
}
