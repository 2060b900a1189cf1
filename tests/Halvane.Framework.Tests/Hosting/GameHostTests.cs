/*
 * Covers the host as a whole: its log and settings files, the options it hands on, refused calls,
 * restarts and the hurried start-up. Hosts are built through NewHost, which points them at one
 * content folder and one data folder per test, so a second host in the same test finds the files
 * of the first. Small procedures and components write down what happens to them or misbehave on
 * purpose, and the tests step the host by hand and read the results.
 */
using Halvane.Engine.Core;
using Halvane.Framework.Hosting;
using Halvane.Framework.Procedure;
using Halvane.Framework.Sound;

namespace Halvane.Framework.Tests.Hosting;

public sealed class GameHostTests : IDisposable
{
    private readonly ContentFolder _content = new();
    /// <summary>
    /// The random part keeps tests that run side by side out of each other's logs and settings.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "halvane-data-" + Guid.NewGuid().ToString("N"));

    public GameHostTests()
    {
        _content
            .Write("Assets/GameMain/Scenes/Menu.scene.json", """{ "name": "MenuScene" }""")
            .Write("Assets/GameMain/UI/UIForms/Menu.tmpl.json", """{ "name": "MenuForm", "logic": "FormProbe" }""")
            .Write("Assets/GameMain/Music/menu.mp3", AudioFixtures.Mp3(40));
    }

    public void Dispose()
    {
        _content.Dispose();
        // Deleting a missing folder throws, so a test that never created it has to be let through.
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    [Fact]
    public void The_log_goes_to_a_file_in_the_data_folder_and_the_previous_run_is_kept()
    {
        // The block ends the first host before its log is read and before the second host takes
        // over the same file name.
        using (var first = NewHost())
        {
            first.Log.Info("first run 第一次");
        }

        var logPath = Path.Combine(_data, GameHostOptions.LogFileName);
        Assert.Contains("first run 第一次", File.ReadAllText(logPath), StringComparison.Ordinal);

        // Still running while its log is read below, which is why the reader opens the file with
        // FileShare.ReadWrite: the host holds it open for writing.
        using var second = NewHost();
        second.Log.Warning("second run");

        // Readable while the host runs: every line is flushed as it is written.
        using (var reader = new StreamReader(new FileStream(logPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite)))
        {
            var text = reader.ReadToEnd();
            Assert.Contains("[warn] second run", text, StringComparison.Ordinal);
            Assert.DoesNotContain("first run", text, StringComparison.Ordinal);
        }

        // Starting the second host moved the earlier log to this name instead of overwriting it.
        Assert.Contains("first run", File.ReadAllText(Path.Combine(_data, "halvane.old.log")), StringComparison.Ordinal);
    }

    [Fact]
    public void Disposing_saves_no_settings_by_itself()
    {
        using (var host = NewHost())
        {
            host.Setting.SetBool("Setting.MusicMuted", true);
        }

        // A changed setting alone leaves no file behind; it takes the explicit Save in the next
        // block, whose value a third host then reads back.
        Assert.False(File.Exists(Path.Combine(_data, GameHostOptions.SettingsFileName)));

        using (var host = NewHost())
        {
            host.Setting.SetBool("Setting.MusicMuted", true);
            Assert.True(host.Setting.Save());
        }

        using var again = NewHost();
        Assert.True(again.Setting.GetBool("Setting.MusicMuted"));
    }

    [Fact]
    public void The_host_creates_the_game_sound_groups_and_hands_its_options_to_the_services()
    {
        using var host = NewHost(new GameHostOptions { EditorResourceMode = true, LoadDelayFrames = 3, Seed = 7 });
        Assert.True(host.Base.EditorResourceMode);
        Assert.Equal(3, host.Resource.LoadDelayFrames);
        Assert.Equal(_content.Root, host.Resource.ContentRoot);
        // Equal first draws show that the seed reached the world's generator, and also that
        // building the host used up no random numbers.
        Assert.Equal(new EngineRandom(7).NextUInt(), host.World.Random.NextUInt());
        foreach (var group in new[] { "Music", "Sound", "UISound" })
        {
            Assert.True(host.Sound.HasSoundGroup(group), group);
        }

        Assert.Equal(2, host.Sound.GetSoundGroup("Music")!.SoundAgentCount);
    }

    [Fact]
    public void Stepping_from_inside_a_frame_is_refused()
    {
        using var host = NewHost();
        var probe = new SceneObject(host.World, "Reentrant");
        probe.AddComponent(new StepsTheHost(host));
        // The inner Step is called from a component update, and its exception comes out through
        // the outer Step.
        Assert.Throws<InvalidOperationException>(() => host.Step(1f / 60f));
        probe.Destroy();
        // Once the offending object is gone the host must step normally, so the failed frame may
        // not leave it marked as still inside a frame.
        host.Step(1f / 60f);
    }

    [Fact]
    public void A_restart_shuts_everything_down_at_the_end_of_the_frame_and_enters_the_entrance_again()
    {
        using var host = NewHost();
        var journal = new List<string>();
        var created = 0;
        // A factory is passed rather than a finished list, so the restart gets new procedure
        // objects. The counter numbers them, which tells the old instance from the new one in the
        // journal.
        host.Start(() => [new JournalProcedure(journal, ++created)], typeof(JournalProcedure));
        host.DataNode.GetOrAddNode("CurrentLvId").SetInt(4);
        host.Scene.LoadScene("Assets/GameMain/Scenes/Menu.scene.json");
        host.FormLogics.Register<FormProbe>("FormProbe");
        host.UI.AddUIGroup("Default", 0, new ProbeGroupHelper());
        host.UI.OpenUIForm("Assets/GameMain/UI/UIForms/Menu.tmpl.json", "Default");
        var music = host.Sound.PlaySound("Assets/GameMain/Music/menu.mp3", "Music", 0, new PlaySoundParams { Loop = true });
        // Gives the scene, the form and the music time to load; the asserts after the loop confirm
        // that there is something to shut down.
        for (var i = 0; i < 5; i++)
        {
            host.Step(1f / 60f);
        }

        Assert.True(host.Scene.SceneIsLoaded("Assets/GameMain/Scenes/Menu.scene.json"));
        Assert.True(host.Sound.IsPlaying(music));
        Assert.Single(host.UI.GetAllLoadedUIForms());
        // Paused on purpose, to show that a restart also clears the pause.
        host.Base.Pause();
        // Removes the entries of the first start, leaving the journal with the restart frame
        // alone.
        journal.Clear();

        host.Base.Restart();
        // Asking for a restart changes nothing yet; it is carried out by the next step.
        Assert.Equal(0, host.RestartCount);
        host.Step(1f / 60f);

        // The old procedure still gets its update in this frame, because the restart comes at the
        // frame's end. It is then left with the shutdown flag and destroyed before the new one is
        // initialised and entered. The new one gets no update until the following step.
        Assert.Equal(["update 1", "leave 1 shutdown", "destroy 1", "init 2", "enter 2"], journal);
        Assert.Equal(1, host.RestartCount);
        Assert.False(host.Base.RestartRequested);
        Assert.False(host.Base.IsGamePaused);
        Assert.Null(host.DataNode.GetNode("CurrentLvId"));
        Assert.Empty(host.Scene.GetLoadedSceneAssetNames());
        Assert.Null(host.World.Find("MenuScene"));
        Assert.False(host.Sound.IsPlaying(music));
        Assert.Empty(host.UI.GetAllLoadedUIForms());

        host.Step(1f / 60f);
        Assert.Equal("update 2", journal[^1]);
    }

    [Fact]
    public void Loads_in_flight_across_a_restart_still_arrive_so_later_requests_for_them_work()
    {
        // Dropping them would leave the sound manager waiting for a clip that never comes.
        using var host = NewHost(new GameHostOptions { LoadDelayFrames = 3 });
        // With a delay of three frames and one step before the check, the clip is still loading
        // when the restart happens.
        host.Start([new JournalProcedure([], 1)], typeof(JournalProcedure));
        host.Sound.PlaySound("Assets/GameMain/Music/menu.mp3", "Music");
        host.Base.Restart();
        host.Step(1f / 60f);
        Assert.Equal(1, host.RestartCount);

        // Asks for the same clip again while the first load may still be under way. Five more
        // steps exceed the delay, so by then the new sound must be playing.
        var after = host.Sound.PlaySound("Assets/GameMain/Music/menu.mp3", "Music", 0, new PlaySoundParams { Loop = true });
        for (var i = 0; i < 5; i++)
        {
            host.Step(1f / 60f);
        }

        Assert.True(host.Sound.IsPlaying(after));
    }

    [Fact]
    public void Start_is_allowed_once()
    {
        using var host = NewHost();
        host.Start([new JournalProcedure([], 1)], typeof(JournalProcedure));
        Assert.True(host.IsStarted);
        // The second call is refused even though it brings a different procedure object.
        Assert.Throws<InvalidOperationException>(() => host.Start([new JournalProcedure([], 2)], typeof(JournalProcedure)));
    }

    /// <summary>
    /// A load delay below one frame, a tick of no length and a tick that is not a number are turned
    /// down when the host is built. NaN needs its own row, as it fails ordinary comparisons such as
    /// "less than or equal to zero".
    /// </summary>
    [Theory]
    [InlineData(0, 1f / 60f)]
    [InlineData(1, 0f)]
    [InlineData(1, float.NaN)]
    public void Options_that_cannot_work_are_refused(int loadDelayFrames, float fixedStep)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => NewHost(new GameHostOptions { LoadDelayFrames = loadDelayFrames, FixedStep = fixedStep }));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_created_is_reported_and_the_game_still_runs()
    {
        // A plain file stands where the parent folder would be, so creating the data folder inside
        // it has to fail.
        var blocker = Path.Combine(_content.Root, "not-a-folder");
        File.WriteAllText(blocker, "x");
        var sink = new MemoryLogSink();
        using var host = new GameHost(new GameHostOptions
        {
            ContentRoot = _content.Root,
            DataDirectory = Path.Combine(blocker, "data"),
            ConsoleLog = false,
            LogSinks = [sink],
        });
        // Two messages are expected: an error for the folder and a warning for the log file that
        // would have gone into it. The step afterwards shows that neither stops the game.
        Assert.True(sink.Contains(LogLevel.Error, "cannot be created"));
        Assert.True(sink.Contains(LogLevel.Warning, "log file"));
        host.Step(1f / 60f);
    }

    /// <summary>
    /// A start-up chain that opens its first form on a given tick: hurried, the same ticks run
    /// back to back up to the form's opening and then no more; a cap stops it early, and a chain
    /// that opens no form is hurried no further than the start-up limit.
    /// </summary>
    [Theory]
    [InlineData(5, 60, 7)]
    [InlineData(5, 3, 3)]
    [InlineData(-1, 1000, GameHost.StartupTickLimit)]
    public void Start_up_ticks_run_back_to_back_until_the_first_form_has_opened(int openOnTick, int maxTicks, int expectedTicks)
    {
        // Stepped one tick a frame, the form of the chain opens with tick 7 (asked for on 5).
        using (var reference = NewHost())
        {
            // This first host sets the yardstick: the same chain stepped normally, with its
            // journal thrown away.
            StartChain(reference, openOnTick, []);
            var ticks = 0;
            // The limit of 20 ends the loop for the chain that opens no form.
            while (reference.UI.UIFormCount == 0 && ticks < 20)
            {
                reference.StepFixed();
                ticks++;
            }

            Assert.Equal(openOnTick > 0 ? 7 : 20, ticks);
        }

        using var host = NewHost();
        var journal = new List<string>();
        StartChain(host, openOnTick, journal);
        Assert.True(host.IsStarting);

        // The rows cover three ways to stop. With a cap of 60 the form ends it at 7; with a cap of
        // 3 it stops before tick 5 has asked for a form; with no form at all, the start-up limit
        // applies although 1000 ticks were allowed.
        Assert.Equal(expectedTicks, host.StepWhileStarting(maxTicks));
        Assert.Equal(expectedTicks, host.FrameCount);
        // One update per tick, numbered from 1 without gaps, shows that hurrying skips and merges
        // no ticks.
        Assert.Equal(Enumerable.Range(1, expectedTicks).Select(t => $"update at {t}"), journal);
        // True for the first row alone; in the others the host stopped without a form being open.
        if (openOnTick > 0 && maxTicks > expectedTicks)
        {
            // The form opens on the tick after it was asked for, as a load completes.
            Assert.False(host.IsStarting);
            Assert.Single(host.UI.GetAllLoadedUIForms());
            // Once start-up is over, a further call must run no ticks.
            Assert.Equal(0, host.StepWhileStarting(maxTicks));
        }
    }

    /// <summary>
    /// Form logic and group are registered before the start, since the procedure opens its form by
    /// these names.
    /// </summary>
    private static void StartChain(GameHost host, int openOnTick, List<string> journal)
    {
        host.FormLogics.Register<FormProbe>("FormProbe");
        host.UI.AddUIGroup("Default", 0, new ProbeGroupHelper());
        host.Start(() => [new OpensAFormOn(host, openOnTick, journal)], typeof(OpensAFormOn));
    }

    /// <summary>
    /// The folders and the console setting are replaced whatever the caller passes; its other
    /// options are kept.
    /// </summary>
    private GameHost NewHost(GameHostOptions? options = null) =>
        new((options ?? new GameHostOptions()) with { ContentRoot = _content.Root, DataDirectory = _data, ConsoleLog = false });

    /// <summary>
    /// Calls back into the host that is updating it, to provoke the refusal.
    /// </summary>
    private sealed class StepsTheHost(GameHost host) : Component
    {
        protected override void OnUpdate() => host.Step(0.01f);
    }

    /// <summary>
    /// Ticks are compared with the host's frame count, so -1 never matches and no form is
    /// requested. The journal entry is written before the request, so the requesting tick is
    /// recorded too.
    /// </summary>
    private sealed class OpensAFormOn(GameHost host, int tick, List<string> journal) : ProcedureBase
    {
        protected override void OnUpdate(IProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
        {
            journal.Add($"update at {host.FrameCount}");
            if (host.FrameCount == tick)
            {
                host.UI.OpenUIForm("Assets/GameMain/UI/UIForms/Menu.tmpl.json", "Default");
            }
        }
    }

    /// <summary>
    /// Adds its instance number to the entries, and marks a leave caused by shutdown, so that an
    /// ordinary procedure change would read differently.
    /// </summary>
    private sealed class JournalProcedure(List<string> journal, int instance) : ProcedureBase
    {
        protected override void OnInit(IProcedureOwner procedureOwner) => journal.Add($"init {instance}");

        protected override void OnEnter(IProcedureOwner procedureOwner) => journal.Add($"enter {instance}");

        protected override void OnUpdate(IProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds) =>
            journal.Add($"update {instance}");

        protected override void OnLeave(IProcedureOwner procedureOwner, bool isShutdown) =>
            journal.Add($"leave {instance}" + (isShutdown ? " shutdown" : string.Empty));

        protected override void OnDestroy(IProcedureOwner procedureOwner) => journal.Add($"destroy {instance}");
    }
}
