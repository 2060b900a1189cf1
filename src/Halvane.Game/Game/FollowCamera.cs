using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.Templates;

namespace Halvane;

/// <summary>
/// The level scene's walking view: follows the object the player controls (the active object
/// tagged "Player") without lag and looks at a point <see cref="lookHeight"/> above its feet,
/// from <see cref="distance"/> behind and <see cref="height"/> above. Its yaw follows the
/// followed object's facing slowly, a small turn not at all (<see cref="YawDeadZone"/>,
/// <see cref="YawGain"/>, <see cref="MaxYawRate"/>), so the view stays calm and a steady push on
/// the stick keeps its meaning. A solid that truly crosses the line from the look point to the
/// camera (a house behind the doctor, the standing ambulance) pulls the camera in along the line
/// at once; it eases back out at <see cref="OutRate"/>, and never comes closer than
/// <see cref="MinDistance"/> but rises over the doctor instead (<see cref="CameraBoom"/>). A
/// house right at the back of a doctor placed there, or walking along it, sends the view round to
/// a clear side; one he walks away from does not (<see cref="AwayDegrees"/>), and a doctor
/// standing still keeps the view as it is. When
/// the followed object changes (the first doctor, a new doctor beside the ambulance), when a new
/// phase begins with the same one (back from the patient), and at the start of every run, the
/// camera is placed behind it in that tick, so a walking phase starts with the view already in place,
/// looking from the doctor along the route line to the goal he must walk to (when the goal shows within
/// <see cref="PlaceTicks"/> ticks), so the first push up walks that way.
/// Scenery marked <see cref="SeeThrough"/> (a bay's sign, a tree's crown) that stands between
/// this view and the doctor is not drawn while it is in the way.
/// While the ambulance is driven its own camera, drawn with a higher depth, takes over.
/// Bounds and numbers: docs/level.md, "The cameras".
/// </summary>
public sealed class FollowCamera : Component
{
    /// <summary>A turn of the followed object up to this many degrees leaves the camera's yaw alone.</summary>
    public const float YawDeadZone = 8f;

    /// <summary>The yaw closes this share of the gap beyond the dead zone per second.</summary>
    public const float YawGain = 1.8f;

    /// <summary>The camera's yaw never turns faster than this, degrees per second.</summary>
    public const float MaxYawRate = 60f;

    /// <summary>Below this ground speed (units per second) the doctor stands, and the yaw stays where it is.</summary>
    public const float StillSpeed = 0.2f;

    /// <summary>The least distance from the look point (world units) a solid in the way may pull the camera in to.</summary>
    public const float MinDistance = 4f;

    /// <summary>How fast the camera eases back out once a solid is out of the way, units per second.</summary>
    public const float OutRate = 4f;

    /// <summary>
    /// A line behind the doctor clear for less than this share of its length (a house right at his
    /// back) sends the camera round to the nearest side that is clear, within the yaw's bound.
    /// </summary>
    public const float ClearShare = 0.7f;

    /// <summary>
    /// For this many ticks after the view is placed, the goal is looked for again and the view
    /// placed toward it, while the doctor has not moved: the new goal may come a tick after the
    /// doctor, and the last phase's may still stand in the first.
    /// </summary>
    public const int PlaceTicks = 2;

    /// <summary>
    /// A doctor whose step this tick points within this many degrees of the view's own way ahead
    /// walks away from whatever stands at his back: the view takes no new way round then (it
    /// holds the one it has, or eases it back), since the line behind him clears as he goes.
    /// </summary>
    public const float AwayDegrees = 60f;

    /// <summary>The first point of the route line at least this far from the doctor sets the way a new phase's view looks.</summary>
    public const float FirstLegLength = 1.5f;

    // The ways round, nearest first, tried when the line behind the doctor is blocked.
    private static readonly float[] s_Detours = [30f, -30f, 60f, -60f, 90f, -90f, 120f, -120f, 150f, -150f, 180f];

    private static readonly float s_AwayCos = MathF.Cos(AwayDegrees * MathF.PI / 180f);

    private readonly CameraBoom m_Boom = new();
    private readonly List<Interact> m_Goals = [];
    private readonly List<SeeThrough> m_SeeThrough = [];
    private SceneObject? m_Target;
    private float m_Yaw;
    private float m_Detour;
    private Vector3 m_LastFeet;
    private Action<GameInstance>? m_OnRunStarting;
    private int m_Placing;
    private bool m_Aimed;
    private bool m_Hiding;
    private int m_State = -1;

    /// <summary>Distance behind the followed object, along the camera's yaw, in world units.</summary>
    public float distance { get; set; } = 11f;

    /// <summary>Height above the followed object's feet.</summary>
    public float height { get; set; } = 8f;

    /// <summary>Height above the feet of the point the camera looks at.</summary>
    public float lookHeight { get; set; } = 1.2f;

    /// <summary>The object followed in the last update, or none.</summary>
    public SceneObject? Target => m_Target;

    /// <summary>The camera's yaw on the ground, in degrees: the doctor's facing, followed, and any way round a solid at his back.</summary>
    public float Yaw => m_Yaw + m_Detour;

    /// <summary>The length of the line from the look point to the camera, with nothing in the way.</summary>
    public float FreeDistance => new Vector2(distance, height - lookHeight).Length();

    /// <summary>Registers the component and its "distance", "height" and "lookHeight" fields for scenes.</summary>
    public static void Register(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register<FollowCamera>("FollowCamera", static (camera, r) =>
        {
            camera.distance = Positive(r, "distance", camera.distance);
            camera.height = r.Float("height", camera.height);
            camera.lookHeight = r.Float("lookHeight", camera.lookHeight);
            if (!(camera.height > camera.lookHeight))
            {
                throw r.Error("must be greater than lookHeight, so the camera looks down at the doctor", "height");
            }
        });
    }

    protected override void OnEnabled()
    {
        // A new run takes its doctor from the pool: the same object as the last run's, so the
        // camera would go on with the last run's view. Every run starts with it placed behind
        // him, however the level was entered (from the menu, by next level or a restart).
        // Only a run of this camera's own game: games may run side by side (tests on several threads).
        m_OnRunStarting ??= _ =>
        {
            if (ReferenceEquals(GameEntry.Host?.World, World))
            {
                m_Target = null;
            }
        };
        GameInstance.RunStarting += m_OnRunStarting;
    }

    protected override void OnDisabled()
    {
        if (m_OnRunStarting is not null)
        {
            GameInstance.RunStarting -= m_OnRunStarting;
        }

        ShowScenery();
    }

    protected override void OnUpdate()
    {
        var target = FindTarget();
        if (target is null)
        {
            // The doctor is away (in the ambulance, or between phases): whoever shows next, even
            // the same pooled object, starts a new phase and is placed afresh.
            m_Target = null;
            ShowScenery();
            return;
        }

        // A new phase with the same doctor (he has put the patient on and turns back to the
        // ambulance): the view is placed afresh toward the new goal, as for a new doctor, while
        // the cover between the phases hides the cut.
        var state = GameEntry.DataNode?.GetNode(Constant.DataNode.PlayerState)?.GetInt() ?? -1;
        if (state != m_State)
        {
            m_State = state;
            m_Target = null;
        }

        var feet = target.Transform.Position;
        var facing = CameraBoom.YawOf(target.Transform.Forward) ?? m_Yaw;
        var placed = !ReferenceEquals(target, m_Target);
        m_Target = target;
        var dt = World.Time.DeltaTime;
        var before = m_Yaw + m_Detour;
        var step = new Vector2(feet.X - m_LastFeet.X, feet.Z - m_LastFeet.Z);
        var moved = step.LengthSquared() > (StillSpeed * dt) * (StillSpeed * dt);
        if (placed)
        {
            // A new phase: look the way the doctor must go, not the way he happens to face (the
            // first doctor stands with his back to the ambulance).
            var toGoal = YawToGoal(target, feet);
            m_Yaw = toGoal ?? facing;
            m_Aimed = toGoal is not null;
            m_Placing = PlaceTicks;
            m_Boom.Reset();
        }
        else if (m_Placing > 0 && !moved)
        {
            m_Placing--;
            if (YawToGoal(target, feet) is { } toGoal)
            {
                m_Yaw = toGoal;
                m_Aimed = true;
                placed = true;
            }
        }
        else if (moved)
        {
            m_Placing = 0;
            m_Aimed = false;
            // The view follows only a doctor on the move: once a push ends it holds still, so the
            // next push is read on the picture the player is looking at, not on one still turning.
            m_Yaw = CameraBoom.Follow(m_Yaw, facing, YawDeadZone, YawGain, MaxYawRate, dt);
        }

        m_LastFeet = feet;

        var look = feet + new Vector3(0f, lookHeight, 0f);
        if (placed)
        {
            m_Detour = 0f;
        }

        // Aimed at the goal and not yet walking: no way round (a wall at his back only lifts the
        // camera over him), so the first picture shows the way to go.
        var wanted = m_Aimed ? 0f : DetourFor(look, target);
        if (!placed && !moved)
        {
            // A doctor standing still: the view holds still, the way round as much as the yaw,
            // so the next push is read on the picture the player is looking at.
            wanted = m_Detour;
        }
        else if (!placed && WalksAway(step))
        {
            // Walking out from a wall at his back (the first doctor leaving the hospital door):
            // the wall falls behind with every step, and a view swung round it would turn the
            // next push away from the way he is going. Hold the way round, or ease it back.
            wanted = HeldDetour(wanted);
        }

        if (placed)
        {
            m_Detour = wanted;
        }
        else
        {
            // The way round turns the view too: together with the follow, never past the bound.
            var room = MathF.Max(0f, (MaxYawRate * dt) - MathF.Abs(CameraBoom.DeltaDegrees(before, m_Yaw + m_Detour)));
            m_Detour += Math.Clamp(CameraBoom.DeltaDegrees(m_Detour, wanted), -room, room);
        }

        var boom = BoomAt(m_Yaw + m_Detour);
        Transform.Position = m_Boom.Place(World, look, boom, FreeDistance, MinDistance, OutRate, dt, target);
        Transform.LookAt(look);

        // A sign's board or a tree's crown between this view and the doctor is not drawn while
        // it is in the way; only while this view is the one on screen.
        if (World.Cameras.Active is { } shown && ReferenceEquals(shown.SceneObject, SceneObject))
        {
            m_Hiding = SeeThrough.HideBetween(World, Transform.Position, target, m_SeeThrough);
        }
        else
        {
            ShowScenery();
        }
    }

    private void ShowScenery()
    {
        if (m_Hiding)
        {
            m_Hiding = false;
            SeeThrough.ShowAll(World, m_SeeThrough);
        }
    }

    // Whether the step points away from the camera, along the way the view looks.
    private bool WalksAway(Vector2 step)
    {
        var ahead = CameraBoom.Ahead(m_Yaw);
        return Vector2.Dot(step, new Vector2(ahead.X, ahead.Z)) >= s_AwayCos * step.Length();
    }

    // Of the way round wanted now, only what brings the view back toward behind him on the same
    // side (none at all, or a smaller turn); else the way round it has.
    private float HeldDetour(float wanted)
    {
        var back = wanted == 0f || (MathF.Sign(wanted) == MathF.Sign(m_Detour) && MathF.Abs(wanted) < MathF.Abs(m_Detour));
        return back ? wanted : m_Detour;
    }

    private Vector3 BoomAt(float yaw) =>
        Vector3.Normalize((-CameraBoom.Ahead(yaw) * distance) + new Vector3(0f, height - lookHeight, 0f));

    // The way round a solid at the doctor's back the camera should head for: the smallest that
    // leaves the line clear enough (none at all when the line behind him is); of two as small,
    // the one that looks more toward the goal he walks to (else the one nearer the way it takes
    // now); the way it takes now when none is clear.
    private float DetourFor(Vector3 look, SceneObject target)
    {
        var good = ClearShare * FreeDistance;
        if (m_Boom.FreeLength(World, look, BoomAt(m_Yaw), FreeDistance, target) >= good)
        {
            return 0f;
        }

        float? toGoal = GoalPosition() is { } goal ? CameraBoom.YawOf(goal - look) : null;
        var best = m_Detour;
        var bestSize = float.MaxValue;
        var bestGap = float.MaxValue;
        foreach (var detour in s_Detours)
        {
            var size = MathF.Abs(detour);
            var gap = toGoal is { } g ? MathF.Abs(CameraBoom.DeltaDegrees(g, m_Yaw + detour)) : MathF.Abs(CameraBoom.DeltaDegrees(m_Detour, detour));
            if ((size < bestSize || (size == bestSize && gap < bestGap))
                && m_Boom.FreeLength(World, look, BoomAt(m_Yaw + detour), FreeDistance, target) >= good)
            {
                best = detour;
                bestSize = size;
                bestGap = gap;
            }
        }

        return best;
    }

    // The yaw that looks from the feet along the first leg of the route line the doctor is shown
    // (the way round a garden or the bollards, not through them), else straight at the goal; none
    // without a goal (or standing on it).
    private float? YawToGoal(SceneObject target, Vector3 feet)
    {
        if (GoalPosition() is not { } goal)
        {
            return null;
        }

        var at = new Vector2(feet.X, feet.Z);
        var toward = new Vector2(goal.X, goal.Z);
        if ((GameEntry.Procedure?.CurrentProcedure as ProcedureMain)?.CurrentGame?.Guidance is { IsDriving: false } guidance
            && ReferenceEquals(guidance.Doctor, target.Transform))
        {
            foreach (var point in guidance.Route)
            {
                if (Vector2.Distance(point, at) > FirstLegLength)
                {
                    toward = point;
                    break;
                }
            }
        }

        return Vector2.Distance(toward, at) > 0.5f ? CameraBoom.YawOf(new Vector3(toward.X - at.X, 0f, toward.Y - at.Y)) : null;
    }

    // Where the interaction point stands, while the run shows one.
    private Vector3? GoalPosition()
    {
        m_Goals.Clear();
        World.Active<Interact>().CopyTo(m_Goals);
        Vector3? at = m_Goals.Count > 0 ? m_Goals[0].Transform.Position : null;
        m_Goals.Clear();
        return at;
    }

    private SceneObject? FindTarget()
    {
        if (m_Target is { ActiveInHierarchy: true } current && current.CompareTag(Constant.Tag.Player))
        {
            return current;
        }

        var found = World.FindWithTag(Constant.Tag.Player);
        return found is { ActiveInHierarchy: true } ? found : null;
    }

    private static float Positive(FieldReader r, string field, float fallback)
    {
        var value = r.Float(field, fallback);
        return value > 0f ? value : throw r.Error("must be greater than 0", field);
    }
}
