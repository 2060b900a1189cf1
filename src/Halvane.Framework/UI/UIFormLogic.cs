using System.Diagnostics.CodeAnalysis;
using Halvane.Engine.Core;

namespace Halvane.Framework.UI;

/// <summary>
/// The behaviour of a form: a component on the root object of the form's instance, of the type the
/// form template names (<c>"logic"</c>) in the <see cref="FormLogicRegistry"/>. The
/// <see cref="FormManager"/> calls the hooks, always on the main thread; game code never calls
/// them. The hooks are declared in this order:
/// <list type="number">
/// <item><see cref="OnInit"/>: once, when the instance is first built, with the user data of that first open.</item>
/// <item><see cref="OnRecycle"/>: each time the closed instance goes back to the pool (right after its close).</item>
/// <item><see cref="OnOpen"/>: each time the form opens, with that open's user data; the base makes the form available and visible.</item>
/// <item><see cref="OnClose"/>: each time it closes; the base restores the root's original layer, hides the form and marks it unavailable.</item>
/// <item><see cref="OnPause"/>: a form above it in its group pauses covered forms; the base hides the form.</item>
/// <item><see cref="OnResume"/>: that pause ends; the base shows the form.</item>
/// <item><see cref="OnCover"/>: it stops being the top form of its group.</item>
/// <item><see cref="OnReveal"/>: it becomes the top form of its group again.</item>
/// <item><see cref="OnRefocus"/>: the form manager brings it to the top of its group.</item>
/// <item><see cref="OnUpdate(float, float)"/>: every frame while open (frame phase 5), paused or not.</item>
/// <item><see cref="OnDepthChanged"/>: its group's depth or its depth in the group changed.</item>
/// </list>
/// Overrides call the base hook first.
/// <para>
/// The annotation keeps, on every form class the game writes, the members a template can bind
/// (public methods as handlers, fields for <c>"fields"</c>) when the program is trimmed or compiled
/// ahead of time: the form binder finds them by name at load time.
/// </para>
/// </summary>
[DynamicallyAccessedMembers(FormBinder.BoundMembers)]
public abstract class UIFormLogic : Component
{
    private UIForm? _uiForm;

    /// <summary>The form this logic belongs to; set before any hook runs.</summary>
    public UIForm UIForm => _uiForm ?? throw new InvalidOperationException("The form logic has not been bound to a form yet.");

    /// <summary>The name of the form's root object.</summary>
    public string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    /// <summary>True from the open hook until the close hook.</summary>
    public bool Available { get; private set; }

    /// <summary>Whether the form's root object is active; setting it shows or hides the form.</summary>
    public bool Visible
    {
        get => SceneObject.ActiveSelf;
        set => SceneObject.SetActive(value);
    }

    /// <summary>The root object's layer when the instance was built.</summary>
    public int OriginalLayer { get; private set; }

    internal void Bind(UIForm uiForm)
    {
        _uiForm = uiForm;
        OriginalLayer = SceneObject.Layer;
    }

    protected internal virtual void OnInit(object? userData)
    {
    }

    protected internal virtual void OnRecycle()
    {
    }

    protected internal virtual void OnOpen(object? userData)
    {
        Available = true;
        Visible = true;
    }

    /// <param name="isShutdown">True when the whole form manager is shutting down.</param>
    protected internal virtual void OnClose(bool isShutdown, object? userData)
    {
        SceneObject.Layer = OriginalLayer;
        Visible = false;
        Available = false;
    }

    protected internal virtual void OnPause() => Visible = false;

    protected internal virtual void OnResume() => Visible = true;

    protected internal virtual void OnCover()
    {
    }

    protected internal virtual void OnReveal()
    {
    }

    protected internal virtual void OnRefocus(object? userData)
    {
    }

    /// <param name="elapseSeconds">Game seconds of this frame (0 while the game is paused).</param>
    /// <param name="realElapseSeconds">Real seconds of this frame.</param>
    protected internal virtual void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
    }

    /// <param name="uiGroupDepth">The depth of the form's group.</param>
    /// <param name="depthInUIGroup">1 for the bottom form of the group, up to the number of open forms for the top one.</param>
    protected internal virtual void OnDepthChanged(int uiGroupDepth, int depthInUIGroup)
    {
    }
}
