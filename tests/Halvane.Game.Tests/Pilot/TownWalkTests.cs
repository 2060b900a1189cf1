/*
 * Drops 24 bodies at the town's born point, drives each along its own straight heading, then
 * checks where each came to rest. The colliders that block bodies are listed before the first
 * runner exists, and that list gives both the town's bounds and the solids for the overlap check.
 * The fixture's town is shared by the tests of the class, so the runners are destroyed in the
 * finally block even when an assertion fails.
 */
using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.Physics;

namespace Halvane.Game.Tests.Pilot;

/// <summary>
/// Bodies let loose in the shipped town: whatever way they run, they end up against houses, trees
/// or the town's edge, never inside one and never outside the town.
/// </summary>
public sealed class TownWalkTests : IClassFixture<TownRouteTests.Town>
{
    private readonly TownRouteTests.Town _town;

    public TownWalkTests(TownRouteTests.Town town) => _town = town;

    [Fact]
    public void Runners_from_the_born_point_stop_at_solids_and_never_end_inside_one_or_outside_the_town()
    {
        var world = _town.Rig.Host.World;
        var solids = new List<Collider>();
        world.CollectActive(solids);
        // Colliders that do not block bodies are dropped: a runner may end up inside one, and they
        // must not widen the bounds below.
        solids.RemoveAll(c => !c.BlocksBodies);
        Assert.True(solids.Count > 20, $"the town has only {solids.Count} solid colliders");
        // The bounds come from the solids' positions, not their outer faces, and Vector2.Y holds
        // world Z.
        var min = new Vector2(solids.Min(c => c.Transform.Position.X), solids.Min(c => c.Transform.Position.Z));
        var max = new Vector2(solids.Max(c => c.Transform.Position.X), solids.Max(c => c.Transform.Position.Z));

        var start = _town.Born.Find("PlayerBornPoint")!.Transform.Position;
        var runners = new List<(Body Body, Vector3 Direction, bool Met)>();
        for (var i = 0; i < 24; i++)
        {
            var obj = new SceneObject(world, "Runner" + i);
            obj.Transform.Position = start;
            obj.AddComponent(new Collider { Center = new Vector3(0, 0.9f, 0), Size = new Vector3(0.6f, 1.8f, 0.6f) });
            // Headings are 15 degrees apart and cover the full circle: i = 0 runs along +Z, i = 6
            // along +X.
            var angle = i * MathF.PI / 12f;
            runners.Add((obj.AddComponent<Body>(), new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle)), false));
        }

        try
        {
            // Twenty seconds at 15 units per second, in 1/60 s ticks: far longer than any street.
            for (var tick = 0; tick < 1200; tick++)
            {
                for (var i = 0; i < runners.Count; i++)
                {
                    var (body, direction, met) = runners[i];
                    // A quarter unit per tick, so an unhindered runner would cover 300 units.
                    var result = body.Move(direction * (15f / 60f));
                    // The tuple is a copy, so it is written back; met stays true after one hit
                    // even if later moves hit nothing.
                    runners[i] = (body, direction, met || result.Hit);
                }
            }

            foreach (var (body, direction, met) in runners)
            {
                var p = body.Transform.Position;
                var what = $"the runner heading {direction} ended at {p}";
                Assert.True(met, what + " without meeting a solid");
                Assert.True(p.X > min.X && p.X < max.X && p.Z > min.Y && p.Z < max.Y, what + ", outside the town");
                var collider = body.GetComponent<Collider>()!;
                var inside = solids.FirstOrDefault(s => PhysicsSystem.Overlaps(collider, s));
                Assert.True(inside is null, $"{what}, inside {inside?.SceneObject.Name}");
            }
        }
        finally
        {
            foreach (var (body, _, _) in runners)
            {
                body.SceneObject.Destroy();
            }
        }
    }
}
