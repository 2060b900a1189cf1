using System.Numerics;
using BenchmarkDotNet.Attributes;
using Halvane.Engine.Core;
using Halvane.Engine.Physics;

namespace Halvane.Bench;

/// <summary>
/// One tick of physics in a town that grows with the number of colliders (the same density
/// throughout: one collider per 30 square units): nine in ten are solid houses and trees, one in
/// ten an interaction-style trigger; twelve walkers move among them as bodies. <c>TriggerPass</c>
/// is the trigger step; <c>SolidPass</c> the twelve walkers' moves. The grid and the every-pair
/// search do the same work (the same narrow tests, the same results); only how each finds what
/// is near differs. Steady state allocates nothing.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PhysicsBench
{
    private const int Walkers = 12;

    private readonly List<Body> _walkers = [];
    private World _world = null!;
    private float _heading;

    [Params(100, 1000, 10000)]
    public int Colliders { get; set; }

    [Params(BroadPhase.Grid, BroadPhase.AllPairs)]
    public BroadPhase Search { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(seed: 1);
        _world.Physics.BroadPhase = Search;
        var random = new Random(20261224);
        var side = MathF.Sqrt(Colliders * 30f);
        var town = new SceneObject(_world, "Town");
        for (var i = 0; i < Colliders; i++)
        {
            var o = new SceneObject(_world, "Thing" + i, town);
            o.Transform.Position = new Vector3(Next(random, 0, side), 0f, Next(random, 0, side));
            o.Transform.LocalEulerAngles = new Vector3(0, Next(random, 0, 360), 0);
            o.AddComponent(
                (i % 10) switch
                {
                    0 => new Collider { IsTrigger = true, Size = new Vector3(2f, 2f, 2f) },
                    1 or 2 => new Collider { IsSolid = true, Shape = ColliderShape.Sphere, Radius = 0.4f, Center = new Vector3(0, 1.5f, 0) },
                    _ => new Collider { IsSolid = true, Size = new Vector3(Next(random, 2f, 5f), 4f, Next(random, 2f, 5f)), Center = new Vector3(0, 2f, 0) },
                });
        }

        for (var i = 0; i < Walkers; i++)
        {
            var walker = new SceneObject(_world, "Walker" + i);
            walker.Transform.Position = new Vector3(Next(random, 0, side), 0.9f, Next(random, 0, side));
            walker.AddComponent(new Collider { Size = new Vector3(0.6f, 1.8f, 0.6f) });
            _walkers.Add(walker.AddComponent<Body>());
        }

        // Grow every list once, as the first ticks of a level do.
        for (var i = 0; i < 10; i++)
        {
            SolidPass();
            TriggerPass();
        }
    }

    [Benchmark]
    public int TriggerPass()
    {
        _world.Physics.Step();
        return _world.Physics.OverlapCount;
    }

    [Benchmark]
    public int SolidPass()
    {
        // Each walker runs at 5 units per second for a 1/60 s tick, turning slowly; one that meets
        // a solid turns away.
        _heading += 0.01f;
        var hits = 0;
        for (var i = 0; i < _walkers.Count; i++)
        {
            var angle = _heading + i;
            var result = _walkers[i].Move(new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * (5f / 60f));
            if (result.Hit)
            {
                hits++;
                _walkers[i].Transform.RotateYaw(90f);
            }
        }

        return hits;
    }

    private static float Next(Random random, float min, float max) => min + ((float)random.NextDouble() * (max - min));
}
