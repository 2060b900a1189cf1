using System.Numerics;

namespace Halvane.Engine;

/// <summary>
/// Trigger volumes, recomputed once per frame (phase 3). Every active, enabled trigger collider is
/// tested against every other active, enabled collider (colliders of one object, or of an object
/// and its own descendants, never pair up: an object does not trigger on its own parts). An
/// overlap that starts calls <see cref="ITriggerListener.OnTriggerEnter"/> on the active listener
/// components of both objects, each with the other collider; one that ends calls
/// <see cref="ITriggerListener.OnTriggerExit"/>. A collider that stops taking part (its object
/// inactive or destroyed, the collider disabled) leaves its overlaps silently, with no exit, and
/// enters again when it comes back. All overlaps are computed before any callback runs, so a
/// callback may move, hide or destroy objects. Allocates nothing in steady state.
/// </summary>
public sealed class TriggerSystem
{
    private readonly List<Collider> _colliders = [];
    private readonly List<Shape> _shapes = [];
    private readonly List<Callback> _callbacks = [];
    private readonly List<ITriggerListener> _listeners = [];
    private Dictionary<long, Pair> _previous = [];
    private Dictionary<long, Pair> _current = [];
    private int _nextId;

    internal TriggerSystem(World world) => World = world;

    public World World { get; }

    /// <summary>Number of overlapping pairs found by the last step.</summary>
    public int OverlapCount => _previous.Count;

    /// <summary>Whether the two colliders overlapped at the last step.</summary>
    public bool AreOverlapping(Collider a, Collider b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return a.PhysicsId != 0 && b.PhysicsId != 0 && _previous.ContainsKey(Key(a.PhysicsId, b.PhysicsId));
    }

    /// <summary>Whether two colliders' volumes overlap at their objects' current world poses (touching counts).</summary>
    public static bool Overlaps(Collider a, Collider b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return Intersect(Shape.Of(a), Shape.Of(b));
    }

    /// <summary>Frame phase 3: recompute overlaps, then run the enter and exit callbacks.</summary>
    public void Step()
    {
        var colliders = _colliders;
        var shapes = _shapes;
        colliders.Clear();
        shapes.Clear();
        World.CollectActive(colliders);
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.PhysicsId == 0)
            {
                c.PhysicsId = ++_nextId;
            }

            shapes.Add(Shape.Of(c));
        }

        var current = _current;
        current.Clear();
        for (var i = 0; i < colliders.Count; i++)
        {
            if (!colliders[i].IsTrigger)
            {
                continue;
            }

            for (var j = 0; j < colliders.Count; j++)
            {
                // A trigger pair is found from both sides; count it once, from the lower index.
                if (i == j || (colliders[j].IsTrigger && j < i))
                {
                    continue;
                }

                var a = colliders[i];
                var b = colliders[j];
                if (!Intersect(shapes[i], shapes[j]) || SameBody(a.SceneObject, b.SceneObject))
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

        foreach (var (key, pair) in _previous)
        {
            // A side that no longer takes part leaves silently, as a hidden object does.
            if (!current.ContainsKey(key) && TakesPart(pair.A) && TakesPart(pair.B))
            {
                _callbacks.Add(new Callback(pair.A, pair.B, Enter: false));
            }
        }

        (_previous, _current) = (current, _previous);
        _current.Clear();
        colliders.Clear();
        shapes.Clear();
        Dispatch();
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

    private static bool Intersect(in Shape a, in Shape b)
    {
        // Bounding spheres first: most pairs are far apart.
        var reach = a.Bound + b.Bound;
        if (Vector3.DistanceSquared(a.Center, b.Center) > reach * reach)
        {
            return false;
        }

        if (a.IsSphere && b.IsSphere)
        {
            var r = a.Radius + b.Radius;
            return Vector3.DistanceSquared(a.Center, b.Center) <= r * r;
        }

        if (a.IsSphere)
        {
            return SphereBox(a, b);
        }

        return b.IsSphere ? SphereBox(b, a) : BoxBox(a, b);
    }

    private static bool SphereBox(in Shape sphere, in Shape box)
    {
        // The sphere's centre in the box's frame, clamped onto the box: the nearest point.
        var d = sphere.Center - box.Center;
        var closest = box.Center;
        for (var i = 0; i < 3; i++)
        {
            var axis = box.Axis(i);
            var extent = box.Half(i);
            closest += axis * Math.Clamp(Vector3.Dot(d, axis), -extent, extent);
        }

        return Vector3.DistanceSquared(sphere.Center, closest) <= sphere.Radius * sphere.Radius;
    }

    // Separating-axis test of two oriented boxes: the three face normals of each and the nine
    // cross products of their edges.
    private static bool BoxBox(in Shape a, in Shape b)
    {
        var t = b.Center - a.Center;
        for (var i = 0; i < 3; i++)
        {
            if (Separates(a.Axis(i), a, b, t) || Separates(b.Axis(i), a, b, t))
            {
                return false;
            }
        }

        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(a.Axis(i), b.Axis(j));

                // Parallel edges give no axis of their own; the face normals already cover them.
                if (axis.LengthSquared() > 1e-10f && Separates(axis, a, b, t))
                {
                    return false;
                }
            }
        }

        return true;
    }

    private static bool Separates(Vector3 axis, in Shape a, in Shape b, Vector3 t) =>
        MathF.Abs(Vector3.Dot(t, axis)) > a.Projection(axis) + b.Projection(axis) + 1e-5f;

    private readonly record struct Pair(Collider A, Collider B);

    private readonly record struct Callback(Collider A, Collider B, bool Enter);

    /// <summary>A collider's volume in world space.</summary>
    private readonly struct Shape
    {
        public readonly Vector3 Center;
        public readonly bool IsSphere;
        public readonly float Radius;

        /// <summary>Radius of a sphere around <see cref="Center"/> that holds the whole volume.</summary>
        public readonly float Bound;
        private readonly Vector3 _x, _y, _z;
        private readonly Vector3 _half;

        private Shape(Vector3 center, float radius)
        {
            Center = center;
            IsSphere = true;
            Radius = radius;
            Bound = radius;
            _x = _y = _z = default;
            _half = default;
        }

        private Shape(Vector3 center, Quaternion rotation, Vector3 half)
        {
            Center = center;
            IsSphere = false;
            Radius = 0f;
            Bound = half.Length();
            _x = Vector3.Transform(Vector3.UnitX, rotation);
            _y = Vector3.Transform(Vector3.UnitY, rotation);
            _z = Vector3.Transform(Vector3.UnitZ, rotation);
            _half = half;
        }

        public static Shape Of(Collider c)
        {
            var transform = c.Transform;
            var center = transform.TransformPoint(c.Center);
            var scale = Vector3.Abs(transform.LossyScale);
            if (c.Shape == ColliderShape.Sphere)
            {
                return new Shape(center, MathF.Abs(c.Radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
            }

            return new Shape(center, transform.Rotation, Vector3.Abs(c.Size) * 0.5f * scale);
        }

        public Vector3 Axis(int i) => i switch
        {
            0 => _x,
            1 => _y,
            _ => _z,
        };

        public float Half(int i) => i switch
        {
            0 => _half.X,
            1 => _half.Y,
            _ => _half.Z,
        };

        // Half the length of the box's shadow on an axis (the axis need not be of unit length,
        // the test compares like with like).
        public float Projection(Vector3 axis) =>
            (_half.X * MathF.Abs(Vector3.Dot(_x, axis)))
            + (_half.Y * MathF.Abs(Vector3.Dot(_y, axis)))
            + (_half.Z * MathF.Abs(Vector3.Dot(_z, axis)));
    }
}
