using System.Globalization;
using System.Numerics;
using Halvane.Engine;
using Halvane.Game.Tests.Game;

namespace Halvane.Game.Tests.Content;

/// <summary>
/// The shipped town against the ambulance and the doctor as the game builds them (the live
/// entities of a running level, so a change to a body, a speed or a goal's size is seen): every
/// place the ambulance must stop is long enough to stop in from top speed, and no walking goal
/// is within reach of where the doctor appears, so no phase is won by appearing.
/// </summary>
public sealed class StopZoneTests
{
    [Fact(Skip = "The town's stops are still the 2.4-unit goal squares; the guide branch lays out the kerbside bays. Run again once they land.")]
    public void Every_stop_is_long_enough_to_brake_into_from_top_speed_after_a_moment_to_react()
    {
        using var level = new LiveLevel();
        var car = level.Car;

        // From top speed: the braking distance, 0.3 s of reacting at top speed, and the ambulance's own length.
        var braking = car.maxSpeed * car.maxSpeed / (2f * car.accelerateBrake);
        var reacting = 0.3f * car.maxSpeed;
        var needed = braking + reacting + level.CarHalf.Y * 2f;
        var faults = new List<string>();
        foreach (var (name, goal) in level.DriveGoals())
        {
            // The stretch of the lane over which the ambulance, driving along it, is inside the goal.
            var along = level.StreetDirection(goal);
            var zone = (2f * level.GoalReachAlong(along)) + (level.CarHalf.Y * 2f);
            if (zone < needed)
            {
                faults.Add(string.Create(CultureInfo.InvariantCulture, $"{name}: a stop {zone:F1} long, {needed:F1} needed ({braking:F1} braking + {reacting:F1} reacting + the ambulance's {level.CarHalf.Y * 2f:F1})"));
            }
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact(Skip = "Every patient's walking goal is 6 units from its drive goal, within reach of a doctor let out of an ambulance stopped a little off the lane's middle; the guide branch moves the stops into kerbside bays and the patients with them. Run again once they land.")]
    public void No_walking_goal_is_within_reach_of_where_the_doctor_appears()
    {
        using var level = new LiveLevel();
        var faults = new List<string>();

        // The first doctor at his born point; the goal is the boarding place of the ambulance at its own.
        var bornPoint = level.Born.Find(GameInstance.PlayerBornPointPath)!.Transform;
        var carBorn = level.Born.Find(GameInstance.CarBornPointPath)!.Transform;
        var firstGoal = Ground(Vector3.Transform(level.BoardingOffset, carBorn.Rotation) + carBorn.Position);
        if (level.DoctorReaches(Ground(bornPoint.Position), Heading(bornPoint.Forward), firstGoal))
        {
            faults.Add("the first doctor appears inside the boarding place");
        }

        // The doctor who gets out appears at the boarding place of the ambulance stopped anywhere in
        // the drive goal, driven along its street either way (within 15 degrees), on the asphalt.
        var pairs = new List<(string Name, Vector2 Drive, Vector2 Walk)>();
        for (var lv = 1; lv <= GameInstance.LevelCount; lv++)
        {
            var point = level.Born.Find(GameInstance.PatientBornPointPrefix + lv.ToString(CultureInfo.InvariantCulture))!;
            pairs.Add(($"level {lv}", Ground(point.FindChild(GameInstance.DriveToPatientName)!.Transform.Position), Ground(point.FindChild(GameInstance.WalkToPatientName)!.Transform.Position)));
        }

        pairs.Add(("the hospital", Ground(level.Born.Find(GameInstance.DriveToHospitalPath)!.Transform.Position), Ground(level.Born.Find(GameInstance.WalkWithPatientToHospitalPath)!.Transform.Position)));
        foreach (var (name, drive, walk) in pairs)
        {
            if (level.AnyStopPutsTheDoctorInside(drive, walk) is { } stop)
            {
                faults.Add(string.Create(CultureInfo.InvariantCulture, $"{name}: the ambulance stopped at {stop} lets the doctor out inside the walking goal at {walk}"));
            }
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private static Vector2 Ground(Vector3 p) => new(p.X, p.Z);

    private static Vector2 Heading(Vector3 f) => Vector2.Normalize(new Vector2(f.X, f.Z));

    /// <summary>Level 1 running, with its live ambulance, doctor and interaction point.</summary>
    private sealed class LiveLevel : IDisposable
    {
        private readonly LevelRig _rig = new();
        private readonly Halvane.Engine.RoadGraph _graph;
        private readonly Vector2 _goalHalf;
        private readonly Vector2 _doctorCentre;
        private readonly Vector2 _doctorHalf;

        public LiveLevel()
        {
            _rig.EnterLevel(1);
            _rig.StepUntil(() => _rig.Main.CurrentGame?.car is not null && Doctor is not null && Goal is not null, 200, "the level's actors");
            Car = _rig.Main.CurrentGame!.car!;
            Born = _rig.Host.World.FindWithTag(Constant.Tag.BornPoint)!;
            _graph = RoadGraphLoader.FromWorld(_rig.Host.World)!;
            var body = Car.SceneObject.GetComponent<Collider>()!;
            CarHalf = new Vector2(body.Size.X, body.Size.Z) / 2f;
            BoardingOffset = Car.SceneObject.FindChild(Car.DriveCarPosName)!.Transform.LocalPosition;

            // The goal's trigger, laid flat: its local x and y span the ground.
            var trigger = Goal!.GetComponent<Collider>()!;
            _goalHalf = new Vector2(trigger.Size.X, trigger.Size.Y) / 2f;
            var doctor = Doctor!.GetComponent<Collider>()!;
            _doctorCentre = new Vector2(doctor.Center.X, doctor.Center.Z);
            _doctorHalf = new Vector2(doctor.Size.X, doctor.Size.Z) / 2f;
        }

        public Car Car { get; }

        public SceneObject Born { get; }

        /// <summary>Half the ambulance's body: across, along.</summary>
        public Vector2 CarHalf { get; }

        /// <summary>The boarding place in the ambulance's own frame.</summary>
        public Vector3 BoardingOffset { get; }

        private SceneObject? Doctor => Shown(Constant.DataNode.PlayerId);

        private SceneObject? Goal => Shown(Constant.DataNode.InteractId);

        public IEnumerable<(string Name, Vector2 Goal)> DriveGoals()
        {
            for (var lv = 1; lv <= GameInstance.LevelCount; lv++)
            {
                var p = Born.Find(GameInstance.PatientBornPointPrefix + lv.ToString(CultureInfo.InvariantCulture) + "/" + GameInstance.DriveToPatientName)!.Transform.Position;
                yield return ($"level {lv}'s patient", Ground(p));
            }

            yield return ("the hospital", Ground(Born.Find(GameInstance.DriveToHospitalPath)!.Transform.Position));
        }

        /// <summary>The direction of the street nearest a point.</summary>
        public Vector2 StreetDirection(Vector2 p)
        {
            var (street, _) = _graph.NearestStreet(p);
            var (a, b) = _graph.Streets[street];
            return Vector2.Normalize(_graph.Nodes[b] - _graph.Nodes[a]);
        }

        /// <summary>How far from a goal's middle, along a ground direction, its square reaches.</summary>
        public float GoalReachAlong(Vector2 d) => (MathF.Abs(d.X) * _goalHalf.X) + (MathF.Abs(d.Y) * _goalHalf.Y);

        /// <summary>Whether the doctor's body, standing at a pose, overlaps a goal's square there.</summary>
        public bool DoctorReaches(Vector2 feet, Vector2 heading, Vector2 goal)
        {
            var right = new Vector2(heading.Y, -heading.X);
            var centre = feet + (right * _doctorCentre.X) + (heading * _doctorCentre.Y);
            return Overlap(centre, heading, _doctorHalf, goal, Vector2.UnitY, new Vector2(_goalHalf.X, _goalHalf.Y));
        }

        /// <summary>A stop of the ambulance in the drive goal whose boarding place puts the doctor inside the walking goal, if any.</summary>
        public Vector2? AnyStopPutsTheDoctorInside(Vector2 drive, Vector2 walk)
        {
            var lane = StreetDirection(drive);
            var (_, onStreet) = _graph.NearestStreet(drive);
            var across = new Vector2(lane.Y, -lane.X);
            var reachAlong = GoalReachAlong(lane) + CarHalf.Y;
            var reachAcross = GoalReachAlong(across) + CarHalf.X;
            var asphalt = ReferenceAsphaltHalfWidth - CarHalf.X;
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
                            var centre = drive + (lane * s) + (across * t);
                            if (MathF.Abs(Vector2.Dot(centre - onStreet, across)) > asphalt
                                || !Overlap(centre, h, CarHalf, drive, Vector2.UnitY, _goalHalf))
                            {
                                continue;
                            }

                            var right = new Vector2(h.Y, -h.X);
                            var feet = centre + (right * BoardingOffset.X) + (h * BoardingOffset.Z);
                            if (DoctorReaches(feet, h, walk))
                            {
                                return centre;
                            }
                        }
                    }
                }
            }

            return null;
        }

        public void Dispose() => _rig.Dispose();

        // Half the asphalt's width: where an ambulance that stops on the road can stand.
        private const float ReferenceAsphaltHalfWidth = 7f;

        private SceneObject? Shown(string node) =>
            _rig.Host.DataNode.GetNode(node)?.GetInt() is { } id && _rig.Host.Entity.GetEntity(id) is { IsShown: true } e ? e.Handle : null;

        // Two rectangles on the ground (centre, forward axis, half extents across and along) overlap.
        private static bool Overlap(Vector2 ca, Vector2 fa, Vector2 ha, Vector2 cb, Vector2 fb, Vector2 hb)
        {
            Span<Vector2> axes = [fa, new Vector2(fa.Y, -fa.X), fb, new Vector2(fb.Y, -fb.X)];
            var d = cb - ca;
            foreach (var axis in axes)
            {
                var ra = Reach(fa, ha, axis);
                var rb = Reach(fb, hb, axis);
                if (MathF.Abs(Vector2.Dot(d, axis)) > ra + rb)
                {
                    return false;
                }
            }

            return true;
        }

        private static float Reach(Vector2 f, Vector2 half, Vector2 axis) =>
            (MathF.Abs(Vector2.Dot(new Vector2(f.Y, -f.X), axis)) * half.X) + (MathF.Abs(Vector2.Dot(f, axis)) * half.Y);
    }
}
