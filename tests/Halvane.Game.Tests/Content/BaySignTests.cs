using System.Globalization;
using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.Physics;
using Halvane.Engine.Rendering;
using Halvane.Game.Tests.Game;
using Halvane.Game.Tests.Pilot;
using Halvane.Pilot;
using Xunit.Abstractions;

namespace Halvane.Game.Tests.Content;

/// <summary>
/// Each level driven as a person is led (the novice follows the route line the game draws), with
/// the driving camera the game runs: over the last stretch before each stop, from as far out as a
/// stop from top speed takes, the bay's sign is inside the camera's view and no solid stands on the
/// line between the camera and it.
/// </summary>
public sealed class BaySignTests
{
    // The view's field is vertical and meant for 16:9: a narrower window widens it to keep the
    // width of 16:9, a wider one sees more to the sides, so 16:9 is the least any window shows.
    private const float Aspect = 16f / 9f;

    // Across the bay, the rest of the street it lies on.
    private const float StreetWidth = 14f;

    private readonly ITestOutputHelper _output;

    public BaySignTests(ITestOutputHelper output) => _output = output;

    public static TheoryData<int> Levels() => [.. Enumerable.Range(1, GameInstance.LevelCount)];

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_bays_sign_is_in_sight_from_a_stop_from_top_speed_before_the_bay(int level)
    {
        var sight = new Sight();
        using var run = PilotRig.Play(level, seed: 1, pilot: new NovicePilot(1), eachTick: sight.Look);
        _output.WriteLine(run.Report());
        foreach (var line in sight.Log)
        {
            _output.WriteLine(line);
        }

        var faults = new List<string>(sight.Faults);
        foreach (var state in (int[])[(int)PlayerState.DriveToPatient, (int)PlayerState.DriveToHospital])
        {
            // The drive has to come through the whole stretch for the check to say anything.
            if (!sight.Farthest.TryGetValue(state, out var farthest) || farthest < sight.Needed - 1f)
            {
                faults.Add(string.Create(CultureInfo.InvariantCulture, $"state {state}: the drive was not looked at from {sight.Needed:F1} before the bay (only from {farthest:F1})"));
            }
        }

        Assert.True(faults.Count == 0, $"level {level}:\n" + string.Join("\n", faults));
    }

    /// <summary>
    /// Looks, each driving tick, from the live camera at the signs of the bay the drive ends in,
    /// and keeps what it saw with how far the ambulance had driven; once the ambulance reaches the
    /// bay's near end, the looks from the last stop's length before it are judged.
    /// </summary>
    private sealed class Sight
    {
        private readonly List<Vector3> _signs = [];
        private readonly List<(float Odometer, string? Fault)> _looks = [];
        private int _state = -1;
        private StopBay? _bay;
        private Vector3 _last;
        private float _odometer;
        private bool _arrived;

        public float Needed { get; private set; }

        public Dictionary<int, float> Farthest { get; } = [];

        public List<string> Faults { get; } = [];

        public List<string> Log { get; } = [];

        public void Look(LevelRig rig, PilotSeat pilot)
        {
            var state = rig.PlayerState;
            if (state is not ((int)PlayerState.DriveToPatient or (int)PlayerState.DriveToHospital) || rig.Main.CurrentGame is not { car: { } car } game)
            {
                return;
            }

            var body = car.SceneObject.GetComponent<Collider>()!;
            Needed = (car.maxSpeed * car.maxSpeed / (2f * car.accelerateBrake)) + (0.3f * car.maxSpeed) + body.Size.Z;
            var at = car.Transform.Position;
            if (state != _state)
            {
                _state = state;
                _bay = null;
                _looks.Clear();
                _odometer = 0f;
                _arrived = false;
                _last = at;
            }

            if (_arrived || game.Guidance.Goal is not { } goal)
            {
                return;
            }

            _bay ??= BayAround(rig.Host.World, goal.Position, _signs);
            if (_bay is null)
            {
                Faults.Add($"state {state}: the goal at {goal.Position} lies in no bay");
                _arrived = true;
                return;
            }

            _odometer += Vector3.Distance(_last, at);
            _last = at;

            // The ambulance's middle level with the bay's near end, anywhere on the street: judge the looks behind.
            var local = _bay.Transform.InverseTransformPoint(at);
            if (MathF.Abs(local.Z) <= _bay.width + StreetWidth && MathF.Abs(local.X) <= _bay.length / 2f)
            {
                _arrived = true;
                Farthest[state] = _looks.Count > 0 ? _odometer - _looks[0].Odometer : 0f;
                foreach (var (odometer, fault) in _looks)
                {
                    var before = _odometer - odometer;
                    if (before <= Needed && fault is not null)
                    {
                        Faults.Add(string.Create(CultureInfo.InvariantCulture, $"state {state}: {before:F1} before the bay, {fault}"));
                    }
                }

                return;
            }

            // The cover between phases hides the view; the drive starts when it has gone.
            var camera = rig.Host.World.Cameras.Active;
            if (rig.LoadingForm is not null || camera is null)
            {
                return;
            }

            string? why = null;
            if (!_signs.Any(s => InView(camera, s) && Blocker(rig.Host.World, camera.Transform.Position, s, car.SceneObject) is null))
            {
                why = string.Create(CultureInfo.InvariantCulture, $"the ambulance at {Flat(at)}, the camera at {camera.Transform.Position} looking {camera.Transform.Forward}: {string.Join(", ", _signs.Select(s => Why(rig.Host.World, camera, s, car.SceneObject)))}");
            }

            _looks.Add((_odometer, why));
        }

        private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

        // The bay the goal lies in, and the middles of its signs' boards.
        private static StopBay? BayAround(World world, Vector3 goal, List<Vector3> signs)
        {
            signs.Clear();
            var bays = new List<StopBay>();
            foreach (var root in world.Roots)
            {
                var found = new List<StopBay>();
                root.GetComponentsInChildren(found);
                bays.AddRange(found);
            }

            foreach (var bay in bays)
            {
                var local = bay.Transform.InverseTransformPoint(goal);
                if (MathF.Abs(local.X) > bay.length / 2f || MathF.Abs(local.Z) > bay.width / 2f)
                {
                    continue;
                }

                for (var i = 0; i < bay.SceneObject.ChildCount; i++)
                {
                    var child = bay.SceneObject.GetChild(i);
                    if (!child.Name.StartsWith("Marker", StringComparison.Ordinal))
                    {
                        continue;
                    }

                    // The board is the sign's highest part.
                    var meshes = new List<Halvane.Engine.Rendering.Mesh>();
                    child.GetComponents(meshes);
                    var top = meshes.MaxBy(m => m.Offset.Y)!;
                    signs.Add(child.Transform.TransformPoint(top.Offset));
                }

                return bay;
            }

            return null;
        }

        private static bool InView(Camera camera, Vector3 point)
        {
            var t = camera.Transform;
            var to = point - t.Position;
            var depth = Vector3.Dot(to, t.Forward);
            if (depth < camera.Near || depth > camera.Far)
            {
                return false;
            }

            var halfV = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
            return MathF.Abs(Vector3.Dot(to, t.Up)) <= halfV * depth && MathF.Abs(Vector3.Dot(to, t.Right)) <= halfV * Aspect * depth;
        }

        // The first solid (a house, a tree's trunk, the hedge, a bollard, the hospital) that
        // crosses the line from the camera to the point; the ambulance the camera looks over is left out.
        private static Collider? Blocker(World world, Vector3 eye, Vector3 point, SceneObject car)
        {
            var near = new List<Collider>();
            world.Physics.QueryNear(new Vector2(MathF.Min(eye.X, point.X), MathF.Min(eye.Z, point.Z)), new Vector2(MathF.Max(eye.X, point.X), MathF.Max(eye.Z, point.Z)), near);
            foreach (var c in near)
            {
                if (c.BlocksBodies && c.SceneObject != car && !c.SceneObject.IsChildOf(car) && Crosses(c, eye, point))
                {
                    return c;
                }
            }

            return null;
        }

        // The segment from a to b passes through the solid, as the walking view's own line test sees it.
        private static bool Crosses(Collider c, Vector3 a, Vector3 b) => CameraBoom.EntryFraction(c, a, b, skin: 0f) is not null;

        private static string Why(World world, Camera camera, Vector3 sign, SceneObject car) =>
            !InView(camera, sign) ? $"the sign at {sign} is outside the view"
            : Blocker(world, camera.Transform.Position, sign, car) is { } c ? $"the sign at {sign} is behind {c.SceneObject.Name}"
            : $"the sign at {sign} is in sight";
    }
}
