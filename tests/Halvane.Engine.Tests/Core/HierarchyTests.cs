/*
 * Checks how scene objects form a tree inside a World: lookups, component searches, parenting,
 * active state and destruction. Apart from the get-or-add test, each test starts from the small
 * scene that BuildStreet makes, changes it, and then reads the tree back through the objects and
 * through the world. Creation order matters, because child indexes, root order and search results
 * are compared with it. Hook order is checked through probes that write into one shared journal.
 */
using System.Numerics;
using Halvane.Engine.Animations;
using Halvane.Engine.Core;
using Halvane.Engine.Rendering;
using static Halvane.Engine.Tests.Core.EngineTestKit;

namespace Halvane.Engine.Tests.Core;

public sealed class HierarchyTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the world starts empty and no
    /// object leaks from one test into another.
    /// </summary>
    private readonly World _world = new();

    // Doctor
    //   Wheelchair
    //     PutPatientPosition
    //   Arrow (inactive)
    // Car (tag Car)
    //   DriveCarPos
    private (SceneObject Doctor, SceneObject Wheelchair, SceneObject Put, SceneObject Arrow, SceneObject Car) BuildStreet()
    {
        // Doctor is created before Car, which makes it the first root; the depth-first component
        // search relies on that.
        var doctor = new SceneObject(_world, "Doctor") { Tag = "Player" };
        var wheelchair = new SceneObject(_world, "Wheelchair", doctor);
        var put = new SceneObject(_world, "PutPatientPosition", wheelchair);
        // Arrow shares the Player tag with Doctor, so a tag search that failed to skip inactive
        // objects would return two players. As the second child of Doctor it has sibling index 1.
        var arrow = new SceneObject(_world, "Arrow", doctor) { Tag = "Player" };
        arrow.SetActive(false);
        var car = new SceneObject(_world, "Car") { Tag = "Car" };
        _ = new SceneObject(_world, "DriveCarPos", car);
        return (doctor, wheelchair, put, arrow, car);
    }

    /// <summary>
    /// Lookups from an object ignore active state, unlike the searches from the world. FindChild
    /// looks at direct children alone, while Find walks a slash-separated path one child at a time
    /// and gives null as soon as a step is missing.
    /// </summary>
    [Fact]
    public void Child_lookups_by_name_path_and_index_find_inactive_children_and_give_none_when_missing()
    {
        var s = BuildStreet();

        Assert.Same(s.Wheelchair, s.Doctor.FindChild("Wheelchair"));
        Assert.Same(s.Put, s.Doctor.Find("Wheelchair/PutPatientPosition"));
        Assert.Same(s.Arrow, s.Doctor.Find("Arrow"));
        Assert.Same(s.Arrow, s.Doctor.GetChild(1));
        Assert.Equal(2, s.Doctor.ChildCount);
        Assert.Equal(1, s.Arrow.SiblingIndex);

        Assert.Null(s.Doctor.Find("MedicineBed/PutPatientPosition"));
        Assert.Null(s.Doctor.Find("Wheelchair/Missing"));
        // PutPatientPosition is a grandchild of Doctor, so a lookup among direct children must not
        // reach it.
        Assert.Null(s.Doctor.FindChild("PutPatientPosition"));
        // Doctor has two children, so index 2 is the first one out of range. An index throws where
        // a missing name gives null.
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Doctor.GetChild(2));
    }

    [Fact]
    public void World_finds_only_active_objects_by_tag_name_and_path()
    {
        var s = BuildStreet();

        Assert.Same(s.Doctor, _world.FindWithTag("Player"));
        var players = new List<SceneObject>();
        _world.FindAllWithTag("Player", players);
        Assert.Equal([s.Doctor], players);

        // A bare name is found at any depth, but a path has to begin at a root, with or without
        // the leading slash. That is why "Wheelchair/PutPatientPosition" gives null although both
        // objects are active.
        Assert.Same(s.Put, _world.Find("PutPatientPosition"));
        Assert.Same(s.Put, _world.Find("Doctor/Wheelchair/PutPatientPosition"));
        Assert.Same(s.Put, _world.Find("/Doctor/Wheelchair/PutPatientPosition"));
        Assert.Null(_world.Find("Arrow"));
        Assert.Null(_world.Find("Doctor/Arrow"));
        Assert.Null(_world.Find("Wheelchair/PutPatientPosition"));

        // Switching off the root hides its whole subtree from the searches, even though Put is
        // still active itself. FindRoot still returns the inactive Doctor, so it can be used to
        // reach a root that has been switched off.
        s.Doctor.SetActive(false);
        Assert.Null(_world.FindWithTag("Player"));
        Assert.Null(_world.Find("PutPatientPosition"));
        Assert.Same(s.Doctor, _world.FindRoot("Doctor"));
    }

    [Fact]
    public void Find_component_anywhere_goes_depth_first_in_root_order_and_skips_inactive_unless_asked()
    {
        var s = BuildStreet();
        // This is the only Animator so far and it sits on an inactive object, so the default
        // search must give null.
        var onArrow = s.Arrow.AddComponent<Animator>();
        Assert.Null(_world.FindComponent<Animator>());
        Assert.Same(onArrow, _world.FindComponent<Animator>(includeInactive: true));

        var onPut = s.Put.AddComponent<Animator>();
        var onCar = s.Car.AddComponent<Animator>();
        // Put lies two levels below the first root and Car is the second root itself. Depth-first
        // order finishes Doctor's subtree before moving on, so Put wins; a breadth-first search
        // would return Car.
        Assert.Same(onPut, _world.FindComponent<Animator>());
        // The searches in children and in parents both begin with the object they are called on,
        // since Car and Put carry these animators themselves.
        Assert.Same(onCar, s.Car.GetComponentInChildren<Animator>());
        Assert.Same(onPut, s.Put.GetComponentInParent<Animator>());

        var all = new List<Animator>();
        s.Doctor.GetComponentsInChildren(all, includeInactive: true);
        Assert.Equal([onPut, onArrow], all);
    }

    [Fact]
    public void Get_or_add_component_adds_once()
    {
        var obj = new SceneObject(_world, "Patient");
        var first = obj.GetOrAddComponent<Animator>();
        var second = obj.GetOrAddComponent<Animator>();
        Assert.Same(first, second);
        // The count shows that the second call attached nothing, which comparing the two
        // references alone would not prove.
        Assert.Equal(1, obj.ComponentCount);
        Assert.True(obj.TryGetComponent<Animator>(out var found));
        Assert.Same(first, found);
        Assert.False(obj.TryGetComponent<Camera>(out _));
    }

    [Fact]
    public void Set_parent_keeps_the_world_pose_under_a_moved_turned_and_scaled_parent()
    {
        var s = BuildStreet();
        // Wheelchair ends up at world (7, 0, 3): its local +Z becomes +X under the yaw of 90, is
        // doubled by the scale and is added to (5, 0, 3). Put has no offset of its own, so it
        // shares that pose.
        s.Wheelchair.Transform.LocalPosition = new Vector3(0, 0, 1);
        s.Doctor.Transform.Position = new Vector3(5, 0, 3);
        s.Doctor.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        s.Doctor.Transform.LocalScale = new Vector3(2, 2, 2);

        var patient = new SceneObject(_world, "Patient");
        patient.Transform.Position = new Vector3(1, 2, 3);
        patient.Transform.Rotation = Space.Euler(0, 30, 0);

        // Keeping the world pose means new local values. The offset from Put is (-6, 2, 0), which
        // becomes local (0, 1, -3) after undoing the yaw and the scale; the local yaw becomes -60
        // and the local scale 0.5.
        patient.SetParent(s.Put);

        Assert.Same(s.Put, patient.Parent);
        // An object belongs either to a parent or to the root list, so gaining a parent must take
        // it out of the roots.
        Assert.DoesNotContain(patient, _world.Roots);
        AssertNear(new Vector3(1, 2, 3), patient.Transform.Position);
        AssertSameRotation(Space.Euler(0, 30, 0), patient.Transform.Rotation);
        AssertNear(Vector3.One, patient.Transform.LossyScale);

        // Back to the roots, still in place.
        patient.SetParent(null);
        Assert.Contains(patient, _world.Roots);
        AssertNear(new Vector3(1, 2, 3), patient.Transform.Position);
    }

    [Fact]
    public void Set_parent_without_keeping_the_pose_keeps_the_local_pose()
    {
        var s = BuildStreet();
        s.Car.Transform.Position = new Vector3(10, 0, 0);
        var patient = new SceneObject(_world, "Patient");
        patient.Transform.LocalPosition = new Vector3(0, 1, 0);

        // The local (0, 1, 0) is left as it is and now counts from Car at (10, 0, 0), so the
        // object jumps to (10, 1, 0) in the world.
        patient.SetParent(s.Car, worldPositionStays: false);

        AssertNear(new Vector3(0, 1, 0), patient.Transform.LocalPosition);
        AssertNear(new Vector3(10, 1, 0), patient.Transform.Position);
    }

    [Fact]
    public void Set_parent_refuses_cycles_and_follows_the_new_parents_active_state()
    {
        var s = BuildStreet();
        // Put is a grandchild of Doctor, so this would close a loop; being one's own parent is the
        // shortest loop. Both calls throw, and the scene is used again below.
        Assert.Throws<InvalidOperationException>(() => s.Doctor.SetParent(s.Put));
        Assert.Throws<InvalidOperationException>(() => s.Doctor.SetParent(s.Doctor));

        // ActiveSelf is the object's own switch and survives the move. ActiveInHierarchy also
        // needs the ancestors to be active, so it drops under the inactive Arrow and returns once
        // Arrow is switched on.
        s.Put.SetParent(s.Arrow);
        Assert.True(s.Put.ActiveSelf);
        Assert.False(s.Put.ActiveInHierarchy);
        s.Arrow.SetActive(true);
        Assert.True(s.Put.ActiveInHierarchy);
    }

    [Fact]
    public void Destroy_removes_the_subtree_runs_hooks_children_first_and_is_idempotent()
    {
        var s = BuildStreet();
        var journal = new List<string>();
        Probe(s.Doctor, journal, "doctor");
        Probe(s.Wheelchair, journal, "wheelchair");
        Probe(s.Put, journal, "put");
        Probe(s.Arrow, journal, "arrow");
        // Adding the probes has already journaled their start-up hooks; clearing leaves only what
        // Destroy causes.
        journal.Clear();

        s.Doctor.Destroy();
        // The second call must add nothing to the journal, which the exact comparison below would
        // show.
        s.Doctor.Destroy();

        // Disabled hooks only for what was live (the arrow was inactive), then destroyed hooks
        // from the leaves up.
        Assert.Equal(
            ["doctor:disabled", "wheelchair:disabled", "put:disabled",
             "put:destroyed", "wheelchair:destroyed", "arrow:destroyed", "doctor:destroyed"],
            journal);
        Assert.True(s.Doctor.IsDestroyed);
        Assert.True(s.Put.IsDestroyed);
        Assert.False(s.Put.ActiveInHierarchy);
        Assert.DoesNotContain(s.Doctor, _world.Roots);
        Assert.Null(_world.Find("PutPatientPosition"));
        // A destroyed object refuses to be activated or to take new children, so nothing can be
        // attached to a dead subtree.
        Assert.Throws<InvalidOperationException>(() => s.Doctor.SetActive(true));
        Assert.Throws<InvalidOperationException>(() => new SceneObject(_world, "Late", s.Put));
    }

    [Fact]
    public void Destroying_a_child_leaves_the_parent_and_siblings_alone()
    {
        var s = BuildStreet();
        s.Wheelchair.Destroy();
        Assert.False(s.Doctor.IsDestroyed);
        Assert.Equal(1, s.Doctor.ChildCount);
        // Arrow moves from index 1 to 0, because the child list closes the gap left by Wheelchair.
        Assert.Same(s.Arrow, s.Doctor.GetChild(0));
        Assert.Null(s.Wheelchair.Parent);
    }

    /// <summary>
    /// Calls Destroy from inside a destroyed hook. Put is a leaf, so its hook runs while Doctor's
    /// destruction is still under way; it destroys Car, another root, and Wheelchair, its own
    /// parent in the same subtree. The outer call must still finish and leave no root behind.
    /// </summary>
    [Fact]
    public void A_destroyed_hook_that_destroys_other_objects_leaves_the_world_consistent()
    {
        var s = BuildStreet();
        var journal = new List<string>();
        var probe = new DestroyOnDestroyed { Victim = s.Car, Sibling = s.Wheelchair };
        s.Put.AddComponent(probe);
        Probe(s.Car, journal, "car");

        s.Doctor.Destroy();

        Assert.True(s.Car.IsDestroyed);
        Assert.Empty(_world.Roots);
        Assert.Contains("car:destroyed", journal);
    }

    [Fact]
    public void Clear_destroys_every_root()
    {
        // The scene has two roots, so removing just the first would leave Car in the list.
        BuildStreet();
        _world.Clear();
        Assert.Empty(_world.Roots);
    }

    /// <summary>
    /// Destroys up to two other objects when its own object is destroyed; a target left null is
    /// skipped.
    /// </summary>
    private sealed class DestroyOnDestroyed : Component
    {
        public SceneObject? Victim { get; init; }

        public SceneObject? Sibling { get; init; }

        protected internal override void OnDestroyed()
        {
            // Both a stranger and an object of the subtree being destroyed.
            Victim?.Destroy();
            Sibling?.Destroy();
        }
    }
}
