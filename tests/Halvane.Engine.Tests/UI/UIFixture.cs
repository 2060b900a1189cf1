using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.UI;

namespace Halvane.Engine.Tests.UI;

/// <summary>
/// A headless world with helpers to build canvases and widgets at exact canvas rectangles and to
/// drive the pointer frame by frame through the same calls the host makes.
/// </summary>
internal sealed class UIFixture
{
    public const float FrameSeconds = 1f / 60f;

    public UIFixture(int screenWidth = 1920, int screenHeight = 1080)
    {
        World.Log.AddSink(Log);
        Ui.Screen.SetScreenSize(screenWidth, screenHeight);
    }

    public World World { get; } = new();

    public UISystem Ui => World.Ui;

    public MemoryLogSink Log { get; } = new();

    /// <summary>Every pointer notification the recorders saw, as "Name:Event(Button)".</summary>
    public List<string> Events { get; } = [];

    public SceneObject Canvas(string name, int sortingOrder = 0, bool hitTester = true, SceneObject? parent = null, bool overrideSorting = false)
    {
        var obj = new SceneObject(World, name, parent);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        canvas.OverrideSorting = overrideSorting;
        if (parent is not null)
        {
            obj.AddComponent<RectTransform>().FillParent();
        }

        if (hitTester)
        {
            obj.AddComponent<PointerHitTester>();
        }

        return obj;
    }

    /// <summary>A widget whose rectangle is (x, y, width, height) inside its parent's, in canvas units, Y up.</summary>
    public SceneObject Widget(SceneObject parent, string name, float x, float y, float width, float height, bool image = true)
    {
        var obj = new SceneObject(World, name, parent);
        var rt = obj.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(width, height);
        if (image)
        {
            obj.AddComponent<Image>();
        }

        return obj;
    }

    public Recorder Record(SceneObject obj)
    {
        var recorder = new Recorder(Events);
        obj.AddComponent(recorder);
        return recorder;
    }

    /// <summary>Button whose three lists append "Name.Press" and so on to <see cref="Events"/>.</summary>
    public Button Button(SceneObject obj)
    {
        var button = obj.AddComponent<Button>();
        button.Press.AddListener(() => Events.Add(obj.Name + ".Press"));
        button.Release.AddListener(() => Events.Add(obj.Name + ".Release"));
        button.Click.AddListener(() => Events.Add(obj.Name + ".Click"));
        return button;
    }

    /// <summary>One frame: time, then the pointer at a canvas position, then the input phase.</summary>
    public void Frame(Vector2 canvasPosition, bool left = false, bool right = false, bool middle = false, float wheel = 0f, float seconds = FrameSeconds)
    {
        World.AdvanceTime(seconds);
        Ui.Pointer.Set(Ui.Screen.CanvasToScreen(canvasPosition), left, right, middle, wheel);
        Ui.ProcessInput();
    }

    /// <summary>One frame with the pointer where it was last put.</summary>
    public void Frame(bool left = false) => Frame(Ui.Pointer.Position, left);

    /// <summary>A frame with no pointer call: only control presses and joysticks run.</summary>
    public void Step(float seconds = FrameSeconds)
    {
        World.AdvanceTime(seconds);
        Ui.ProcessInput();
    }

    public void Click(Vector2 at)
    {
        Frame(at);
        Frame(at, left: true);
        Frame(at);
    }

    /// <summary>Names every pointer notification of its object in the fixture's event list.</summary>
    internal sealed class Recorder(List<string> events)
        : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IDragHandler, IScrollHandler
    {
        public List<Vector2> DragDeltas { get; } = [];

        public PointerEventData? LastData { get; private set; }

        public void OnPointerEnter(PointerEventData eventData) => Add("Enter", eventData);

        public void OnPointerExit(PointerEventData eventData) => Add("Exit", eventData);

        public void OnPointerDown(PointerEventData eventData) => Add("Down", eventData);

        public void OnPointerUp(PointerEventData eventData) => Add("Up", eventData);

        public void OnPointerClick(PointerEventData eventData) => Add("Click", eventData);

        public void OnDrag(PointerEventData eventData)
        {
            DragDeltas.Add(eventData.Delta);
            Add("Drag", eventData);
        }

        public void OnScroll(PointerEventData eventData) => Add("Scroll", eventData);

        private void Add(string what, PointerEventData eventData)
        {
            LastData = eventData;
            events.Add($"{SceneObject.Name}:{what}({eventData.Button})");
        }
    }
}
