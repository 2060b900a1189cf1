using Halvane.Engine.Core;

namespace Halvane.Engine.UI;

/// <summary>
/// A drawing layer. A canvas with no canvas above it (a root canvas) fills the whole canvas area
/// and is drawn in its <see cref="SortingOrder"/>. A nested canvas belongs to its parent canvas's
/// layer unless <see cref="OverrideSorting"/> is set, in which case it is a layer of its own drawn
/// in its own order. Layers with equal orders are drawn in hierarchy order; within a layer later
/// siblings are drawn on top. A disabled canvas hides everything below it.
/// </summary>
public sealed class Canvas : Component
{
    public int SortingOrder { get; set; }

    public bool OverrideSorting { get; set; }
}

/// <summary>
/// Applies to its object and everything below it: <see cref="Alpha"/> multiplies down the tree
/// (with the alphas of the groups above); <see cref="Interactable"/> false makes the widgets below
/// ignore input (a press still ends with its release); <see cref="BlocksRaycasts"/> false lets the
/// pointer pass through the widgets below to whatever lies under them. Widgets under a combined
/// alpha of 0 are invisible and are not hit either.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    /// <summary>Opacity in [0, 1]; values outside are clamped, NaN is ignored.</summary>
    public float Alpha
    {
        get => _alpha;
        set
        {
            if (!float.IsNaN(value))
            {
                _alpha = Math.Clamp(value, 0f, 1f);
            }
        }
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>
/// The pointer-hit tester: the widgets on its object and below it receive pointer input. A
/// canvas without one (and without one above it) is drawn but not hit, and does not block the
/// pointer from the canvases below.
/// </summary>
public sealed class PointerHitTester : Component
{
}

/// <summary>
/// Clips what is drawn below its object to its own rectangle (a scroll view's viewport); the
/// pointer does not hit clipped-away parts either.
/// </summary>
public sealed class RectMask : Component
{
}
