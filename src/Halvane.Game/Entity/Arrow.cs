using System.Numerics;
using Halvane.Engine.Core;

namespace Halvane;

/// <summary>
/// The guidance arrow on the doctor and on the ambulance. While its object is active it first
/// finds the interaction point (the entity whose id is in the "InteractId" node), then, from the
/// next frame on, turns every frame to point at it: it looks at the point with the world up as
/// up, then its local angle about x becomes -90, which lays the arrow flat with its tip (the
/// model's local -Y axis) along the goal's bearing, however high or low the goal stands.
/// </summary>
public sealed class Arrow : Component
{
    /// <summary>The local angle about x of a pointing arrow.</summary>
    public const float PitchAngle = -90f;

    private Engine.Core.Transform? m_Interact;
    private bool m_IsGetInteract;

    /// <summary>Whether the arrow has found the interaction point and points at it.</summary>
    public bool IsGetInteract => m_IsGetInteract;

    /// <summary>Forgets the point found, so the arrow looks for the interaction point of the current run again.</summary>
    public void Init() => m_IsGetInteract = false;

    public void Show() => SceneObject.SetActive(true);

    public void Hide() => SceneObject.SetActive(false);

    protected override void OnFirstActive() => m_IsGetInteract = false;

    protected override void OnUpdate()
    {
        if (!m_IsGetInteract)
        {
            var node = GameEntry.DataNode.GetNode(Constant.DataNode.InteractId);
            var entity = node is null ? null : GameEntry.Entity.GetEntity(node.GetInt());
            if (entity is not null)
            {
                m_Interact = entity.Handle.Transform;
                m_IsGetInteract = true;
            }

            return;
        }

        Transform.LookAt(m_Interact!.Position, Space.Up);
        var angles = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(PitchAngle, angles.Y, angles.Z);
    }
}
