/*
 * Checks that the grid used to find nearby colliders gives the same results as testing every pair,
 * and that its bookkeeping stays exact. The main test runs two Towns from one seed, one per mode,
 * and after each round compares their callbacks and walker positions, then inspects the grid's
 * cells and counts. The other tests cover single cases: a collider too large for cells, one moved
 * through its parent, and a walk that must not allocate. Results are read after Physics.Step or
 * Body.Move, which work on the poses set before them.
 */
using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.Physics;
using Halvane.Engine.Tests.Core;

namespace Halvane.Engine.Tests.Physics;

public sealed class BroadPhaseTests
{
    /// <summary>A random street whose objects move, turn, grow, hide, come back, change parents and die.</summary>
    private sealed class Town
    {
        /// <summary>
        /// The single source of chance for a town. Two towns stay alike only while they draw the
        /// same numbers in the same order, so no draw may depend on the broad phase mode.
        /// </summary>
        private readonly Random _random;
        private readonly List<SceneObject> _objects = [];
        /// <summary>
        /// Counts up and is never reused, so a replacement object has a name of its own in the
        /// journal.
        /// </summary>
        private int _made;

        public Town(int seed, BroadPhase mode)
        {
            _random = new Random(seed);
            World.Physics.BroadPhase = mode;
            World.Physics.CellSize = 3f;
            for (var i = 0; i < 70; i++)
            {
                Make();
            }

            // The walker is kept out of _objects, so Act never moves, hides or destroys it.
            var walkerObj = new SceneObject(World, "Walker");
            walkerObj.AddComponent(new Collider { Size = new Vector3(0.6f, 1.8f, 0.6f) });
            Walker = walkerObj.AddComponent<Body>();
        }

        public World World { get; } = new();

        public List<string> Journal { get; } = [];

        public Body Walker { get; }

        public List<Collider> LiveColliders()
        {
            var list = new List<Collider>();
            World.CollectActive(list);
            return list;
        }

        public void Round()
        {
            for (var op = 0; op < 4; op++)
            {
                Act();
            }

            // The walk comes after the edits and before Step, so the body has to meet solids as
            // they are now, not as they were at the last step.
            Walker.Move(new Vector3(Next(-3, 3), 0, Next(-3, 3)));
            World.Physics.Step();
        }

        private void Act()
        {
            var obj = _objects[_random.Next(_objects.Count)];
            // Destroyed objects stay listed until they are picked again. Replacing one uses up the
            // whole action and keeps the list at 70 entries.
            if (obj.IsDestroyed)
            {
                _objects.Remove(obj);
                Make();
                return;
            }

            var collider = obj.GetComponent<Collider>()!;
            // Draws 0 to 8. Moving holds two of the nine values, so it comes up twice as often as
            // each other change.
            switch (_random.Next(9))
            {
                case 0:
                case 1:
                    obj.Transform.Position = new Vector3(Next(-30, 30), Next(-1, 2), Next(-30, 30));
                    break;
                case 2:
                    obj.Transform.LocalEulerAngles = new Vector3(0, Next(0, 360), 0);
                    break;
                case 3:
                    obj.Transform.LocalScale = new Vector3(Next(0.5f, 2f), 1, Next(0.5f, 2f));
                    break;
                case 4:
                    obj.SetActive(!obj.ActiveSelf);
                    break;
                case 5:
                    collider.Enabled = !collider.Enabled;
                    break;
                case 6:
                    obj.Destroy();
                    break;
                case 7:
                    var parent = _objects[_random.Next(_objects.Count)];
                    // A parent below obj would close a loop in the hierarchy, and a destroyed one
                    // cannot take children; in both cases the action does nothing.
                    if (!parent.IsDestroyed && !parent.IsChildOf(obj))
                    {
                        obj.SetParent(_random.Next(3) == 0 ? null : parent, worldPositionStays: _random.Next(2) == 0);
                    }

                    break;
                default:
                    // Widths run on both sides of the cell size of 3: an unturned, unscaled box 8
                    // wide touches at least three cells along an axis, a small one may fit in one.
                    collider.Size = new Vector3(Next(0.2f, 8f), 2, Next(0.2f, 8f));
                    collider.IsTrigger = _random.Next(3) == 0;
                    break;
            }
        }

        private void Make()
        {
            var name = "O" + _made++;
            var obj = new SceneObject(World, name);
            obj.Transform.Position = new Vector3(Next(-30, 30), 0, Next(-30, 30));
            // About one object in 40 is a wall 200 long, some 67 cells of 3, to mix very long
            // colliders with ordinary ones.
            var big = _random.Next(40) == 0;
            obj.AddComponent(new Collider
            {
                Shape = _random.Next(3) == 0 ? ColliderShape.Sphere : ColliderShape.Box,
                Size = big ? new Vector3(200, 2, 3) : new Vector3(Next(0.2f, 6f), 2, Next(0.2f, 6f)),
                Radius = Next(0.2f, 3f),
                IsTrigger = _random.Next(3) == 0,
                IsSolid = _random.Next(2) == 0,
            });
            EngineTestKit.Probe(obj, Journal, name);
            _objects.Add(obj);
        }

        /// <summary>
        /// Maps a draw from 0 up to 1 onto the range: 0.25 on (-3, 3) gives -1.5. Rounding to float
        /// can, rarely, yield max itself.
        /// </summary>
        private float Next(float min, float max) => min + ((float)_random.NextDouble() * (max - min));
    }

    [Theory]
    [InlineData(20261224)]
    [InlineData(7)]
    [InlineData(424242)]
    public void The_grid_finds_exactly_what_every_pair_finds_while_objects_move_hide_and_die(int seed)
    {
        var grid = new Town(seed, BroadPhase.Grid);
        var all = new Town(seed, BroadPhase.AllPairs);
        for (var round = 0; round < 150; round++)
        {
            // Goes into every failure message, so that a failing round can be repeated from its
            // fixed seed.
            var where = $"seed {seed}, round {round}";
            grid.Round();
            all.Round();

            // The same callbacks in the same order, and the same walk among the solids.
            Assert.True(grid.Journal.SequenceEqual(all.Journal), $"{where}: grid heard [{string.Join(", ", grid.Journal)}], all pairs heard [{string.Join(", ", all.Journal)}]");
            // Compared exactly, without a tolerance, so that a tiny difference fails in the round
            // where it starts.
            Assert.True(grid.Walker.Transform.Position == all.Walker.Transform.Position, $"{where}: the walker is at {grid.Walker.Transform.Position} and {all.Walker.Transform.Position}");
            // Emptied each round, so the next comparison covers only that round's callbacks.
            grid.Journal.Clear();
            all.Journal.Clear();

            // Every live collider filed where it is now, and nothing else filed.
            var live = grid.LiveColliders();
            var entries = 0;
            foreach (var c in live)
            {
                Assert.True(grid.World.Physics.IsFiledCorrectly(c), $"{where}: {c.SceneObject.Name} is filed under stale cells");
                // Cell ranges include both ends: X from -1 to 1 and Z from 0 to 1 are 3 * 2 = 6
                // entries. A large collider counts as one.
                entries += c.Cells.IsLarge ? 1 : (c.Cells.MaxX - c.Cells.MinX + 1) * (c.Cells.MaxZ - c.Cells.MinZ + 1);
            }

            // The loop above sees live colliders only. The total also exposes entries left behind
            // by objects that were hidden, destroyed or moved.
            Assert.True(entries == grid.World.Physics.GridEntryCount, $"{where}: {grid.World.Physics.GridEntryCount} grid entries for {entries} cells of live colliders");
            Assert.Equal(live.Count, grid.World.Physics.ColliderCount);

            // And both agree with the volumes computed afresh from the poses.
            foreach (var a in live.Where(c => c.IsTrigger))
            {
                foreach (var b in live)
                {
                    // Colliders of one object and its ancestors or descendants are left out. A
                    // pair of two triggers is checked in both orders.
                    if (a != b && !a.SceneObject.IsChildOf(b.SceneObject) && !b.SceneObject.IsChildOf(a.SceneObject))
                    {
                        Assert.True(
                            PhysicsSystem.Overlaps(a, b) == grid.World.Physics.AreOverlapping(a, b),
                            $"{where}: {a.SceneObject.Name} and {b.SceneObject.Name} overlap: {PhysicsSystem.Overlaps(a, b)}");
                    }
                }
            }
        }
    }

    [Fact]
    public void A_collider_too_big_for_the_grid_is_still_found_and_moves_back_into_cells_when_it_shrinks()
    {
        var world = new World();
        var journal = new List<string>();
        var edge = new SceneObject(world, "Edge");
        var collider = new Collider { IsTrigger = true, Size = new Vector3(500, 10, 500) };
        edge.AddComponent(collider);
        EngineTestKit.Probe(edge, journal, "Edge");
        var passerby = new SceneObject(world, "Passerby");
        // The edge reaches 250 units from the origin on X and Z, so this point lies inside it
        // though far from its centre.
        passerby.Transform.Position = new Vector3(200, 0, -200);
        passerby.AddComponent(new Collider());

        world.Physics.Step();
        Assert.Equal(1, world.Physics.LargeColliderCount);
        Assert.Contains("Edge:enter:Passerby", journal);

        collider.Size = new Vector3(2, 2, 2);
        // The edge now reaches only 1 unit from its centre, and the passerby comes along to 0.5,
        // so the overlap must hold after the change from large to cells.
        passerby.Transform.Position = new Vector3(0.5f, 0, 0);
        world.Physics.Step();
        Assert.Equal(0, world.Physics.LargeColliderCount);
        Assert.True(world.Physics.IsFiledCorrectly(collider));
        Assert.True(world.Physics.AreOverlapping(collider, passerby.GetComponent<Collider>()!));
    }

    [Fact]
    public void Moving_a_parent_refiles_the_colliders_below_it()
    {
        var world = new World();
        var car = new SceneObject(world, "Car");
        var bumper = new SceneObject(world, "Bumper", new SceneObject(world, "Body", car));
        bumper.Transform.LocalPosition = new Vector3(0, 0, 2);
        var collider = new Collider { IsSolid = true };
        bumper.AddComponent(collider);
        var point = new SceneObject(world, "Interact");
        point.Transform.Position = new Vector3(40, 0, 2);
        var trigger = new Collider { IsTrigger = true };
        point.AddComponent(trigger);
        // This step files the bumper at its first place, (0, 0, 2). Without it the next step would
        // be a first filing and not a move.
        world.Physics.Step();

        // Only the root, two levels up, is moved. That carries the bumper to (40, 0, 2), exactly
        // where the trigger stands.
        car.Transform.Position = new Vector3(40, 0, 0);
        world.Physics.Step();

        Assert.True(world.Physics.IsFiledCorrectly(collider));
        Assert.True(world.Physics.AreOverlapping(trigger, collider));
    }

    [Fact]
    public void A_first_walk_onto_bare_ground_and_into_cells_full_of_scenery_allocates_nothing()
    {
        var world = new World();

        // Scenery: a row of posts, five to a cell, and the bare ground past it.
        var posts = new SceneObject(world, "Posts") { IsStatic = true };
        for (var i = 0; i < 40; i++)
        {
            var post = new SceneObject(world, "Post" + i, posts) { IsStatic = true };
            // Posts run from X 0.5 to 31.7 in ranks from Z 3 to 5.8. The walker's front at 1.5 +
            // 1.4 = 2.9 just meets the near faces of the first rank, so the sideways steps of 0.02
            // press against them.
            post.Transform.Position = new Vector3(0.5f + (i * 0.8f), 0.5f, 3f + ((i % 5) * 0.7f));
            post.AddComponent(new Collider { Size = new Vector3(0.2f, 1f, 0.2f), IsSolid = true });
        }

        var walker = new SceneObject(world, "Walker");
        walker.Transform.Position = new Vector3(0f, 0.9f, 1.5f);
        walker.AddComponent(new Collider { Size = new Vector3(0.9f, 1.8f, 2.8f) });
        var body = walker.AddComponent<Body>();

        // A walk far off among posts of its own warms the code (and the runtime) up; then one along
        // the row and out over bare ground, every cell of it new to anything that moves.
        var warm = new SceneObject(world, "Warm-up posts") { IsStatic = true };
        warm.Transform.Position = new Vector3(0f, 0.5f, -100f);
        warm.AddComponent(new Collider { Size = new Vector3(0.2f, 1f, 0.2f), IsSolid = true });
        // Starts as far from the warm-up post as the real walk runs from the first rank, so
        // contact is exercised too, about 100 units away from the cells to be measured.
        walker.Transform.Position = new Vector3(-40f, 0.9f, -101.5f);
        for (var tick = 0; tick < 1200; tick++)
        {
            body.Move(new Vector3(0.05f, 0f, tick % 2 == 0 ? 0.02f : -0.02f));
        }

        walker.Transform.Position = new Vector3(0f, 0.9f, 1.5f);
        // Lets the body take in the jump back to the start before counting begins.
        body.Move(Vector3.Zero);
        // Counts this thread only, so tests running on other threads do not disturb the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var tick = 0; tick < 1200; tick++)
        {
            body.Move(new Vector3(0.05f, 0f, tick % 2 == 0 ? 0.02f : -0.02f));
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 1200 steps of 0.05 make 60 units, about 28 of them past the last post. A walker stuck on
        // the way would prove nothing about new cells. This check follows the count because
        // building its message may allocate.
        Assert.True(walker.Transform.Position.X > 50f, $"the walker stopped at {walker.Transform.Position}");
    }
}
