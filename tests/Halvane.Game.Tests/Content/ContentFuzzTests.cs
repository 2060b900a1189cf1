using System.Diagnostics;
using System.Text.RegularExpressions;
using Halvane.Engine.Core;
using Halvane.Game.Tests.Procedure;

namespace Halvane.Game.Tests.Content;

/// <summary>
/// Every shipped data table, configuration, dictionary, object template and scene, cut short at
/// random points or with random bytes changed, one file at a time, in the whole game: started
/// from a complete settings file, through start-up and the menu into a level and a few seconds of
/// play, on the real loaders. Whatever the damage, the game throws nothing, logs only the
/// failures its loaders define (naming the file), never stalls a frame, and the settings file
/// holds the same values afterwards. The readers' own fuzz tests (<c>ReaderFuzzTests</c>) go deep on
/// each table format; this goes wide over every file the game loads. Four damaged copies of each
/// file in every test run; HALVANE_SOAK=full makes 100.
/// </summary>
public sealed class ContentFuzzTests : IDisposable
{
    // What a broken file may make the game say. Anything else (an exception's name, a stack
    // trace, a handler or callback that "failed") is a crash some layer merely caught.
    private static readonly Regex Defined = new(
        "^(" + string.Join("|",
            @".+ failed to load: .+",
            @"Cannot show entity -?[0-9]+ \('[^']+', group '[^']+'\): .+",
            @"Cannot open UI form -?[0-9]+ \('[^']+', group '[^']+'\): .+",
            @"UI form -?[0-9]+ is not opened: .+",
            @"Scene '[^']+' failed to load: .+",
            @"Asset load failed: .+",
            @"Dictionary could not be read: .+",
            @"Animator on "".*"": the (bool|int|float|trigger) parameter "".*"" is not declared\.",
            @"Localized string .+",
            @"[A-Za-z]+ on '.*': [A-Za-z]+ '.*' (names no child object|has no RectTransform)\.",
            @"The configuration has no "".*""; the game cannot go on to the next scene\.",
            @"Sound '.*' \(serial -?[0-9]+\) not played: .+",
            @"Sound asset '.*' cannot be played: .+",
            @"The level scene has .+",
            @"The game cannot go on to the menu: .+",
            @".+/Level\.txt: has no row -?[0-9]+; the level cannot start",
            @"The ambulance has no .+",
            @".+: the ambulance '.*' has no .+",
            @"MenuForm has no image .+",
            @".+: no "".*"" of a shown doctor to ride on; the patient stays where it is\.") + ")$",
        RegexOptions.Singleline | RegexOptions.CultureInvariant);

    private static readonly Regex Crash = new(
        @"Exception\b|   at |\bfailed while\b|A load callback|UI handler .* failed|Procedure .* failed",
        RegexOptions.CultureInvariant);

    private readonly string _content = StartupRig.CopyShippedContent();

    public static TheoryData<string> Files
    {
        get
        {
            var data = new TheoryData<string>();
            var root = Path.Combine(AppContext.BaseDirectory, "Assets", "GameMain");
            foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var name = Path.GetFileName(file);
                if (name.EndsWith(".tmpl.json", StringComparison.Ordinal) || name.EndsWith(".scene.json", StringComparison.Ordinal)
                    || (Path.GetDirectoryName(file)!.EndsWith("DataTables", StringComparison.Ordinal) && name.EndsWith(".txt", StringComparison.Ordinal))
                    || name == "DefaultConfig.txt" || name.EndsWith(".xml", StringComparison.Ordinal))
                {
                    data.Add(Path.GetRelativePath(AppContext.BaseDirectory, file).Replace('\\', '/'));
                }
            }

            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void A_damaged_file_fails_only_in_defined_ways_and_leaves_the_settings_as_they_were(string assetPath)
    {
        var full = SoakMode.Full;
        var seed = DataTable.ReaderFuzzTests.StableSeed(assetPath);
        var random = new Random(seed);
        var path = Path.Combine(_content, assetPath);
        var valid = File.ReadAllBytes(path);
        var cases = full ? 100 : 4;
        var failed = 0;
        try
        {
            for (var c = 0; c < cases; c++)
            {
                var (damaged, what) = Damage(valid, random, c);
                File.WriteAllBytes(path, damaged);
                failed += PlayOn(assetPath, $"seed {seed}, case {c} ({what}), game seed {c}", gameSeed: c) ? 1 : 0;
            }
        }
        finally
        {
            File.WriteAllBytes(path, valid);
        }

        Console.WriteLine($"{assetPath}: seed {seed}, {cases} damaged copies, {failed} refused by the loaders, settings unchanged in every one");
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_content, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }

    /// <summary>Even cases cut the file short; odd ones change one to eight bytes.</summary>
    private static (byte[] Data, string What) Damage(byte[] valid, Random random, int index)
    {
        if (index % 2 == 0)
        {
            var cut = random.Next(valid.Length);
            return (valid[..cut], $"cut at byte {cut} of {valid.Length}");
        }

        var data = (byte[])valid.Clone();
        var flips = random.Next(1, 9);
        var at = new List<int>();
        for (var i = 0; i < flips; i++)
        {
            var p = random.Next(data.Length);
            data[p] = random.Next(2) == 0 ? (byte)random.Next(256) : (byte)(data[p] ^ (1 << random.Next(8)));
            at.Add(p);
        }

        return (data, $"bytes {string.Join(",", at)} changed");
    }

    /// <summary>
    /// Start-up, the menu, a level (push object, patient and passers-by drawn from
    /// <paramref name="gameSeed"/>), two seconds of walking, the pause and skip forms, on the
    /// damaged content; true when a
    /// loader refused something. Frame budgets end a stalled road (a failed load leaves its
    /// procedure waiting, as intended); a single frame that never returns is caught by the clock.
    /// </summary>
    private bool PlayOn(string assetPath, string what, int gameSeed)
    {
        using var rig = new StartupRig(settings: CompleteSettings.Write, options: o => o with { ContentRoot = _content, Seed = gameSeed });
        var clock = Stopwatch.StartNew();
        bool IsActive(string control) => rig.Host.World.Ui.Controls.Find(control) is { ActiveInHierarchy: true };
        var longest = TimeSpan.Zero;
        void Step(int frames, Func<bool> until)
        {
            for (var f = 0; f < frames && !until(); f++)
            {
                var before = clock.Elapsed;
                rig.Headless.StepFrames(1);
                var took = clock.Elapsed - before;
                longest = took > longest ? took : longest;
            }
        }

        // Presses a control when it shows (within a second); false when it never does.
        bool PressWhenActive(string control)
        {
            Step(60, () => IsActive(control));
            if (!IsActive(control))
            {
                return false;
            }

            rig.Headless.Click(control);
            Step(30, () => false);
            return true;
        }

        void Visit(string open, string close)
        {
            if (PressWhenActive(open))
            {
                PressWhenActive(close);
            }
        }

        try
        {
            var host = rig.Host;
            Step(600, () => host.UI.GetUIForm(UIFormId.MenuForm) is not null);

            // Every page of the menu is loaded only when it opens: the settings, the quit dialog,
            // the level selection, whose first entry then starts level 1.
            foreach (var (open, close) in new[] { ("MenuForm/SettingBtn/Face", "SettingForm/Panel/CloseBtn/Face"), ("MenuForm/QuitBtn/Face", "DialogForm/Panel/Mode2/CancelBtn/Face") })
            {
                Visit(open, close);
            }

            if (PressWhenActive("MenuForm/StartBtn/Face") && PressWhenActive("SelectLvForm/Levels/Viewport/Content/Level1"))
            {
                PressWhenActive("SelectLvForm/NextBtn/Face");
            }

            if (host.Procedure.CurrentProcedure is ProcedureMenu menu && host.UI.GetUIForm(UIFormId.MenuForm) is not null && host.UI.GetUIForm(UIFormId.SelectLvForm) is null)
            {
                // The level selection could not start the level (a damaged page): the way it would.
                host.UI.CloseAllLoadedUIForms();
                host.DataNode.GetOrAddNode(Constant.DataNode.CurrentLvId).SetInt(1);
                menu.NextToLv();
            }

            if (host.Procedure.CurrentProcedure is not ProcedureMenu || host.UI.GetUIForm(UIFormId.SelectLvForm) is null)
            {
                Step(600, () => host.Procedure.CurrentProcedure is ProcedureMain { GameForm: not null });
                if (host.World.Ui.Joysticks.Find(Player.JoystickName) is not null)
                {
                    rig.Headless.HoldJoystick(Player.JoystickName, new System.Numerics.Vector2(0.4f, 1f));
                }

                Step(120, () => false);

                // The pause form (the result form's layout) and the skip form are loaded only when opened.
                foreach (var (open, close) in new[] { ("GameForm/PauseBtn/Face", "ResultForm/Panel/ContinueBtn/Face"), ("GameForm/SkipBtn/Face", "SkipForm/Panel/NoBtn/Face") })
                {
                    Visit(open, close);
                }
            }
        }
        catch (Exception ex) when (ex is not Xunit.Sdk.XunitException)
        {
            Assert.Fail($"{assetPath}, {what}: the game threw {ex}");
        }

        // A hang guard, not a speed goal: a normal frame takes well under a millisecond.
        Assert.True(longest < TimeSpan.FromSeconds(10), $"{assetPath}, {what}: one frame took {longest}");
        var refused = false;
        foreach (var (level, line) in rig.Headless.Logs.Lines)
        {
            if (level == LogLevel.Info)
            {
                continue;
            }

            Assert.False(Crash.IsMatch(line), $"{assetPath}, {what}: a caught crash: {line}");
            Assert.True(Defined.IsMatch(line), $"{assetPath}, {what}: an undefined {level}: {line}");
            refused = true;
        }

        CompleteSettings.AssertUnchanged(rig.Host.Setting.FilePath, $"{assetPath}, {what}");
        return refused;
    }
}
