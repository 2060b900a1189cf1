/*
 * Starts the game through StartupRig, steps it until the menu is open, then finds objects under
 * Menu/Life by path and lets headless time pass. Each test builds its own rig and checks
 * transforms and component state against the values the scene's own Drift and Blink components
 * carry.
 */
using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.Rendering;
using Halvane.Game.Tests.Procedure;

namespace Halvane.Game.Tests.Game;

/// <summary>The shipped menu scene's small movements: clouds drift and come round, the ambulance's lamps take turns, the passers-by sway in place.</summary>
public sealed class MenuLifeTests
{
    [Fact]
    public void Clouds_drift_and_wrap_within_their_stretch()
    {
        using var rig = new StartupRig();
        rig.StepUntilMenuOpen();
        var cloud = rig.Host.World.Find("Menu/Life/Cloud1")!;
        var drift = cloud.GetComponent<Drift>()!;
        var start = cloud.Transform.LocalPosition;

        rig.Headless.StepSeconds(2f);
        Assert.Equal(start.X + (2f * drift.speed), cloud.Transform.LocalPosition.X, 1);
        Assert.Equal(start.Y, cloud.Transform.LocalPosition.Y);

        // Placed 0.01 short of maxX, the cloud passes the edge almost at once and drifts on from
        // minX for the rest of the second. It cannot get further than one second's travel, hence
        // the upper bound of minX + speed.
        cloud.Transform.LocalPosition = start with { X = drift.maxX - 0.01f };
        rig.Headless.StepSeconds(1f);
        Assert.InRange(cloud.Transform.LocalPosition.X, drift.minX, drift.minX + drift.speed);
    }

    [Fact]
    public void The_ambulance_lamps_take_turns_and_the_passers_by_sway_around_where_they_stand()
    {
        using var rig = new StartupRig();
        rig.StepUntilMenuOpen();
        var red = rig.Host.World.Find("Menu/Life/AmbulanceLights/Red")!.GetComponent<Blink>()!;
        var blue = rig.Host.World.Find("Menu/Life/AmbulanceLights/Blue")!.GetComponent<Blink>()!;
        var person = rig.Host.World.Find("Menu/Life/Passerby1")!;
        var home = person.Transform.LocalPosition;
        var turns = new HashSet<bool>();
        var yaws = new List<float>();

        for (var i = 0; i < 40; i++)
        {
            rig.Headless.StepSeconds(0.1f);
            Assert.NotEqual(red.IsLit, blue.IsLit);
            Assert.Equal(red.IsLit ? red.color : red.offColor, red.SceneObject.GetComponent<Mesh>()!.Color);
            turns.Add(red.IsLit);
            yaws.Add(Space.ToEuler(person.Transform.LocalRotation).Y);
            Assert.True(Vector3.Distance(home, person.Transform.LocalPosition) < 0.1f);
        }

        // Both values of IsLit must have turned up: a red lamp stuck on beside a blue one stuck
        // off would pass each check in the loop but leave one entry here.
        Assert.Equal(2, turns.Count);
        Assert.True(yaws.Max() - yaws.Min() > 5f, "the passer-by does not move: " + string.Join(", ", yaws));
    }
}
