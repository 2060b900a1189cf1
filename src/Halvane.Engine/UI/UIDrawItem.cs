namespace Halvane.Engine.UI;

/// <summary>
/// One graphic to draw, in draw order (see <see cref="UIDrawList.Collect"/>). Rectangles come
/// in both spaces: canvas units (Y up) and window pixels (top-left origin), for the screen size at
/// the time the list was collected.
/// </summary>
public readonly struct UIDrawItem
{
    internal UIDrawItem(Graphic graphic, UIRect canvasRect, UIRect screenRect, float alpha, bool isClipped, UIRect canvasClip, UIRect screenClip, int sortingOrder, int layer, int sequence, bool hittable, bool inputTransparent = false)
    {
        Graphic = graphic;
        CanvasRect = canvasRect;
        ScreenRect = screenRect;
        Alpha = alpha;
        IsClipped = isClipped;
        CanvasClip = canvasClip;
        ScreenClip = screenClip;
        SortingOrder = sortingOrder;
        Layer = layer;
        Sequence = sequence;
        Hittable = hittable;
        InputTransparent = inputTransparent;
    }

    /// <summary>The <see cref="Engine.UI.Image"/> or <see cref="Engine.UI.Text"/> to draw.</summary>
    public Graphic Graphic { get; }

    public Image? Image => Graphic as Image;

    public Text? Text => Graphic as Text;

    public UIRect CanvasRect { get; }

    /// <summary>The rectangle in window pixels, top-left origin.</summary>
    public UIRect ScreenRect { get; }

    /// <summary>The product of the canvas-group alphas above the graphic; multiply it with the graphic's colour alpha.</summary>
    public float Alpha { get; }

    /// <summary>Whether drawing is limited to the clip rectangle (a <see cref="RectMask"/> above).</summary>
    public bool IsClipped { get; }

    public UIRect CanvasClip { get; }

    /// <summary>The clip rectangle in window pixels, top-left origin (meaningful when <see cref="IsClipped"/>).</summary>
    public UIRect ScreenClip { get; }

    /// <summary>The sorting order of the canvas layer the graphic is drawn in.</summary>
    public int SortingOrder { get; }

    // Position of the layer among the layers met in hierarchy order, and of the graphic in
    // hierarchy order: the tie-breakers of the draw order.
    internal int Layer { get; }

    internal int Sequence { get; }

    internal bool Hittable { get; }

    // Under an action scope that takes no input (a loading screen): keys and the gamepad reach
    // what lies beneath it, so it covers nothing for them.
    internal bool InputTransparent { get; }
}
