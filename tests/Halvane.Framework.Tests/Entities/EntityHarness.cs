/*
 * Builds a world whose entity manager runs on in-memory templates and turns what it does into text
 * a test can compare. Event handlers write one line per delivered event to a list, while the
 * recording logics write one line per hook call to the world's log, so events and hooks are read
 * back separately. Nothing advances by itself: a test calls Step for a frame, then Hooks and
 * DeliverEvents to collect and clear what happened. Meddler adds the case of logic that calls the
 * manager from inside an update.
 */
using Halvane.Engine.Core;
using Halvane.Engine.Templates;
using Halvane.Framework.Entities;
using Halvane.Framework.Events;

namespace Halvane.Framework.Tests.Entities;

/// <summary>A real world, event hub and entity manager over in-memory templates, stepped by hand.</summary>
internal sealed class EntityHarness
{
    public const string Doctor = "Assets/GameMain/Entities/Doctor.tmpl.json";
    public const string Patient = "Assets/GameMain/Entities/Patient.tmpl.json";

    public EntityHarness()
    {
        // The sink has to be attached before any entity is shown, since hook lines reach tests
        // only through the world's log.
        World.Log.AddSink(Log);
        // The nested children give tests a real path, "Wheelchair/Seat", to attach to; the patient
        // has no children.
        Assets
            .Add(Doctor, """{ "name": "Doctor", "children": [ { "name": "Wheelchair", "children": [ { "name": "Seat" } ] } ] }""")
            .Add(Patient, """{ "name": "Patient" }""");
        Entities = new EntityManager(World, Events, Assets, BuiltinComponents.CreateRegistry());
        // The capacity of 16 and expiry of 60 seconds exceed what tests on these groups use, so
        // hidden instances stay pooled. Pool limits are tested on groups of their own.
        Entities.AddEntityGroup("Player", 60f, 16, 60f, 0);
        Entities.AddEntityGroup("Patient", 60f, 16, 60f, 0);
        Events.Subscribe(EventId.Of<ShowEntitySuccessEventArgs>(), (_, e) =>
        {
            var s = (ShowEntitySuccessEventArgs)e;
            Fired.Add($"shown {s.Entity.Id} {s.EntityLogicType.Name} {s.UserData} {s.Duration:0.0}");
        });
        Events.Subscribe(EventId.Of<ShowEntityFailureEventArgs>(), (_, e) =>
        {
            var f = (ShowEntityFailureEventArgs)e;
            Fired.Add($"failed {f.EntityId} {f.EntityAssetName} {f.UserData}: {f.ErrorMessage}");
        });
        Events.Subscribe(EventId.Of<HideEntityCompleteEventArgs>(), (_, e) =>
        {
            var h = (HideEntityCompleteEventArgs)e;
            Fired.Add($"hidden {h.EntityId} {h.EntityGroup.Name} {h.UserData}");
        });
    }

    public World World { get; } = new();

    public MemoryLogSink Log { get; } = new();

    public EventHub Events { get; } = new();

    public InMemoryAssetSource Assets { get; } = new();

    public EntityManager Entities { get; }

    /// <summary>The events delivered so far, one line each.</summary>
    public List<string> Fired { get; } = [];

    /// <summary>One frame as the host runs it: asset answers arrive, then phase 5 (event hub, entity manager).</summary>
    public void Step(float seconds = 0.1f)
    {
        // Answers are delivered before the manager updates, so one Step can init, show and update
        // a requested entity. The event for that show is still queued when Step returns, and
        // DeliverEvents then picks it up.
        Assets.Deliver();
        Events.Update();
        Entities.Update(seconds, seconds);
    }

    /// <summary>Delivers the events queued so far and returns the lines they produced.</summary>
    public List<string> DeliverEvents()
    {
        // Clearing first drops lines that an earlier Step already delivered; returning a copy
        // keeps the result intact when Fired is cleared again.
        Fired.Clear();
        Events.Update();
        return [.. Fired];
    }

    /// <summary>
    /// Taking the hooks clears the whole sink, error lines included, so a test that checks logged
    /// errors must read Log first.
    /// </summary>
    public List<string> Hooks() => HookLog.Take(Log);

    public void Show<T>(int id, string asset, string group, object? userData = null)
        where T : EntityLogic, new() =>
        Entities.ShowEntity<T>(id, asset, group, 0, userData);

    /// <summary>
    /// Throws for an entity that is still loading too, because GetEntity returns null until the
    /// show completes.
    /// </summary>
    public Framework.Entities.Entity Shown(int id) => Entities.GetEntity(id) ?? throw new InvalidOperationException($"entity {id} is not shown");
}

/// <summary>Writes every entity hook to the hook log as "{id} {hook} {arguments}".</summary>
internal abstract class RecordingLogic : EntityLogic
{
    /// <summary>
    /// Null user data formats as nothing, which is why expected lines such as "1 init " end in a
    /// space.
    /// </summary>
    protected internal override void OnInit(object? userData)
    {
        base.OnInit(userData);
        HookLog.Write(this, $"{Entity.Id} init {userData}");
    }

    protected internal override void OnRecycle()
    {
        base.OnRecycle();
        HookLog.Write(this, $"{Entity.Id} recycle");
    }

    protected internal override void OnShow(object? userData)
    {
        base.OnShow(userData);
        HookLog.Write(this, $"{Entity.Id} show {userData}");
    }

    protected internal override void OnHide(bool isShutdown, object? userData)
    {
        base.OnHide(isShutdown, userData);
        HookLog.Write(this, $"{Entity.Id} hide {isShutdown} {userData}");
    }

    protected internal override void OnAttached(EntityLogic childEntity, string? parentPath, object? userData)
    {
        base.OnAttached(childEntity, parentPath, userData);
        HookLog.Write(this, $"{Entity.Id} attached {childEntity.Entity.Id} {parentPath} {userData}");
    }

    protected internal override void OnDetached(EntityLogic childEntity, object? userData)
    {
        base.OnDetached(childEntity, userData);
        HookLog.Write(this, $"{Entity.Id} detached {childEntity.Entity.Id} {userData}");
    }

    /// <summary>
    /// The child's side of an attachment: its own id comes first, the parent's second, the reverse
    /// of OnAttached.
    /// </summary>
    protected internal override void OnAttachTo(EntityLogic parentEntity, string? parentPath, object? userData)
    {
        base.OnAttachTo(parentEntity, parentPath, userData);
        HookLog.Write(this, $"{Entity.Id} attachTo {parentEntity.Entity.Id} {parentPath} {userData}");
    }

    protected internal override void OnDetachFrom(EntityLogic parentEntity, object? userData)
    {
        base.OnDetachFrom(parentEntity, userData);
        HookLog.Write(this, $"{Entity.Id} detachFrom {parentEntity.Entity.Id} {userData}");
    }

    protected internal override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        HookLog.Write(this, $"{Entity.Id} update {elapseSeconds:0.0} {realElapseSeconds:0.0}");
    }
}

internal sealed class Walker : RecordingLogic
{
}

/// <summary>
/// Differs from Walker only in type, which is enough to test that pooled instances are matched by
/// logic type.
/// </summary>
internal sealed class Rider : RecordingLogic
{
}

/// <summary>What a <see cref="Meddler"/> does on its first update.</summary>
internal sealed record MeddleOrder(EntityManager Manager, int HideId, int ShowId)
{
    /// <summary>
    /// Replaces the record's generated text, so hook lines read "3 init order" rather than listing
    /// the properties.
    /// </summary>
    public override string ToString() => "order";
}

/// <summary>On its first update hides one entity and shows a pooled patient, as game logic may.</summary>
internal sealed class Meddler : RecordingLogic
{
    private MeddleOrder? _order;

    protected internal override void OnShow(object? userData)
    {
        base.OnShow(userData);
        // Assigned on each show, so a show without an order leaves nothing from an earlier one.
        _order = userData as MeddleOrder;
    }

    protected internal override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        if (_order is { } order)
        {
            // Cleared before acting so that later updates do nothing; hiding the same id twice
            // would throw.
            _order = null;
            // Hiding comes first because it frees the pooled instance that the following show
            // takes.
            order.Manager.HideEntity(order.HideId);
            order.Manager.ShowEntity<Walker>(order.ShowId, EntityHarness.Patient, "Patient", 0, null);
        }
    }
}
