/*
 * Checks which collider pairs overlap and who is told when that begins or ends. Body creates an
 * object with a collider and a probe that writes lines such as "Interact:enter:Doctor" to the
 * shared journal. Tests of the reports call _world.Physics.Step by hand and read the lines back
 * through TriggerLines, clearing the journal when earlier lines would get in the way. Tests of
 * pure geometry call PhysicsSystem.Overlaps, which needs no step, while AreOverlapping and
 * OverlapCount are read after one.
 */
using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.Physics;
using Halvane.Engine.Tests.Core;
using static Halvane.Engine.Tests.Core.EngineTestKit;

namespace Halvane.Engine.Tests.Physics;

public sealed class TriggerSystemTests
{
    private readonly World _world = new();
    /// <summary>
    /// Shared by all probes of a test, so it also records the order in which different objects are
    /// told.
    /// </summary>
    private readonly List<string> _journal = [];

    /// <summary>
    /// A null size means a unit box, because Vector3.One cannot be a default parameter value.
    /// Without trigger the collider is a plain one, and a pair of two plain colliders reports
    /// nothing.
    /// </summary>
    private (SceneObject Obj, Collider Collider, HookProbe Probe) Body(
        string name, Vector3 position, bool trigger = false, ColliderShape shape = ColliderShape.Box, Vector3? size = null, float radius = 0.5f)
    {
        var obj = new SceneObject(_world, name);
        obj.Transform.Position = position;
        var collider = new Collider { Shape = shape, IsTrigger = trigger, Size = size ?? Vector3.One, Radius = radius };
        obj.AddComponent(collider);
        var probe = Probe(obj, _journal, name);
        // Drops what the probe wrote while being set up. It clears the lines of every object, so
        // create all objects before the step whose lines matter.
        _journal.Clear();
        return (obj, collider, probe);
    }

    /// <summary>
    /// Keeps the order of the lines and leaves out other hooks' entries. The result is a copy, so
    /// clearing the journal later does not empty it.
    /// </summary>
    private List<string> TriggerLines() => _journal.Where(l => l.Contains(":enter:") || l.Contains(":exit:")).ToList();

    [Fact]
    public void Walking_through_a_trigger_enters_once_and_exits_once_and_both_sides_hear_it()
    {
        var point = Body("Interact", Vector3.Zero, trigger: true, size: new Vector3(2, 2, 2));
        var doctor = Body("Doctor", new Vector3(-5, 0, 0), size: new Vector3(0.6f, 1.8f, 0.6f));

        var seen = new List<string>();
        // The point reaches 1 and the doctor 0.3, so they overlap from x = -1.25 to 1.25. That is
        // eleven steps in a row, of which just the first may report an enter; the exit comes at
        // 1.5.
        for (var x = -5f; x <= 5f; x += 0.25f)
        {
            doctor.Obj.Transform.Position = new Vector3(x, 0, 0);
            _world.Physics.Step();
            seen.AddRange(TriggerLines());
            _journal.Clear();
        }

        // The order is part of the check: for both events the trigger's line comes before the
        // doctor's.
        Assert.Equal(["Interact:enter:Doctor", "Doctor:enter:Interact", "Interact:exit:Doctor", "Doctor:exit:Interact"], seen);
    }

    [Fact]
    public void Listeners_receive_the_other_collider()
    {
        var point = Body("Interact", Vector3.Zero, trigger: true);
        var doctor = Body("Doctor", Vector3.Zero);
        Collider? heardByPoint = null, heardByDoctor = null;
        point.Probe.OnTriggerAction = (_, other, _) => heardByPoint = other;
        doctor.Probe.OnTriggerAction = (_, other, _) => heardByDoctor = other;

        _world.Physics.Step();

        Assert.Same(doctor.Collider, heardByPoint);
        Assert.Same(point.Collider, heardByDoctor);
        // Body sets no tag, so this is the default, read through the collider the listener was
        // handed.
        Assert.Equal("Untagged", heardByPoint!.SceneObject.Tag);
        Assert.True(_world.Physics.AreOverlapping(doctor.Collider, point.Collider));
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("deactivate-parent")]
    [InlineData("disable-collider")]
    public void A_collider_that_stops_taking_part_leaves_silently_and_enters_again_when_it_returns(string how)
    {
        var point = Body("Interact", Vector3.Zero, trigger: true);
        var group = new SceneObject(_world, "Entity Group - Player");
        var doctor = Body("Doctor", Vector3.Zero);
        // The parent lets one case switch the doctor off from above. It stands at the origin, so
        // the doctor stays where it was.
        doctor.Obj.SetParent(group);
        // Establishes the overlap that is about to be lost. Its enter lines are then cleared, so
        // they cannot be mistaken for the later ones.
        _world.Physics.Step();
        _journal.Clear();

        Action<bool> set = how switch
        {
            "deactivate" => on => doctor.Obj.SetActive(on),
            "deactivate-parent" => on => group.SetActive(on),
            _ => on => doctor.Collider.Enabled = on,
        };

        set(false);
        // Two steps, so that an exit reported one step late would be caught as well.
        _world.Physics.Step();
        _world.Physics.Step();
        Assert.Empty(TriggerLines());

        set(true);
        _world.Physics.Step();
        // A standing overlap is not reported again, so a new enter shows that the pair was
        // forgotten while the doctor was away.
        Assert.Equal(["Interact:enter:Doctor", "Doctor:enter:Interact"], TriggerLines());
    }

    [Fact]
    public void A_destroyed_collider_leaves_silently()
    {
        var point = Body("Interact", Vector3.Zero, trigger: true);
        var doctor = Body("Doctor", Vector3.Zero);
        _world.Physics.Step();
        _journal.Clear();

        doctor.Obj.Destroy();
        _world.Physics.Step();

        Assert.Empty(TriggerLines());
        // Silence alone could hide a pair that is still kept, so the count is checked too.
        Assert.Equal(0, _world.Physics.OverlapCount);
    }

    [Fact]
    public void Callbacks_run_after_every_overlap_is_computed_so_they_may_destroy_and_move_objects()
    {
        // The boundary destroys whatever enters first; the doctor's overlap with the point is
        // still reported, and so is the destroyed passer-by's with the boundary.
        var boundary = Body("Boundary", Vector3.Zero, trigger: true, size: new Vector3(10, 10, 10));
        var point = Body("Interact", new Vector3(3, 0, 0), trigger: true);
        var doctor = Body("Doctor", new Vector3(3, 0, 0));
        // Destroys whatever enters, in the middle of the reports for that same step. This works
        // because the overlaps were gathered before the first callback ran.
        boundary.Probe.OnTriggerAction = (_, other, enter) =>
        {
            if (enter)
            {
                other.SceneObject.Destroy();
            }
        };

        _world.Physics.Step();

        var lines = TriggerLines();
        Assert.Contains("Boundary:enter:Doctor", lines);
        Assert.Contains("Boundary:enter:Interact", lines);
        Assert.True(doctor.Obj.IsDestroyed);
        Assert.True(point.Obj.IsDestroyed);

        // Objects destroyed by an earlier callback of the step hear nothing more of it.
        Assert.DoesNotContain("Interact:enter:Doctor", lines.SkipWhile(l => l != "Boundary:enter:Interact").Skip(1));

        _journal.Clear();
        _world.Physics.Step();
        // The destroyed objects were overlapping the boundary, yet no exit is reported for them.
        Assert.Empty(TriggerLines());
    }

    [Fact]
    public void Exit_callbacks_may_destroy_the_leaving_object()
    {
        var boundary = Body("Boundary", Vector3.Zero, trigger: true, size: new Vector3(10, 10, 10));
        var passerby = Body("Passerby", Vector3.Zero);
        boundary.Probe.OnTriggerAction = (_, other, enter) =>
        {
            if (!enter)
            {
                other.SceneObject.Destroy();
            }
        };
        _world.Physics.Step();

        // The boundary reaches to 5, so at 20 the passer-by is clearly outside and the next step
        // reports the exit.
        passerby.Obj.Transform.Position = new Vector3(20, 0, 0);
        _world.Physics.Step();

        Assert.True(passerby.Obj.IsDestroyed);
        // The journal was not cleared, so both enters are listed. The passer-by's own exit line is
        // missing because the boundary is told first and destroys it.
        Assert.Equal(["Boundary:enter:Passerby", "Passerby:enter:Boundary", "Boundary:exit:Passerby"], TriggerLines());
    }

    /// <summary>
    /// At 1.3 the doctor's face is at 0.8, beyond even the turned box's 0.707. At 90 degrees the
    /// box reaches 0.5 again, as if it had not been turned.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.1f, false)]
    [InlineData(45f, 1.1f, true)]
    [InlineData(45f, 1.3f, false)]
    [InlineData(90f, 1.1f, false)]
    public void Boxes_are_oriented_with_their_objects_rotation(float yaw, float distance, bool overlaps)
    {
        // A unit box turned 45 degrees reaches sqrt(0.5) = 0.707 along X with its edge, not 0.5:
        // the doctor's face at distance - 0.5 = 0.6 is touched only when the trigger is turned.
        var point = Body("Interact", Vector3.Zero, trigger: true);
        point.Obj.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        var doctor = Body("Doctor", new Vector3(distance, 0, 0));

        _world.Physics.Step();

        // The pair kept by the step and the direct test of the two volumes must give the same
        // answer.
        Assert.Equal(overlaps, _world.Physics.AreOverlapping(point.Collider, doctor.Collider));
        Assert.Equal(overlaps, PhysicsSystem.Overlaps(point.Collider, doctor.Collider));
    }

    [Fact]
    public void Two_turned_boxes_are_separated_by_an_edge_axis_when_no_face_separates_them()
    {
        // A turned about Y shows a vertical edge at x = 0.707; B turned about Z shows an edge
        // along Z at 1.45 - 0.707 = 0.743. The crossed edges miss each other by 0.036, yet every
        // face normal of both boxes sees their shadows overlap: only the edge axis X separates.
        var a = Body("A", Vector3.Zero, trigger: true);
        a.Obj.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        var b = Body("B", new Vector3(1.45f, 0, 0));
        b.Obj.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        Assert.False(PhysicsSystem.Overlaps(a.Collider, b.Collider));

        // The second edge is now at 1.38 - 0.707 = 0.673, which is 0.034 inside the first one's
        // 0.707.
        b.Obj.Transform.Position = new Vector3(1.38f, 0, 0);
        Assert.True(PhysicsSystem.Overlaps(a.Collider, b.Collider));
    }

    /// <summary>
    /// Two spheres touch below a distance of 1 + 0.5 = 1.5, hence the rows at 1.45 and 1.55. On the
    /// diagonal, (1.2, 1.2) is 1.70 away and (0.9, 0.9) is 1.27.
    /// </summary>
    [Theory]
    [InlineData(ColliderShape.Sphere, 1.45f, 0f, true)]
    [InlineData(ColliderShape.Sphere, 1.55f, 0f, false)]
    [InlineData(ColliderShape.Sphere, 1.2f, 1.2f, false)]
    [InlineData(ColliderShape.Sphere, 0.9f, 0.9f, true)]
    [InlineData(ColliderShape.Box, 0.9f, 0.9f, true)]
    public void Spheres_overlap_boxes_by_their_nearest_point_and_spheres_by_distance(ColliderShape doctorShape, float x, float z, bool overlaps)
    {
        // Trigger: sphere of radius 1 at the origin. Doctor: unit box or sphere of radius 0.5.
        // Diagonal (1.2, 1.2): the box's corner at (0.7, 0.7) is 0.99 away, the sphere 1.2 away.
        var point = Body("Interact", Vector3.Zero, trigger: true, shape: ColliderShape.Sphere, radius: 1f);
        var doctor = Body("Doctor", new Vector3(x, 0, z), shape: doctorShape);
        // Picks the one row at 1.2. The exact comparison holds because both sides come from the
        // same float literal.
        if (doctorShape == ColliderShape.Sphere && x == 1.2f)
        {
            // Against the box the same spot does touch.
            var box = Body("Box", new Vector3(x, 0, z));
            Assert.True(PhysicsSystem.Overlaps(point.Collider, box.Collider));
        }

        Assert.Equal(overlaps, PhysicsSystem.Overlaps(point.Collider, doctor.Collider));
    }

    [Fact]
    public void Collider_centre_size_and_world_scale_shape_the_volume()
    {
        // Unit box centred 3 ahead: it spans z 2.5..3.5, short of the sphere at 3.9.
        var point = Body("Interact", Vector3.Zero, trigger: true);
        point.Collider.Center = new Vector3(0, 0, 3);
        // With radius 0.25 the sphere reaches back to 3.65, still 0.15 short of the box.
        var doctor = Body("Doctor", new Vector3(0, 0, 3.9f), shape: ColliderShape.Sphere, radius: 0.25f);
        Assert.False(PhysicsSystem.Overlaps(point.Collider, doctor.Collider));

        // Stretched 1.5 along z the centre moves to 4.5 and the box spans 3.75..5.25.
        point.Obj.Transform.LocalScale = new Vector3(1, 1, 1.5f);
        Assert.True(PhysicsSystem.Overlaps(point.Collider, doctor.Collider));

        // The sphere at 5.4 reaches back to 5.15; shrunk to a tenth, its radius no longer does.
        doctor.Obj.Transform.Position = new Vector3(0, 0, 5.4f);
        Assert.True(PhysicsSystem.Overlaps(point.Collider, doctor.Collider));
        // The radius shrinks to 0.025, so the sphere reaches back to 5.375, past the box's end at
        // 5.25.
        doctor.Obj.Transform.LocalScale = new Vector3(0.1f, 0.1f, 0.1f);
        Assert.False(PhysicsSystem.Overlaps(point.Collider, doctor.Collider));

        // Size is scaled too: 2 * 1.5 = 3 around the centre at 4.5 spans 3 to 6 and takes in the
        // sphere at 5.4.
        point.Collider.Size = new Vector3(1, 1, 2);
        Assert.True(PhysicsSystem.Overlaps(point.Collider, doctor.Collider));
    }

    [Fact]
    public void Only_trigger_pairs_report_and_an_object_never_triggers_on_its_own_parts()
    {
        var doctor = Body("Doctor", Vector3.Zero);
        Body("Car", Vector3.Zero);
        var wheelchair = new SceneObject(_world, "Wheelchair", doctor.Obj);
        wheelchair.AddComponent(new Collider { IsTrigger = true });
        // A second collider on the same object. The doctor's one probe hears for it, so no further
        // listener is needed.
        doctor.Obj.AddComponent(new Collider { IsTrigger = true, Size = new Vector3(3, 3, 3) });

        _world.Physics.Step();

        // The doctor's trigger and the wheelchair's (which has no listener) meet the car; the two
        // solid colliders never report, and no collider of the doctor meets another of its own.
        Assert.Equal(["Car:enter:Doctor", "Car:enter:Wheelchair", "Doctor:enter:Car"], TriggerLines().Order());
        Assert.Equal(2, _world.Physics.OverlapCount);
    }

    [Fact]
    public void Two_triggers_overlapping_report_once()
    {
        Body("A", Vector3.Zero, trigger: true);
        Body("B", Vector3.Zero, trigger: true);
        _world.Physics.Step();
        // One line for each side. Treating A with B and B with A as two pairs would double them.
        Assert.Equal(["A:enter:B", "B:enter:A"], TriggerLines());
    }

    [Fact]
    public void A_disabled_listener_hears_nothing_while_the_overlap_still_counts()
    {
        var point = Body("Interact", Vector3.Zero, trigger: true);
        var doctor = Body("Doctor", Vector3.Zero);
        // Switches off the listener and not the collider, so the pair is still found and the
        // doctor is still told.
        point.Probe.Enabled = false;

        _world.Physics.Step();

        Assert.Equal(["Doctor:enter:Interact"], TriggerLines());
        Assert.Equal(1, _world.Physics.OverlapCount);
    }

    [Fact]
    public void With_isolated_faults_a_throwing_listener_is_logged_and_the_other_side_still_hears()
    {
        var log = new MemoryLogSink();
        _world.Log.AddSink(log);
        // Must be set before the step: it is what turns the listener's exception into a log entry
        // instead of letting it end the step.
        _world.IsolateFaults = true;
        var point = Body("Interact", Vector3.Zero, trigger: true);
        Body("Doctor", Vector3.Zero);
        point.Probe.OnTriggerAction = (_, _, _) => throw new InvalidCastException("not an InteractData");

        _world.Physics.Step();

        // The probe's own line is there although its action threw, so it is written before the
        // action runs.
        Assert.Equal(["Interact:enter:Doctor", "Doctor:enter:Interact"], TriggerLines());
        Assert.True(log.Contains(LogLevel.Error, "HookProbe on \"Interact\": OnTriggerEnter failed"));

        // The overlap stands: no second enter on the next step.
        _journal.Clear();
        _world.Physics.Step();
        Assert.Empty(TriggerLines());
    }
}
