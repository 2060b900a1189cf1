using System.Globalization;
using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.Physics;
using Halvane.Engine.Rendering;
using Halvane.Game.Tests.Pilot;

namespace Halvane.Game.Tests.Game;

/// <summary>
/// The drawn view, tick by tick through the pilot's whole run of level 1, against the bounds
/// written in docs/level.md ("The cameras"): how fast its yaw turns, how far it hangs from what
/// it follows and how high, and that it is never inside a solid or the ambulance. The numbers
/// are the document's, written out here, so a change to the cameras that breaks them fails
/// whatever the code's constants say.
/// </summary>
public sealed class CameraBoundsTests
{
    // Walking: yaw rate, distance from the point 1.2 above the doctor's feet, height above the feet.
    private const float WalkYawRate = 60f;
    private const float WalkMinDistance = 4f;
    private const float WalkMaxDistance = 12.93f;
    private const float WalkMinHeight = 3f;
    private const float WalkMaxHeight = 8f;

    // Driving: yaw rate, distance from the ambulance's roof point (2.5 up), height above its ground.
    private const float DriveYawRate = 50f;
    private const float DriveMinDistance = 4f;
    private const float DriveMaxDistance = 11.89f;
    private const float DriveMinHeight = 3f;
    private const float DriveMaxHeight = 7f;

    // How close to a solid the camera's eye may come: inside its near plane of 0.3.
    private const float SolidMargin = 0.25f;

    [Theory]
    [InlineData(5)]
    [InlineData(11)]
    public void Every_tick_of_level_one_the_view_keeps_its_bounds_and_out_of_every_solid(int seed)
    {
        var watch = new CameraWatch();
        using var run = PilotRig.Play(1, seed, startDelayTicks: 20, eachTick: watch.Look);

        Assert.True(run.Won, run.Report());
        Assert.True(watch.WalkingTicks > 300 && watch.DrivingTicks > 300, $"walking {watch.WalkingTicks} and driving {watch.DrivingTicks} ticks checked");
        Assert.True(watch.Faults.Count == 0, $"{watch.Faults.Count} faults, the first:\n" + string.Join("\n", watch.Faults.Take(12)));
    }

    private sealed class CameraWatch
    {
        private readonly List<Collider> _colliders = [];
        private Camera? _lastCamera;
        private int _lastDoctor;
        private int _lastState = -1;
        private float _lastYaw;
        private int _settle;

        public List<string> Faults { get; } = [];

        public int WalkingTicks { get; private set; }

        public int DrivingTicks { get; private set; }

        public void Look(LevelRig rig, PilotSeat pilot)
        {
            var host = rig.Host;
            var camera = host.World.Cameras.Active;
            var car = rig.Main.CurrentGame?.car;
            if (rig.GameForm is null || rig.ResultForm is not null || camera is null || car is null || rig.PlayerState is < 0 or > 5)
            {
                _lastCamera = null;
                return;
            }

            var doctorId = host.DataNode.GetOrAddNode(Constant.DataNode.PlayerId).GetInt();
            var doctor = host.Entity.GetEntity(doctorId) is { IsShown: true } e ? e.Handle : null;
            var driving = camera.SceneObject.IsChildOf(car.SceneObject);
            var yaw = MathF.Atan2(camera.Transform.Forward.X, camera.Transform.Forward.Z) * 180f / MathF.PI;

            // A view switched, a new doctor to follow, or a new walking phase (under the cover
            // between phases): the view is placed, not turned, in the tick it sees the change,
            // which may be a tick or two after it happens.
            if (!ReferenceEquals(camera, _lastCamera) || doctorId != _lastDoctor || (!driving && doctor is null) || rig.PlayerState != _lastState)
            {
                _settle = 3;
            }

            var dt = host.Options.FixedStep;
            var tick = string.Create(CultureInfo.InvariantCulture, $"tick {host.FrameCount} state {rig.PlayerState}");
            if (_settle > 0)
            {
                _settle--;
            }
            else
            {
                var turned = MathF.Abs(((yaw - _lastYaw + 540f) % 360f) - 180f) / dt;
                var bound = driving ? DriveYawRate : WalkYawRate;
                if (turned > bound + 3f)
                {
                    Faults.Add(string.Create(CultureInfo.InvariantCulture, $"{tick}: the {(driving ? "driving" : "walking")} view turned at {turned:F1} degrees a second (bound {bound})"));
                }

                var at = camera.Transform.Position;
                if (driving)
                {
                    DrivingTicks++;
                    var ground = car.Transform.Position;
                    Range(tick, "driving distance", Vector3.Distance(at, ground + new Vector3(0, 2.5f, 0)), DriveMinDistance, DriveMaxDistance);
                    Range(tick, "driving height", at.Y - ground.Y, DriveMinHeight, DriveMaxHeight);
                }
                else if (doctor is not null)
                {
                    WalkingTicks++;
                    var feet = doctor.Transform.Position;
                    Range(tick, "walking distance", Vector3.Distance(at, feet + new Vector3(0, 1.2f, 0)), WalkMinDistance, WalkMaxDistance);
                    Range(tick, "walking height", at.Y - feet.Y, WalkMinHeight, WalkMaxHeight);
                }

                InsideNoSolid(host.World, tick, at);
            }

            _lastCamera = camera;
            _lastDoctor = doctorId;
            _lastState = rig.PlayerState;
            _lastYaw = yaw;
        }

        private void Range(string tick, string what, float value, float min, float max)
        {
            if (value < min - 0.01f || value > max + 0.01f)
            {
                Faults.Add(string.Create(CultureInfo.InvariantCulture, $"{tick}: {what} {value:F2} outside {min}..{max}"));
            }
        }

        private void InsideNoSolid(World world, string tick, Vector3 at)
        {
            _colliders.Clear();
            world.Active<Collider>().CopyTo(_colliders);
            foreach (var c in _colliders)
            {
                if (c.BlocksBodies && Contains(c, at, SolidMargin))
                {
                    Faults.Add(string.Create(CultureInfo.InvariantCulture, $"{tick}: the camera at {at} is inside the solid {c.SceneObject.Name} (under {c.SceneObject.Parent?.Name})"));
                }
            }

            _colliders.Clear();
        }

        // The point lies inside the collider's volume grown by the margin (the test's own geometry, not the camera's).
        private static bool Contains(Collider c, Vector3 point, float margin)
        {
            var t = c.Transform;
            if (c.Shape == ColliderShape.Sphere)
            {
                var scale = t.LossyScale;
                var radius = c.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
                return Vector3.Distance(point, t.TransformPoint(c.Center)) < radius + margin;
            }

            var local = t.InverseTransformPoint(point) - c.Center;
            var half = (c.Size * 0.5f) + new Vector3(margin);
            return MathF.Abs(local.X) < MathF.Abs(half.X) && MathF.Abs(local.Y) < MathF.Abs(half.Y) && MathF.Abs(local.Z) < MathF.Abs(half.Z);
        }
    }
}
