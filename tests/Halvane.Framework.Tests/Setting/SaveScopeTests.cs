/*
 * Checks when saved settings really reach the disk. FourKeySaver sets and saves four keys one
 * after another and looks at the file after each save; the button, the message receiver, an event
 * handler and the form below each run it from a different kind of action. The first test then
 * expects no early write and all four keys in the file afterwards. The other two save during an
 * event delivery and then change procedure or load a scene, which must put the pending save on
 * disk at once.
 */
using Halvane.Engine.Core;
using Halvane.Engine.Platform;
using Halvane.Engine.UI;
using Halvane.Framework.Events;
using Halvane.Framework.Hosting;
using Halvane.Framework.Procedure;
using Halvane.Framework.Setting;
using Halvane.Framework.Tests.Hosting;
using Halvane.Framework.UI;

namespace Halvane.Framework.Tests.Setting;

/// <summary>
/// One action is one save: whatever a press, a host message, one event delivery or a form's
/// opening saves reaches the disk in one write when it returns, so a kill in between never leaves
/// half of it. What was saved before a procedure or scene change is on disk before the change.
/// </summary>
public sealed class SaveScopeTests : IDisposable
{
    /// <summary>
    /// The first key is the one looked for on disk after each save, so it must be among those
    /// written by the very first one.
    /// </summary>
    private static readonly string[] Keys = ["Setting.SoundVolume", "Setting.SoundMuted", "Setting.MusicVolume", "Setting.MusicMuted"];

    private readonly ContentFolder _content = new();
    private readonly HeadlessHost _host;

    public SaveScopeTests()
    {
        // The template's "logic" text must match the name SavingForm is registered under below,
        // and the path must match the one the form case opens.
        _content
            .Write("Assets/GameMain/UI/UIForms/Saver.tmpl.json", """{ "name": "Saver", "logic": "SavingForm" }""")
            .Write("Assets/GameMain/Scenes/Next.scene.json", """{ "name": "Next" }""");
        _host = new HeadlessHost(new GameHostOptions { ContentRoot = _content.Root, ConsoleLog = false });
        _host.Host.FormLogics.Register<SavingForm>("SavingForm");
        // The form case opens its form in this group, so the group has to exist first.
        _host.Host.UI.AddUIGroup("Default", 0, new ProbeGroupHelper());
    }

    private GameHost Host => _host.Host;

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    [Theory]
    [InlineData("press")]
    [InlineData("host message")]
    [InlineData("event delivery")]
    [InlineData("form open")]
    public void Four_keys_saved_by_one_action_reach_the_disk_in_one_write_when_it_returns(string action)
    {
        var saver = new FourKeySaver(Host);
        Host.Start([new IdleProcedure()], typeof(IdleProcedure));
        switch (action)
        {
            case "press":
                var widget = new SceneObject(Host.World, "SoundButton");
                widget.AddComponent(new SavingButton(saver));
                Host.World.Ui.Controls.Press(widget);
                break;
            case "host message":
                // The object's name is the address SendMessage uses below, so the two must stay
                // the same.
                var receiver = new SceneObject(Host.World, "Receiver");
                receiver.AddComponent(new SavingReceiver(saver));
                Host.World.Native.SendMessage("Receiver", "OnReward", "2");
                break;
            case "event delivery":
                Host.Event.Subscribe(ProbeEventArgs.EventId, (_, _) => saver.Run());
                Host.Event.Fire(this, ReferencePool.Acquire<ProbeEventArgs>());
                break;
            default:
                // The saver travels as user data and comes out again in SavingForm.OnOpen.
                Host.UI.OpenUIForm("Assets/GameMain/UI/UIForms/Saver.tmpl.json", "Default", 0, false, saver);
                break;
        }

        // Opening a form first has to load its template, which takes at least a frame, so the test
        // steps until the saver has run instead of assuming it ran inside the call.
        _host.StepUntil(() => saver.Runs == 1, 10, action);

        // Four times false means that no save wrote to disk while the action was still running,
        // although each one returned true.
        Assert.Equal([false, false, false, false], saver.FirstKeyOnDiskAfterEachSave);
        // A second store on the same path knows only what is in the file, so values held in the
        // host's memory cannot satisfy the check.
        var stored = new SettingStore(Host.Setting.FilePath, new Logger());
        Assert.All(Keys, key => Assert.True(stored.GetBool(key), key));
    }

    [Fact]
    public void A_save_before_a_procedure_change_is_on_disk_when_the_next_procedure_enters()
    {
        var next = new ReadsDiskOnEnter(Host);
        // Both procedures are handed over at the start, because the handler later switches to the
        // second by its type.
        Host.Start([new IdleProcedure(), next], typeof(IdleProcedure));
        Host.Event.Subscribe(ProbeEventArgs.EventId, (_, _) =>
        {
            Host.Setting.SetBool("Setting.UnlockState2", true);
            // Inside an event delivery this save is held back until the delivery ends, so the
            // procedure change that follows has to write it out first.
            Host.Setting.Save();
            Host.Procedure.ChangeState<ReadsDiskOnEnter>();
        });
        Host.Event.Fire(this, ReferencePool.Acquire<ProbeEventArgs>());

        _host.StepUntil(() => next.UnlockOnDisk is not null, 10, "the change");

        Assert.True(next.UnlockOnDisk);
    }

    [Fact]
    public void A_save_before_a_scene_load_is_on_disk_when_the_load_is_asked_for()
    {
        Host.Start([new IdleProcedure()], typeof(IdleProcedure));
        // Null means the handler has not run yet, which the wait below relies on; false would mean
        // it ran and found nothing on disk.
        bool? onDisk = null;
        Host.Event.Subscribe(ProbeEventArgs.EventId, (_, _) =>
        {
            Host.Setting.SetBool("Setting.UnlockState3", true);
            Host.Setting.Save();
            Host.Scene.LoadScene("Assets/GameMain/Scenes/Next.scene.json");
            // Read while the delivery is still running, so only the scene load can have caused the
            // write.
            onDisk = FourKeySaver.OnDisk(Host, "Setting.UnlockState3");
        });
        Host.Event.Fire(this, ReferencePool.Acquire<ProbeEventArgs>());

        _host.StepUntil(() => onDisk is not null, 10, "the delivery");

        Assert.True(onDisk);
    }

    /// <summary>Saves the four keys one by one, as the menu's sound toggle does, noting the disk after each.</summary>
    internal sealed class FourKeySaver(GameHost host)
    {
        public List<bool> FirstKeyOnDiskAfterEachSave { get; } = [];

        public int Runs { get; private set; }

        /// <summary>
        /// Searches the raw text for the key's name, so it shows that the key was written, not
        /// which value it has. A missing file counts as not on disk.
        /// </summary>
        public static bool OnDisk(GameHost host, string key) =>
            File.Exists(host.Setting.FilePath) && File.ReadAllText(host.Setting.FilePath).Contains(key, StringComparison.Ordinal);

        public void Run()
        {
            foreach (var key in Keys)
            {
                host.Setting.SetBool(key, true);
                Assert.True(host.Setting.Save());
                FirstKeyOnDiskAfterEachSave.Add(OnDisk(host, Keys[0]));
            }

            // Counted after the loop, so a run shows up only when all four saves and disk checks
            // are done.
            Runs++;
        }
    }

    private sealed class SavingButton(FourKeySaver saver) : Component, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData eventData) => saver.Run();
    }

    private sealed class SavingReceiver(FourKeySaver saver) : Component, INativeMessageReceiver
    {
        public bool ReceiveNativeMessage(string methodName, string argument)
        {
            saver.Run();
            return true;
        }
    }

    private sealed class IdleProcedure : ProcedureBase
    {
    }

    private sealed class ReadsDiskOnEnter(GameHost host) : ProcedureBase
    {
        public bool? UnlockOnDisk { get; private set; }

        protected override void OnEnter(IProcedureOwner procedureOwner)
        {
            base.OnEnter(procedureOwner);
            // Reads the disk on entry, before any later write could hide a save that came too
            // late. The value stays null until then, which is what the test waits on.
            UnlockOnDisk = FourKeySaver.OnDisk(host, "Setting.UnlockState2");
        }
    }
}

internal sealed class SavingForm : UIFormLogic
{
    protected internal override void OnOpen(object? userData)
    {
        // The form must be opened with a FourKeySaver as its user data; null or any other type
        // throws here.
        base.OnOpen(userData);
        ((SaveScopeTests.FourKeySaver)userData!).Run();
    }
}
