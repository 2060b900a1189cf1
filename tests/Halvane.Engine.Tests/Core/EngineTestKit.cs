using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.Physics;

namespace Halvane.Engine.Tests.Core;

/// <summary>Writes every hook it receives, tagged with its own label, into a shared journal.</summary>
public sealed class HookProbe : Component, ITriggerListener
{
    public List<string> Journal { get; set; } = [];

    public string Label { get; set; } = "probe";

    /// <summary>Runs inside the update hook, after it is journaled.</summary>
    public Action<HookProbe>? OnUpdateAction { get; set; }

    /// <summary>Runs inside the trigger hooks, after they are journaled.</summary>
    public Action<HookProbe, Collider, bool>? OnTriggerAction { get; set; }

    /// <summary>A field a loader sets before the created hook; the hook records what it saw.</summary>
    public int Value { get; set; }

    public int ValueSeenAtCreation { get; private set; } = -1;

    protected internal override void OnCreated()
    {
        ValueSeenAtCreation = Value;
        Journal.Add($"{Label}:created");
    }

    protected internal override void OnEnabled() => Journal.Add($"{Label}:enabled");

    protected internal override void OnFirstActive() => Journal.Add($"{Label}:first");

    protected internal override void OnUpdate()
    {
        Journal.Add($"{Label}:update");
        OnUpdateAction?.Invoke(this);
    }

    protected internal override void OnDisabled() => Journal.Add($"{Label}:disabled");

    protected internal override void OnDestroyed() => Journal.Add($"{Label}:destroyed");

    public void OnTriggerEnter(Collider other)
    {
        Journal.Add($"{Label}:enter:{other.SceneObject.Name}");
        OnTriggerAction?.Invoke(this, other, true);
    }

    public void OnTriggerExit(Collider other)
    {
        Journal.Add($"{Label}:exit:{other.SceneObject.Name}");
        OnTriggerAction?.Invoke(this, other, false);
    }
}

internal static class EngineTestKit
{
    /// <summary>One frame of the engine's own phases, in the host's order.</summary>
    public static void Frame(World world, float dt = 1f / 60f)
    {
        world.AdvanceTime(dt);
        world.Native.DeliverMessages();
        world.Physics.Step();
        world.UpdateComponents();
        world.StepSequences();
        world.Cameras.Resolve();
    }

    public static HookProbe Probe(SceneObject obj, List<string> journal, string label)
    {
        var probe = new HookProbe { Journal = journal, Label = label };
        obj.AddComponent(probe);
        return probe;
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(
            Vector3.Distance(expected, actual) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    public static void AssertNear(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Angles compared on the circle: 359.99 is near 0.</summary>
    public static void AssertAngle(float expected, float actual, float tolerance = 1e-2f)
    {
        var d = MathF.Abs(((expected - actual) % 360f + 540f) % 360f - 180f);
        Assert.True(d <= tolerance, $"expected angle {expected}, got {actual}");
    }

    public static void AssertSameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        // q and -q are the same rotation.
        var dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        Assert.True(1f - dot <= tolerance, $"expected rotation {expected}, got {actual}");
    }
}
