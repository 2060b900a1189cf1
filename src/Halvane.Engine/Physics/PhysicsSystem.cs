using System.Numerics;
using Halvane.Engine.Core;

namespace Halvane.Engine.Physics;

/// <summary>How the physics finds the colliders near a volume.</summary>
public enum BroadPhase
{
    /// <summary>A uniform grid over the ground plane, kept up to date as colliders move (the default).</summary>
    Grid,

    /// <summary>Every live collider, every time: the reference the grid must agree with.</summary>
    AllPairs,
}

/// <summary>
/// Trigger volumes and solid bodies.
/// <para>
/// Triggers, recomputed once per frame (phase 3): every live trigger collider is tested against
/// every other live collider near it (colliders of one object, or of an object and its own
/// descendants, never pair up: an object does not trigger on its own parts). An overlap that starts
/// calls <see cref="ITriggerListener.OnTriggerEnter"/> on the active listener components of both
/// objects, each with the other collider; one that ends calls
/// <see cref="ITriggerListener.OnTriggerExit"/>. A collider that stops taking part (its object
/// inactive or destroyed, the collider disabled) leaves its overlaps silently, with no exit, and
/// enters again when it comes back. All overlaps are computed before any callback runs, so a
/// callback may move, hide or destroy objects. Callbacks run in the order the colliders became
/// live (the hierarchy order of a scene built in one go): enters first, then exits.
/// </para>
/// <para>
/// Solid bodies: <see cref="MoveBody"/> moves a <see cref="Body"/> among the solid colliders.
/// </para>
/// <para>
/// Live colliders come from <see cref="World.Active{T}"/> and are filed in a uniform grid over the
/// ground plane (<see cref="BroadPhaseGrid"/>), refiled when their object (or one above it) moves,
/// turns or scales, when their shape changes, and dropped when they stop being live; so a step
/// costs what is near the triggers, not the square of the town. Volumes are computed once per move,
/// not once per step. Allocates nothing in steady state.
/// </para>
/// </summary>
public sealed class PhysicsSystem : IActiveSetListener<Collider>
{
    /// <summary>Side of a grid cell in world units: a little more than a doorway, a little less than a house.</summary>
    public const float DefaultCellSize = 4f;

    /// <summary>A move that meets a surface at less than this many degrees slides along it; a steeper one stops (a body's own <see cref="Body.SlideAngle"/> may say otherwise).</summary>
    public const float SlideAngle = 30f;

    /// <summary>The gap a body keeps from the solids it stops at, so floating-point error never leaves it inside.</summary>
    public const float ContactOffset = 1e-3f;

    private const int MaxSlides = 4;
    private const int MaxPushOutRounds = 4;

    private static readonly CallbackOrder CallbackComparer = new();
    private static readonly Comparison<Collider> LiveOrder = static (a, b) => a.Sequence.CompareTo(b.Sequence);

    private readonly ActiveSet<Collider> _colliders;
    private readonly BroadPhaseGrid _grid = new(DefaultCellSize);
    private readonly List<Collider> _triggers = [];
    private readonly List<Collider> _queue = [];
    // Room for the solids near one move from the start, so a first walk past a crowd of them allocates nothing.
    private readonly List<Collider> _candidates = new(64);
    private readonly List<Callback> _callbacks = [];
    private readonly List<ITriggerListener> _listeners = [];
    private readonly List<long> _forgotten = [];
    private Dictionary<long, Pair> _previous = [];
    private Dictionary<long, Pair> _current = [];
    private int _nextId;
    private long _sequence;

    internal PhysicsSystem(World world)
    {
        World = world;
        _colliders = world.Active<Collider>();
        _colliders.Listener = this;
    }

    public World World { get; }

    /// <summary>How colliders near a volume are found; the grid unless a test or benchmark asks for the reference.</summary>
    public BroadPhase BroadPhase { get; set; } = BroadPhase.Grid;

    /// <summary>Side of a grid cell in world units; changing it refiles every collider.</summary>
    public float CellSize
    {
        get => _grid.CellSize;
        set
        {
            if (!(float.IsFinite(value) && value > 0f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A cell must have a positive, finite size.");
            }

            Flush();
            _grid.SetCellSize(value);
            var all = _candidates;
            all.Clear();
            _colliders.CopyTo(all);
            for (var i = 0; i < all.Count; i++)
            {
                _grid.Insert(all[i]);
            }

            all.Clear();
        }
    }

    /// <summary>Number of live colliders.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Number of overlapping pairs found by the last step.</summary>
    public int OverlapCount => _previous.Count;

    /// <summary>Whether the two colliders overlapped at the last step.</summary>
    public bool AreOverlapping(Collider a, Collider b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return a.PhysicsId != 0 && b.PhysicsId != 0 && _previous.ContainsKey(Key(a.PhysicsId, b.PhysicsId));
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the live colliders whose ground
    /// bounds may meet the rectangle [<paramref name="min"/>, <paramref name="max"/>] (x, z): a
    /// superset, for a caller that tests the shapes itself (a camera keeping out of walls).
    /// </summary>
    public void QueryNear(Vector2 min, Vector2 max, List<Collider> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        Flush();
        results.Clear();
        Gather(min, max, results);
    }

    /// <summary>
    /// Forgets, silently, every overlap <paramref name="collider"/> has now: the next step reports
    /// an enter for everything inside it then, as if it had just appeared there, and no exit for
    /// what it no longer holds. For a trigger that is moved to stand for something new (a goal
    /// that moves on), so what it appears around counts as having walked in.
    /// </summary>
    public void ForgetOverlaps(Collider collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        if (collider.PhysicsId == 0)
        {
            return;
        }

        var forgotten = _forgotten;
        foreach (var (key, pair) in _previous)
        {
            if (pair.A == collider || pair.B == collider)
            {
                forgotten.Add(key);
            }
        }

        for (var i = 0; i < forgotten.Count; i++)
        {
            _previous.Remove(forgotten[i]);
        }

        forgotten.Clear();
    }

    /// <summary>Whether two colliders' volumes overlap at their objects' current world poses (touching counts).</summary>
    public static bool Overlaps(Collider a, Collider b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return Volume.Intersect(Volume.Of(a), Volume.Of(b));
    }

    /// <summary>Frame phase 3: recompute overlaps, then run the enter and exit callbacks.</summary>
    public void Step()
    {
        Flush();
        var current = _current;
        current.Clear();
        var candidates = _candidates;
        var triggers = _triggers;
        for (var i = 0; i < triggers.Count; i++)
        {
            var a = triggers[i];
            candidates.Clear();
            Gather(a.Volume.Min, a.Volume.Max, candidates);
            for (var j = 0; j < candidates.Count; j++)
            {
                var b = candidates[j];

                // A trigger pair is found from both sides; count it once, from the earlier one.
                if (b == a || (b.IsTrigger && b.Sequence < a.Sequence))
                {
                    continue;
                }

                if (!Volume.Intersect(a.Volume, b.Volume) || SameBody(a.SceneObject, b.SceneObject))
                {
                    continue;
                }

                var key = Key(a.PhysicsId, b.PhysicsId);
                current[key] = new Pair(a, b);
                if (!_previous.ContainsKey(key))
                {
                    _callbacks.Add(new Callback(a, b, Enter: true));
                }
            }
        }

        candidates.Clear();
        var enters = _callbacks.Count;
        _callbacks.Sort(CallbackComparer);
        foreach (var (key, pair) in _previous)
        {
            // A side that no longer takes part leaves silently, as a hidden object does.
            if (!current.ContainsKey(key) && TakesPart(pair.A) && TakesPart(pair.B))
            {
                _callbacks.Add(new Callback(pair.A, pair.B, Enter: false));
            }
        }

        _callbacks.Sort(enters, _callbacks.Count - enters, CallbackComparer);
        (_previous, _current) = (current, _previous);
        _current.Clear();
        Dispatch();
    }

    /// <summary>
    /// Moves a body by a world-space step among the solid colliders (<see cref="Collider.BlocksBodies"/>),
    /// on the ground plane: first, if the body's shape overlaps solids, it is pushed out along the
    /// shortest way; then it sweeps along the step (so no step, however long, passes through a
    /// thin wall) and stops at the first solid met, <see cref="ContactOffset"/> short of it. When
    /// the step meets that surface at less than the body's <see cref="Body.SlideAngle"/>, the rest of the
    /// step, less its part into the surface, slides along it (up to a few surfaces, for corners);
    /// otherwise the body stays at the contact. A post no wider than the body's
    /// <see cref="Body.PostWidth"/> is walked round instead: the whole rest of the step goes on
    /// along its side. The vertical part of the step is applied as
    /// given: heights only decide whether a solid is in the body's way at all. A body that is
    /// not live, or has no collider of its own, moves the whole step; a step that is not a finite
    /// vector moves nothing. Colliders of the body's own object, its parts and its ancestors are
    /// never in its way.
    /// </summary>
    public MoveResult MoveBody(Body body, Vector3 delta)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!(float.IsFinite(delta.X) && float.IsFinite(delta.Y) && float.IsFinite(delta.Z)))
        {
            return default;
        }

        var transform = body.Transform;
        var collider = body.IsActiveAndEnabled ? body.Collider : null;
        if (collider is null)
        {
            if (delta != Vector3.Zero)
            {
                transform.Position += delta;
            }

            return new MoveResult(delta, false, Vector3.Zero, null, false);
        }

        Flush();
        var self = body.SceneObject;
        var start = Footprint.Of(collider.Volume);
        var shape = start;
        var pushedOut = PushOut(ref shape, self);
        var remaining = Volume.Flat(delta);
        var hit = false;
        var normal = Vector2.Zero;
        Collider? met = null;
        for (var round = 0; round < MaxSlides && remaining.LengthSquared() > 1e-12f; round++)
        {
            if (!FirstContact(shape, remaining, self, out var t, out var n, out var other))
            {
                shape = shape.MovedBy(remaining);
                break;
            }

            hit = true;
            normal = n;
            met = other;
            shape = shape.MovedBy((remaining * t) + (n * ContactOffset));
            var rest = remaining * (1f - t);
            if (body.PostWidth > 0f && IsPost(other!, body.PostWidth))
            {
                remaining = RoundPost(shape, rest, n, other!);
                continue;
            }

            var sine = -Vector2.Dot(remaining, n) / remaining.Length();
            if (sine >= body.SlideSine)
            {
                break;
            }

            remaining = rest - (Vector2.Dot(rest, n) * n);
        }

        var moved = shape.Center - start.Center;
        var actual = new Vector3(moved.X, delta.Y, moved.Y);
        if (actual != Vector3.Zero)
        {
            transform.Position += actual;
        }

        return new MoveResult(actual, hit, new Vector3(normal.X, 0f, normal.Y), met, pushedOut);
    }

    // A solid no wider than the width either way on the ground.
    private static bool IsPost(Collider c, float width)
    {
        var f = Footprint.Of(c.Volume);
        return f.IsCircle ? 2f * f.Radius <= width : 2f * MathF.Max(f.HalfU, f.HalfW) <= width;
    }

    // The rest of a step that met a post, turned along the surface met: the way the step already
    // leans, or, met square, away from the post's middle as seen from the body's (a push straight
    // at a bollard steps round it on the side the body mostly is). It goes only as far as takes
    // the body clear of the post's side, so the next step carries on the way it was going.
    private static Vector2 RoundPost(in Footprint shape, Vector2 rest, Vector2 normal, Collider post)
    {
        var length = rest.Length();
        var along = new Vector2(-normal.Y, normal.X);
        var solid = Footprint.Of(post.Volume);
        var lean = Vector2.Dot(rest, along);
        var offset = Vector2.Dot(shape.Center - solid.Center, along);
        float side;
        if (MathF.Abs(lean) > 0.05f * length)
        {
            side = MathF.Sign(lean);
        }
        else
        {
            side = offset < 0f ? -1f : 1f;
        }

        var clear = solid.Reach(along) + shape.Reach(along) + ContactOffset - (side * offset);
        return along * (side * Math.Clamp(clear, 0f, length));
    }

    /// <summary>Whether a collider is filed in the grid exactly where its current pose puts it (for tests).</summary>
    internal bool IsFiledCorrectly(Collider c)
    {
        Flush();
        return c.Registered ? c.Volume.Min == Volume.Of(c).Min && c.Volume.Max == Volume.Of(c).Max && _grid.IsFiledCorrectly(c) : c.GridSlot < 0;
    }

    /// <summary>Entries in the grid's cells and large list (for tests).</summary>
    internal int GridEntryCount => _grid.EntryCount();

    internal int LargeColliderCount => _grid.LargeCount;

    void IActiveSetListener<Collider>.OnJoined(Collider component)
    {
        if (component.PhysicsId == 0)
        {
            component.PhysicsId = ++_nextId;
        }

        component.Sequence = ++_sequence;
        component.Registered = true;
        component.Transform.PhysicsWatchers++;
        component.Volume = Volume.Of(component);
        _grid.Insert(component);
        SyncTrigger(component);
    }

    void IActiveSetListener<Collider>.OnLeft(Collider component)
    {
        component.Registered = false;
        component.Transform.PhysicsWatchers--;
        _grid.Remove(component);
        if (component.TriggerSlot >= 0)
        {
            RemoveTrigger(component);
        }
    }

    /// <summary>An object with live colliders (or one above it) changed its pose.</summary>
    internal void OnMoved(SceneObject obj)
    {
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider { Registered: true } c)
            {
                OnMoved(c);
            }
        }
    }

    /// <summary>A live collider's pose or shape changed: refile it before the next query.</summary>
    internal void OnMoved(Collider c)
    {
        if (!c.Queued)
        {
            c.Queued = true;
            _queue.Add(c);
        }
    }

    // Brings every moved collider's volume and cells up to date. Reading the pose here is also
    // what re-arms the move report of its transform.
    private void Flush()
    {
        var queue = _queue;
        for (var i = 0; i < queue.Count; i++)
        {
            var c = queue[i];
            c.Queued = false;
            if (!c.Registered)
            {
                continue;
            }

            c.Volume = Volume.Of(c);
            _grid.Update(c);
            SyncTrigger(c);
        }

        queue.Clear();
    }

    private void SyncTrigger(Collider c)
    {
        if (c.IsTrigger == (c.TriggerSlot >= 0))
        {
            return;
        }

        if (c.IsTrigger)
        {
            c.TriggerSlot = _triggers.Count;
            _triggers.Add(c);
        }
        else
        {
            RemoveTrigger(c);
        }
    }

    private void RemoveTrigger(Collider c)
    {
        var last = _triggers[^1];
        _triggers[c.TriggerSlot] = last;
        last.TriggerSlot = c.TriggerSlot;
        _triggers.RemoveAt(_triggers.Count - 1);
        c.TriggerSlot = -1;
    }

    // Live colliders whose bounds may meet [min, max]: from the grid, or all of them.
    private void Gather(Vector2 min, Vector2 max, List<Collider> results)
    {
        if (BroadPhase == BroadPhase.Grid && _grid.Query(min, max, results))
        {
            return;
        }

        _colliders.CopyTo(results);
    }

    // The solids near a move, in the order they became live: a body pushed out of two solids at
    // once, or meeting two at the same moment, ends where it would whatever the grid's cells hold.
    /// <summary>
    /// The first solid collider (<see cref="Collider.BlocksBodies"/>) that a disc of
    /// <paramref name="radius"/>, standing from <paramref name="bottom"/> to <paramref name="top"/>,
    /// meets when it is moved on the ground plane from <paramref name="from"/> to
    /// <paramref name="to"/>, counting one it starts inside; none when the way is clear. Colliders of
    /// <paramref name="ignore"/>, its parts and its ancestors are not in the way. Moves nothing;
    /// allocates nothing. For asking whether a drawn route or a planned walk is clear.
    /// </summary>
    public Collider? FirstSolidOnPath(Vector2 from, Vector2 to, float radius, float bottom = 0.05f, float top = 2f, SceneObject? ignore = null)
    {
        if (!(float.IsFinite(from.X) && float.IsFinite(from.Y) && float.IsFinite(to.X) && float.IsFinite(to.Y)))
        {
            return null;
        }

        Flush();
        var shape = Footprint.Circle(from, MathF.Max(radius, 0f), bottom, top);
        var delta = to - from;
        var (min, max) = shape.Bounds();
        var candidates = _candidates;
        candidates.Clear();
        Gather(Vector2.Min(min, min + delta), Vector2.Max(max, max + delta), candidates);
        Collider? met = null;
        var first = float.PositiveInfinity;
        for (var i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (!c.BlocksBodies || (ignore is not null && SameBody(c.SceneObject, ignore)))
            {
                continue;
            }

            var solid = Footprint.Of(c.Volume);
            if (!shape.SharesHeight(solid))
            {
                continue;
            }

            if (Footprint.Penetration(shape, solid, out _, out _))
            {
                met = c;
                break;
            }

            if (Footprint.Sweep(shape, solid, delta, out var at, out _) && at <= 1f && at < first)
            {
                first = at;
                met = c;
            }
        }

        candidates.Clear();
        return met;
    }

    private void GatherSolids(Vector2 min, Vector2 max, SceneObject self, List<Collider> results)
    {
        results.Clear();
        Gather(min, max, results);
        var kept = 0;
        for (var i = 0; i < results.Count; i++)
        {
            var c = results[i];
            if (c.BlocksBodies && !SameBody(c.SceneObject, self))
            {
                results[kept++] = c;
            }
        }

        results.RemoveRange(kept, results.Count - kept);
        results.Sort(LiveOrder);
    }

    // Moves the shape out of every solid it overlaps, each along its shortest way out; a few
    // rounds, since leaving one solid may enter the next.
    private bool PushOut(ref Footprint shape, SceneObject self)
    {
        var pushed = false;
        var candidates = _candidates;
        for (var round = 0; round < MaxPushOutRounds; round++)
        {
            var (min, max) = shape.Bounds();
            GatherSolids(min, max, self, candidates);
            var any = false;
            for (var i = 0; i < candidates.Count; i++)
            {
                var c = candidates[i];
                var solid = Footprint.Of(c.Volume);
                if (shape.SharesHeight(solid) && Footprint.Penetration(shape, solid, out var n, out var depth))
                {
                    shape = shape.MovedBy(n * (depth + ContactOffset));
                    any = true;
                }
            }

            pushed |= any;
            if (!any)
            {
                break;
            }
        }

        candidates.Clear();
        return pushed;
    }

    // The first solid the shape meets along `delta`, if any.
    private bool FirstContact(in Footprint shape, Vector2 delta, SceneObject self, out float t, out Vector2 normal, out Collider? met)
    {
        t = float.PositiveInfinity;
        normal = default;
        met = null;
        var candidates = _candidates;
        var (min, max) = shape.Bounds();
        GatherSolids(Vector2.Min(min, min + delta), Vector2.Max(max, max + delta), self, candidates);
        for (var i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            var solid = Footprint.Of(c.Volume);
            if (shape.SharesHeight(solid) && Footprint.Sweep(shape, solid, delta, out var at, out var n) && at < t && n != Vector2.Zero)
            {
                t = at;
                normal = n;
                met = c;
            }
        }

        candidates.Clear();
        return met is not null;
    }

    private void Dispatch()
    {
        var callbacks = _callbacks;
        try
        {
            for (var i = 0; i < callbacks.Count; i++)
            {
                var cb = callbacks[i];
                Notify(cb.A, cb.B, cb.Enter);
                Notify(cb.B, cb.A, cb.Enter);
            }
        }
        finally
        {
            callbacks.Clear();
        }
    }

    // Tells the listeners on `self`'s object that `other` entered or left. A listener that an
    // earlier callback of this step hid or destroyed hears nothing more.
    private void Notify(Collider self, Collider other, bool enter)
    {
        if (self.IsDestroyed)
        {
            return;
        }

        var listeners = _listeners;
        var baseCount = listeners.Count;
        var components = self.SceneObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ITriggerListener listener)
            {
                listeners.Add(listener);
            }
        }

        try
        {
            for (var i = baseCount; i < listeners.Count; i++)
            {
                var listener = listeners[i];
                if (listener is Component { IsActiveAndEnabled: false })
                {
                    continue;
                }

                try
                {
                    if (enter)
                    {
                        listener.OnTriggerEnter(other);
                    }
                    else
                    {
                        listener.OnTriggerExit(other);
                    }
                }
                catch (Exception ex) when (World.IsolateFaults)
                {
                    World.ReportFault(listener, enter ? nameof(ITriggerListener.OnTriggerEnter) : nameof(ITriggerListener.OnTriggerExit), ex);
                }
            }
        }
        finally
        {
            listeners.RemoveRange(baseCount, listeners.Count - baseCount);
        }
    }

    private static bool TakesPart(Collider c) => c.IsActiveAndEnabled;

    private static bool SameBody(SceneObject a, SceneObject b) => a.IsChildOf(b) || b.IsChildOf(a);

    private static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private readonly record struct Pair(Collider A, Collider B);

    private readonly record struct Callback(Collider A, Collider B, bool Enter);

    // Both sides in the order they became live: for a scene built in one go, its hierarchy order.
    private sealed class CallbackOrder : IComparer<Callback>
    {
        public int Compare(Callback x, Callback y)
        {
            var byA = x.A.Sequence.CompareTo(y.A.Sequence);
            return byA != 0 ? byA : x.B.Sequence.CompareTo(y.B.Sequence);
        }
    }
}
