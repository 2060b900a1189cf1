/*
 * Checks window placement in two halves: pure geometry, and the settings file that carries it
 * between runs. The geometry theory feeds rows of plain integers to WindowPlacement.Place and
 * compares the rectangle and the centred flag it returns. The other tests write a JSON file, load
 * it through a real SettingStore and go through WindowPlacement.Read and Write. They share only
 * the temporary folder, which the constructor makes and Dispose deletes.
 */
using Halvane.Desktop.Hosting;
using Halvane.Engine.Core;
using Halvane.Framework.Setting;

namespace Halvane.Desktop.Tests.Hosting;

/// <summary>Where a saved window opens on the monitors there are now, and what is kept of it.</summary>
public sealed class WindowPlacementTests : IDisposable
{
    // Monitors: two side by side, or a small laptop screen alone.
    private static readonly int[] Left = [0, 0, 1920, 1080];
    private static readonly int[] Right = [1920, 0, 2560, 1440];
    private static readonly int[] Laptop = [0, 0, 1366, 768];

    /// <summary>
    /// xUnit builds a new instance for each test case, so the fresh GUID keeps cases from meeting
    /// each other's settings.json.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "halvane-placement-" + Guid.NewGuid().ToString("N"));

    public WindowPlacementTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Each row holds a label, the saved x, y, width, height, the monitors as one flat list, the
    /// expected rectangle and whether it was centred. Centring halves the spare room: 800x600 on
    /// 1920x1080 gives (1920-800)/2 = 560 and (1080-600)/2 = 240. Moving back onto a monitor keeps
    /// the other axis: x becomes 1920-800 = 1120 while y stays 100.
    /// </summary>
    public static TheoryData<string, int[], int[], int[], bool> Cases => new()
    {
        { "on the first monitor, as it was", [100, 80, 1280, 720], [.. Left, .. Right], [100, 80, 1280, 720], false },
        { "on the second monitor, as it was", [2200, 300, 1600, 900], [.. Left, .. Right], [2200, 300, 1600, 900], false },
        { "second monitor unplugged: centred on the first", [2200, 300, 1600, 900], Left, [160, 90, 1600, 900], true },
        { "far off every screen: centred", [-9000, 5000, 800, 600], [.. Left, .. Right], [560, 240, 800, 600], true },
        { "title above the top edge: centred", [100, -200, 800, 600], Left, [560, 240, 800, 600], true },
        { "larger than the monitor now: shrunk to it", [0, 0, 2560, 1440], Laptop, [0, 0, 1366, 768], false },
        { "hanging off the right edge: moved back onto it", [1800, 100, 800, 600], Left, [1120, 100, 800, 600], false },
        { "smaller than the least window: grown to it", [10, 10, 100, 50], Left, [10, 10, 480, 270], false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_saved_window_opens_within_the_monitors_there_are(string what, int[] saved, int[] monitors, int[] expected, bool centred)
    {
        // Four numbers make one monitor, so Left and Right spread together, eight numbers, become
        // two.
        var screens = monitors.Chunk(4).Select(Rect).ToList();
        var (bounds, wasCentred) = WindowPlacement.Place(Rect(saved), screens, (1280, 720));
        Assert.True(Rect(expected) == bounds, $"{what}: {bounds}, expected {Rect(expected)}");
        Assert.Equal(centred, wasCentred);
    }

    private static ScreenRect Rect(int[] r) => new(r[0], r[1], r[2], r[3]);

    [Fact]
    public void Settings_without_the_window_keys_load_as_before_and_the_keys_are_written_only_when_they_change()
    {
        var log = new Logger();
        var file = Path.Combine(_dir, "settings.json");
        File.WriteAllText(file, """{ "Setting.Language": "Korean", "Setting.UnlockState2": true }""");
        var store = new SettingStore(file, log);
        store.Load();
        Assert.Equal((null, false), WindowPlacement.Read(store));
        Assert.Equal("Korean", store.GetString("Setting.Language"));

        var bounds = new ScreenRect(40, 30, 1000, 600);
        Assert.True(WindowPlacement.Write(store, bounds, fullscreen: true));
        // Taken between the two writes, so the comparison at the end would expose a later rewrite
        // of the file.
        var written = File.GetLastWriteTimeUtc(file);
        Assert.False(WindowPlacement.Write(store, bounds, fullscreen: true), "nothing changed, nothing written");

        // A second store on the same path proves the values came from disk and not from the first
        // store's memory.
        var again = new SettingStore(file, log);
        again.Load();
        Assert.Equal((bounds, true), WindowPlacement.Read(again));
        Assert.True(again.GetBool("Setting.UnlockState2"), "the game's own keys stay");
        Assert.Equal(written, File.GetLastWriteTimeUtc(file));
    }

    [Theory]
    [InlineData("""{ "Setting.WindowX": 10, "Setting.WindowY": 10, "Setting.WindowWidth": 0, "Setting.WindowHeight": 600 }""")]
    [InlineData("""{ "Setting.WindowX": 10, "Setting.WindowWidth": 800, "Setting.WindowHeight": 600 }""")]
    [InlineData("""{ "Setting.WindowX": "left", "Setting.WindowY": 10, "Setting.WindowWidth": -800, "Setting.WindowHeight": 600 }""")]
    public void Saved_window_keys_that_make_no_window_open_it_as_a_first_start_does(string json)
    {
        var file = Path.Combine(_dir, "settings.json");
        File.WriteAllText(file, json);
        var store = new SettingStore(file, new Logger());
        store.Load();
        // A zero width, a missing Y, and a text X with a negative width each discard the whole
        // rectangle; no part of it is kept.
        Assert.Null(WindowPlacement.Read(store).Bounds);
    }
}
