using Halvane.Engine.Animations;
using Halvane.Engine.Core;

namespace Halvane;

/// <summary>A bystander: stands where its record puts it, in its idle pose, and does nothing else.</summary>
public sealed class Passerby : Entity
{
    public const string IdleStateParameter = "idleState";

    private Animator? m_Animator;

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        if (userData is PasserbyData data)
        {
            Transform.LocalPosition = data.Position;
            Transform.LocalRotation = data.Rotation;
        }

        m_Animator = GetComponent<Animator>();
        m_Animator?.SetInteger(IdleStateParameter, 0);
    }
}
