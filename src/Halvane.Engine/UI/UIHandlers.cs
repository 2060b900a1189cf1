using Halvane.Engine.Core;

namespace Halvane.Engine.UI;

/// <summary>
/// Finds and calls the pointer handlers of widgets, for the pointer dispatcher and the control
/// presses alike. An event bubbles from the hit object up to the first object with an active
/// handler for it, and every handler component of that object receives it. A handler that throws
/// is logged and input goes on. Every delivery marks the draw list out of date, since a handler
/// may have moved, shown or hidden widgets.
/// </summary>
internal sealed class UIHandlers(World world, UIDrawList drawList)
{
    /// <summary>The first object from <paramref name="obj"/> upward with an active handler of type T.</summary>
    public static SceneObject? Find<T>(SceneObject obj)
        where T : class
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            var components = o.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is T && c.IsActiveAndEnabled)
                {
                    return o;
                }
            }
        }

        return null;
    }

    public void Down(SceneObject target, PointerEventData data) => Send<IPointerDownHandler, DownCall>(target, data);

    public void Up(SceneObject target, PointerEventData data) => Send<IPointerUpHandler, UpCall>(target, data);

    public void Click(SceneObject target, PointerEventData data) => Send<IPointerClickHandler, ClickCall>(target, data);

    public void Drag(SceneObject target, PointerEventData data) => Send<IDragHandler, DragCall>(target, data);

    public void Scroll(SceneObject target, PointerEventData data) => Send<IScrollHandler, ScrollCall>(target, data);

    public void Enter(SceneObject target, PointerEventData data) => Send<IPointerEnterHandler, EnterCall>(target, data);

    public void Exit(SceneObject target, PointerEventData data) => Send<IPointerExitHandler, ExitCall>(target, data);

    // Delivers to every active handler component of one object. TCall is a struct so the
    // generic call is specialised and nothing is allocated.
    private void Send<THandler, TCall>(SceneObject target, PointerEventData data)
        where THandler : class
        where TCall : struct, IHandlerCall<THandler>
    {
        drawList.Invalidate();
        var components = target.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is THandler handler && c.IsActiveAndEnabled)
            {
                try
                {
                    TCall.Invoke(handler, data);
                }
#pragma warning disable CA1031 // A faulty handler must not wedge the pointer capture; it is logged and input goes on.
                catch (Exception ex)
#pragma warning restore CA1031
                {
                    world.Log.Error($"UI handler {c.GetType().Name}.{TCall.Name} on '{PathOf(target)}' failed: {ex}");
                }
            }
        }
    }

    private static string PathOf(SceneObject obj)
    {
        var path = obj.Name;
        for (var p = obj.Parent; p is not null; p = p.Parent)
        {
            path = p.Name + "/" + path;
        }

        return path;
    }

    private interface IHandlerCall<in THandler>
    {
        static abstract string Name { get; }

        static abstract void Invoke(THandler handler, PointerEventData data);
    }

    private readonly struct DownCall : IHandlerCall<IPointerDownHandler>
    {
        public static string Name => nameof(IPointerDownHandler.OnPointerDown);

        public static void Invoke(IPointerDownHandler handler, PointerEventData data) => handler.OnPointerDown(data);
    }

    private readonly struct UpCall : IHandlerCall<IPointerUpHandler>
    {
        public static string Name => nameof(IPointerUpHandler.OnPointerUp);

        public static void Invoke(IPointerUpHandler handler, PointerEventData data) => handler.OnPointerUp(data);
    }

    private readonly struct ClickCall : IHandlerCall<IPointerClickHandler>
    {
        public static string Name => nameof(IPointerClickHandler.OnPointerClick);

        public static void Invoke(IPointerClickHandler handler, PointerEventData data) => handler.OnPointerClick(data);
    }

    private readonly struct DragCall : IHandlerCall<IDragHandler>
    {
        public static string Name => nameof(IDragHandler.OnDrag);

        public static void Invoke(IDragHandler handler, PointerEventData data) => handler.OnDrag(data);
    }

    private readonly struct ScrollCall : IHandlerCall<IScrollHandler>
    {
        public static string Name => nameof(IScrollHandler.OnScroll);

        public static void Invoke(IScrollHandler handler, PointerEventData data) => handler.OnScroll(data);
    }

    private readonly struct EnterCall : IHandlerCall<IPointerEnterHandler>
    {
        public static string Name => nameof(IPointerEnterHandler.OnPointerEnter);

        public static void Invoke(IPointerEnterHandler handler, PointerEventData data) => handler.OnPointerEnter(data);
    }

    private readonly struct ExitCall : IHandlerCall<IPointerExitHandler>
    {
        public static string Name => nameof(IPointerExitHandler.OnPointerExit);

        public static void Invoke(IPointerExitHandler handler, PointerEventData data) => handler.OnPointerExit(data);
    }
}
