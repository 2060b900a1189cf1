using Halvane.Engine.Core;
using Halvane.Engine.UI;
using Halvane.Framework.UI;

namespace Halvane;

/// <summary>
/// Feedback for a pressable widget: it dims while the pointer is over it and more while pressed,
/// plays the button sound on a press, and runs its hover and click lists (bound in the form asset
/// as "onHover" and "onClick" to handlers of the form's logic). Only the primary button counts;
/// notifications from any other button are ignored. The click list runs on the press itself.
/// The fade is on the button's own object, or on the child its template names in "fade" (a
/// card's face over a backing of its own colour, so a hovered card darkens a little instead of
/// letting the dark list behind it through and reading as greyed out). A control a click has
/// latched on (run, the accelerator) shows it: its face is drawn lighter until it is let go, so a
/// mouse player sees the cruise is on when the pointer has left it.
/// </summary>
public sealed class CommonButton : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IBindableEvents
{
    public const float FadeTime = 0.3f;
    public const float OnHoverAlpha = 0.7f;
    public const float OnClickAlpha = 0.6f;

    /// <summary>How far a latched control's face goes toward white.</summary>
    public const float LatchedLighten = 0.45f;

    private readonly UIEvent m_OnHover = new();
    private readonly UIEvent m_OnClick = new();
    private CanvasGroup? m_CanvasGroup;
    private string? m_FadePath;
    private bool m_Fading;
    private float m_FadeFrom;
    private float m_FadeTo;
    private float m_FadeElapsed;
    private Button? m_Button;
    private Graphic? m_Face;
    private Color m_FaceColor;
    private bool m_ShowsLatched;

    /// <summary>Runs when the pointer comes over the button.</summary>
    public UIEvent OnHover => m_OnHover;

    /// <summary>Runs when the button is pressed.</summary>
    public UIEvent OnClick => m_OnClick;

    /// <summary>The button's alpha (its object's canvas group, added when missing).</summary>
    public float Alpha => m_CanvasGroup?.Alpha ?? 1f;

    /// <summary>Whether the face is drawn as latched on.</summary>
    public bool ShowsLatched => m_ShowsLatched;

    /// <summary>Registers the component and its "onHover" and "onClick" lists for templates.</summary>
    public static void Register(Engine.Templates.ComponentRegistry registry)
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

        StartFade(OnHoverAlpha);
        m_OnHover.Invoke();
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!eventData.IsPrimary)
        {
            return;
        }

        StartFade(1f);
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
        m_Button = GetComponent<Button>();
        m_Face = GetComponent<Graphic>();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        m_Fading = false;
        if (m_CanvasGroup is not null)
        {
            m_CanvasGroup.Alpha = 1f;
        }

        ShowLatched(false);
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (m_Fading)
        {
            StepFade();
        }

        var latched = m_Button is { PointerLatch: true, IsLatched: true };
        if (latched != m_ShowsLatched)
        {
            ShowLatched(latched);
        }
    }

    private void ShowLatched(bool latched)
    {
        if (latched == m_ShowsLatched || m_Face is null)
        {
            return;
        }

        if (latched)
        {
            m_FaceColor = m_Face.Color;
            m_Face.Color = Color.Lerp(m_FaceColor, Color.White.WithAlpha(m_FaceColor.A), LatchedLighten);
        }
        else
        {
            m_Face.Color = m_FaceColor;
        }

        m_ShowsLatched = latched;
    }

    private CanvasGroup Group => m_CanvasGroup ??= FadeTarget().GetOrAddComponent<CanvasGroup>();

    // The hover fade runs on the button itself rather than as a timed sequence, because every
    // press and release of a control starts one: a routine, its closures and its sequence would
    // be garbage on each. It keeps the sequence's steps exactly: the first at once, then one per
    // tick in game time (so it stands still while the game is paused), linear from the alpha it
    // found to the target, ending on the target; a new fade replaces a running one.
    private void StartFade(float alpha)
    {
        m_FadeFrom = Group.Alpha;
        m_FadeTo = alpha;
        m_FadeElapsed = 0f;
        m_Fading = true;
        StepFade();
    }

    private void StepFade()
    {
        if (m_FadeElapsed < FadeTime)
        {
            m_FadeElapsed += World.Time.DeltaTime;
            Group.Alpha = m_FadeFrom + ((m_FadeTo - m_FadeFrom) * Math.Clamp(m_FadeElapsed / FadeTime, 0f, 1f));
            return;
        }

        Group.Alpha = m_FadeTo;
        m_Fading = false;
    }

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
