using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.Input;
using Halvane.Engine.Navigation;
using Halvane.Engine.Physics;
using Halvane.Engine.Rendering;
using Halvane.Framework.Hosting;
using Halvane.Pilot;

namespace Halvane;

/// <summary>
/// Reads the running game into a pilot's view (<see cref="PilotFrame"/>) once a tick, taking
/// only what the screen shows: the actors the camera sees, which of the in-game form's controls
/// are up, the guidance arrow, the minimap's streets, markers and route, and the time text. The
/// tuning comes from the live ambulance's numbers and the bodies' colliders. Only reads: it adds
/// no node and touches no object.
/// </summary>
internal sealed class GameView
{
    // The share of the way from a body to the camera that a solid must stand on to hide it.
    private const float SightShare = 0.8f;

    // The screen's shape the visibility is judged for, when no window tells it.
    private const float Aspect = 16f / 9f;

    private readonly GameHost m_Host;
    private readonly PilotFrame m_Frame = new();
    private PilotStreet[] m_Streets = [];
    private RoadGraph? m_StreetsOf;
    private int m_CarId = int.MinValue;
    private bool m_DoctorSized;
    private PilotTuning m_Tuning = new();

    public GameView(GameHost host) => m_Host = host;

    /// <summary>Takes this tick's view; the frame is reused, so copy it to keep it.</summary>
    public PilotFrame Read()
    {
        var f = m_Frame;
        f.Tick = m_Host.FrameCount;
        f.TickSeconds = m_Host.Options.FixedStep;
        f.Phase = NodeValue(Constant.DataNode.PlayerState) ?? -1;
        f.Covered = m_Host.UI.GetUIForm(UIFormId.LoadingForm) is not null;
        var gameForm = m_Host.UI.GetUIForm(UIFormId.GameForm);
        f.Playing = gameForm is not null
            && m_Host.UI.GetUIForm(UIFormId.ResultForm) is null
            && m_Host.UI.GetUIForm(UIFormId.SkipForm) is null;
        f.TimeText = (gameForm as GameForm)?.timeText?.Value ?? "";
        f.Controls = ControlsShown();

        var doctor = Shown(Constant.DataNode.PlayerId);
        var car = Shown(Constant.DataNode.CarId);
        var goal = Shown(Constant.DataNode.InteractId);
        var carId = NodeValue(Constant.DataNode.CarId) ?? int.MinValue;
        if (carId != m_CarId && car is not null)
        {
            // A new run: its scene's streets and its ambulance's numbers.
            m_CarId = carId;
            m_DoctorSized = false;
            m_Tuning = TuningOf(car, goal);
        }

        if (!m_DoctorSized && doctor?.GetComponent<Collider>() is { } doctorBody)
        {
            m_DoctorSized = true;
            m_Tuning = m_Tuning with { DoctorHalfSize = doctorBody.Size.X / 2f };
        }

        f.Tuning = m_Tuning;
        var guidance = (m_Host.Procedure.CurrentProcedure as ProcedureMain)?.CurrentGame?.Guidance;
        f.Streets = StreetsOf(guidance?.Graph);

        var camera = m_Host.World.Cameras.Active;
        f.Camera = camera is null ? default : Pose(camera.SceneObject);
        f.MapDoctor = doctor is { ActiveInHierarchy: true } ? Pose(doctor) : null;
        f.MapAmbulance = car is null ? null : Pose(car);
        f.MapGoal = goal is null ? null : Ground(goal.Transform.Position);
        f.Doctor = Visible(camera, f.MapDoctor, 1f, doctor);
        f.Ambulance = Visible(camera, f.MapAmbulance, 1f, car);
        f.Goal = Visible(camera, goal is null ? null : Pose(goal), 0.2f, goal);

        var driving = f.Phase is 1 or 4;
        var player = driving ? f.MapAmbulance : f.MapDoctor;
        f.Arrow = player is { } p && f.MapGoal is { } g && ArrowShows(driving ? car : doctor) && Vector2.DistanceSquared(g, p.Position) > 1e-6f
            ? Vector2.Normalize(g - p.Position)
            : null;
        // The route the minimap and the line on the road show, from the player's end onward.
        f.RoutePoints.Clear();
        if (guidance is not null)
        {
            foreach (var point in guidance.Route)
            {
                f.RoutePoints.Add(point);
            }
        }

        OnScreen(camera, f.RoutePoints, f.RouteLinePoints);
        return f;
    }

    public static Vector2 Ground(Vector3 p) => new(p.X, p.Z);

    public static PilotPose Pose(SceneObject o)
    {
        var fwd = o.Transform.Forward;
        var g = new Vector2(fwd.X, fwd.Z);
        return new PilotPose(Ground(o.Transform.Position), g.LengthSquared() > 1e-8f ? Vector2.Normalize(g) : Vector2.UnitY);
    }

    // The streets of the town's graph as the minimap draws them, made once per graph.
    private IReadOnlyList<PilotStreet> StreetsOf(RoadGraph? graph)
    {
        if (graph != m_StreetsOf)
        {
            m_StreetsOf = graph;
            m_Streets = graph is null ? [] : new PilotStreet[graph.Streets.Count];
            for (var i = 0; i < m_Streets.Length; i++)
            {
                var (a, b) = graph!.Streets[i];
                m_Streets[i] = new PilotStreet(graph.Nodes[a], graph.Nodes[b]);
            }
        }

        return m_Streets;
    }

    private PilotControls ControlsShown()
    {
        var controls = PilotControls.None;
        if (Control(WidgetPaths.GameInteract) is { ActiveInHierarchy: true })
        {
            controls |= PilotControls.Interact;
        }

        if (Control(WidgetPaths.GamePersonControl) is { ActiveInHierarchy: true })
        {
            controls |= PilotControls.Joystick | PilotControls.Run;
        }

        if (Control(WidgetPaths.GameCarControl) is { ActiveInHierarchy: true })
        {
            controls |= PilotControls.Gas | PilotControls.Brake | PilotControls.Steer;
        }

        return controls;
    }

    private static bool ArrowShows(SceneObject? holder) => holder?.FindChild(Car.ArrowName) is { ActiveInHierarchy: true };

    // A body is on screen when its middle lies inside the camera's view and no solid taller
    // than that middle stands on the ground between it and the camera (the last stretch before
    // the camera left out: a low hedge under a raised camera hides nothing).
    private PilotPose? Visible(Camera? camera, PilotPose? pose, float height, SceneObject? body)
    {
        if (pose is not { } p || camera is null)
        {
            return null;
        }

        if (!InView(camera, new Vector3(p.Position.X, height, p.Position.Y)))
        {
            return null;
        }

        var eye = Ground(camera.SceneObject.Transform.Position);
        var towards = Vector2.Lerp(p.Position, eye, SightShare);
        var hidden = Vector2.DistanceSquared(towards, p.Position) > 1e-4f
            && m_Host.World.Physics.FirstSolidOnPath(p.Position, towards, 0.05f, height, height + 0.1f, body) is not null;
        return hidden ? null : p;
    }

    private static bool InView(Camera camera, Vector3 point)
    {
        var t = camera.SceneObject.Transform;
        var to = point - t.Position;
        var depth = Vector3.Dot(to, t.Forward);
        if (depth < camera.Near || depth > camera.Far)
        {
            return false;
        }

        var halfV = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var halfH = halfV * Aspect;
        return MathF.Abs(Vector3.Dot(to, t.Up)) <= halfV * depth && MathF.Abs(Vector3.Dot(to, t.Right)) <= halfH * depth;
    }

    // The stretch of the route line the camera sees: its points on screen, in order.
    private static void OnScreen(Camera? camera, List<Vector2> route, List<Vector2> onScreen)
    {
        onScreen.Clear();
        if (camera is null)
        {
            return;
        }

        foreach (var p in route)
        {
            if (InView(camera, new Vector3(p.X, 0f, p.Y)))
            {
                onScreen.Add(p);
            }
        }
    }

    private PilotTuning TuningOf(SceneObject carObject, SceneObject? goal)
    {
        var tuning = new PilotTuning();
        if (m_Host.Entity.GetEntity(m_CarId)?.Logic is Car car)
        {
            tuning = tuning with
            {
                CarTopSpeed = car.maxSpeed,
                CarAcceleration = car.accelerateUp,
                CarBraking = car.accelerateBrake,
                CarRolling = car.accelerateSlide,
                CarTurnDegrees = car.rotateSpeed,
                CarCrawlSpeed = Car.CrawlSpeed,
            };
        }

        if (carObject.GetComponent<Collider>() is { } body)
        {
            tuning = tuning with { CarHalfLength = body.Size.Z / 2f, CarHalfWidth = body.Size.X / 2f };
        }

        if (goal?.GetComponent<Collider>() is { IsTrigger: true } trigger)
        {
            tuning = tuning with { GoalHalfSize = trigger.Size.X / 2f };
        }

        if (m_Host.World.Ui.Joysticks.Find(Player.JoystickName) is { } stick)
        {
            tuning = tuning with
            {
                WalkTurnDegrees = stick.Horizontal.SpeedFactor,
                ScreenRelativeWalk = stick.Steering == JoystickSteering.View,
            };
        }

        return tuning with
        {
            StickFrameHoldDegrees = Joystick.FrameHoldDegrees,
            WalkSpeed = Player.WalkSpeedFactor,
            RunSpeed = Player.RunSpeedFactor,
            LoadingSeconds = GameForm.InteractLoadingTime + LoadingForm.CloseFadeTime,
        };
    }

    private SceneObject? Control(string path) => m_Host.World.Ui.Controls.Find(path);

    private int? NodeValue(string name) => m_Host.DataNode.GetNode(name)?.GetInt();

    private SceneObject? Shown(string idNode) =>
        NodeValue(idNode) is { } id && m_Host.Entity.GetEntity(id) is { IsShown: true } e ? e.Handle : null;
}
