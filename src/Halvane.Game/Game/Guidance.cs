using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.Navigation;
using Halvane.Engine.Physics;
using Halvane.Engine.Rendering;
using Halvane.Framework.Entities;

namespace Halvane;

/// <summary>
/// Guidance along the road, beside the arrow: the route from the one the player moves (the
/// ambulance while driving, the doctor otherwise) to the current goal (the interaction point),
/// drawn as a line on the road, and what the minimap shows (the streets, the live poses of the
/// ambulance, the doctor and the goal, and the same route).
/// <para>
/// A drive follows the streets of the road graph onward from where the ambulance faces (round a
/// block rather than turning on the street); a walk goes straight to the goal when nothing
/// solid stands between, else along the streets too. The route is planned when the goal or the
/// phase changes, and again as soon as the player is more than half a street's width off it (at
/// most <see cref="OffRouteReplanSeconds"/> later). Between plans the line is cut where the
/// player stands: <see cref="Route"/> starts at the player's nearest point on it. Everything is
/// read, never written: the guidance fires no event and touches no actor. Allocates nothing per
/// tick once the run is set up.
/// </para>
/// </summary>
public sealed class Guidance
{
    /// <summary>Most corner points a route may have.</summary>
    public const int MaxPoints = 48;

    /// <summary>How long a player may stay off the route before it is planned again from where they are.</summary>
    public const float OffRouteReplanSeconds = 0.25f;

    /// <summary>A goal that moved farther than this is a new goal.</summary>
    public const float GoalMovedDistance = 0.5f;

    /// <summary>Width of the line on the road.</summary>
    public const float LineWidth = 1.2f;

    /// <summary>Height of the line's top above the ground: over the asphalt and its lane marks.</summary>
    public const float LineHeight = 0.18f;

    /// <summary>How far a walk's straight line keeps from solids to count as clear (about a doctor's half width).</summary>
    public const float WalkClearance = 0.4f;

    /// <summary>Name of the scene object holding the line's pieces.</summary>
    public const string RouteLineName = "RouteLine";

    /// <summary>The line's colour: a light azure, far from the grass's green and the asphalt's grey in lightness as well as hue.</summary>
    public static readonly Color LineColor = new(0.24f, 0.72f, 1f);

    private const float Thickness = 0.02f;

    private readonly Vector2[] m_Points = new Vector2[MaxPoints];
    private readonly Vector2[] m_Remaining = new Vector2[MaxPoints];
    private readonly SceneObject?[] m_Legs = new SceneObject?[MaxPoints - 1];
    private readonly SceneObject?[] m_Joints = new SceneObject?[MaxPoints - 2];
    private int m_Count;
    private int m_Leg;
    private int m_RemainingCount;
    private int m_DrawnRevision = -1;
    private int m_DrawnCount;
    private int m_PlannedState = -1;
    private Vector2 m_PlannedGoal;
    private float m_OffSince = -1f;
    private World? m_World;
    private SceneObject? m_Line;
    private Engine.Core.Transform? m_Car;
    private Engine.Core.Transform? m_Doctor;
    private Engine.Core.Transform? m_Goal;
    private int m_DoctorId;
    private Vector2 m_MapMin;
    private float m_MapSize;

    /// <summary>The town's streets; none when the scene has no road graph.</summary>
    public RoadGraph? Graph { get; private set; }

    /// <summary>How wide a street is, kerb to kerb.</summary>
    public float RoadWidth { get; private set; } = RoadNetwork.DefaultWidth;

    /// <summary>The player is more than this far from the route: it is planned again.</summary>
    public float OffRouteDistance => RoadWidth * 0.5f;

    /// <summary>Counts the plans made: a new value is a new route.</summary>
    public int Revision { get; private set; }

    /// <summary>Game time of the last plan.</summary>
    public float PlannedAt { get; private set; }

    /// <summary>The phase the route was planned for, -1 before the first plan.</summary>
    public int PlannedState => m_PlannedState;

    /// <summary>
    /// What is left of the route, on the ground plane (x, z): the player's nearest point on it,
    /// then the corners still ahead, then the goal. Empty while there is no route.
    /// </summary>
    public ReadOnlySpan<Vector2> Route => m_Remaining.AsSpan(0, m_RemainingCount);

    /// <summary>The whole route as last planned, from where the player stood then.</summary>
    public ReadOnlySpan<Vector2> PlannedRoute => m_Points.AsSpan(0, m_Count);

    /// <summary>The player moves the ambulance now (the phases driven to the patient and to the hospital).</summary>
    public bool IsDriving { get; private set; }

    /// <summary>The ambulance's live pose, when it is shown.</summary>
    public Engine.Core.Transform? Ambulance => m_Car;

    /// <summary>The walking doctor's live pose, when a doctor is shown (none while driving).</summary>
    public Engine.Core.Transform? Doctor => m_Doctor is { SceneObject.ActiveInHierarchy: true } d ? d : null;

    /// <summary>The interaction point's live pose, once it is shown.</summary>
    public Engine.Core.Transform? Goal => m_Goal;

    /// <summary>The south-west corner of the square of the town the minimap shows (x, z).</summary>
    public Vector2 MapMin => m_MapMin;

    /// <summary>The side of the square the minimap shows, in world units (0 without a road graph).</summary>
    public float MapSize => m_MapSize;

    /// <summary>
    /// A ground point (x, z) on the minimap, as a share of its side from its top-left corner:
    /// east is right, north is up. Points outside the town fall outside [0, 1].
    /// </summary>
    public Vector2 ToMap(Vector2 ground) =>
        m_MapSize <= 0f ? new Vector2(0.5f) : new Vector2((ground.X - m_MapMin.X) / m_MapSize, 1f - ((ground.Y - m_MapMin.Y) / m_MapSize));

    /// <summary>The ground point (x, z) of a world position.</summary>
    public static Vector2 Ground(Vector3 p) => new(p.X, p.Z);

    /// <summary>The heading of a pose on the ground plane (x, z), unit length.</summary>
    public static Vector2 Heading(Engine.Core.Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        var f = t.Forward;
        var g = new Vector2(f.X, f.Z);
        return g.LengthSquared() > 1e-8f ? Vector2.Normalize(g) : Vector2.UnitY;
    }

    /// <summary>
    /// Sets up for a run in this world: reads the road graph and lays out the line's pieces,
    /// hidden. A scene without a road graph gets straight lines to the goal and an empty map.
    /// </summary>
    public void Initialize(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        Shutdown();
        m_World = world;
        try
        {
            Graph = RoadGraphLoader.FromWorld(world);
        }
        catch (InvalidOperationException ex)
        {
            world.Log.Error($"The level scene's road graph cannot be read ({ex.Message}); the route line goes straight to the goal.");
            Graph = null;
        }

        RoadWidth = Graph is { RoadWidth: > 0f } g ? g.RoadWidth : RoadNetwork.DefaultWidth;
        if (Graph is { Nodes.Count: > 0 })
        {
            var min = new Vector2(float.PositiveInfinity);
            var max = new Vector2(float.NegativeInfinity);
            foreach (var n in Graph.Nodes)
            {
                min = Vector2.Min(min, n);
                max = Vector2.Max(max, n);
            }

            // A street's width of margin round the outer streets, and a square, so the map keeps its shape.
            var pad = RoadWidth;
            m_MapSize = MathF.Max(max.X - min.X, max.Y - min.Y) + (2f * pad);
            m_MapMin = ((min + max) * 0.5f) - new Vector2(m_MapSize * 0.5f);
        }

        m_Line = new SceneObject(world, RouteLineName);
        for (var i = 0; i < m_Legs.Length; i++)
        {
            m_Legs[i] = Piece(world, m_Line, "Leg", MeshShape.Box);
        }

        for (var i = 0; i < m_Joints.Length; i++)
        {
            m_Joints[i] = Piece(world, m_Line, "Joint", MeshShape.Cylinder);
        }
    }

    /// <summary>Removes the line and forgets the run.</summary>
    public void Shutdown()
    {
        if (m_Line is { IsDestroyed: false } line)
        {
            line.Destroy();
        }

        m_Line = null;
        Array.Clear(m_Legs);
        Array.Clear(m_Joints);
        m_World = null;
        m_Car = m_Doctor = m_Goal = null;
        m_DoctorId = 0;
        m_Count = m_RemainingCount = m_Leg = 0;
        m_PlannedState = -1;
        m_DrawnRevision = -1;
        m_DrawnCount = 0;
        m_OffSince = -1f;
    }

    /// <summary>
    /// One tick: finds the actors, plans when the goal or the phase changed or the player left
    /// the route, cuts the route where the player stands and lays the line along what is left.
    /// </summary>
    public void Update()
    {
        if (m_World is not { } world)
        {
            return;
        }

        Resolve();
        var state = GameEntry.DataNode.GetNode(Constant.DataNode.PlayerState)?.GetInt() ?? -1;
        IsDriving = state is (int)PlayerState.DriveToPatient or (int)PlayerState.DriveToHospital;
        var actor = IsDriving ? m_Car : Doctor;
        if (actor is null || m_Goal is null || state is < 0 or > (int)PlayerState.WalkWithPatientToHospital)
        {
            m_RemainingCount = 0;
            Lay();
            return;
        }

        var from = Ground(actor.Position);
        var goal = Ground(m_Goal.Position);
        var now = world.Time.Time;
        if (m_Count < 2 || state != m_PlannedState || Vector2.DistanceSquared(goal, m_PlannedGoal) > GoalMovedDistance * GoalMovedDistance)
        {
            Plan(world, from, goal, state, actor.SceneObject);
        }
        else
        {
            Follow(from);
            if (Vector2.Distance(from, m_Remaining[0]) > OffRouteDistance)
            {
                if (m_OffSince < 0f)
                {
                    m_OffSince = now;
                }

                if (now - m_OffSince >= OffRouteReplanSeconds || now - PlannedAt >= OffRouteReplanSeconds)
                {
                    Plan(world, from, goal, state, actor.SceneObject);
                }
            }
            else
            {
                m_OffSince = -1f;
            }
        }

        Lay();
    }

    private void Plan(World world, Vector2 from, Vector2 goal, int state, SceneObject actor)
    {
        var points = m_Points.AsSpan();
        var count = -1;
        if (!IsDriving)
        {
            count = WalkAround(world.Physics, from, goal, actor, points);
        }

        if (count < 2 && Graph is not null)
        {
            // A driver is shown the way on from where the ambulance faces, never a turn on the spot.
            count = IsDriving ? Graph.RouteInto(from, goal, points, Heading(actor.Transform)) : Graph.RouteInto(from, goal, points);
        }

        if (count < 2)
        {
            points[0] = from;
            points[1] = goal;
            count = 2;
        }
        else if (IsDriving && count >= 4)
        {
            // A driver joins the street ahead and leaves it before the goal, not square to it:
            // the corners where the route meets and leaves the centre line slide along the street.
            points[1] = Ease(points[0], points[1], points[2]);
            points[count - 2] = Ease(points[count - 1], points[count - 2], points[count - 3]);
        }

        m_Count = count;
        m_Leg = 0;
        m_PlannedState = state;
        m_PlannedGoal = goal;
        m_OffSince = -1f;
        PlannedAt = world.Time.Time;
        Revision++;
        Follow(from);
    }

    /// <summary>How far a walk round a solid keeps from its corners.</summary>
    public const float CornerMargin = 0.8f;

    // A walk: straight when nothing solid stands between; else round the corners of the box in
    // the way (one corner, or two along one side), the shortest way that is clear. 0 when neither.
    private static int WalkAround(PhysicsSystem physics, Vector2 from, Vector2 goal, SceneObject actor, Span<Vector2> points)
    {
        var blocker = physics.FirstSolidOnPath(from, goal, WalkClearance, ignore: actor);
        if (blocker is null)
        {
            points[0] = from;
            points[1] = goal;
            return 2;
        }

        if (blocker.Shape != ColliderShape.Box)
        {
            return 0;
        }

        Span<Vector2> corners = stackalloc Vector2[4];
        var m = blocker.Transform.LocalToWorld;
        var half = (blocker.Size * 0.5f) + new Vector3(WalkClearance + CornerMargin);
        for (var i = 0; i < 4; i++)
        {
            var local = blocker.Center + new Vector3(i is 0 or 3 ? -half.X : half.X, 0f, i < 2 ? -half.Z : half.Z);
            corners[i] = Ground(Vector3.Transform(local, m));
        }

        var best = float.PositiveInfinity;
        int bestA = -1, bestB = -1;
        for (var a = 0; a < 4; a++)
        {
            if (!Clear(physics, from, corners[a], actor))
            {
                continue;
            }

            var viaOne = Vector2.Distance(from, corners[a]) + Vector2.Distance(corners[a], goal);
            if (viaOne < best && Clear(physics, corners[a], goal, actor))
            {
                (best, bestA, bestB) = (viaOne, a, -1);
            }

            // On to a neighbouring corner, along one side of the box.
            for (var step = 1; step <= 3; step += 2)
            {
                var b = (a + step) % 4;
                var viaTwo = Vector2.Distance(from, corners[a]) + Vector2.Distance(corners[a], corners[b]) + Vector2.Distance(corners[b], goal);
                if (viaTwo < best && Clear(physics, corners[a], corners[b], actor) && Clear(physics, corners[b], goal, actor))
                {
                    (best, bestA, bestB) = (viaTwo, a, b);
                }
            }
        }

        if (bestA < 0)
        {
            return 0;
        }

        var n = 0;
        points[n++] = from;
        points[n++] = corners[bestA];
        if (bestB >= 0)
        {
            points[n++] = corners[bestB];
        }

        points[n++] = goal;
        return n;
    }

    private static bool Clear(PhysicsSystem physics, Vector2 a, Vector2 b, SceneObject actor) =>
        physics.FirstSolidOnPath(a, b, WalkClearance, ignore: actor) is null;

    // The corner `at`, reached square from `off`, moved toward `next` by twice the side step
    // (at most 40 % of the way), so the route joins the street at a slant a car can take.
    private static Vector2 Ease(Vector2 off, Vector2 at, Vector2 next)
    {
        var along = next - at;
        var length = along.Length();
        if (length < 1e-3f)
        {
            return at;
        }

        var slide = MathF.Min(2f * Vector2.Distance(off, at), 0.4f * length);
        return at + (along * (slide / length));
    }

    // Moves the cut forward to the leg nearest the player; legs behind are dropped for good.
    private void Follow(Vector2 at)
    {
        var best = m_Leg;
        var bestPoint = m_Points[Math.Min(m_Leg, m_Count - 1)];
        var bestDistance = float.PositiveInfinity;
        for (var i = m_Leg; i < m_Count - 1; i++)
        {
            var q = RoadGraph.ClosestOnSegment(m_Points[i], m_Points[i + 1], at);
            var d = Vector2.DistanceSquared(q, at);
            if (d < bestDistance - 1e-4f)
            {
                best = i;
                bestPoint = q;
                bestDistance = d;
            }
        }

        m_Leg = best;
        var n = 0;
        m_Remaining[n++] = bestPoint;
        for (var i = best + 1; i < m_Count; i++)
        {
            if (Vector2.DistanceSquared(m_Remaining[n - 1], m_Points[i]) > 1e-4f)
            {
                m_Remaining[n++] = m_Points[i];
            }
        }

        if (n < 2)
        {
            m_Remaining[n++] = m_Points[m_Count - 1];
        }

        m_RemainingCount = n;
    }

    private void Resolve()
    {
        var entity = GameEntry.Entity;
        if (m_Car is null || m_Car.SceneObject.IsDestroyed)
        {
            m_Car = Shown(entity, Constant.DataNode.CarId);
        }

        if (m_Goal is null || m_Goal.SceneObject.IsDestroyed)
        {
            m_Goal = Shown(entity, Constant.DataNode.InteractId);
        }

        var doctorId = GameEntry.DataNode.GetNode(Constant.DataNode.PlayerId)?.GetInt() ?? 0;
        if (doctorId != m_DoctorId || m_Doctor is null || m_Doctor.SceneObject.IsDestroyed)
        {
            m_Doctor = Shown(entity, Constant.DataNode.PlayerId);
            m_DoctorId = m_Doctor is null ? 0 : doctorId;
        }
    }

    private static Engine.Core.Transform? Shown(EntityManager entity, string idNode) =>
        GameEntry.DataNode.GetNode(idNode) is { } node && entity.GetEntity(node.GetInt()) is { IsShown: true } e ? e.Handle.Transform : null;

    // Lays the pieces along what is left of the route; only the first leg moves between plans.
    private void Lay()
    {
        if (m_Line is null)
        {
            return;
        }

        var legs = Math.Max(0, m_RemainingCount - 1);
        var whole = m_DrawnRevision != Revision || legs != m_DrawnCount;
        for (var i = 0; i < m_Legs.Length; i++)
        {
            if (m_Legs[i] is not { } leg)
            {
                continue;
            }

            if (i >= legs)
            {
                if (leg.ActiveSelf)
                {
                    leg.SetActive(false);
                }

                continue;
            }

            if (i == 0 || whole)
            {
                PlaceLeg(leg, m_Remaining[i], m_Remaining[i + 1]);
            }
        }

        for (var i = 0; i < m_Joints.Length; i++)
        {
            if (m_Joints[i] is not { } joint)
            {
                continue;
            }

            var show = i + 1 < legs;
            if (!show)
            {
                if (joint.ActiveSelf)
                {
                    joint.SetActive(false);
                }

                continue;
            }

            if (whole)
            {
                var p = m_Remaining[i + 1];
                joint.Transform.Position = new Vector3(p.X, LineHeight - (Thickness * 0.5f), p.Y);
                if (!joint.ActiveSelf)
                {
                    joint.SetActive(true);
                }
            }
        }

        m_DrawnRevision = Revision;
        m_DrawnCount = legs;
    }

    private static void PlaceLeg(SceneObject leg, Vector2 a, Vector2 b)
    {
        var d = b - a;
        var length = d.Length();
        if (length < 1e-3f)
        {
            if (leg.ActiveSelf)
            {
                leg.SetActive(false);
            }

            return;
        }

        var mid = (a + b) * 0.5f;
        var yaw = MathF.Atan2(d.X, d.Y) * 180f / MathF.PI;
        leg.Transform.SetPositionAndRotation(new Vector3(mid.X, LineHeight - (Thickness * 0.5f), mid.Y), Space.Euler(0f, yaw, 0f));
        leg.Transform.LocalScale = new Vector3(1f, 1f, length);
        if (!leg.ActiveSelf)
        {
            leg.SetActive(true);
        }
    }

    private static SceneObject Piece(World world, SceneObject parent, string name, MeshShape shape)
    {
        var o = new SceneObject(world, name, parent);
        var mesh = o.AddComponent<Engine.Rendering.Mesh>();
        mesh.Shape = shape;
        mesh.Size = new Vector3(LineWidth, Thickness, shape == MeshShape.Box ? 1f : LineWidth);
        mesh.Color = LineColor;
        mesh.Unlit = true;
        mesh.Segments = 12;
        o.SetActive(false);
        return o;
    }
}
