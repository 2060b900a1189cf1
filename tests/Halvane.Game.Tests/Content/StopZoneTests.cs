using System.Globalization;
using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.Navigation;
using Halvane.Engine.Physics;
using Halvane.Game.Tests.Game;

namespace Halvane.Game.Tests.Content;

/// <summary>
/// The shipped town against the ambulance, the doctor and the interaction point as the game
/// builds them (the live entities of each running level, the point taking each goal as the run
/// reaches it, so a change to a body, a speed, a goal's size or a bay is seen): every place the
/// ambulance must stop is long enough to stop in from top speed and takes the ambulance anywhere
/// in its marked bay, and no goal is within reach of where its phase starts, so no phase is won
/// by appearing.
/// </summary>
public sealed class StopZoneTests : IClassFixture<StopZoneTests.Town>
{
    private readonly Town _town;

    public StopZoneTests(Town town) => _town = town;

    [Fact]
    public void Every_stop_is_long_enough_to_brake_into_from_top_speed_after_a_moment_to_react()
    {
        var car = _town.Car;

        // From top speed: the braking distance, 0.3 s of reacting at top speed, and the ambulance's own length.
        var braking = car.MaxSpeed * car.MaxSpeed / (2f * car.Brake);
        var reacting = 0.3f * car.MaxSpeed;
        var length = car.Half.Y * 2f;
        var needed = braking + reacting + length;
        var faults = new List<string>();
        foreach (var (name, goal) in _town.DriveGoals())
        {
            // The stretch of the lane over which the ambulance, driving along it, is inside the goal.
            var along = _town.StreetDirection(goal.Centre);
            var zone = (2f * goal.Reach(along)) + length;
            if (zone < needed)
            {
                faults.Add(string.Create(CultureInfo.InvariantCulture, $"{name}: a stop {zone:F1} long, {needed:F1} needed ({braking:F1} braking + {reacting:F1} reacting + the ambulance's {length:F1})"));
            }

            // The ambulance anywhere in the marked bay is inside: the goal covers the whole bay.
            if (_town.BayAround(goal.Centre) is not { } bay)
            {
                faults.Add($"{name}: the drive goal at {goal.Centre} lies in no marked bay");
            }
            else if (!goal.Covers(bay))
            {
                faults.Add($"{name}: the goal ({goal}) leaves part of its bay ({bay}) outside");
            }
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void No_walking_goal_is_within_reach_of_where_the_doctor_appears()
    {
        var faults = new List<string>();

        // The first doctor at his born point, and the boarding place of the ambulance at its own.
        if (_town.DoctorReaches(_town.FirstDoctor.Feet, _town.FirstDoctor.Heading, _town.Levels[0].Goals[(int)PlayerState.WalkToCar]))
        {
            faults.Add("the first doctor appears inside the boarding place");
        }

        // The doctor who gets out appears at the boarding place of the ambulance stopped anywhere in
        // the drive goal, driven along its street either way (within 15 degrees), on the asphalt.
        var pairs = new List<(string Name, Rect Drive, Rect Walk)>();
        foreach (var level in _town.Levels)
        {
            pairs.Add(($"level {level.Number}", level.Goals[(int)PlayerState.DriveToPatient], level.Goals[(int)PlayerState.WalkToPatient]));
        }

        var first = _town.Levels[0].Goals;
        pairs.Add(("the hospital", first[(int)PlayerState.DriveToHospital], first[(int)PlayerState.WalkWithPatientToHospital]));
        foreach (var (name, drive, walk) in pairs)
        {
            foreach (var (centre, heading) in _town.Stops(drive))
            {
                var right = new Vector2(heading.Y, -heading.X);
                var feet = centre + (right * _town.Car.Boarding.X) + (heading * _town.Car.Boarding.Z);
                if (_town.DoctorReaches(feet, heading, walk))
                {
                    faults.Add(string.Create(CultureInfo.InvariantCulture, $"{name}: the ambulance stopped at {centre} lets the doctor out inside the walking goal at {walk.Centre}"));
                    break;
                }
            }
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void No_drive_goal_is_around_the_ambulance_where_its_drive_starts()
    {
        // A goal that appears around the ambulance counts as reached: the first drive starts at the
        // ambulance's born point, the drive back from anywhere in the patient's stop.
        var faults = new List<string>();
        foreach (var level in _town.Levels)
        {
            var toPatient = level.Goals[(int)PlayerState.DriveToPatient];
            if (Rect.Overlap(_town.CarStart.Centre, _town.CarStart.Heading, _town.Car.Half, toPatient))
            {
                faults.Add($"level {level.Number}: the ambulance starts inside the patient's goal");
            }

            var toHospital = level.Goals[(int)PlayerState.DriveToHospital];
            foreach (var (centre, heading) in _town.Stops(toPatient))
            {
                if (Rect.Overlap(centre, heading, _town.Car.Half, toHospital))
                {
                    faults.Add(string.Create(CultureInfo.InvariantCulture, $"level {level.Number}: the ambulance stopped for the patient at {centre} is inside the hospital's goal"));
                    break;
                }
            }
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private static Vector2 Ground(Vector3 p) => new(p.X, p.Z);

    /// <summary>A rectangle on the ground: its centre, its forward axis, and its half extents across and along it.</summary>
    public readonly record struct Rect(Vector2 Centre, Vector2 Forward, Vector2 Half)
    {
        private Vector2 Right => new(Forward.Y, -Forward.X);

        /// <summary>How far from the centre, along a ground direction, the rectangle reaches.</summary>
        public float Reach(Vector2 d) => Reach(Forward, Half, d);

        /// <summary>Whether every corner of another rectangle lies inside this one (to a hair).</summary>
        public bool Covers(Rect other)
        {
            for (var i = 0; i < 4; i++)
            {
                var corner = other.Centre + (other.Right * other.Half.X * (i % 2 == 0 ? 1f : -1f)) + (other.Forward * other.Half.Y * (i < 2 ? 1f : -1f));
                var d = corner - Centre;
                if (MathF.Abs(Vector2.Dot(d, Right)) > Half.X + 0.01f || MathF.Abs(Vector2.Dot(d, Forward)) > Half.Y + 0.01f)
                {
                    return false;
                }
            }

            return true;
        }

        /// <summary>Whether a body (centre, forward, half extents across and along) overlaps this rectangle.</summary>
        public static bool Overlap(Vector2 centre, Vector2 forward, Vector2 half, Rect r)
        {
            Span<Vector2> axes = [forward, new Vector2(forward.Y, -forward.X), r.Forward, r.Right];
            var d = r.Centre - centre;
            foreach (var axis in axes)
            {
                if (MathF.Abs(Vector2.Dot(d, axis)) > Reach(forward, half, axis) + r.Reach(axis))
                {
                    return false;
                }
            }

            return true;
        }

        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"at {Centre}, {Half.X * 2f:F1} by {Half.Y * 2f:F1} along {Forward}");

        private static float Reach(Vector2 f, Vector2 half, Vector2 axis) =>
            (MathF.Abs(Vector2.Dot(new Vector2(f.Y, -f.X), axis)) * half.X) + (MathF.Abs(Vector2.Dot(f, axis)) * half.Y);
    }

    /// <summary>The ambulance as the game builds it.</summary>
    public sealed record CarShape(float MaxSpeed, float Brake, Vector2 Half, Vector3 Boarding);

    /// <summary>One level's interaction point, as it stood in each player state, by state.</summary>
    public sealed record LevelGoals(int Number, Rect[] Goals);

    /// <summary>
    /// Every level entered in turn, the point driven through the six player states as the game
    /// changes them, its trigger read in each; and the town's streets and bays.
    /// </summary>
    public sealed class Town : IDisposable
    {
        // Half the asphalt's width: where an ambulance that stops on the road can stand.
        private const float AsphaltHalfWidth = 7f;

        private readonly RoadGraph _graph;
        private readonly List<Rect> _bays = [];
        private readonly Vector2 _doctorCentre;
        private readonly Vector2 _doctorHalf;

        public Town()
        {
            for (var lv = 1; lv <= GameInstance.LevelCount; lv++)
            {
                using var rig = new LevelRig();
                rig.EnterLevel(lv);
                rig.StepUntil(() => rig.Main.CurrentGame?.car is not null && Shown(rig, Constant.DataNode.PlayerId) is not null && Shown(rig, Constant.DataNode.InteractId) is not null && rig.LoadingForm is null, 400, "the level's actors");
                var goals = new Rect[(int)PlayerState.WalkWithPatientToHospital + 1];
                for (var state = 0; state < goals.Length; state++)
                {
                    if (state > 0)
                    {
                        rig.PlayerState = state;
                        rig.Fire<PlayerStateChangeGameEventArgs>();
                        rig.StepFrames(2);
                    }

                    goals[state] = Trigger(Shown(rig, Constant.DataNode.InteractId)!);
                }

                Levels.Add(new LevelGoals(lv, goals));
                if (lv > 1)
                {
                    continue;
                }

                // The town, the ambulance and the doctor are the same in every level.
                rig.StepFrames(1);
                var car = rig.Main.CurrentGame!.car!;
                var body = car.SceneObject.GetComponent<Collider>()!;
                Car = new CarShape(car.maxSpeed, car.accelerateBrake, new Vector2(body.Size.X, body.Size.Z) / 2f, car.SceneObject.FindChild(Halvane.Car.DriveCarPosName)!.Transform.LocalPosition);
                var born = rig.Host.World.FindWithTag(Constant.Tag.BornPoint)!;
                var doctorBorn = born.Find(GameInstance.PlayerBornPointPath)!.Transform;
                FirstDoctor = (Ground(doctorBorn.Position), Heading(doctorBorn.Forward));
                var carBorn = born.Find(GameInstance.CarBornPointPath)!.Transform;
                CarStart = (Ground(carBorn.Position), Heading(carBorn.Forward));
                var doctor = Shown(rig, Constant.DataNode.PlayerId)!.GetComponent<Collider>()!;
                _doctorCentre = new Vector2(doctor.Center.X, doctor.Center.Z);
                _doctorHalf = new Vector2(doctor.Size.X, doctor.Size.Z) / 2f;
                _graph = RoadGraphLoader.FromWorld(rig.Host.World)!;
                foreach (var root in rig.Host.World.Roots)
                {
                    var bays = new List<StopBay>();
                    root.GetComponentsInChildren(bays);
                    foreach (var bay in bays)
                    {
                        // The bay's frame: x along the street, z across it.
                        _bays.Add(new Rect(Ground(bay.Transform.Position), Heading(bay.Transform.TransformDirection(Vector3.UnitX)), new Vector2(bay.width, bay.length) / 2f));
                    }
                }
            }

            Assert.NotNull(_graph);
            Assert.NotNull(Car);
        }

        public List<LevelGoals> Levels { get; } = [];

        public CarShape Car { get; } = null!;

        public (Vector2 Feet, Vector2 Heading) FirstDoctor { get; }

        public (Vector2 Centre, Vector2 Heading) CarStart { get; }

        public IEnumerable<(string Name, Rect Goal)> DriveGoals()
        {
            foreach (var level in Levels)
            {
                yield return ($"level {level.Number}'s patient", level.Goals[(int)PlayerState.DriveToPatient]);
            }

            yield return ("the hospital", Levels[0].Goals[(int)PlayerState.DriveToHospital]);
        }

        /// <summary>The marked bay a point lies in, if any.</summary>
        public Rect? BayAround(Vector2 p)
        {
            foreach (var bay in _bays)
            {
                if (bay.Covers(new Rect(p, bay.Forward, Vector2.Zero)))
                {
                    return bay;
                }
            }

            return null;
        }

        /// <summary>The direction of the street nearest a point.</summary>
        public Vector2 StreetDirection(Vector2 p)
        {
            var (street, _) = _graph.NearestStreet(p);
            var (a, b) = _graph.Streets[street];
            return Vector2.Normalize(_graph.Nodes[b] - _graph.Nodes[a]);
        }

        /// <summary>Whether the doctor's body, standing at a pose, overlaps a goal.</summary>
        public bool DoctorReaches(Vector2 feet, Vector2 heading, Rect goal)
        {
            var right = new Vector2(heading.Y, -heading.X);
            var centre = feet + (right * _doctorCentre.X) + (heading * _doctorCentre.Y);
            return Rect.Overlap(centre, heading, _doctorHalf, goal);
        }

        /// <summary>
        /// Every pose (centre, heading) of the ambulance stopped inside a drive goal: along its
        /// street either way, turned up to 15 degrees, on the asphalt, in steps of a quarter unit.
        /// </summary>
        public IEnumerable<(Vector2 Centre, Vector2 Heading)> Stops(Rect drive)
        {
            var lane = StreetDirection(drive.Centre);
            var (_, onStreet) = _graph.NearestStreet(drive.Centre);
            var across = new Vector2(lane.Y, -lane.X);
            var reachAlong = drive.Reach(lane) + Car.Half.Y;
            var reachAcross = drive.Reach(across) + Car.Half.X;
            var asphalt = AsphaltHalfWidth - Car.Half.X;
            for (var sign = -1; sign <= 1; sign += 2)
            {
                for (var turn = -15f; turn <= 15f; turn += 5f)
                {
                    var r = turn * MathF.PI / 180f;
                    var h = sign * new Vector2((lane.X * MathF.Cos(r)) + (lane.Y * MathF.Sin(r)), (lane.Y * MathF.Cos(r)) - (lane.X * MathF.Sin(r)));
                    for (var s = -reachAlong; s <= reachAlong; s += 0.25f)
                    {
                        for (var t = -reachAcross; t <= reachAcross; t += 0.25f)
                        {
                            var centre = drive.Centre + (lane * s) + (across * t);
                            if (MathF.Abs(Vector2.Dot(centre - onStreet, across)) <= asphalt && Rect.Overlap(centre, h, Car.Half, drive))
                            {
                                yield return (centre, h);
                            }
                        }
                    }
                }
            }
        }

        public void Dispose()
        {
        }

        private static Vector2 Heading(Vector3 f) => Vector2.Normalize(new Vector2(f.X, f.Z));

        private static SceneObject? Shown(LevelRig rig, string node) =>
            rig.Host.DataNode.GetNode(node)?.GetInt() is { } id && rig.Host.Entity.GetEntity(id) is { IsShown: true } e ? e.Handle : null;

        // The point's trigger, laid flat: its local x and y span the ground, its z stands up.
        private static Rect Trigger(SceneObject point)
        {
            var trigger = point.GetComponent<Collider>()!;
            var t = trigger.Transform;
            Assert.True(MathF.Abs(t.TransformDirection(Vector3.UnitZ).Y) > 0.999f, $"the interaction point's trigger is not laid flat: its z points {t.TransformDirection(Vector3.UnitZ)}");
            return new Rect(Ground(t.TransformPoint(trigger.Center)), Heading(t.TransformDirection(Vector3.UnitY)), new Vector2(trigger.Size.X, trigger.Size.Y) / 2f);
        }
    }
}
