/*
 * Pins down how the form manager opens, stacks, pools and closes forms, mainly through the exact
 * order of the hook lines. Each test builds its own FormHarness, so serial ids start at 1 and no
 * state passes between tests. The usual path is to open a form, step once so that its load
 * completes, drain the hooks, then act and compare. Lines start with the form's serial id, so "2
 * cover" is about the second opening, whichever asset it used. A changed order in an expected list
 * is a change of behaviour for form logic.
 */
namespace Halvane.Framework.Tests.UI;

public sealed class FormManagerTests
{
    [Fact]
    public void A_new_form_opens_on_a_later_frame_a_pooled_one_inside_the_call_and_serial_ids_count_up()
    {
        var h = new FormHarness();

        // The request only takes a serial id and starts a load; no hook runs until the step below.
        var first = h.Forms.OpenUIForm(FormHarness.A, "Default", 50, false, "menu");
        Assert.Equal(1, first);
        Assert.True(h.Forms.IsLoadingUIForm(1));
        Assert.True(h.Forms.IsLoadingUIForm(FormHarness.A));
        Assert.False(h.Forms.HasUIForm(FormHarness.A));
        Assert.Empty(h.Hooks());

        h.Step();
        // The same user data reaches both init and open. Depth "0 1" means group depth 0 and first
        // place in the group.
        Assert.Equal(["1 init menu", "1 open menu", "1 depth 0 1"], h.Hooks());
        var form = h.Forms.GetUIForm(1)!;
        Assert.Same(form, h.Forms.GetUIForm(FormHarness.A));
        Assert.Same(form, h.Default.CurrentUIForm);
        Assert.Equal("UI Group - Default", form.Handle.Parent!.Name);
        Assert.Equal("UI Root", form.Handle.Parent.Parent!.Name);
        Assert.True(form.Logic.Available && form.Handle.ActiveSelf);
        // The wait lasted one default step, hence 0.1. The event was still queued after Step, so
        // it takes this further hub update to arrive.
        Assert.Equal(["opened 1 " + FormHarness.A + " menu 0.1"], h.DeliverEvents());

        h.Forms.CloseUIForm(1, "bye");
        Assert.Equal(["1 close False bye", "1 recycle"], h.Hooks());
        Assert.False(h.Forms.HasUIForm(1));
        Assert.False(form.Logic.Available || form.Handle.ActiveSelf);
        // The closed form is no longer open, but its instance stays in the pool: none open, one
        // free, one in total.
        Assert.Equal((0, 1, 1), (h.Forms.UIFormCount, h.Forms.FreeInstanceCount, h.Forms.InstanceCount));

        Assert.Equal(2, h.Forms.OpenUIForm(FormHarness.A, "Default", 50, false, "again"));
        // No step is needed and there is no init line: the pooled instance is already initialised
        // and only opens again, under a new serial id.
        Assert.Equal(["2 open again", "2 depth 0 1"], h.Hooks());
        Assert.Same(form, h.Forms.GetUIForm(2));
        Assert.Equal(["opened 2 " + FormHarness.A + " again 0.0"], h.DeliverEvents());
        Assert.Equal(3, h.Forms.OpenUIForm(FormHarness.B, "Default"));
        // Two openings of A cost one load, since the second reused the instance.
        Assert.Equal(1, h.Assets.LoadCount(FormHarness.A));
    }

    [Fact]
    public void Two_forms_cover_and_reveal_each_other_and_keep_their_depths()
    {
        var h = new FormHarness();
        var a = h.OpenNow(FormHarness.A);

        h.Forms.OpenUIForm(FormHarness.B, "Default");
        h.Step();
        // The new form is opened and placed before the one beneath it hears that it is covered.
        Assert.Equal(["2 init ", "2 open ", "2 depth 0 2", "1 cover"], h.Hooks());
        var b = h.Forms.GetUIForm(2)!;

        h.Forms.CloseUIForm(b);
        // Recycle comes last: the group is refreshed between the close hook and the return to the
        // pool, so form 1 is revealed first.
        Assert.Equal(["2 close False ", "1 reveal", "2 recycle"], h.Hooks());

        h.Forms.OpenUIForm(FormHarness.B, "Default", userData: "x");
        Assert.Equal(["3 open x", "3 depth 0 2", "1 cover"], h.Hooks());
        // The variable b still refers to the live form, because the third opening reused the
        // instance of the second.
        Assert.Equal((1, 2), (a.DepthInUIGroup, b.DepthInUIGroup));
        // Covering alone leaves a form running and visible; only a form opened with
        // pauseCoveredUIForm pauses what lies below.
        Assert.True(a.IsCovered && !a.IsPaused && a.Handle.ActiveSelf);
    }

    [Fact]
    public void A_pause_covered_form_pauses_the_forms_below_it_until_it_closes()
    {
        var h = new FormHarness();
        var a = h.OpenNow(FormHarness.A);

        h.Forms.OpenUIForm(FormHarness.B, "Default", pauseCoveredUIForm: true);
        h.Step();
        Assert.Equal(["2 init ", "2 open ", "2 depth 0 2", "1 cover", "1 pause"], h.Hooks());
        Assert.False(a.Handle.ActiveSelf);

        h.Forms.OpenUIForm(FormHarness.C, "Default");
        h.Step();
        // C does not pause what it covers, so form 2 is only covered. Form 1 is already covered
        // and paused and gets no further hook.
        Assert.Equal(["3 init ", "3 open ", "3 depth 0 3", "2 cover"], h.Hooks());

        // The middle form closes: the top one moves down, the bottom one resumes but stays covered.
        h.Forms.CloseUIForm(2);
        Assert.Equal(["2 close False ", "3 depth 0 2", "1 resume", "2 recycle"], h.Hooks());
        Assert.True(a.Handle.ActiveSelf && a.IsCovered && !a.IsPaused);

        h.Forms.CloseUIForm(3);
        // Form 1 was already at depth 1 and running, so the reveal is the only thing left to tell
        // it.
        Assert.Equal(["3 close False ", "1 reveal", "3 recycle"], h.Hooks());
        Assert.Equal(1, a.DepthInUIGroup);
    }

    [Fact]
    public void A_pause_covered_form_on_top_of_another_pauses_everything_below_it()
    {
        var h = new FormHarness();
        var a = h.OpenNow(FormHarness.A);
        var b = h.OpenNow(FormHarness.B);

        h.Forms.OpenUIForm(FormHarness.C, "Default", pauseCoveredUIForm: true);
        h.Step();

        // The refresh runs from the top down. Form 1 was covered by form 2 before, so it gets a
        // pause but no second cover.
        Assert.Equal(["3 init ", "3 open ", "3 depth 0 3", "2 cover", "2 pause", "1 pause"], h.Hooks());
        Assert.False(a.Handle.ActiveSelf || b.Handle.ActiveSelf);
    }

    [Fact]
    public void Refocus_brings_a_form_to_the_top_then_runs_its_refocus_hook()
    {
        var h = new FormHarness();
        var a = h.OpenNow(FormHarness.A);
        h.OpenNow(FormHarness.B);

        h.Forms.RefocusUIForm(a, "r");

        // Places swap first, from the new top downwards: form 1 goes from 1 to 2, form 2 from 2 to
        // 1. The refocus hook runs after that, when the stack is already in its new order.
        Assert.Equal(["1 depth 0 2", "1 reveal", "2 depth 0 1", "2 cover", "1 refocus r"], h.Hooks());
        Assert.Same(a, h.Default.CurrentUIForm);
    }

    [Fact]
    public void Closing_a_loading_form_cancels_it_and_closing_one_that_is_not_open_is_an_error()
    {
        var h = new FormHarness();
        var id = h.Forms.OpenUIForm(FormHarness.A, "Default");

        h.Forms.CloseUIForm(id);
        // The asset's answer still arrives here, and must not bring the cancelled form to life.
        h.Step();
        h.Step();

        Assert.False(h.Forms.IsLoadingUIForm(id) || h.Forms.HasUIForm(id));
        Assert.Equal(0, h.Forms.InstanceCount);
        Assert.Empty(h.Hooks());
        Assert.Empty(h.DeliverEvents());
        // The cancelled id is now neither open nor loading, so closing it a second time throws.
        Assert.Contains("neither open nor loading", Assert.Throws<InvalidOperationException>(() => h.Forms.CloseUIForm(id)).Message, StringComparison.Ordinal);

        var form = h.OpenNow(FormHarness.A);
        h.Forms.CloseUIForm(form);
        // The form object still exists in the pool, but holding a reference to it does not make it
        // open: close and refocus both refuse it.
        Assert.Throws<InvalidOperationException>(() => h.Forms.CloseUIForm(form));
        Assert.Throws<InvalidOperationException>(() => h.Forms.RefocusUIForm(form));
    }

    [Fact]
    public void The_manager_keeps_no_single_instance_rule()
    {
        var h = new FormHarness();

        // Both requests are made before any answer arrives, so there is no pooled instance to
        // share. They end up as two instances built from one load.
        var first = h.Forms.OpenUIForm(FormHarness.A, "Default");
        var second = h.Forms.OpenUIForm(FormHarness.A, "Default");
        h.Step();

        Assert.Equal((1, 2), (first, second));
        Assert.Equal(2, h.Forms.GetUIForms(FormHarness.A).Length);
        Assert.Equal(2, h.Forms.InstanceCount);
        // With two forms of the same asset open, a lookup by name gives the later one, which is on
        // top.
        Assert.Same(h.Forms.GetUIForm(second), h.Forms.GetUIForm(FormHarness.A));
        Assert.Equal(1, h.Assets.LoadCount(FormHarness.A));
    }

    [Fact]
    public void Opening_in_a_missing_group_is_an_error_that_uses_no_serial_id()
    {
        var h = new FormHarness();

        var ex = Assert.Throws<ArgumentException>(() => h.Forms.OpenUIForm(FormHarness.A, "Nope"));

        Assert.Contains("no UI group 'Nope'", ex.Message, StringComparison.Ordinal);
        // The id is 1, so the refused call did not use up a number.
        Assert.Equal(1, h.Forms.OpenUIForm(FormHarness.A, "Default"));
    }

    [Fact]
    public void Close_all_loading_and_all_loaded_leave_no_form_open_or_pending()
    {
        var h = new FormHarness();
        h.OpenNow(FormHarness.A);
        h.OpenNow(FormHarness.B);
        h.Forms.OpenUIForm(FormHarness.C, "Default");

        h.Forms.CloseAllLoadingUIForms();
        h.Forms.CloseAllLoadedUIForms("all");

        // Forms close from the top, each as a complete close of its own. That is why form 1 is
        // revealed before it is closed in turn.
        Assert.Equal(["2 close False all", "1 reveal", "2 recycle", "1 close False all", "1 recycle"], h.Hooks());
        // Gives the cancelled load of C a chance to answer; nothing may open from it.
        h.Step();
        Assert.Equal((0, 0, 0), (h.Forms.UIFormCount, h.Forms.LoadingCount, h.Default.UIFormCount));
        Assert.Empty(h.Hooks());
    }

    [Fact]
    public void Open_forms_update_group_by_group_top_first_and_a_form_closing_itself_stops_updating()
    {
        var h = new FormHarness();
        h.Assets.Add("Timed.tmpl.json", """{ "name": "Timed", "logic": "SelfClosing" }""");
        h.Forms.AddUIGroup("Top", 1, new TestGroupHelper());
        h.Forms.OpenUIForm(FormHarness.A, "Default");
        h.Forms.OpenUIForm("Timed.tmpl.json", "Default", userData: h.Forms);
        h.Forms.OpenUIForm(FormHarness.C, "Top");

        h.Step(0.5f);
        // The first step also opens the forms, so opening lines are filtered out. Default's forms
        // update before the one in Top, and within Default the later form 2 precedes form 1.
        Assert.Equal(["2 update 0.5", "1 update 0.5", "3 update 0.5"], h.HooksWithUpdates().FindAll(static l => l.Contains(" update ", StringComparison.Ordinal)));
        h.Step(0.5f);
        // Form 2 closes itself in the middle of the update pass, and the forms after it must still
        // get their update in the same step.
        Assert.Equal(["2 update 0.5", "2 close False ", "1 reveal", "2 recycle", "1 update 0.5", "3 update 0.5"], h.HooksWithUpdates());
        h.Step(0.5f);
        Assert.Equal(["1 update 0.5", "3 update 0.5"], h.HooksWithUpdates());
    }

    [Fact]
    public void A_form_that_closes_itself_while_the_group_refreshes_leaves_a_consistent_stack()
    {
        var h = new FormHarness();
        h.Assets.Add("Fragile.tmpl.json", """{ "name": "Fragile", "logic": "CloseOnCover" }""");
        h.OpenNow("Fragile.tmpl.json", userData: h.Forms);

        h.Forms.OpenUIForm(FormHarness.A, "Default");
        h.Step();

        // Form 1 closes inside its own cover hook, while form 2's opening is still refreshing the
        // group. The nested close moves form 2 from depth 2 to 1, and form 1 must not be revealed
        // or touched again.
        Assert.Equal(["2 init ", "2 open ", "2 depth 0 2", "1 cover", "1 close False ", "1 recycle", "2 depth 0 1"], h.Hooks());
        Assert.Equal(1, h.Default.UIFormCount);
        var top = h.Default.CurrentUIForm!;
        Assert.Equal((2, 1, false), (top.SerialId, top.DepthInUIGroup, top.IsCovered));
    }

    [Fact]
    public void A_group_gets_its_own_object_and_helper_and_a_depth_change_reaches_every_open_form()
    {
        var h = new FormHarness();
        Assert.Same(h.DefaultHelper, h.Default.Root.GetComponent<TestGroupHelper>());
        Assert.Equal("UI Group - Default", h.Default.Root.Name);
        Assert.Same(h.Forms.Root, h.Default.Root.Parent);
        // Adding the group already passes its starting depth of 0 to the helper.
        Assert.Equal([0], h.DefaultHelper.Depths);
        h.OpenNow(FormHarness.A);
        h.OpenNow(FormHarness.B);

        h.Default.Depth = 5;

        Assert.Equal([0, 5], h.DefaultHelper.Depths);
        // Only the group's depth changes; the forms keep places 2 and 1 and are told from the top
        // down.
        Assert.Equal(["2 depth 5 2", "1 depth 5 1"], h.Hooks());
        Assert.Throws<InvalidOperationException>(() => h.Forms.AddUIGroup("Default", 1, new TestGroupHelper()));
        // The name is new here, so the refusal comes from the helper, which already serves
        // Default.
        Assert.Throws<ArgumentException>(() => h.Forms.AddUIGroup("Other", 1, h.DefaultHelper));
    }

    [Fact]
    public void A_pooled_form_can_open_in_another_group()
    {
        var h = new FormHarness();
        var top = h.Forms.AddUIGroup("Top", 1, new TestGroupHelper());
        var form = h.OpenNow(FormHarness.A);
        h.Forms.CloseUIForm(form);
        // Drains the close lines, so that the check below sees the second opening only.
        h.Hooks();

        h.Forms.OpenUIForm(FormHarness.A, "Top");

        // The pool is not tied to a group: the instance takes on the new group and its parent
        // object, and "depth 1 1" carries Top's depth.
        Assert.Same(top, form.UIGroup);
        Assert.Same(top.Root, form.Handle.Parent);
        Assert.Equal(["2 open ", "2 depth 1 1"], h.Hooks());
        Assert.Equal((0, 1), (h.Default.UIFormCount, top.UIFormCount));
    }

    [Fact]
    public void Shutdown_closes_every_form_with_the_shutdown_flag_and_destroys_the_instances()
    {
        var h = new FormHarness();
        var a = h.OpenNow(FormHarness.A);
        h.Forms.OpenUIForm(FormHarness.B, "Default");

        h.Forms.Shutdown();

        // Only A had opened, so only A gets hooks, with True as the shutdown flag. B was still
        // loading and is dropped silently.
        Assert.Equal(["1 close True ", "1 recycle"], h.Hooks());
        Assert.True(a.Handle.IsDestroyed);
        Assert.Equal((0, 0, 0), (h.Forms.UIFormCount, h.Forms.LoadingCount, h.Forms.InstanceCount));
    }

    [Fact]
    public void The_pool_releases_closed_instances_that_waited_too_long()
    {
        var h = new FormHarness();
        h.Forms.InstanceAutoReleaseInterval = 1f;
        h.Forms.InstanceExpireTime = 1.5f;
        var a = h.OpenNow(FormHarness.A);
        h.OpenNow(FormHarness.B);
        h.Forms.CloseUIForm(a);

        // A has now waited 1 second in the pool, less than the 1.5 allowed. The next step brings
        // it to 2 seconds, and it is destroyed.
        h.Step(1f);
        Assert.False(a.Handle.IsDestroyed);
        h.Step(1f);

        Assert.True(a.Handle.IsDestroyed);
        // B is still open and therefore does not expire, so one instance remains and none is free.
        Assert.Equal((1, 0), (h.Forms.InstanceCount, h.Forms.FreeInstanceCount));
    }
}
