using Halvane.Engine.Core;
using Halvane.Engine.Rendering;
using Halvane.Engine.Templates;

namespace Halvane;

/// <summary>
/// Switches its object's mesh between a lit and a dark colour, each for <see cref="interval"/>
/// seconds of game time, starting <see cref="phase"/> seconds into the cycle: a warning light.
/// Two lamps with phases half a cycle apart take turns.
/// </summary>
public sealed class Blink : Component
{
    private Mesh? m_Mesh;

    public float interval { get; set; } = 0.5f;

    public float phase { get; set; }

    public Color color { get; set; } = Color.White;

    public Color offColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);

    /// <summary>Whether the lamp shows its lit colour now.</summary>
    public bool IsLit { get; private set; }

    /// <summary>Registers the component and its "interval", "phase", "color" and "offColor" fields for scenes.</summary>
    public static void Register(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register<Blink>("Blink", static (blink, r) =>
        {
            blink.interval = r.Float("interval", blink.interval);
            if (!(blink.interval > 0f) || !float.IsFinite(blink.interval))
            {
                throw r.Error("must be greater than 0", "interval");
            }

            blink.phase = r.Float("phase", blink.phase);
            if (!float.IsFinite(blink.phase))
            {
                throw r.Error("must be a number", "phase");
            }

            blink.color = r.Color("color", blink.color);
            blink.offColor = r.Color("offColor", blink.offColor);
        });
    }

    protected override void OnUpdate()
    {
        m_Mesh ??= SceneObject.GetComponent<Mesh>();
        if (m_Mesh is null)
        {
            return;
        }

        var cycle = (World.Time.Time + phase) % (2f * interval);
        IsLit = cycle < interval;
        m_Mesh.Color = IsLit ? color : offColor;
    }
}
