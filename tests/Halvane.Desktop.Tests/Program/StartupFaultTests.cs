/*
 * Breaks a private copy of the game's content in one way per test row, starts the program on it
 * and checks that it reports the fault and ends with code 3. Break does the damage and tells which
 * arguments the run needs; the windowed and the headless theory then share the rows in Faults, and
 * ShownLines reads the reported lines back from the log. Break has to come before the start, and
 * the log and the screenshot are read only once the process has ended. AssertErrorScreen judges
 * the picture by its colours and serves WindowTests as well.
 */
using System.Text;
using Halvane.Desktop.Tests.Audio;

namespace Halvane.Desktop.Tests.Program;

/// <summary>
/// Every fault that keeps the game from starting ends on the plain error screen, in a real window:
/// the screen names the file and the fault (the same lines are in the log, marked as shown), the
/// game's procedures stay where they wait, and the program ends with the start-up fault code when
/// it is closed, asked to stop or runs out of frames.
/// </summary>
public sealed class StartupFaultTests : IClassFixture<DisplayFixture>, IDisposable
{
    private const int StartupFaultExitCode = 3;
    /// <summary>
    /// Marks a reported fault both on stderr and in the log. The tests wait for it, filter by it
    /// and cut lines after it, so it must match the program's wording exactly.
    /// </summary>
    private const string OnScreen = "Start-up fault (on the error screen): ";

    private readonly DisplayFixture _display;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "halvane-faults-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Makes only the parent folder. Break fills the content folder, and the data folder is left
    /// for the program to create.
    /// </summary>
    public StartupFaultTests(DisplayFixture display)
    {
        _display = display;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Content => Path.Combine(_dir, "content");

    private string Data => Path.Combine(_dir, "data");

    /// <summary>
    /// Inside this class the name hides System.Environment, which has to be written in full if it
    /// is needed here.
    /// </summary>
    private Dictionary<string, string?> Environment() => new()
    {
        ["DISPLAY"] = _display.Display.Display,
        ["WAYLAND_DISPLAY"] = null,
        ["LIBGL_ALWAYS_SOFTWARE"] = "1",
        ["ALSA_CONFIG_PATH"] = NullAlsaDevice.ConfigFile,
    };

    /// <summary>Rows: the fault, how the content is broken, the words its screen line must hold.</summary>
    public static TheoryData<string, string[]> Faults => new()
    {
        { "a data table with a missing column", ["Level.txt", "BronzeTime is missing"] },
        { "a configuration scene id that is no number", ["DefaultConfig.txt", "\"Scene.Menu\" is \"abc\""] },
        { "a configuration scene id with no scene row", ["DefaultConfig.txt", "\"Scene.Menu\" is 999", "Scene.txt has no row 999"] },
        { "a scene that fails to load", ["Menu.scene.json", "half a character"] },
        { "a form template that fails to load", ["MenuForm.tmpl.json", "not valid JSON"] },
        { "a dictionary that fails to parse", ["DefaultDictionary.xml"] },
        { "build information that is not JSON", ["BuildInfo.json", "not valid build information JSON"] },
        { "a corrupt font", ["HalvaneSans.ttf"] },
        { "a missing font", ["HalvaneSans.ttf"] },
        { "an asset manifest with a lone surrogate", ["AssetManifest.json", "not valid JSON text"] },
        { "a level table without level 1", ["Level.txt", "no row for level 1"] },
        { "a level scene id that is no number", ["DefaultConfig.txt", "\"Scene.Main\" is \"abc\""] },
        { "an entity row whose asset is missing", ["Entity.txt", "Ambulance", "does not exist"] },
        { "a level scene without level 1's patient point", ["PatientBornPoints/point1", "level 1"] },
    };

    /// <summary>Rows whose fault only shows once a level is set up: the run plays into level 1.</summary>
    private static bool NeedsLevel(string fault) => fault.Contains("patient point", StringComparison.Ordinal);

    /// <summary>
    /// The run gets no frame limit, so the error screen stays up until the test asks the program to
    /// stop, and the fault code must come back even from such a requested stop.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_start_up_fault_is_drawn_on_the_error_screen_logged_and_ends_with_the_fault_code(string fault, string[] words)
    {
        // True only for the manifest fault. The other breakages also make files differ from the
        // manifest, so those runs get --editor-resources; without it the manifest check would
        // report first and hide the fault under test.
        var deviceRoad = Break(fault);
        var shot = Path.Combine(_dir, "fault.png");
        // The patient point is looked up only when a level is set up, so that row plays into level
        // 1. The cast gives the conditional expression a type, which the spread needs.
        string[] args = ["--data-dir", Data, "--content", Content, "--screenshot", shot, "--seed", "1", .. NeedsLevel(fault) ? (string[])["--autoplay", "1"] : []];
        using var run = ProgramRun.Start(deviceRoad ? args : [.. args, "--editor-resources"], Environment());

        // Stopping before the marker appears could end the program before it has met the fault, so
        // the wait comes first.
        Assert.True(run.WaitForErrors(OnScreen, TimeSpan.FromSeconds(30)), $"{fault}: no error screen\n{run.Output}\n{run.Errors}");
        var code = run.Stop();

        Assert.True(code == StartupFaultExitCode, $"{fault}: exit {code}\n{run.Output}\n{run.Errors}");
        var shown = ShownLines();
        // One single line must hold all the words. For scene id 999 that means the configuration
        // file, the bad entry and the missing row of Scene.txt together, not spread over several
        // messages.
        Assert.True(shown.Any(line => words.All(w => line.Contains(w, StringComparison.Ordinal))), $"{fault}: no shown line with [{string.Join(", ", words)}] in\n{string.Join("\n", shown)}");
        AssertErrorScreen(PngImage.Load(shot));
    }

    /// <summary>
    /// Runs the same rows with no display at all. The limit of 1200 frames bounds a run that fails
    /// to notice its fault, which would then end with another code.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_headless_run_meets_the_same_fault_prints_the_same_line_on_stderr_and_ends_with_the_fault_code(string fault, string[] words)
    {
        var deviceRoad = Break(fault);
        string[] args = ["--headless", "--frames", "1200", "--data-dir", Data, "--content", Content, "--seed", "1", .. NeedsLevel(fault) ? (string[])["--autoplay", "1"] : []];
        var (code, output, errors) = ProgramRun.Run(deviceRoad ? args : [.. args, "--editor-resources"], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.True(code == StartupFaultExitCode, $"{fault}: exit {code}\n{output}\n{errors}");
        var said = errors.Split('\n').Where(l => l.Contains(OnScreen, StringComparison.Ordinal)).ToArray();
        Assert.True(said.Any(line => words.All(w => line.Contains(w, StringComparison.Ordinal))), $"{fault}: no stderr line with [{string.Join(", ", words)}] in\n{errors}");
        // Compares only the text after the marker, because what stands before it may differ
        // between stderr and the log. Both sides are already filtered by the marker, so IndexOf
        // finds it in each line. The sequences must agree in number and order as well as in
        // wording.
        Assert.Equal(said.Select(l => l.TrimEnd('\r')[(l.IndexOf(OnScreen, StringComparison.Ordinal) + OnScreen.Length)..]), ShownLines().Select(l => l[(l.IndexOf(OnScreen, StringComparison.Ordinal) + OnScreen.Length)..]));
    }

    /// <summary>
    /// No frame limit is given, so that an early end can only come from the fault; the frame count
    /// in the output shows how soon it came.
    /// </summary>
    [Fact]
    public void A_headless_autoplay_on_broken_content_ends_at_once_with_the_fault_code_instead_of_playing_out_its_time()
    {
        Break("a data table with a missing column");
        var (code, output, errors) = ProgramRun.Run(
            ["--headless", "--autoplay", "1", "--data-dir", Data, "--content", Content, "--editor-resources", "--seed", "1"],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.True(code == StartupFaultExitCode, $"exit {code}\n{output}\n{errors}");
        Assert.Contains("Level.txt", errors, StringComparison.Ordinal);
        // If the closing line is missing, the group is empty and int.Parse throws, so the test
        // fails then too.
        var frames = int.Parse(System.Text.RegularExpressions.Regex.Match(output, @"Headless run ended after (\d+) frames").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(frames < 600, $"the run went on for {frames} frames");
    }

    [Fact]
    public void A_preload_that_does_not_finish_says_after_five_seconds_what_it_waits_for_and_Escape_closes_the_screen()
    {
        Break("a data table with a missing column");
        using var run = ProgramRun.Start(["--data-dir", Data, "--content", Content, "--editor-resources", "--seed", "1"], Environment());

        // The broken level table never finishes loading, so it is the item the preload must name.
        // The 40 seconds leave a slow machine room for start-up on top of the five seconds in the
        // message.
        Assert.True(run.WaitForErrors("Still waiting after 5 s for DataTable.Level", TimeSpan.FromSeconds(40)), run.Output + run.Errors);
        var window = XDoTool.FindWindow(_display.Display.Display, "Halvane Rescue", TimeSpan.FromSeconds(5));
        XDoTool.Tap(_display.Display.Display, window, "Escape");

        // Waits instead of calling Stop, so that the Escape key alone has to end the program.
        Assert.Equal(StartupFaultExitCode, run.WaitForExit(30));
        Assert.Contains(ShownLines(), line => line.Contains("Level.txt", StringComparison.Ordinal));
    }

    /// <summary>The plain error screen: a dark page with a red title in its top-left part.</summary>
    internal static void AssertErrorScreen(PngImage image)
    {
        // Samples a patch far from the title, where a plain page shows only its background; a menu
        // or a scene would be brighter there.
        var page = image.Mean(600, 600, 600, 100);
        Assert.True(page.R < 60 && page.G < 60 && page.B < 70, $"not the error screen: {page}");
        // Counts reddish pixels in x 60 to 699 and y 40 to 139. That is 640 × 100 = 64,000 pixels,
        // of which more than 200, about 0.3 %, must match: enough to prove lettering without
        // fixing its exact shape. The limit on green keeps white text from counting.
        var title = 0;
        for (var y = 40; y < 140; y++)
        {
            for (var x = 60; x < 700; x++)
            {
                var p = image[x, y];
                if (p.R > 200 && p.G < 160)
                {
                    title++;
                }
            }
        }

        Assert.True(title > 200, $"no red title text ({title} pixels)");
    }

    /// <summary>
    /// Call it only after the process has ended, when the log is complete. A missing log makes the
    /// read throw, which fails the test as well.
    /// </summary>
    private string[] ShownLines() =>
        [.. File.ReadAllLines(Path.Combine(Data, "halvane.log")).Where(l => l.Contains(OnScreen, StringComparison.Ordinal))];

    /// <summary>Copies the game's content and breaks it; true when the run must check the manifest.</summary>
    private bool Break(string fault)
    {
        // Works on a copy, so the content other tests use stays whole. CopyTree does not
        // overwrite, which means Break can run only once per test instance.
        WindowTests.CopyTree(Path.Combine(AppContext.BaseDirectory, "Assets"), Path.Combine(Content, "Assets"));

        var main = Path.Combine(Content, "Assets", "GameMain");
        // The labels must equal the row names in Faults letter for letter. Any name without a case
        // falls to the default branch and breaks the manifest, so a new row needs its own case.
        switch (fault)
        {
            case "a data table with a missing column":
                // Every row loses its last column (the bronze time: the row still gives a silver one, so it is broken).
                var level = Path.Combine(main, "DataTables", "Level.txt");
                // Cutting at the last tab turns a row ending in "300, 200" into one ending in
                // "300". Comments and empty lines pass unchanged; any other line must hold a tab,
                // or the slice would throw. ReadAllLines has read the whole file before the
                // writing starts, so the same path can serve both.
                File.WriteAllLines(level, File.ReadAllLines(level).Select(l => l.StartsWith('#') || l.Length == 0 ? l : l[..l.LastIndexOf('\t')]));
                break;
            case "a configuration scene id that is no number":
                SetMenuScene(main, "abc");
                break;
            case "a configuration scene id with no scene row":
                SetMenuScene(main, "999");
                break;
            case "a scene that fails to load":
                File.WriteAllText(Path.Combine(main, "Scenes", "Menu.scene.json"), """{ "name": "Menu", "tag": "\ud800" }""");
                break;
            case "a form template that fails to load":
                File.WriteAllText(Path.Combine(main, "UI", "UIForms", "MenuForm.tmpl.json"), "{ \"name\": \"MenuForm\", ");
                break;
            case "a dictionary that fails to parse":
                File.WriteAllText(Path.Combine(main, "Localization", "DefaultDictionary.xml"), "<Dictionaries><Dictionary Language=\"English\">");
                break;
            case "build information that is not JSON":
                File.WriteAllText(Path.Combine(main, "Configs", "BuildInfo.json"), "{ \"GameVersion\": ");
                break;
            case "a corrupt font":
                // The file exists and can be read but holds no font data, which takes a different
                // path from the missing file below, though both must name the font.
                File.WriteAllBytes(Path.Combine(main, "Fonts", "HalvaneSans.ttf"), Encoding.ASCII.GetBytes("not a font at all"));
                break;
            case "a missing font":
                File.Delete(Path.Combine(main, "Fonts", "HalvaneSans.ttf"));
                break;
            case "a level table without level 1":
                var levels = Path.Combine(main, "DataTables", "Level.txt");
                // The tab after the 1 makes this drop only the row with id 1; rows such as 10 or
                // 11 stay.
                File.WriteAllLines(levels, File.ReadAllLines(levels).Where(l => !l.StartsWith("\t1\t", StringComparison.Ordinal)));
                break;
            case "a level scene id that is no number":
                var config = Path.Combine(main, "Configs", "DefaultConfig.txt");
                File.WriteAllLines(config, File.ReadAllLines(config).Select(l => l.StartsWith("\tScene.Main\t", StringComparison.Ordinal) ? l[..(l.LastIndexOf('\t') + 1)] + "abc" : l));
                break;
            case "an entity row whose asset is missing":
                // The row in Entity.txt stays and now points to a template that is gone.
                File.Delete(Path.Combine(main, "Entities", "Ambulance.tmpl.json"));
                break;
            case "a level scene without level 1's patient point":
                var scene = Path.Combine(main, "Scenes", "Main.scene.json");
                // Renames the point instead of removing it, so the scene stays valid JSON. The
                // closing quote spares names such as point10. The search relies on the file having
                // no space after the colon: with other spacing nothing would be replaced and no
                // fault would arise.
                File.WriteAllText(scene, File.ReadAllText(scene).Replace("\"name\":\"point1\"", "\"name\":\"pointOne\"", StringComparison.Ordinal));
                break;
            default:
                var manifest = Path.Combine(main, "AssetManifest.json");
                File.WriteAllText(manifest, File.ReadAllText(manifest).Replace("Assets/GameMain/Music/menu.mp3", "Assets/GameMain/Music/\\ud800.mp3", StringComparison.Ordinal));
                return true;
        }

        return false;
    }

    /// <summary>
    /// Replaces what follows the last tab of the Scene.Menu row and keeps the columns before it.
    /// The tab after the key prevents a match with longer keys that begin the same way.
    /// </summary>
    private static void SetMenuScene(string main, string value)
    {
        var config = Path.Combine(main, "Configs", "DefaultConfig.txt");
        File.WriteAllLines(config, File.ReadAllLines(config).Select(l => l.StartsWith("\tScene.Menu\t", StringComparison.Ordinal) ? l[..(l.LastIndexOf('\t') + 1)] + value : l));
    }
}
