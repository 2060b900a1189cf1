using System.Globalization;
using System.Numerics;
using Halvane.Game.Tests.Pilot;

namespace Halvane.Game.Tests.Game;

/// <summary>
/// Each walking phase of level 1 opens with the view looking from the doctor along the route line
/// to the goal he must walk to, so the first push up on the stick walks that way: the first doctor stands with
/// his back to the ambulance, and a view placed behind his back showed the player the wrong way;
/// back from the patient, the view that looked at the patient looked away from the ambulance.
/// </summary>
public sealed class WalkingViewStartTests
{
    // How far off the way to the goal's bearing the placed view may look (a solid at the doctor's back sends
    // it round to a side, up to 30 degrees in the first step).
    private const float Tolerance = 31f;

    [Fact]
    public void Every_walking_phase_of_level_one_opens_looking_along_the_way_to_its_goal()
    {
        var starts = new List<string>();
        var faults = new List<string>();
        var lastDoctor = 0;
        var lastState = -1;
        var check = -1;
        var goals = new List<Interact>();

        using var run = PilotRig.Play(1, 3, startDelayTicks: 20, eachTick: (rig, _) =>
        {
            var host = rig.Host;
            var doctorId = host.DataNode.GetOrAddNode(Constant.DataNode.PlayerId).GetInt();
            var state = rig.PlayerState;
            if ((doctorId != lastDoctor && doctorId != 0) || (state != lastState && state is (int)PlayerState.WalkWithPatientToCar))
            {
                // Look once the view has had its few ticks to be placed (a new doctor, or the
                // same one turning back from the patient).
                check = 5;
            }

            lastDoctor = doctorId;
            lastState = state;
            if (check < 0 || --check > 0)
            {
                return;
            }

            check = -1;
            var camera = host.World.Cameras.Active;
            var doctor = host.Entity.GetEntity(doctorId) is { IsShown: true } e ? e.Handle : null;
            goals.Clear();
            host.World.Active<Interact>().CopyTo(goals);
            if (camera is null || doctor is null || goals.Count == 0 || camera.SceneObject.IsChildOf(rig.Main.CurrentGame!.car!.SceneObject))
            {
                return;
            }

            // Where the first push should take him: along the route line's first leg (it goes round
            // gardens and bollards), else straight at the goal.
            var feet = doctor.Transform.Position;
            var toGoal = goals[0].Transform.Position - feet;
            foreach (var point in rig.Main.CurrentGame!.Guidance.Route)
            {
                if (Vector2.Distance(point, new Vector2(feet.X, feet.Z)) > 1.5f)
                {
                    toGoal = new Vector3(point.X - feet.X, 0f, point.Y - feet.Z);
                    break;
                }
            }

            var view = camera.Transform.Forward;
            var off = MathF.Abs(Degrees(MathF.Atan2(toGoal.X, toGoal.Z) - MathF.Atan2(view.X, view.Z)));
            var line = string.Create(CultureInfo.InvariantCulture, $"state {rig.PlayerState}: the view looks {off:F0} degrees off the way to the goal");
            starts.Add(line);
            if (off > Tolerance)
            {
                faults.Add(line);
            }
        });

        Assert.True(run.Won, run.Report());
        Assert.True(starts.Count >= 4, "walking phases seen: " + string.Join("; ", starts));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private static float Degrees(float radians)
    {
        var d = radians * 180f / MathF.PI;
        return ((d % 360f) + 540f) % 360f - 180f;
    }
}
