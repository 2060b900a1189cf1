using System.Numerics;
using System.Runtime.InteropServices;
using Halvane.Engine.Core;
using Halvane.Engine.Input;

namespace Halvane.Engine.UI;

/// <summary>
/// Keys and gamepad buttons, as <see cref="UIActions"/>, turned into presses of the widgets on
/// screen, through the same control presses as a finger (enter, down, up, click, exit). Which
/// widget answers (scopes, blocking, covers), how the focus moves and when held keys must be
/// pressed afresh are in docs/architecture.md ("Input actions and the key table").
/// Main thread only; allocates nothing in steady state.
/// </summary>
public sealed class ActionDispatcher : IInputActionHandler
{
    /// <summary>Real seconds a focus move is held before it repeats.</summary>
    public const float RepeatDelay = 0.45f;

    /// <summary>Real seconds between repeats of a held focus move.</summary>
    public const float RepeatInterval = 0.12f;

    /// <summary>Share of its range a focused slider moves per step.</summary>
    public const float SliderStep = 0.1f;

    private const int ActionCount = UIActionNames.Count;

    // Canvas units within which two distances across count as equal (layout rounding).
    private const float TieTolerance = 1f;

    // Comparisons, not comparers: sorting a range with an IComparer makes a delegate of it on
    // every call, and the ring is sorted every input phase.
    private static readonly Comparison<Entry> ByTopThenLeft = CompareTopThenLeft;
    private static readonly Comparison<Entry> ByLeft = static (a, b) => a.Rect.X.CompareTo(b.Rect.X);

    private readonly UIDrawList _drawList;
    private readonly ControlPresses _controls;
    private readonly PointerDispatcher _pointer;
    private readonly List<ScopeInfo> _itemScopes = [];
    private readonly List<int> _itemEntry = [];
    private readonly List<Entry> _entries = [];
    private readonly List<Entry> _ring = [];
    private readonly List<int> _rowStarts = [];
    private readonly SceneObject?[] _pressedBy = new SceneObject?[ActionCount];

    private UIActions _held;
    private UIActions _previous;
    private Vector2 _move;
    private Joystick? _moveTarget;
    private SceneObject? _focused;
    private SceneObject? _focusScope;
    private SceneObject? _submitted;
    private UIActions _repeating;
    private UIActions _unanswered;
    private UIActions _stale;
    private Vector2 _rawMove;
    private int _staleX;
    private int _staleY;
    private bool _covered;
    private float _repeatTimer;

    internal ActionDispatcher(UIDrawList drawList, ControlPresses controls, PointerDispatcher pointer)
    {
        _drawList = drawList;
        _controls = controls;
        _pointer = pointer;
    }

    /// <summary>The actions held now, as last set.</summary>
    public UIActions Held => _held;

    /// <summary>The analogue walking direction, as last set (shortened to at most 1).</summary>
    public Vector2 Move => _move;

    /// <summary>The widget holding the focus after the last input phase, or none.</summary>
    public SceneObject? Focused => _focused;

    /// <summary>
    /// What the actions would do now, as of the last input phase: the focus moves and submit when
    /// a focus ring is shown, each tagged action that some widget answers, and
    /// <see cref="UIActions.Move"/> when a joystick takes the walking direction. The key help is
    /// made from it.
    /// </summary>
    public UIActions Available { get; private set; }

    /// <summary>
    /// The actions held for the next input phase (keys and buttons down now) and the analogue
    /// walking direction (x right, y forward, each in [-1, 1]; longer vectors are shortened).
    /// </summary>
    public void Set(UIActions held, Vector2 move)
    {
        _held = held;
        SetMove(move);
    }

    /// <summary>The analogue walking direction alone (see <see cref="Set"/>).</summary>
    public void SetMove(Vector2 move)
    {
        _rawMove = float.IsFinite(move.X) && float.IsFinite(move.Y) ? move : Vector2.Zero;
        _move = Shortened(_rawMove);
    }

    /// <summary>
    /// From now until each is let go and pressed again, the held controls (run, the moves) and
    /// the walking direction held now do nothing: what they press is let go at the next input
    /// phase and no widget shown later takes them. One-shot actions are left as they are.
    /// </summary>
    public void RequireFreshPresses()
    {
        _stale |= _held & UIActionNames.Held;
        _staleX = Math.Sign(_rawMove.X);
        _staleY = Math.Sign(_rawMove.Y);
    }

    private static Vector2 Shortened(Vector2 move)
    {
        var lengthSquared = move.LengthSquared();
        return lengthSquared > 1f ? move / MathF.Sqrt(lengthSquared) : move;
    }

    /// <summary>
    /// An action starting or ending, by its name as templates write it ("interact"; the case is
    /// not significant here, so "Interact" works too): what the input queue hands over at the
    /// start of a tick. A name that is no action is ignored.
    /// </summary>
    public void OnAction(string action, bool down)
    {
        var parsed = UIActionNames.Parse(action, ignoreCase: true);
        _held = down ? _held | parsed : _held & ~parsed;
    }

    /// <summary>The widget a tagged action would press now, or none (read after an input phase).</summary>
    public SceneObject? TargetOf(UIActions action)
    {
        var entry = Resolve(action);
        return entry >= 0 ? _entries[entry].Widget : null;
    }

    /// <summary>Applies the held actions; called in the input phase before the control presses are delivered.</summary>
    internal void Process(float realDeltaTime)
    {
        Gather();
        var pressed = _held & ~_previous;
        var released = _previous & ~_held;
        _previous = _held;

        // A one-shot press that starts under a cover is dropped, its release with it.
        if (_covered)
        {
            _unanswered |= pressed & ~UIActionNames.Held;
        }

        pressed &= ~_unanswered;
        released &= ~_unanswered;
        _unanswered &= _held;

        // A held control stays stale until its key comes up; a new press is live again.
        _stale &= _held & ~pressed;

        UpdateFocusRing();
        FocusFromPointer();
        MoveFocus(pressed, realDeltaTime);
        Submit(pressed, released);
        PressTagged(pressed, released);
        SteerJoystick();
        Available = ComputeAvailable();
    }

    // ---- gathering ------------------------------------------------------------------------

    private void Gather()
    {
        var items = _drawList.Current;
        _itemScopes.Clear();
        _itemEntry.Clear();
        _entries.Clear();
        _covered = false;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var obj = item.Graphic.SceneObject;
            var scope = ScopeOf(obj);
            _itemScopes.Add(scope);
            _covered |= scope.Covers && item.Alpha > 0f;
            var target = TargetOn(obj);
            if (target is null || (target.Actions == UIActions.None && !target.Focusable))
            {
                _itemEntry.Add(-1);
                continue;
            }

            var eligible = item.Hittable && item.Alpha > 0f && target.IsInteractable && !_controls.IsCovered(obj, forActions: true, out _);
            _itemEntry.Add(_entries.Count);
            _entries.Add(new Entry(obj, target, item.CanvasRect, scope.Key, eligible));
        }
    }

    private static IActionTarget? TargetOn(SceneObject obj)
    {
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IActionTarget target && components[i].IsActiveAndEnabled)
            {
                return target;
            }
        }

        return null;
    }

    private static ScopeInfo ScopeOf(SceneObject obj)
    {
        SceneObject? key = null;
        var blocks = false;
        var takesInput = true;
        var covers = false;
        var ring = true;
        var root = obj;
        for (var o = obj; o is not null; o = o.Parent)
        {
            root = o;
            var scope = o.GetComponent<ActionScope>();
            if (scope is null || !scope.Enabled)
            {
                continue;
            }

            if (key is null)
            {
                key = o;
                ring = scope.FocusRing;
            }

            blocks |= scope.Blocking;
            takesInput &= scope.TakesInput;
            covers |= scope.Covers;
        }

        return new ScopeInfo(key ?? root, blocks, takesInput, covers, ring);
    }

    // The entry a tagged action presses: top-most scope first, down to the first blocking one.
    // Inside a scope the widget first in hierarchy order wins, so a form lists its answers in
    // order of preference (the pause layout's continue before its back-to-menu).
    private int Resolve(UIActions action)
    {
        SceneObject? current = null;
        var currentBlocks = false;
        var best = -1;
        for (var i = _itemScopes.Count - 1; i >= 0; i--)
        {
            var scope = _itemScopes[i];
            if (!scope.TakesInput)
            {
                continue;
            }

            if (current is not null && scope.Key != current)
            {
                if (best >= 0 || currentBlocks)
                {
                    return best;
                }
            }

            current = scope.Key;
            currentBlocks = scope.Blocks;
            var entry = _itemEntry[i];
            if (entry >= 0 && _entries[entry].Eligible && (_entries[entry].Target.Actions & action) != 0)
            {
                best = entry;
            }
        }

        return best;
    }

    // ---- focus ----------------------------------------------------------------------------

    private void UpdateFocusRing()
    {
        _ring.Clear();
        _rowStarts.Clear();
        var scope = FindFocusScope();
        if (scope is null)
        {
            _focusScope = null;
            _focused = null;
            return;
        }

        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Scope == scope && e.Eligible && e.Target.Focusable)
            {
                _ring.Add(e);
            }
        }

        SortReadingOrder();
        if (scope != _focusScope || IndexInRing(_focused) < 0)
        {
            _focused = DefaultFocus();
        }

        _focusScope = scope;
    }

    private SceneObject? FindFocusScope()
    {
        SceneObject? current = null;
        var currentBlocks = false;
        for (var i = _itemScopes.Count - 1; i >= 0; i--)
        {
            var scope = _itemScopes[i];
            if (!scope.TakesInput || scope.Key == current)
            {
                continue;
            }

            if (current is not null && currentBlocks)
            {
                return null;
            }

            current = scope.Key;
            currentBlocks = scope.Blocks;
            if (scope.FocusRing && HasFocusable(scope.Key))
            {
                return scope.Key;
            }
        }

        return null;
    }

    private bool HasFocusable(SceneObject scope)
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Scope == scope && e.Eligible && e.Target.Focusable)
            {
                return true;
            }
        }

        return false;
    }

    // Rows from the top of the canvas; a widget joins a row when its centre lies within the
    // vertical extent of the row's first widget. Each row then runs left to right.
    private void SortReadingOrder()
    {
        if (_ring.Count == 0)
        {
            return;
        }

        _ring.Sort(ByTopThenLeft);
        var start = 0;
        while (start < _ring.Count)
        {
            var first = _ring[start].Rect;
            var end = start + 1;
            while (end < _ring.Count && _ring[end].Rect.Center.Y >= first.Y && _ring[end].Rect.Center.Y <= first.YMax)
            {
                end++;
            }

            CollectionsMarshal.AsSpan(_ring).Slice(start, end - start).Sort(ByLeft);
            _rowStarts.Add(start);
            start = end;
        }
    }

    private SceneObject? DefaultFocus()
    {
        for (var i = 0; i < _ring.Count; i++)
        {
            if (_ring[i].Target is IDefaultFocus { DefaultFocus: true })
            {
                return _ring[i].Widget;
            }
        }

        return _ring.Count > 0 ? _ring[0].Widget : null;
    }

    private int IndexInRing(SceneObject? widget)
    {
        if (widget is null)
        {
            return -1;
        }

        for (var i = 0; i < _ring.Count; i++)
        {
            if (_ring[i].Widget == widget)
            {
                return i;
            }
        }

        return -1;
    }

    private void FocusFromPointer()
    {
        var pressed = _pointer.GetPressedObject(PointerButton.Left);
        if (pressed is not null && IndexInRing(pressed) >= 0)
        {
            _focused = pressed;
        }
    }

    private void MoveFocus(UIActions pressed, float realDeltaTime)
    {
        var moves = _held & UIActionNames.FocusMoves;
        var fresh = pressed & UIActionNames.FocusMoves;
        UIActions step;
        if (fresh != 0)
        {
            step = fresh;
            _repeating = fresh;
            _repeatTimer = RepeatDelay;
        }
        else if (moves != 0 && (moves & _repeating) != 0)
        {
            _repeatTimer -= float.IsFinite(realDeltaTime) ? Math.Max(0f, realDeltaTime) : 0f;
            if (_repeatTimer > 0f)
            {
                return;
            }

            _repeatTimer += RepeatInterval;
            step = moves & _repeating;
        }
        else
        {
            _repeating = UIActions.None;
            return;
        }

        var index = IndexInRing(_focused);
        if (index < 0)
        {
            return;
        }

        if (_ring[index].Target is Slider slider && (step & (UIActions.FocusLeft | UIActions.FocusRight)) != 0)
        {
            var delta = (slider.MaxValue - slider.MinValue) * SliderStep;
            slider.Value += (step & UIActions.FocusRight) != 0 ? delta : -delta;
            step &= ~(UIActions.FocusLeft | UIActions.FocusRight);
        }

        var count = _ring.Count;
        if ((step & (UIActions.FocusNext | UIActions.FocusRight)) != 0)
        {
            index = (index + 1) % count;
        }
        else if ((step & (UIActions.FocusPrevious | UIActions.FocusLeft)) != 0)
        {
            index = (index + count - 1) % count;
        }
        else if ((step & UIActions.FocusDown) != 0)
        {
            index = NearestInRow(index, +1);
        }
        else if ((step & UIActions.FocusUp) != 0)
        {
            index = NearestInRow(index, -1);
        }

        _focused = _ring[index].Widget;
    }

    private int RowOf(int index)
    {
        var row = 0;
        while (row + 1 < _rowStarts.Count && _rowStarts[row + 1] <= index)
        {
            row++;
        }

        return row;
    }

    // The widget of the next (or previous) row whose centre lies nearest across; rows wrap. Two
    // about as near (a button centred over a pair) go by reading order: the first of the row.
    private int NearestInRow(int index, int direction)
    {
        var rows = _rowStarts.Count;
        var row = (RowOf(index) + direction + rows) % rows;
        var start = _rowStarts[row];
        var end = row + 1 < rows ? _rowStarts[row + 1] : _ring.Count;
        var x = _ring[index].Rect.Center.X;
        var best = start;
        var bestDistance = Math.Abs(_ring[start].Rect.Center.X - x);
        for (var i = start + 1; i < end; i++)
        {
            var distance = Math.Abs(_ring[i].Rect.Center.X - x);
            if (distance < bestDistance - TieTolerance)
            {
                best = i;
                bestDistance = distance;
            }
        }

        return best;
    }

    private void Submit(UIActions pressed, UIActions released)
    {
        if ((released & UIActions.Submit) != 0 && _submitted is not null)
        {
            _controls.Release(_submitted);
            _submitted = null;
        }

        if ((pressed & UIActions.Submit) == 0 || _focused is null)
        {
            return;
        }

        // A press at a slider's centre would set it to the middle: sliders step with left and right.
        var index = IndexInRing(_focused);
        if (index >= 0 && _ring[index].Target is not Slider && _controls.Press(_focused, tap: true))
        {
            _submitted = _focused;
        }
    }

    // ---- tagged actions -------------------------------------------------------------------

    private void PressTagged(UIActions pressed, UIActions released)
    {
        for (var bit = 0; bit < ActionCount; bit++)
        {
            var action = (UIActions)(1 << bit);
            if ((action & UIActionNames.Taggable) == 0)
            {
                continue;
            }

            var current = _pressedBy[bit];
            if ((released & action) != 0)
            {
                Release(bit, click: true);
                continue;
            }

            if ((_stale & action) != 0)
            {
                if (current is not null)
                {
                    Release(bit, click: true);
                }

                continue;
            }

            var isNew = (pressed & action) != 0;
            if (!isNew && current is null && (action & UIActionNames.Held) == 0)
            {
                continue;
            }

            if (!isNew && (_held & action) == 0)
            {
                continue;
            }

            var entry = Resolve(action);
            var widget = entry >= 0 ? _entries[entry].Widget : null;
            if (widget == current)
            {
                continue;
            }

            // The target changed under a held key. A held control moves to the new widget; a
            // one-shot press lets go without a click and does not press what came up: a key held
            // from before a dialog opened must not answer the dialog, nor click beneath it.
            var held = (action & UIActionNames.Held) != 0;
            Release(bit, click: held);
            if (widget is not null && (isNew || held) && _controls.Press(widget, tap: true))
            {
                _pressedBy[bit] = widget;
            }
        }
    }

    private void Release(int bit, bool click)
    {
        var widget = _pressedBy[bit];
        _pressedBy[bit] = null;
        if (widget is { IsDestroyed: false })
        {
            if (click)
            {
                _controls.Release(widget);
            }
            else
            {
                _controls.Cancel(widget);
            }
        }
    }

    private void SteerJoystick()
    {
        var entry = Resolve(UIActions.Move);
        var stick = entry >= 0 ? _entries[entry].Target as Joystick : null;
        if (_moveTarget is not null && _moveTarget != stick && !_moveTarget.IsDestroyed)
        {
            _moveTarget.SetKeyDeflection(Vector2.Zero);
        }

        // Worked out with no stick shown too, so a direction let go while driving counts as let go.
        var move = LiveMove();
        _moveTarget = stick;
        stick?.SetKeyDeflection(move);
    }

    // The walking direction without the components still held from before a fresh start.
    private Vector2 LiveMove()
    {
        if (_staleX == 0 && _staleY == 0)
        {
            return _move;
        }

        var move = _rawMove;
        if (_staleX != 0 && Math.Sign(move.X) != _staleX)
        {
            _staleX = 0;
        }

        if (_staleY != 0 && Math.Sign(move.Y) != _staleY)
        {
            _staleY = 0;
        }

        return Shortened(new Vector2(_staleX != 0 ? 0f : move.X, _staleY != 0 ? 0f : move.Y));
    }

    private UIActions ComputeAvailable()
    {
        var available = _ring.Count > 0 ? UIActions.Submit | UIActionNames.FocusMoves : UIActions.None;
        for (var bit = 0; bit < ActionCount; bit++)
        {
            var action = (UIActions)(1 << bit);
            if ((action & (UIActionNames.Taggable | UIActions.Move)) != 0 && Resolve(action) >= 0)
            {
                available |= action;
            }
        }

        return available;
    }

    private static int CompareTopThenLeft(Entry a, Entry b)
    {
        var c = b.Rect.YMax.CompareTo(a.Rect.YMax);
        return c != 0 ? c : a.Rect.X.CompareTo(b.Rect.X);
    }

    private readonly record struct ScopeInfo(SceneObject Key, bool Blocks, bool TakesInput, bool Covers, bool FocusRing);

    private readonly record struct Entry(SceneObject Widget, IActionTarget Target, UIRect Rect, SceneObject Scope, bool Eligible);
}

/// <summary>A focusable widget that may be marked as where its form's focus starts (template field "defaultFocus").</summary>
public interface IDefaultFocus
{
    bool DefaultFocus { get; }
}
