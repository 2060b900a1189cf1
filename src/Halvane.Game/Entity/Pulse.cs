using System.Numerics;
using Halvane.Engine.Core;

namespace Halvane;

/// <summary>
/// Makes a marker breathe: its object's local scale swells and shrinks around its authored scale
/// in game time, so a goal catches the eye and stands still while the game is paused.
/// </summary>
public sealed class Pulse : Component
{
    private Vector3 m_BaseScale = Vector3.One;
    private float m_Time;

    /// <summary>The largest change of scale, as a fraction of the authored scale.</summary>
    public float Amplitude { get; set; } = 0.15f;

    /// <summary>Seconds of one swell and shrink.</summary>
    public float Period { get; set; } = 1.2f;

    protected override void OnCreated() => m_BaseScale = Transform.LocalScale;

    protected override void OnUpdate()
    {
        m_Time = (m_Time + World.Time.DeltaTime) % Period;
        Transform.LocalScale = m_BaseScale * (1f + (Amplitude * MathF.Sin(2f * MathF.PI * m_Time / Period)));
    }
}
