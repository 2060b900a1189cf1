using Halvane.Engine.Core;
using Halvane.Engine.UI;
using Halvane.Framework.UI;

namespace Halvane;

/// <summary>
/// Gives a form group its own drawing layer: the group's canvas sorts on its own at 10000 × depth,
/// so every form of a higher group draws above every form of a lower one. It also tells keys and
/// the gamepad how the group's forms meet them: a blocking group keeps actions from every form
/// beneath it; a group that takes no input is passed through, and a covering one takes no new
/// presses while it shows (a loading cover: held controls carry on).
/// </summary>
public sealed class UGuiGroupHelper : UIGroupHelperBase
{
    public const int DepthFactor = 10000;

    private readonly bool m_BlocksActions;
    private readonly bool m_TakesInput;
    private readonly bool m_CoversPresses;
    private int m_Depth;
    private Canvas? m_CachedCanvas;

    public UGuiGroupHelper(bool blocksActions = false, bool takesInput = true, bool coversPresses = false)
    {
        m_BlocksActions = blocksActions;
        m_TakesInput = takesInput;
        m_CoversPresses = coversPresses;
    }

    public override void SetDepth(int depth)
    {
        base.SetDepth(depth);
        m_Depth = depth;
        ApplyDepth();
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        m_CachedCanvas = SceneObject.GetOrAddComponent<Canvas>();
        var rect = SceneObject.GetOrAddComponent<RectTransform>();
        rect.AnchorMin = System.Numerics.Vector2.Zero;
        rect.AnchorMax = System.Numerics.Vector2.One;
        rect.AnchoredPosition = System.Numerics.Vector2.Zero;
        rect.SizeDelta = System.Numerics.Vector2.Zero;
        var scope = SceneObject.GetOrAddComponent<ActionScope>();
        scope.Blocking = m_BlocksActions;
        scope.TakesInput = m_TakesInput;
        scope.Covers = m_CoversPresses;
    }

    protected override void OnFirstActive()
    {
        base.OnFirstActive();
        ApplyDepth();
    }

    private void ApplyDepth()
    {
        if (m_CachedCanvas is null)
        {
            return;
        }

        m_CachedCanvas.OverrideSorting = true;
        m_CachedCanvas.SortingOrder = DepthFactor * m_Depth;
    }
}
