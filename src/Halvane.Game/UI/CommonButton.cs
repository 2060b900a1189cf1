using Halvane.Engine;
using Halvane.Framework;

namespace Halvane;

/// <summary>
/// Feedback for a pressable widget: it dims while the pointer is over it and more while pressed,
/// plays the button sound on a press, and runs its hover and click lists (bound in the form asset
/// as "onHover" and "onClick" to handlers of the form's logic). Only the primary button counts;
/// notifications from any other button are ignored. The click list runs on the press itself.
/// The fade is on the button's own object, or on the child its template names in "fade" (a
/// card's face over a backing of its own colour, so a hovered card darkens a little instead of
/// letting the dark list behind it through and reading as greyed out).
/// </summary>
public sealed class CommonButton : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IBindableEvents
{
    public const float FadeTime = 0.3f;
    public const float OnHoverAlpha = 0.7f;
    public const float OnClickAlpha = 0.6f;

    private readonly UiEvent m_OnHover = new();
    private readonly UiEvent m_OnClick = new();
    private CanvasGroup? m_CanvasGroup;
    private string? m_FadePath;

    /// <summary>Runs when the pointer comes over the button.</summary>
    public UiEvent OnHover => m_OnHover;

    /// <summary>Runs when the button is pressed.</summary>
    public UiEvent OnClick => m_OnClick;

    /// <summary>The button's alpha (its object's canvas group, added when missing).</summary>
    public float Alpha => m_CanvasGroup?.Alpha ?? 1f;

    /// <summary>Registers the component and its "onHover" and "onClick" lists for templates.</summary>
    public static void Register(Engine.ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register<CommonButton>("CommonButton", static (button, r) =>
        {
            button.m_FadePath = r.OptionalString("fade");
            foreach (var binding in r.Bindings("onHover"))
            {
                button.m_OnHover.AddBinding(binding);
            }

            foreach (var binding in r.Bindings("onClick"))
            {
                button.m_OnClick.AddBinding(binding);
            }
        });
    }

    public void GetBindableEvents(List<BindableEvent> events)
    {
        ArgumentNullException.ThrowIfNull(events);
        events.Add(new BindableEvent("onHover", m_OnHover));
        events.Add(new BindableEvent("onClick", m_OnClick));
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!eventData.IsPrimary)
        {
            return;
        }

        StopAllSequences();
        StartSequence(Group.FadeToAlpha(OnHoverAlpha, FadeTime));
        m_OnHover.Invoke();
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!eventData.IsPrimary)
        {
            return;
        }

        StopAllSequences();
        StartSequence(Group.FadeToAlpha(1f, FadeTime));
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!eventData.IsPrimary)
        {
            return;
        }

        Group.Alpha = OnClickAlpha;
        m_OnClick.Invoke();
        _ = GameEntry.Sound.PlaySound(Constant.Sound.button);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!eventData.IsPrimary)
        {
            return;
        }

        Group.Alpha = OnHoverAlpha;
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        m_CanvasGroup = FadeTarget().GetOrAddComponent<CanvasGroup>();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (m_CanvasGroup is not null)
        {
            m_CanvasGroup.Alpha = 1f;
        }
    }

    private CanvasGroup Group => m_CanvasGroup ??= FadeTarget().GetOrAddComponent<CanvasGroup>();

    // The object whose alpha the feedback moves: the named child, else the button itself. A
    // "fade" that names no child is a content fault: logged with the button, and the button fades.
    private SceneObject FadeTarget()
    {
        if (m_FadePath is not { Length: > 0 } path)
        {
            return SceneObject;
        }

        if (SceneObject.Find(path) is { } target)
        {
            return target;
        }

        World.Log.Error($"CommonButton on '{SceneObject.Name}': \"fade\" names '{path}', which is no child of it; the button fades itself.");
        m_FadePath = null;
        return SceneObject;
    }
}
