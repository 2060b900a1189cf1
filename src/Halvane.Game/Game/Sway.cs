using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.Templates;

namespace Halvane;

/// <summary>
/// An idle figure's small movement: its object turns a few degrees either way about the vertical
/// axis and bobs a little, on a slow sine (game time), around the pose it was placed with.
/// </summary>
public sealed class Sway : Component
{
    private Vector3 m_BasePosition;
    private Quaternion m_BaseRotation;
    private bool m_HasBase;

    /// <summary>Degrees turned to each side.</summary>
    public float angle { get; set; } = 8f;

    /// <summary>Units bobbed up and down.</summary>
    public float bob { get; set; } = 0.04f;

    /// <summary>Seconds of one full sway.</summary>
    public float period { get; set; } = 3f;

    /// <summary>Seconds into the cycle at time 0, so two figures do not move as one.</summary>
    public float phase { get; set; }

    /// <summary>Registers the component and its "angle", "bob", "period" and "phase" fields for scenes.</summary>
    public static void Register(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register<Sway>("Sway", static (sway, r) =>
        {
            sway.angle = r.Float("angle", sway.angle);
            sway.bob = r.Float("bob", sway.bob);
            sway.period = r.Float("period", sway.period);
            sway.phase = r.Float("phase", sway.phase);
            if (!(sway.period > 0f) || !float.IsFinite(sway.period) || !float.IsFinite(sway.angle) || !float.IsFinite(sway.bob) || !float.IsFinite(sway.phase))
            {
                throw r.Error("angle, bob and phase must be numbers and the period greater than 0", "period");
            }
        });
    }

    protected override void OnUpdate()
    {
        var transform = SceneObject.Transform;
        if (!m_HasBase)
        {
            m_BasePosition = transform.LocalPosition;
            m_BaseRotation = transform.LocalRotation;
            m_HasBase = true;
        }

        var s = MathF.Sin(2f * MathF.PI * (World.Time.Time + phase) / period);
        transform.LocalPosition = m_BasePosition + new Vector3(0f, bob * MathF.Abs(s), 0f);
        transform.LocalRotation = m_BaseRotation * Space.Euler(new Vector3(0f, angle * s, 0f));
    }
}
