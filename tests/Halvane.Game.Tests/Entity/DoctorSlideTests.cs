using System.Numerics;
using Halvane.Engine.Physics;
using Halvane.Game.Tests.Game;

namespace Halvane.Game.Tests.Entity;

/// <summary>
/// The doctor walked into the hospital's front at a slant follows the wall instead of stopping
/// dead: a player pushing up and left beside the door, pushing the bed, was held there for good.
/// </summary>
public sealed class DoctorSlideTests
{
    [Theory]
    [InlineData(50f)]
    [InlineData(70f)]
    public void Walked_into_the_hospital_wall_at_a_slant_the_doctor_slides_along_it(float slant)
    {
        using var rig = new LevelRig();
        rig.EnterLevel(1);
        rig.StepUntil(() => rig.LoadingForm is null, 300, "the cover lifting");
        var id = rig.Host.DataNode.GetOrAddNode(Constant.DataNode.PlayerId).GetInt();
        var doctor = rig.Host.Entity.GetEntity(id)!.Handle;
        var body = doctor.GetComponent<Body>()!;
        var start = doctor.Transform.Position;

        // The front wall runs along X, north of the door; walk at the slant toward it, heading west.
        var radians = slant * MathF.PI / 180f;
        var step = new Vector3(-MathF.Cos(radians), 0f, MathF.Sin(radians)) * (3f / 60f);
        for (var t = 0; t < 120; t++)
        {
            body.Move(step);
            rig.StepFrames(1);
        }

        var along = start.X - doctor.Transform.Position.X;
        Assert.True(along > 2f, $"{along:F2} units along the wall in 2 s at {slant} degrees into it (from {start} to {doctor.Transform.Position})");
    }
}
