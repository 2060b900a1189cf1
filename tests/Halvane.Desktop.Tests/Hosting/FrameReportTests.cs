using System.Text.Json;
using Halvane.Desktop.Hosting;
using Halvane.Desktop.Tests.Program;
using Halvane.Desktop.Tests.Rendering;
using Halvane.Engine.Core;
using Halvane.Engine.UI;
using Halvane.Framework.Hosting;

namespace Halvane.Desktop.Tests.Hosting;

/// <summary>
/// The frame report of a running level, drawn by the real frame path in a real window with the
/// shipped game and content, entered the way the level selection enters a level: every actor of
/// the run is listed with its logic and a rectangle where the picture shows it, and the level
/// label and the time text are among the texts, with rectangles that hold drawn glyphs.
/// </summary>
[Collection(nameof(RaylibWindowCollection))]
public sealed class FrameReportTests : IDisposable
{
    /// <summary>
    /// Fixes the run's random choices so that a failure can be repeated; the timeout message prints
    /// it.
    /// </summary>
    private const int Seed = 11;

    private readonly RaylibWindowFixture _window;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "halvane-report-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _log = new();
    private readonly GameHost _host;
    private readonly DesktopFrame _frame;

    public FrameReportTests(RaylibWindowFixture window)
    {
        _window = window;
        _host = GameBootstrap.Start(
            new GameHostOptions
            {
                ContentRoot = AppContext.BaseDirectory,
                DataDirectory = Path.Combine(_dir, "data"),
                Seed = Seed,
                ConsoleLog = false,
                LogSinks = [_log],
            },
            out var nativeHost);
        // The frame is built through the window fixture, like each later use that draws or
        // disposes it. With ReadsDevices off, the run is driven by the test's calls and not by a
        // mouse or keyboard.
        _frame = window.Run(() => new DesktopFrame(_host, nativeHost) { ReadsDevices = false });
    }

    public void Dispose()
    {
        // The frame goes first because it was built on the host; the folder goes last, once the
        // host that keeps its data there is closed.
        _window.Run(_frame.Dispose);
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>Frames of one tick each until <paramref name="condition"/> holds (at most 3,000 ticks).</summary>
    private void RunTicksUntil(Func<bool> condition, string what)
    {
        for (var i = 0; i < 3000 && !condition(); i++)
        {
            // Each frame advances the game by exactly one fixed step, so the limit counts game
            // ticks and does not depend on the machine's speed.
            _window.Run(() => _frame.Run(_host.Options.FixedStep));
        }

        // The condition is evaluated again here, so one that comes true on the very last tick
        // still passes.
        Assert.True(condition(), $"{what} never happened (seed {Seed})\n" + string.Join("\n", _log.Lines.TakeLast(30)));
    }

    private void EnterLevel(int level)
    {
        RunTicksUntil(() => _host.Procedure.CurrentProcedure is ProcedureMenu && _host.UI.GetUIForm(UIFormId.MenuForm) is not null, "the menu");
        // What the level selection does when a level is chosen.
        _host.UI.CloseAllLoadedUIForms();
        _host.DataNode.GetOrAddNode(Constant.DataNode.CurrentLvId).SetInt(level);
        // A played level: the first start's controls card is behind the player.
        _host.Setting.SetBool(Constant.Setting.ControlsCardSeen, true);
        ((ProcedureMenu)_host.Procedure.CurrentProcedure!).NextToLv();
        RunTicksUntil(() => _host.Procedure.CurrentProcedure is ProcedureMain { CurrentGame: not null } && _host.UI.GetUIForm(UIFormId.LoadingForm) is null, "the level");
    }

    private (PngImage Image, JsonElement Report) Shot(string name)
    {
        var png = Path.Combine(_dir, name + ".png");
        // The report path must be set before the frame runs, since the same Run call writes both
        // the picture and the report.
        _frame.FrameReportFile = Path.Combine(_dir, name + ".json");
        _window.Run(() => _frame.Run(_host.Options.FixedStep, screenshot: png));
        Assert.False(_frame.ScreenshotFailed, string.Join("\n", _log.Lines.TakeLast(10)));
        using var doc = JsonDocument.Parse(File.ReadAllBytes(_frame.FrameReportFile));
        // Clone detaches the element from the document, which is disposed on return; without it
        // the caller would read from a disposed JsonDocument.
        return (PngImage.Load(png), doc.RootElement.Clone());
    }

    [Fact]
    public void A_running_level_reports_its_actors_and_texts_where_the_picture_shows_them()
    {
        EnterLevel(1);

        // Let the level settle: the loading cover has faded, the camera has closed in.
        var start = _host.FrameCount;
        RunTicksUntil(() => _host.FrameCount >= start + 60, "a second of play");
        var (image, report) = Shot("level1");

        Assert.Equal("ProcedureMain", report.GetProperty("procedure").GetString());
        Assert.Equal(0, report.GetProperty("playerState").GetInt32());
        Assert.Equal(1, report.GetProperty("level").GetInt32());
        Assert.Equal((image.Width, image.Height), (report.GetProperty("width").GetInt32(), report.GetProperty("height").GetInt32()));
        Assert.True(report.GetProperty("scene").GetProperty("vertices").GetInt32() > 1000);

        var entities = report.GetProperty("entities").EnumerateArray().ToList();
        var logics = entities.Select(e => e.GetProperty("logic").GetString()).ToList();
        Assert.Equal(1, logics.Count(l => l == "Player"));
        Assert.Equal(1, logics.Count(l => l == "Car"));
        Assert.Equal(1, logics.Count(l => l == "Patient"));
        Assert.Equal(1, logics.Count(l => l == "Interact"));
        Assert.InRange(logics.Count(l => l == "Passerby"), 8, 16);
        foreach (var e in entities)
        {
            Assert.Matches(@"^\[Entity -\d+\]$", e.GetProperty("name").GetString());
            Assert.StartsWith("Assets/GameMain/Entities/", e.GetProperty("asset").GetString(), StringComparison.Ordinal);
        }

        // The doctor stands in front of the camera: its rectangle is on screen and what is drawn
        // there is the doctor, not the sky or the street's tarmac all over.
        var doctor = entities.Single(e => e.GetProperty("logic").GetString() == "Player");
        var rect = Rect(doctor.GetProperty("onScreen"));
        Assert.True(rect.Width > 10 && rect.Height > 30, $"the doctor is a speck: {rect}");
        Assert.InRange(rect.X + (rect.Width / 2), image.Width * 0.25, image.Width * 0.75);
        var inside = image.Mean((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height);
        var belowY = Math.Min(image.Height - 8, (int)rect.YMax + 2);
        var aroundX = Math.Max(0, (int)(rect.X - rect.Width));
        var around = image.Mean(aroundX, belowY, Math.Min(image.Width - aroundX, (int)rect.Width * 3), 6);
        Assert.True(Distance(inside, around) > 20, $"the doctor's rectangle looks like the ground around it: {inside} against {around}");
        Assert.Contains(doctor.GetProperty("parts").EnumerateArray(), p => p.GetProperty("name").GetString() == "Arrow");

        var texts = report.GetProperty("texts").EnumerateArray().ToList();
        var label = texts.Single(t => t.GetProperty("path").GetString()!.EndsWith("/LevelText", StringComparison.Ordinal));
        Assert.Equal("Level 1", label.GetProperty("text").GetString());
        var time = texts.Single(t => t.GetProperty("path").GetString()!.EndsWith("/TimeText", StringComparison.Ordinal));
        Assert.Matches(@"\d+:\d\d", time.GetProperty("text").GetString());
        foreach (var t in new[] { label, time })
        {
            var r = Rect(t.GetProperty("rect"));
            Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= image.Width && r.YMax <= image.Height, $"{t} reaches out of the window");
            Assert.True(image.DistinctColours((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height) > 8, $"no glyphs are drawn in {t}");
        }

        Assert.Contains(texts, t => t.GetProperty("path").GetString() == FrameReport.KeyHelpPath);
    }

    [Fact]
    public void A_report_that_cannot_be_written_fails_the_screenshot()
    {
        EnterLevel(1);
        // A plain file stands where the report's folder should be, so creating the report beneath
        // it must fail, while the screenshot's own path stays writable.
        var blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "not a folder");
        _frame.FrameReportFile = Path.Combine(blocker, "report.json");
        _window.Run(() => _frame.Run(_host.Options.FixedStep, screenshot: Path.Combine(_dir, "shot.png")));
        Assert.True(_frame.ScreenshotFailed);
        Assert.True(_log.Contains(LogLevel.Error, "The frame report could not be written"), string.Join("\n", _log.Lines.TakeLast(5)));
    }

    private static UIRect Rect(JsonElement r) =>
        new(r[0].GetSingle(), r[1].GetSingle(), r[2].GetSingle(), r[3].GetSingle());

    /// <summary>
    /// Straight-line distance between two mean colours: (100, 100, 100) against (112, 116, 100)
    /// gives the square root of 144 + 256, which is 20.
    /// </summary>
    private static double Distance((double R, double G, double B) a, (double R, double G, double B) b) =>
        Math.Sqrt(((a.R - b.R) * (a.R - b.R)) + ((a.G - b.G) * (a.G - b.G)) + ((a.B - b.B) * (a.B - b.B)));
}
