using System.Numerics;

namespace Halvane.Pilot;

/// <summary>
/// What a player sees of a running level at one tick, and all a pilot may read: the actors on
/// screen (inside the camera's view and not hidden behind a solid), which controls show, the
/// guidance (the on-screen part of the route line, the arrow, the minimap), the time text, and
/// the tuning a player learns by playing (how fast the ambulance goes, turns and stops, how far
/// a goal notices someone, how big the bodies are). Positions are on the ground plane (x, z);
/// headings are unit ground directions.
/// </summary>
public interface IPilotView
{
    /// <summary>The tick this view was taken at.</summary>
    long Tick { get; }

    /// <summary>Seconds of game time per tick.</summary>
    float TickSeconds { get; }

    /// <summary>The level's screen is up and not paused by a form above it.</summary>
    bool Playing { get; }

    /// <summary>The loading cover hides the screen between two steps of the rescue.</summary>
    bool Covered { get; }

    /// <summary>
    /// Which step of the rescue is under way (0 walk to the ambulance, 1 drive to the patient,
    /// 2 walk to the patient, 3 push the patient to the ambulance, 4 drive to the hospital,
    /// 5 push the patient in), as the screen tells it; -1 while no level runs.
    /// </summary>
    int Phase { get; }

    /// <summary>The doctor, when on screen.</summary>
    PilotPose? Doctor { get; }

    /// <summary>The ambulance, when on screen.</summary>
    PilotPose? Ambulance { get; }

    /// <summary>The goal's marker, when on screen.</summary>
    PilotPose? Goal { get; }

    /// <summary>The controls on screen.</summary>
    PilotControls Controls { get; }

    /// <summary>The part of the route line on screen, nearest end first; empty when none shows.</summary>
    IReadOnlyList<Vector2> RouteLine { get; }

    /// <summary>Where the guidance arrow points on the ground, while it shows.</summary>
    Vector2? Arrow { get; }

    /// <summary>The minimap in the corner of the screen.</summary>
    IPilotMinimap Minimap { get; }

    /// <summary>The countdown as the screen prints it.</summary>
    string TimeText { get; }

    /// <summary>The camera the screen is drawn from.</summary>
    PilotPose Camera { get; }

    PilotTuning Tuning { get; }
}

/// <summary>The minimap: every street, the live markers and the planned route.</summary>
public interface IPilotMinimap
{
    /// <summary>The streets, as centre-line segments.</summary>
    IReadOnlyList<PilotStreet> Streets { get; }

    PilotPose? Doctor { get; }

    PilotPose? Ambulance { get; }

    Vector2? Goal { get; }

    /// <summary>The route to the goal along the streets, from the player's end.</summary>
    IReadOnlyList<Vector2> Route { get; }
}

/// <summary>A pose on the ground plane.</summary>
public readonly record struct PilotPose(Vector2 Position, Vector2 Heading);

/// <summary>A street's centre line from one crossing to another.</summary>
public readonly record struct PilotStreet(Vector2 A, Vector2 B);

/// <summary>The controls that can show on the level's screen.</summary>
[Flags]
public enum PilotControls
{
    None = 0,
    Joystick = 1,
    Run = 2,
    Interact = 4,
    Gas = 8,
    Brake = 16,
    Steer = 32,
}

/// <summary>
/// The numbers a player learns by playing, read from the game itself (the ambulance's
/// constants, the doctor's speeds, the bodies' colliders), so that a change to the ambulance
/// moves the pilots and their reference times with it.
/// </summary>
public sealed record PilotTuning
{
    public float CarTopSpeed { get; init; } = 12f;

    public float CarAcceleration { get; init; } = 4f;

    public float CarBraking { get; init; } = 6f;

    public float CarRolling { get; init; } = 2f;

    /// <summary>Degrees per second the ambulance turns while its steering is held and it moves.</summary>
    public float CarTurnDegrees { get; init; } = 35f;

    /// <summary>Below this speed the ambulance does not turn.</summary>
    public float CarCrawlSpeed { get; init; } = 1f;

    public float CarHalfLength { get; init; } = 2.5f;

    public float CarHalfWidth { get; init; } = 1.1f;

    public float WalkSpeed { get; init; } = 3f;

    public float RunSpeed { get; init; } = 5f;

    /// <summary>
    /// The moves walk the doctor relative to the screen (up away from the camera, the view
    /// taken when the push begins) instead of turning him (left and right) and walking him on
    /// (up). The game's view sets it when the walking joystick reads pushes on the screen.
    /// </summary>
    public bool ScreenRelativeWalk { get; init; }

    /// <summary>
    /// Degrees per second the doctor turns: at the stick's full sideways deflection when he walks
    /// tank-style, to face where he is pushed (walking that way at once) when the walk is
    /// relative to the screen.
    /// </summary>
    public float WalkTurnDegrees { get; init; } = 120f;

    /// <summary>
    /// The stick reads a push in the view's frame taken when the push starts, and keeps that frame
    /// while the push stays within this many degrees of the one that took it.
    /// </summary>
    public float StickFrameHoldDegrees { get; init; } = 25f;

    /// <summary>Half the doctor's body width.</summary>
    public float DoctorHalfSize { get; init; } = 0.3f;

    /// <summary>Half the side of a goal's square trigger.</summary>
    public float GoalHalfSize { get; init; } = 1.2f;

    /// <summary>How long the loading cover hides the screen after each step of the rescue.</summary>
    public float LoadingSeconds { get; init; } = 0.5f;

    /// <summary>Half the width of a street's asphalt.</summary>
    public float RoadHalfWidth { get; init; } = 7f;

    /// <summary>How far from a goal's middle the doctor's body reaches into its square.</summary>
    public float GoalReach => GoalHalfSize + DoctorHalfSize;

    public float CarTurnRadians => CarTurnDegrees * MathF.PI / 180f;
}

/// <summary>
/// One tick's view, held by value: the game's adapter fills one each tick and the pilots read
/// it as an <see cref="IPilotView"/>. A delayed pilot is handed an older frame from a ring of
/// them; <see cref="CopyFrom"/> reuses the lists, so keeping the ring allocates nothing.
/// </summary>
public sealed class PilotFrame : IPilotView, IPilotMinimap
{
    private readonly List<Vector2> _routeLine = [];
    private readonly List<Vector2> _route = [];
    private IReadOnlyList<PilotStreet> _streets = [];

    public long Tick { get; set; }

    public float TickSeconds { get; set; } = 1f / 60f;

    public bool Playing { get; set; }

    public bool Covered { get; set; }

    public int Phase { get; set; } = -1;

    public PilotPose? Doctor { get; set; }

    public PilotPose? Ambulance { get; set; }

    public PilotPose? Goal { get; set; }

    public PilotControls Controls { get; set; }

    public IReadOnlyList<Vector2> RouteLine => _routeLine;

    public List<Vector2> RouteLinePoints => _routeLine;

    public Vector2? Arrow { get; set; }

    public IPilotMinimap Minimap => this;

    public string TimeText { get; set; } = "";

    public PilotPose Camera { get; set; }

    public PilotTuning Tuning { get; set; } = new();

    /// <summary>The streets never change within a level: frames share one list.</summary>
    public IReadOnlyList<PilotStreet> Streets
    {
        get => _streets;
        set => _streets = value ?? [];
    }

    public PilotPose? MapDoctor { get; set; }

    public PilotPose? MapAmbulance { get; set; }

    public Vector2? MapGoal { get; set; }

    public List<Vector2> RoutePoints => _route;

    PilotPose? IPilotMinimap.Doctor => MapDoctor;

    PilotPose? IPilotMinimap.Ambulance => MapAmbulance;

    Vector2? IPilotMinimap.Goal => MapGoal;

    IReadOnlyList<Vector2> IPilotMinimap.Route => _route;

    public void CopyFrom(IPilotView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        Tick = view.Tick;
        TickSeconds = view.TickSeconds;
        Playing = view.Playing;
        Covered = view.Covered;
        Phase = view.Phase;
        Doctor = view.Doctor;
        Ambulance = view.Ambulance;
        Goal = view.Goal;
        Controls = view.Controls;
        Copy(view.RouteLine, _routeLine);
        Arrow = view.Arrow;
        TimeText = view.TimeText;
        Camera = view.Camera;
        Tuning = view.Tuning;
        var map = view.Minimap;
        Streets = map.Streets;
        MapDoctor = map.Doctor;
        MapAmbulance = map.Ambulance;
        MapGoal = map.Goal;
        Copy(map.Route, _route);
    }

    private static void Copy(IReadOnlyList<Vector2> from, List<Vector2> to)
    {
        to.Clear();
        for (var i = 0; i < from.Count; i++)
        {
            to.Add(from[i]);
        }
    }
}
