using System.Globalization;
using System.Numerics;
using Halvane.Pilot;

namespace Halvane.Game.Tests.Game;

/// <summary>
/// Level 1's walk back to the ambulance with the patient in the wheelchair, pushed as a person
/// with the keys pushes: the arrow key (or two) nearest to the way along the route line, read on
/// the walking view. With the ambulance rolled on past the bay, the line runs by the corner's
/// bollards and the bay's signs; a push of the wheelchair's front into a bollard used to hold the
/// doctor there for good. He walks round such posts as he slides along walls, and reaches the
/// boarding point in about the time the walk takes.
/// </summary>
public sealed class WalkRoundPostsTests
{
    // Where the ambulance stands, along the street of the patient's bay (the bay runs from 112.8
    // to 136.8; past 136.8 it has rolled out beyond the far sign).
    public static TheoryData<float> AmbulanceAt => [110f, 118f, 131f, 138f, 141f, 144f];

    [Theory]
    [MemberData(nameof(AmbulanceAt))]
    public void Pushing_the_wheelchair_back_along_the_route_line_by_keys_never_holds_the_doctor(float ambulanceX)
    {
        using var rig = new LevelRig(c => c.WriteLevels(Enumerable.Repeat(600f, 10).ToArray()), seed: 1);
        rig.EnterLevel(1);
        var seat = new PilotSeat(rig.Host, new ExpertPilot(0));
        seat.Attach();
        rig.StepUntil(() => rig.PlayerState == (int)PlayerState.WalkToPatient, 60 * 120, "the stop at the patient");
        seat.Detach();
        var world = rig.Host.World;
        world.Input.EnqueueMove(Vector2.Zero);
        var game = rig.Main.CurrentGame!;

        // The ambulance rolled on to here; the doctor gets out beside it, with the wheelchair.
        game.car!.Transform.Position = game.car.Transform.Position with { X = ambulanceX };
        rig.Host.DataNode.GetOrAddNode(Constant.DataNode.PushObjId).SetInt(0);

        var log = new List<string>();
        var walkBack = new List<Vector2>();
        var held = 0;
        var longestHold = 0;
        var last = Vector3.Zero;
        for (var tick = 0; tick < 60 * 40 && rig.PlayerState is (int)PlayerState.WalkToPatient or (int)PlayerState.WalkWithPatientToCar; tick++)
        {
            var doctorId = rig.Host.DataNode.GetOrAddNode(Constant.DataNode.PlayerId).GetInt();
            var doctor = rig.Host.Entity.GetEntity(doctorId) is { IsShown: true } e ? e.Handle : null;
            var route = game.Guidance.Route;
            if (doctor is null || route.Length < 2)
            {
                rig.StepFrames(1);
                continue;
            }

            var feet = doctor.Transform.Position;
            var at = new Vector2(feet.X, feet.Z);
            var goal = route[^1];
            var state = rig.PlayerState;

            // At the goal, with the button shown: press it, as a player does.
            if (rig.IsActive(WidgetPaths.GameInteract) && Vector2.Distance(goal, at) < (state == (int)PlayerState.WalkWithPatientToCar ? 2.5f : 0.4f))
            {
                world.Input.EnqueueMove(Vector2.Zero);
                rig.PressAction("Interact");
                rig.StepFrames(30);
                held = 0;
                continue;
            }

            // The first point of the line a step or more ahead, pushed for with the nearest of
            // the eight key directions on the view as it is drawn.
            var toward = goal;
            foreach (var p in route)
            {
                if (Vector2.Distance(p, at) > 1f)
                {
                    toward = p;
                    break;
                }
            }

            var way = Vector2.Distance(toward, at) > 0.05f ? Vector2.Normalize(toward - at) : Vector2.Zero;
            var view = world.Cameras.Active!.Transform.Forward;
            var forward = Vector2.Normalize(new Vector2(view.X, view.Z));
            var right = new Vector2(forward.Y, -forward.X);
            var onScreen = new Vector2(Vector2.Dot(way, right), Vector2.Dot(way, forward));
            var angle = MathF.Round(MathF.Atan2(onScreen.X, onScreen.Y) / (MathF.PI / 4f)) * (MathF.PI / 4f);
            world.Input.EnqueueMove(way == Vector2.Zero ? Vector2.Zero : new Vector2(MathF.Round(MathF.Sin(angle)), MathF.Round(MathF.Cos(angle))));

            if (state == (int)PlayerState.WalkWithPatientToCar)
            {
                walkBack.Add(at);
                held = Vector3.Distance(feet, last) < 0.01f && Vector2.Distance(goal, at) > 2.5f ? held + 1 : 0;
                longestHold = Math.Max(longestHold, held);
                if (held == 1)
                {
                    log.Add(string.Create(CultureInfo.InvariantCulture, $"held at ({at.X:F2}, {at.Y:F2}) facing {doctor.Transform.Forward}, the line on to ({toward.X:F1}, {toward.Y:F1})"));
                }
            }

            last = feet;
            rig.StepFrames(1);
        }

        var what = string.Create(CultureInfo.InvariantCulture, $"ambulance at x {ambulanceX}: state {rig.PlayerState}, the walk back {walkBack.Count / 60f:F1} s from {First(walkBack)} to {Last(walkBack)}\n") + string.Join("\n", log);
        Assert.True(rig.PlayerState == (int)PlayerState.DriveToHospital, "the patient never got to the ambulance; " + what);
        Assert.True(longestHold < 18, $"held {longestHold / 60f:F2} s in one place; " + what);

        // The walk takes about its length at walking speed: no long stand anywhere on the way.
        var length = 0f;
        for (var i = 1; i < walkBack.Count; i++)
        {
            length += Vector2.Distance(walkBack[i - 1], walkBack[i]);
        }

        Assert.True(walkBack.Count / 60f < (length / Player.WalkSpeedFactor) + 1.5f, string.Create(CultureInfo.InvariantCulture, $"{walkBack.Count / 60f:F1} s for a walk of {length:F1}; ") + what);
    }

    private static string First(List<Vector2> points) => points.Count > 0 ? points[0].ToString("F1", CultureInfo.InvariantCulture) : "nowhere";

    private static string Last(List<Vector2> points) => points.Count > 0 ? points[^1].ToString("F1", CultureInfo.InvariantCulture) : "nowhere";
}
