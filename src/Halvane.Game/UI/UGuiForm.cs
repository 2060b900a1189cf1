using System.Collections;
using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.UI;
using Halvane.Framework.UI;

namespace Halvane;

/// <summary>
/// The base of every form of the game. It gives the form's root its own drawing layer (a canvas
/// with its own sorting order), a canvas group for the whole form's alpha and a pointer-hit
/// tester; keeps the sorting orders of every canvas of the form in step with the form manager's
/// depths; shows the form fully opaque on every open and resume; and closes it at once or after
/// a fade-out. Derived forms call the base hook first in every override.
/// </summary>
public abstract class UGuiForm : UIFormLogic
{
    /// <summary>Sorting-order step between two forms of one group.</summary>
    public const int DepthFactor = 100;

    /// <summary>Seconds of the open, resume and close fades.</summary>
    public const float FadeTime = 0.3f;

    private static string? s_MainFont;

    private readonly List<Canvas> m_CachedCanvasContainer = [];
    private Canvas? m_CachedCanvas;
    private CanvasGroup? m_CanvasGroup;

    /// <summary>The main font set by <see cref="SetMainFont"/>, or none: forms keep their own fonts.</summary>
    public static string? MainFont => s_MainFont;

    /// <summary>The root canvas's sorting order as the form asset authored it.</summary>
    public int OriginalDepth { get; private set; }

    /// <summary>The root canvas's current sorting order.</summary>
    public int Depth => m_CachedCanvas?.SortingOrder ?? 0;

    /// <summary>The whole form's alpha.</summary>
    protected CanvasGroup CanvasGroup => m_CanvasGroup ?? throw new InvalidOperationException("The form has not been initialised.");

    /// <summary>
    /// Makes <paramref name="mainFont"/> the forms' main font and has the engine prepare it by
    /// building and destroying a text that uses it. None is ignored.
    /// </summary>
    public static void SetMainFont(string? mainFont)
    {
        if (mainFont is null)
        {
            return;
        }

        s_MainFont = mainFont;
        if (GameEntry.Host is { } host)
        {
            var probe = new SceneObject(host.World, "Font Probe");
            probe.AddComponent<Text>().Value = mainFont;
            probe.Destroy();
        }
    }

    public void Close() => Close(false);

    /// <summary>
    /// Closes the form: at once with <paramref name="ignoreFade"/>, else after fading out over
    /// <see cref="FadeTime"/> in game time. A fading close of a form that is not active in the
    /// hierarchy is dropped: the form stays open.
    /// </summary>
    public void Close(bool ignoreFade)
    {
        StopAllSequences();
        if (ignoreFade)
        {
            GameEntry.UI.CloseUIForm(this);
            return;
        }

        if (!SceneObject.ActiveInHierarchy)
        {
            return;
        }

        StartSequence(CloseCo(FadeTime));
    }

    /// <summary>Plays a UI sound by id; bound from form assets, so it is public. The serial id is dropped.</summary>
    public void PlayUISound(int uiSoundId) => _ = GameEntry.Sound.PlayUISound(uiSoundId);

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_CachedCanvas = SceneObject.GetOrAddComponent<Canvas>();
        m_CachedCanvas.OverrideSorting = true;
        OriginalDepth = m_CachedCanvas.SortingOrder;
        m_CanvasGroup = SceneObject.GetOrAddComponent<CanvasGroup>();
        var rect = SceneObject.GetOrAddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = Vector2.Zero;
        SceneObject.GetOrAddComponent<PointerHitTester>();

        // Keys and the gamepad see each form as one scope; a template may author its own to
        // leave out the focus ring (the in-game controls).
        SceneObject.GetOrAddComponent<ActionScope>();
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        CanvasGroup.Alpha = 1f;
        StopAllSequences();

        // A form opened under an inactive group cannot run sequences; it is opaque already.
        if (IsActiveAndEnabled)
        {
            StartSequence(CanvasGroup.FadeToAlpha(1f, FadeTime));
        }
    }

    protected override void OnResume()
    {
        base.OnResume();
        CanvasGroup.Alpha = 1f;
        StopAllSequences();
        if (SceneObject.ActiveInHierarchy)
        {
            StartSequence(CanvasGroup.FadeToAlpha(1f, FadeTime));
        }
    }

    /// <summary>
    /// Moves every canvas of the form by the same amount, so the root ends at
    /// 10000 × group depth + 100 × depth in group + <see cref="OriginalDepth"/> and nested canvases
    /// keep their offsets from it. Computed from the authored order each time, so it never drifts.
    /// </summary>
    protected override void OnDepthChanged(int uiGroupDepth, int depthInUIGroup)
    {
        var oldDepth = Depth;
        base.OnDepthChanged(uiGroupDepth, depthInUIGroup);
        var deltaDepth = (UGuiGroupHelper.DepthFactor * uiGroupDepth) + (DepthFactor * depthInUIGroup) - oldDepth + OriginalDepth;
        SceneObject.GetComponentsInChildren(m_CachedCanvasContainer, includeInactive: true);
        for (var i = 0; i < m_CachedCanvasContainer.Count; i++)
        {
            m_CachedCanvasContainer[i].SortingOrder += deltaDepth;
        }

        m_CachedCanvasContainer.Clear();
    }

    private IEnumerator CloseCo(float duration)
    {
        yield return CanvasGroup.FadeToAlpha(0f, duration);
        GameEntry.UI.CloseUIForm(this);
    }
}
