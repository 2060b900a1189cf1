/*
 * Runs the scene manager inside a headless host and checks loading, unloading, refusal and failure
 * of scenes. The constructor writes three scene files, registers the ScenePing component and
 * subscribes handlers that turn scene events into short text lines in _events. Tests then ask for
 * a load or unload, step the host's frames, and compare those lines with the objects found in the
 * world. Events arrive while frames are stepped, so a test that reads _events has to step after
 * the call that causes them. The two components at the end either record their hooks or throw from
 * one.
 */
using Halvane.Engine.Core;
using Halvane.Framework.Hosting;
using Halvane.Framework.Scene;

namespace Halvane.Framework.Tests.Scene;

public sealed class SceneManagerTests : IDisposable
{
    private const string Menu = "Assets/GameMain/Scenes/Menu.scene.json";
    private const string Main = "Assets/GameMain/Scenes/Main.scene.json";
    private const string Broken = "Assets/GameMain/Scenes/Broken.scene.json";

    /// <summary>
    /// Hospital is a nested node with its own position and a ScenePing, so a test can check the
    /// path lookup, the transform and the component hooks on one object.
    /// </summary>
    private const string MenuJson = """
        { "name": "MenuScene", "children": [
            { "name": "Ground", "components": [ { "type": "Mesh", "shape": "plane", "size": [40, 0, 40] } ] },
            { "name": "Hospital", "position": [3, 0, 7], "components": [
                { "type": "Mesh", "shape": "box", "size": [4, 6, 4] },
                { "type": "Collider", "shape": "box", "size": [4, 6, 4] },
                { "type": "ScenePing" } ] } ] }
        """;

    private readonly ContentFolder _content = new();
    private readonly HeadlessHost _host;
    private readonly List<string> _events = [];

    public SceneManagerTests()
    {
        // Broken is well-formed JSON, but its Street node asks for the mesh shape "pyramid", which
        // the load refuses. The fault sits on a child, so the error has to name more than the
        // root.
        _content
            .Write(Menu, MenuJson)
            .Write(Main, """{ "name": "MainScene", "components": [ { "type": "ScenePing" } ] }""")
            .Write(Broken, """{ "name": "Root", "children": [ { "name": "Street", "components": [ { "type": "Mesh", "shape": "pyramid" } ] } ] }""");
        _host = new HeadlessHost(new GameHostOptions { ContentRoot = _content.Root, ConsoleLog = false });
        // Ties the "type" text in the scene files to the class. Menu and Main both use it, so it
        // must be registered before either is loaded.
        _host.Host.Components.Register<ScenePing>("ScenePing");
        var hub = _host.Host.Event;
        // The handlers copy what they need into text straight away, because event records are
        // cleared when they return to their pool.
        hub.Subscribe(LoadSceneUpdateEventArgs.EventId, (_, e) =>
        {
            var u = (LoadSceneUpdateEventArgs)e;
            // Invariant formatting keeps the point in "0.45" whatever the culture of the machine.
            _events.Add(FormattableString.Invariant($"progress {Short(u.SceneAssetName)} {u.Progress:0.00} {u.UserData}"));
        });
        hub.Subscribe(LoadSceneSuccessEventArgs.EventId, (_, e) =>
        {
            var s = (LoadSceneSuccessEventArgs)e;
            // The duration varies from run to run, so it is checked here and left out of the
            // recorded line.
            Assert.True(s.Duration > 0f);
            _events.Add($"loaded {Short(s.SceneAssetName)} {s.UserData}");
        });
        hub.Subscribe(LoadSceneFailureEventArgs.EventId, (_, e) =>
        {
            var f = (LoadSceneFailureEventArgs)e;
            _events.Add($"failed {Short(f.SceneAssetName)} {f.UserData}: {f.ErrorMessage}");
        });
        hub.Subscribe(UnloadSceneSuccessEventArgs.EventId, (_, e) =>
        {
            var s = (UnloadSceneSuccessEventArgs)e;
            _events.Add($"unloaded {Short(s.SceneAssetName)} {s.UserData}");
        });
        hub.Subscribe(UnloadSceneFailureEventArgs.EventId, (_, e) =>
        {
            var f = (UnloadSceneFailureEventArgs)e;
            _events.Add($"unload refused {Short(f.SceneAssetName)} {f.UserData}");
        });
    }

    private SceneManager Scenes => _host.Host.Scene;

    public void Dispose()
    {
        // The host goes first, as it works on files in the folder that is deleted next.
        _host.Dispose();
        _content.Dispose();
    }

    [Fact]
    public void A_scene_loads_over_frames_reporting_its_stages_then_its_objects_exist()
    {
        // The call only starts the load: the scene counts as loading, but none of its objects
        // exist until frames are stepped.
        Scenes.LoadScene(Menu, 0, "proc");
        Assert.True(Scenes.SceneIsLoading(Menu));
        Assert.Null(_host.World.Find("MenuScene"));

        _host.StepUntil(() => Scenes.SceneIsLoaded(Menu), 10, "the menu scene is loaded");
        Assert.False(Scenes.SceneIsLoading(Menu));
        var root = Scenes.GetSceneRoot(Menu);
        Assert.NotNull(root);
        Assert.Same(root, _host.World.Find("MenuScene"));
        var hospital = _host.World.Find("MenuScene/Hospital");
        Assert.NotNull(hospital);
        Assert.Equal(new System.Numerics.Vector3(3, 0, 7), hospital.Transform.Position);
        Assert.True(hospital.GetComponent<ScenePing>()!.CreatedCalled);

        // The scene can count as loaded before its success event is delivered, so one more frame
        // is stepped before the events are compared.
        _host.StepFrames(1);
        Assert.Equal(["progress Menu 0.45 proc", "progress Menu 0.90 proc", "loaded Menu proc"], _events);
    }

    [Fact]
    public void Each_stage_takes_its_own_frame_so_a_loading_bar_moves()
    {
        var frames = new List<long>();
        // These extra handlers note the frame in which each event is delivered; the two progress
        // events and the success make three entries.
        _host.Host.Event.Subscribe(LoadSceneUpdateEventArgs.EventId, (_, _) => frames.Add(_host.FrameCount));
        _host.Host.Event.Subscribe(LoadSceneSuccessEventArgs.EventId, (_, _) => frames.Add(_host.FrameCount));
        Scenes.LoadScene(Menu);
        _host.StepFrames(6);
        Assert.Equal(3, frames.Count);
        // The comparison is strict, so two stages reported in the same frame fail. The message
        // lists the frame numbers.
        Assert.True(frames[0] < frames[1] && frames[1] < frames[2], string.Join(", ", frames));
    }

    [Fact]
    public void Loaded_names_come_in_load_order_and_unloading_destroys_the_objects()
    {
        // Main is requested one frame ahead of Menu so that it finishes first, which fixes the
        // expected order.
        Scenes.LoadScene(Main);
        _host.StepFrames(1);
        Scenes.LoadScene(Menu);
        _host.StepUntil(() => Scenes.SceneIsLoaded(Menu) && Scenes.SceneIsLoaded(Main), 10, "both scenes");
        var names = new List<string>();
        Scenes.GetLoadedSceneAssetNames(names);
        Assert.Equal([Main, Menu], names);
        Assert.Equal([Main, Menu], Scenes.GetLoadedSceneAssetNames());

        // Both references are taken before the unload, so the destroyed object and its component
        // can still be examined afterwards.
        var hospital = _host.World.Find("MenuScene/Hospital")!;
        var ping = hospital.GetComponent<ScenePing>()!;
        // Unloading takes effect inside the call: the object is destroyed and the name is gone at
        // once. Only the event needs another frame.
        Scenes.UnloadScene(Menu, "bye");
        Assert.True(hospital.IsDestroyed);
        Assert.True(ping.DestroyedCalled);
        Assert.False(Scenes.SceneIsLoaded(Menu));
        Assert.Equal([Main], Scenes.GetLoadedSceneAssetNames());
        _host.StepFrames(1);
        Assert.Contains("unloaded Menu bye", _events);
    }

    [Fact]
    public void A_scene_that_is_loading_or_loaded_cannot_be_loaded_again()
    {
        // The user data tells the three requests for the same scene apart in the event lines. The
        // second comes while the first is under way, the third after it has finished.
        Scenes.LoadScene(Menu, 0, "first");
        Scenes.LoadScene(Menu, 0, "while loading");
        _host.StepUntil(() => Scenes.SceneIsLoaded(Menu), 10, "the menu scene");
        Scenes.LoadScene(Menu, 0, "when loaded");
        _host.StepFrames(3);

        Assert.Contains(_events, e => e.StartsWith("failed Menu while loading: ", StringComparison.Ordinal));
        Assert.Contains(_events, e => e.StartsWith("failed Menu when loaded: ", StringComparison.Ordinal));
        // The refused requests must neither report a second success nor build a second copy of the
        // root.
        Assert.Single(_events, e => e.StartsWith("loaded Menu", StringComparison.Ordinal));
        Assert.Single(_host.World.Roots, r => r.Name == "MenuScene");
    }

    [Fact]
    public void A_missing_scene_file_fails_naming_the_path()
    {
        Scenes.LoadScene("Assets/GameMain/Scenes/Nowhere.scene.json", 0, "u");
        _host.StepFrames(3);
        // Exactly one event is expected, so a missing file must not report any progress before it
        // fails.
        var failure = Assert.Single(_events);
        Assert.StartsWith("failed Nowhere u: ", failure, StringComparison.Ordinal);
        Assert.Contains("Assets/GameMain/Scenes/Nowhere.scene.json", failure, StringComparison.Ordinal);
        Assert.False(Scenes.SceneIsLoading("Assets/GameMain/Scenes/Nowhere.scene.json"));
    }

    [Fact]
    public void A_malformed_scene_fails_naming_file_and_node_and_builds_nothing()
    {
        // The count is compared before and after, so the test does not depend on which roots the
        // host itself creates.
        var rootsBefore = _host.World.Roots.Count;
        Scenes.LoadScene(Broken, 0, "u");
        _host.StepFrames(5);

        // Filtered by prefix, because progress lines may be recorded before the content is found
        // to be wrong.
        var failure = Assert.Single(_events, e => e.StartsWith("failed", StringComparison.Ordinal));
        Assert.Contains("Broken.scene.json", failure, StringComparison.Ordinal);
        Assert.Contains("Street", failure, StringComparison.Ordinal);
        Assert.DoesNotContain(_events, e => e.StartsWith("loaded", StringComparison.Ordinal));
        Assert.False(Scenes.SceneIsLoaded(Broken));
        Assert.Equal(rootsBefore, _host.World.Roots.Count);
        Assert.True(_host.HasLog(LogLevel.Error, "Broken.scene.json"));
    }

    [Fact]
    public void A_scene_with_a_lone_surrogate_escape_fails_naming_the_file_instead_of_crashing_the_frame()
    {
        const string odd = "Assets/GameMain/Scenes/Odd.scene.json";
        // The raw literal writes the escape as six plain characters, so it is the scene reader
        // that meets a high surrogate with no low half after it.
        _content.Write(odd, """{ "name": "Root", "tag": "\ud800" }""");
        Scenes.LoadScene(odd, 0, "u");
        _host.StepFrames(5);

        var failure = Assert.Single(_events, e => e.StartsWith("failed", StringComparison.Ordinal));
        Assert.Contains("Odd.scene.json", failure, StringComparison.Ordinal);
        Assert.Contains("half a character", failure, StringComparison.Ordinal);
        Assert.True(_host.HasLog(LogLevel.Error, "Odd.scene.json"));
    }

    [Fact]
    public void A_scene_whose_component_throws_while_built_fails_and_leaves_no_objects()
    {
        // The component sits on child A, so an unchanged root count also shows that its parent,
        // Bad, was not left behind.
        _content.Write("Assets/GameMain/Scenes/Throws.scene.json", """{ "name": "Bad", "children": [ { "name": "A", "components": [ { "type": "ThrowingPing" } ] } ] }""");
        _host.Host.Components.Register<ThrowingPing>("ThrowingPing");
        var rootsBefore = _host.World.Roots.Count;
        Scenes.LoadScene("Assets/GameMain/Scenes/Throws.scene.json");
        _host.StepFrames(5);
        // Looking for the exception's own text proves that the hook caused the failure, not an
        // unknown component type.
        Assert.Contains(_events, e => e.StartsWith("failed Throws", StringComparison.Ordinal) && e.Contains("broken hook", StringComparison.Ordinal));
        Assert.Equal(rootsBefore, _host.World.Roots.Count);
    }

    [Fact]
    public void Unloading_a_scene_that_is_not_loaded_is_refused()
    {
        // Two cases are refused: Menu was never requested, and Main is still loading because no
        // frame has passed since its request.
        Scenes.UnloadScene(Menu, "a");
        Scenes.LoadScene(Main);
        Scenes.UnloadScene(Main, "b");
        _host.StepFrames(1);
        Assert.Contains("unload refused Menu a", _events);
        Assert.Contains("unload refused Main b", _events);
        // A refused unload must not cancel the load in progress.
        _host.StepUntil(() => Scenes.SceneIsLoaded(Main), 10, "the main scene still loads");
    }

    [Fact]
    public void Shutdown_destroys_loaded_scenes_and_forgets_loading_ones_silently()
    {
        Scenes.LoadScene(Menu);
        _host.StepUntil(() => Scenes.SceneIsLoaded(Menu), 10, "the menu scene");
        // Leaves Main one frame into its load, so shutdown meets one loaded scene and one that is
        // still loading.
        Scenes.LoadScene(Main);
        _host.StepFrames(1);
        var hospital = _host.World.Find("MenuScene/Hospital")!;
        // Drops the "loaded Menu" line from the setup, which would otherwise match the last check.
        _events.Clear();

        Scenes.Shutdown();
        // Gives Main enough frames to finish if shutdown had not forgotten it.
        _host.StepFrames(5);
        Assert.True(hospital.IsDestroyed);
        Assert.Empty(Scenes.GetLoadedSceneAssetNames());
        Assert.False(Scenes.SceneIsLoading(Main));
        Assert.DoesNotContain(_events, e => e.StartsWith("loaded", StringComparison.Ordinal));
    }

    /// <summary>
    /// Turns "Assets/GameMain/Scenes/Menu.scene.json" into "Menu". Path.GetFileNameWithoutExtension
    /// would strip only ".json" and leave "Menu.scene".
    /// </summary>
    private static string Short(string assetName) => Path.GetFileName(assetName).Replace(".scene.json", string.Empty, StringComparison.Ordinal);
}

/// <summary>Records the hooks the scene service must run on the components it builds.</summary>
internal sealed class ScenePing : Component
{
    public bool CreatedCalled { get; private set; }

    public bool DestroyedCalled { get; private set; }

    protected override void OnCreated() => CreatedCalled = true;

    protected override void OnDestroyed() => DestroyedCalled = true;
}

/// <summary>
/// Fails in the middle of a build; the test looks for the exception's message in the failure event.
/// </summary>
internal sealed class ThrowingPing : Component
{
    protected override void OnCreated() => throw new InvalidOperationException("broken hook");
}
