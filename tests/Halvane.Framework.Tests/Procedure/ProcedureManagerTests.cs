/*
 * Checks the life cycle that ProcedureManager gives its procedures: set-up, start, update, change
 * and shutdown. The nested procedure types derive from Recording, which writes each callback into
 * one shared list and then runs an optional action, so a test can assert the exact order of calls
 * and trigger a change or a fault from inside a callback. The machine must be initialized before
 * it is started, and Start does both with First as the entrance. Faults that the machine catches
 * are read from a memory log sink.
 */
using Halvane.Engine.Core;
using Halvane.Framework.Config;
using Halvane.Framework.Events;
using Halvane.Framework.Procedure;

namespace Halvane.Framework.Tests.Procedure;

public sealed class ProcedureManagerTests
{
    /// <summary>
    /// Shared by all the procedures of a test, so calls from different procedures appear in the one
    /// order in which they happened.
    /// </summary>
    private readonly List<string> _calls = [];
    private readonly Logger _log = new();
    private readonly MemoryLogSink _lines = new();
    private readonly ProcedureManager _machine;
    private readonly First _first;
    private readonly Second _second;
    private readonly Third _third;

    public ProcedureManagerTests()
    {
        _log.AddSink(_lines);
        _machine = new ProcedureManager(_log);
        _first = new First(_calls);
        _second = new Second(_calls);
        _third = new Third(_calls);
    }

    private void Start()
    {
        _machine.Initialize([_first, _second, _third], typeof(First));
        _machine.StartProcedure();
        // Drops the First.Init, Second.Init, Third.Init and First.Enter entries, so a test sees
        // only what it causes itself.
        _calls.Clear();
    }

    [Fact]
    public void Every_procedure_is_initialised_at_set_up_and_only_the_entrance_enters_at_start()
    {
        // The entrance is deliberately not the first in the list: initialization follows list
        // order, while entering follows the entrance type.
        _machine.Initialize([_first, _second, _third], typeof(Second));
        Assert.Equal(["First.Init", "Second.Init", "Third.Init"], _calls);
        Assert.Null(_machine.CurrentProcedure);

        _machine.StartProcedure();

        Assert.Equal(["First.Init", "Second.Init", "Third.Init", "Second.Enter"], _calls);
        Assert.Same(_second, _machine.CurrentProcedure);
        Assert.Same(_second, ((IProcedureOwner)_machine).CurrentState);
    }

    [Fact]
    public void Update_passes_both_elapsed_times_to_the_current_procedure_and_counts_its_game_time()
    {
        Start();

        _machine.Update(0.5f, 0.25f);
        // Game time stands still here while real time goes on. The counter adds only the first
        // argument, so it stays at 0.5 + 0 = 0.5.
        _machine.Update(0f, 0.25f);

        Assert.Equal(["First.Update(0.5, 0.25)", "First.Update(0, 0.25)"], _calls);
        Assert.Equal(0.5f, _machine.CurrentProcedureTime);
    }

    [Fact]
    public void A_change_from_an_update_is_immediate_leaving_then_entering_inside_the_call()
    {
        Start();
        // Puts 0.1 on the procedure's clock, so that the zero asserted after the change proves a
        // reset.
        _machine.Update(0.1f, 0.1f);
        _first.OnUpdateAction = owner =>
        {
            owner.ChangeState<Second>();
            // Recorded after ChangeState returns. Its place behind Second.Enter shows that the
            // leave and the enter both ran inside the call rather than on a later update.
            _calls.Add("after change: " + owner.CurrentState!.GetType().Name);
        };

        _machine.Update(0.2f, 0.2f);

        Assert.Equal(
            ["First.Update(0.1, 0.1)", "First.Update(0.2, 0.2)", "First.Leave(False)", "Second.Enter", "after change: Second"],
            _calls);
        Assert.Same(_second, _machine.CurrentProcedure);
        // The 0.2 seconds of the update that made the change are not credited to Second.
        Assert.Equal(0f, _machine.CurrentProcedureTime);

        _machine.Update(0.3f, 0.3f);
        Assert.Equal("Second.Update(0.3, 0.3)", _calls[^1]);
    }

    [Fact]
    public void A_change_requested_while_entering_is_carried_out()
    {
        Start();
        // This change is requested while the outer change to Second is still running. Second has
        // already been entered, so it gets a normal leave before Third enters, all before the
        // outer call returns.
        _second.OnEnterAction = owner => owner.ChangeState<Third>();

        _machine.ChangeState<Second>();

        Assert.Equal(["First.Leave(False)", "Second.Enter", "Second.Leave(False)", "Third.Enter"], _calls);
        Assert.Same(_third, _machine.CurrentProcedure);
    }

    [Fact]
    public void A_change_requested_while_leaving_is_refused()
    {
        Start();
        _first.OnLeaveAction = owner => owner.ChangeState<Third>();

        // The inner request throws inside First's leave callback, and the exception passes out
        // through the outer ChangeState to the caller.
        Assert.Throws<InvalidOperationException>(() => _machine.ChangeState<Second>());
        Assert.DoesNotContain("Third.Enter", _calls);
    }

    [Fact]
    public void Changing_to_a_procedure_the_machine_was_not_given_is_an_error_and_changes_nothing()
    {
        Start();

        var error = Assert.Throws<InvalidOperationException>(() => _machine.ChangeState<NotGiven>());

        Assert.Contains(nameof(NotGiven), error.Message, StringComparison.Ordinal);
        Assert.Same(_first, _machine.CurrentProcedure);
        // The empty list shows that the target is looked up before the current procedure is left;
        // otherwise First.Leave would be here.
        Assert.Empty(_calls);
    }

    [Fact]
    public void A_failing_update_is_logged_once_and_the_procedure_stays_current()
    {
        // A procedure that reads a configuration name the file did not define never moves on.
        var config = new ConfigManager(new EventHub(), new ManualAssetSource(), _log);
        Start();
        _first.OnUpdateAction = owner =>
        {
            // GetInt throws while the name is undefined, so neither the data nor the change on the
            // next line is reached.
            owner.SetData("NextSceneId", config.GetInt("Scene.Menu"));
            owner.ChangeState<Second>();
        };

        // The same fault is raised on five updates, yet only one line may reach the log.
        for (var i = 0; i < 5; i++)
        {
            _machine.Update(0.1f, 0.1f);
        }

        Assert.Same(_first, _machine.CurrentProcedure);
        Assert.False(_machine.HasData("NextSceneId"));
        var error = Assert.Single(_lines.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("First", error.Message, StringComparison.Ordinal);
        Assert.Contains("Scene.Menu", error.Message, StringComparison.Ordinal);

        // A failing procedure is not switched off: it goes on being updated, and once the name
        // exists the same action runs to its end.
        config.AddConfig("Scene.Menu", "1");
        _machine.Update(0.1f, 0.1f);
        Assert.Same(_second, _machine.CurrentProcedure);
        Assert.Equal(1, _machine.GetData("NextSceneId"));
    }

    [Fact]
    public void Procedure_data_are_named_integers_that_survive_changes()
    {
        Start();
        var owner = (IProcedureOwner)_machine;
        owner.SetData("NextSceneId", 2);
        // The data belong to the machine and not to a procedure, so leaving First does not clear
        // them.
        _machine.ChangeState<Third>();

        Assert.True(owner.HasData("NextSceneId"));
        Assert.Equal(2, owner.GetData("NextSceneId"));
        owner.SetData("NextSceneId", 1);
        Assert.Equal(1, owner.GetData("NextSceneId"));

        Assert.True(owner.RemoveData("NextSceneId"));
        // Removing an absent name answers false, while reading one throws an exception that names
        // it.
        Assert.False(owner.RemoveData("NextSceneId"));
        Assert.False(owner.HasData("NextSceneId"));
        var missing = Assert.Throws<KeyNotFoundException>(() => owner.GetData("NextSceneId"));
        Assert.Contains("NextSceneId", missing.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Shutdown_leaves_the_current_procedure_as_a_shutdown_destroys_all_and_allows_a_fresh_start()
    {
        Start();
        _machine.ChangeState<Third>();
        _machine.SetData("NextSceneId", 2);
        _calls.Clear();

        // Third is current and is left first, with the shutdown flag set. Destruction then follows
        // the order of the list given at set-up, whichever procedure was current.
        _machine.Shutdown();

        Assert.Equal(["Third.Leave(True)", "First.Destroy", "Second.Destroy", "Third.Destroy"], _calls);
        Assert.Null(_machine.CurrentProcedure);
        Assert.False(_machine.HasData("NextSceneId"));
        // After a shutdown both an update and a second shutdown do nothing, so the count of calls
        // stays at four.
        _machine.Update(1f, 1f);
        _machine.Shutdown();
        Assert.Equal(4, _calls.Count);

        // A restart sets the machine up again from its entrance.
        _machine.Initialize([new First(_calls), new Second(_calls)], typeof(First));
        _machine.StartProcedure();
        Assert.IsType<First>(_machine.CurrentProcedure);
    }

    [Fact]
    public void A_procedure_that_throws_at_shutdown_does_not_stop_the_others_being_destroyed()
    {
        Start();
        // Recording notes the call before it runs the action, so First.Leave(True) is in the list
        // although the callback throws.
        _first.OnLeaveAction = _ => throw new InvalidOperationException("leave fault");

        _machine.Shutdown();

        Assert.Equal(["First.Leave(True)", "First.Destroy", "Second.Destroy", "Third.Destroy"], _calls);
        // At shutdown a fault while leaving is logged instead of passed to the caller, so all
        // three procedures are still destroyed.
        Assert.True(_lines.Contains(LogLevel.Error, "leave fault"));
        Assert.Null(_machine.CurrentProcedure);
    }

    [Fact]
    public void Set_up_refuses_repeated_types_a_missing_entrance_and_a_second_set_up()
    {
        // Procedures are told apart by type, so two instances of First clash even though they are
        // different objects.
        Assert.Throws<ArgumentException>(() => _machine.Initialize([_first, new First(_calls)], typeof(First)));
        Assert.Throws<ArgumentException>(() => _machine.Initialize([_first, _second], typeof(Third)));
        // A refused set-up leaves the machine as if it had never been initialized. It cannot be
        // started, no procedure has seen OnInit, and a correct set-up still works below.
        Assert.Throws<InvalidOperationException>(_machine.StartProcedure);
        Assert.Empty(_calls);

        _machine.Initialize([_first], typeof(First));
        Assert.Throws<InvalidOperationException>(() => _machine.Initialize([_second], typeof(Second)));
        _machine.StartProcedure();
        Assert.Throws<InvalidOperationException>(_machine.StartProcedure);
    }

    [Fact]
    public void Procedures_are_found_by_type()
    {
        Start();

        Assert.Same(_second, _machine.GetProcedure<Second>());
        Assert.True(_machine.HasProcedure<Third>());
        // Looking up an unknown type answers null, whereas changing to one throws.
        Assert.Null(_machine.GetProcedure<NotGiven>());
        Assert.Equal(3, _machine.ProcedureCount);
        Assert.Equal(typeof(First), _machine.EntranceProcedureType);
    }

    /// <summary>
    /// Writes each callback to the shared list before invoking the matching action. That order
    /// matters: when an action changes procedure, the nested Leave and Enter entries must come
    /// after the entry of the callback that caused them. An action left null is skipped.
    /// </summary>
    private abstract class Recording(List<string> calls) : ProcedureBase
    {
        public Action<IProcedureOwner>? OnEnterAction { get; set; }

        public Action<IProcedureOwner>? OnUpdateAction { get; set; }

        public Action<IProcedureOwner>? OnLeaveAction { get; set; }

        /// <summary>
        /// Takes the runtime type, so each derived class is recorded under its own name.
        /// </summary>
        private string Name => GetType().Name;

        protected override void OnInit(IProcedureOwner procedureOwner)
        {
            base.OnInit(procedureOwner);
            calls.Add(Name + ".Init");
        }

        protected override void OnEnter(IProcedureOwner procedureOwner)
        {
            base.OnEnter(procedureOwner);
            calls.Add(Name + ".Enter");
            OnEnterAction?.Invoke(procedureOwner);
        }

        protected override void OnUpdate(IProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
        {
            base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
            // Invariant formatting keeps the decimal point, so 0.5 and 0.25 read as
            // "First.Update(0.5, 0.25)" under any culture.
            calls.Add(FormattableString.Invariant($"{Name}.Update({elapseSeconds}, {realElapseSeconds})"));
            OnUpdateAction?.Invoke(procedureOwner);
        }

        protected override void OnLeave(IProcedureOwner procedureOwner, bool isShutdown)
        {
            base.OnLeave(procedureOwner, isShutdown);
            calls.Add($"{Name}.Leave({isShutdown})");
            OnLeaveAction?.Invoke(procedureOwner);
        }

        protected override void OnDestroy(IProcedureOwner procedureOwner)
        {
            base.OnDestroy(procedureOwner);
            calls.Add(Name + ".Destroy");
        }
    }

    /// <summary>
    /// The derived classes add no behaviour; they exist because the machine finds its procedures by
    /// type.
    /// </summary>
    private sealed class First(List<string> calls) : Recording(calls);

    private sealed class Second(List<string> calls) : Recording(calls);

    private sealed class Third(List<string> calls) : Recording(calls);

    /// <summary>
    /// Not passed to Initialize by any test, which makes it the unknown type for lookups and
    /// changes.
    /// </summary>
    private sealed class NotGiven(List<string> calls) : Recording(calls);
}
