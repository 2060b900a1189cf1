/*
 * Sets up what the form tests run on: a world with a memory log, in-memory templates, component
 * and logic registries, and a form manager built from them. A test opens a form, calls Step to
 * move a frame on, and reads the outcome from two places: Hooks for the lines the form logics
 * write, and DeliverEvents for open and failure events turned into text. The form logics below
 * derive from RecordingForm, which logs each hook it overrides, and two of them close themselves
 * at awkward moments. The small components serve the binding tests.
 */
using Halvane.Engine.Core;
using Halvane.Engine.Templates;
using Halvane.Engine.UI;
using Halvane.Framework.Events;
using Halvane.Framework.Tests.Entities;
using Halvane.Framework.UI;

namespace Halvane.Framework.Tests.UI;

/// <summary>A real world, event hub and form manager over in-memory templates, stepped by hand.</summary>
internal sealed class FormHarness
{
    public const string A = "Assets/GameMain/UI/UIForms/A.tmpl.json";
    public const string B = "Assets/GameMain/UI/UIForms/B.tmpl.json";
    public const string C = "Assets/GameMain/UI/UIForms/C.tmpl.json";

    public FormHarness()
    {
        // Attached before anything else is set up, so that lines written during setup would reach
        // the log as well.
        World.Log.AddSink(Log);
        Assets
            .Add(A, """{ "name": "A", "logic": "Plain" }""")
            .Add(B, """{ "name": "B", "logic": "Plain" }""")
            .Add(C, """{ "name": "C", "logic": "Plain" }""");
        Components = BuiltinComponents.CreateRegistry();
        Components.Register<Probe>("Probe");
        // A template without levelId gives the item level 0.
        Components.Register<TestItem>("TestItem", static (item, r) => item.LevelId = r.Int("levelId", 0));
        // The bindings are added in template order, which is also the order a later Invoke is
        // expected to call them in.
        Components.Register<TestHover>("TestHover", static (hover, r) =>
        {
            foreach (var binding in r.Bindings("hover"))
            {
                hover.Hover.AddBinding(binding);
            }
        });
        Logics.Register<PlainForm>("Plain");
        Logics.Register<SelfClosingForm>("SelfClosing");
        Logics.Register<CloseOnCoverForm>("CloseOnCover");
        Logics.Register<BindingForm>("Binding");
        // The localizer wraps keys in angle brackets so tests can tell a localized text from a
        // literal one. Sprites.Contains stays tied to the live set, so names a test adds later are
        // accepted too.
        Forms = new FormManager(World, Events, Assets, Components, Logics, static key => $"<{key}>", Sprites.Contains);
        Default = Forms.AddUIGroup("Default", 0, DefaultHelper);
        // Events are flattened to text so that a test can compare whole lines, with the duration
        // cut to one decimal.
        Events.Subscribe(EventId.Of<OpenUIFormSuccessEventArgs>(), (_, e) =>
        {
            var s = (OpenUIFormSuccessEventArgs)e;
            Fired.Add($"opened {s.UIForm.SerialId} {s.UIForm.UIFormAssetName} {s.UserData} {s.Duration:0.0}");
        });
        Events.Subscribe(EventId.Of<OpenUIFormFailureEventArgs>(), (_, e) =>
        {
            var f = (OpenUIFormFailureEventArgs)e;
            Fired.Add($"failed {f.SerialId} {f.UIFormAssetName} {f.UIGroupName} {f.UserData}: {f.ErrorMessage}");
        });
    }

    public World World { get; } = new();

    public MemoryLogSink Log { get; } = new();

    public EventHub Events { get; } = new();

    public InMemoryAssetSource Assets { get; } = new();

    public ComponentRegistry Components { get; }

    public FormLogicRegistry Logics { get; } = new();

    public HashSet<string> Sprites { get; } = ["Success", "Failure", "Pause"];

    public TestGroupHelper DefaultHelper { get; } = new();

    public FormManager Forms { get; }

    public UIGroup Default { get; }

    public List<string> Fired { get; } = [];

    /// <summary>One frame: asset answers arrive, then phase 5 (event hub, form manager).</summary>
    public void Step(float seconds = 0.1f)
    {
        // The order matters: a template delivered here can be opened by Forms.Update in the same
        // step, while an event queued by that update waits for the next Events.Update.
        Assets.Deliver();
        Events.Update();
        Forms.Update(seconds, seconds);
    }

    public List<string> DeliverEvents()
    {
        // Lines collected during earlier steps are dropped, so only events still queued are
        // returned. The result is a copy, which a later call cannot empty.
        Fired.Clear();
        Events.Update();
        return [.. Fired];
    }

    /// <summary>The hook lines since the last call, without the per-frame update lines.</summary>
    public List<string> Hooks() => HookLog.Take(Log).FindAll(static l => !l.Contains(" update ", StringComparison.Ordinal));

    /// <summary>
    /// Takes from the same log as Hooks, so update lines that a Hooks call filtered out are gone
    /// for this one.
    /// </summary>
    public List<string> HooksWithUpdates() => HookLog.Take(Log);

    /// <summary>Opens a form and steps until it is open; the hook lines of that are dropped.</summary>
    public UIForm OpenNow(string asset, bool pauseCovered = false, string group = "Default", object? userData = null)
    {
        var id = Forms.OpenUIForm(asset, group, 0, pauseCovered, userData);
        // If the template is already loaded, the form may be open at once, and an extra Step would
        // add an unwanted update. Otherwise one Step has to be enough, because the in-memory
        // source answers on the next delivery.
        if (Forms.IsLoadingUIForm(id))
        {
            Step();
        }

        HookLog.Take(Log);
        // Fails right here with the asset name when the open was refused, rather than later on a
        // null form.
        return Forms.GetUIForm(id) ?? throw new InvalidOperationException($"{asset} did not open");
    }
}

/// <summary>Writes every form hook as "{serial id} {hook} {arguments}" to the hook log.</summary>
internal abstract class RecordingForm : UIFormLogic
{
    /// <summary>
    /// The base hook runs first in each override, so a line appears only if the base call returned.
    /// Null user data prints as nothing, which leaves a trailing space, as in "1 init ".
    /// </summary>
    protected internal override void OnInit(object? userData)
    {
        base.OnInit(userData);
        HookLog.Write(this, $"{UIForm.SerialId} init {userData}");
    }

    protected internal override void OnRecycle()
    {
        base.OnRecycle();
        HookLog.Write(this, $"{UIForm.SerialId} recycle");
    }

    protected internal override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        HookLog.Write(this, $"{UIForm.SerialId} open {userData}");
    }

    protected internal override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        HookLog.Write(this, $"{UIForm.SerialId} close {isShutdown} {userData}");
    }

    protected internal override void OnPause()
    {
        base.OnPause();
        HookLog.Write(this, $"{UIForm.SerialId} pause");
    }

    protected internal override void OnResume()
    {
        base.OnResume();
        HookLog.Write(this, $"{UIForm.SerialId} resume");
    }

    protected internal override void OnCover()
    {
        base.OnCover();
        HookLog.Write(this, $"{UIForm.SerialId} cover");
    }

    protected internal override void OnReveal()
    {
        base.OnReveal();
        HookLog.Write(this, $"{UIForm.SerialId} reveal");
    }

    protected internal override void OnRefocus(object? userData)
    {
        base.OnRefocus(userData);
        HookLog.Write(this, $"{UIForm.SerialId} refocus {userData}");
    }

    /// <summary>
    /// The word " update " between spaces is what Hooks filters on; changing this format would let
    /// the per-frame lines into its results.
    /// </summary>
    protected internal override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        HookLog.Write(this, $"{UIForm.SerialId} update {elapseSeconds:0.0}");
    }

    protected internal override void OnDepthChanged(int uiGroupDepth, int depthInUIGroup)
    {
        base.OnDepthChanged(uiGroupDepth, depthInUIGroup);
        HookLog.Write(this, $"{UIForm.SerialId} depth {uiGroupDepth} {depthInUIGroup}");
    }
}

internal sealed class PlainForm : RecordingForm
{
}

/// <summary>Closes itself on its second update, as a timed loading form does.</summary>
internal sealed class SelfClosingForm : RecordingForm
{
    private int _updates;

    /// <summary>
    /// Filled from the user data in OnOpen. With other user data it becomes null, and a test then
    /// has to set it before the second update.
    /// </summary>
    public FormManager? Manager { get; set; }

    protected internal override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        Manager = userData as FormManager;
        // An instance can be opened again after it was closed, so the count starts over with each
        // open.
        _updates = 0;
    }

    protected internal override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        // Equality rather than "at least" makes the close happen once, on update two, from inside
        // the form's own update.
        if (++_updates == 2)
        {
            Manager!.CloseUIForm(UIForm);
        }
    }
}

/// <summary>Closes itself as soon as another form covers it.</summary>
internal sealed class CloseOnCoverForm : RecordingForm
{
    private FormManager? _manager;

    protected internal override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        // The form must be opened with the manager as user data; another type already fails at
        // this cast.
        _manager = (FormManager)userData!;
    }

    protected internal override void OnCover()
    {
        base.OnCover();
        // Closes the form while the manager is still telling it that it was covered, so the
        // manager's group must cope with a change in the middle of that pass.
        _manager!.CloseUIForm(UIForm);
    }
}

internal sealed class TestGroupHelper : UIGroupHelperBase
{
    /// <summary>
    /// Keeps each depth in call order, repeats included, so tests can check how often it was set as
    /// well as the last value.
    /// </summary>
    public List<int> Depths { get; } = [];

    public override void SetDepth(int depth)
    {
        base.SetDepth(depth);
        Depths.Add(depth);
    }
}

/// <summary>Writes "probe created" when its created hook runs: a form refused at load must never get there.</summary>
internal sealed class Probe : Component
{
    protected override void OnCreated() => HookLog.Write(this, "probe created");
}

/// <summary>A widget component passed to a handler with "self", like a level entry.</summary>
internal sealed class TestItem : Component
{
    public int LevelId { get; set; }
}

/// <summary>A game-side component with its own bindable callback list.</summary>
internal sealed class TestHover : Component, IBindableEvents
{
    public UIEvent Hover { get; } = new();

    /// <summary>
    /// Uses the same name as the template's "hover" list, which the tests expect in errors such as
    /// "TestHover.hover[0]".
    /// </summary>
    public void GetBindableEvents(List<BindableEvent> events) => events.Add(new BindableEvent("hover", Hover));
}
