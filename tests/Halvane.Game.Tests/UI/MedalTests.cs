/*
 * Covers the life of a medal: its times derived from the pilots' runs or read from a Level row,
 * the medal a win earns, the copy kept in the settings file beside the best time, and the pictures
 * and words that show it. The rules are tested by direct calls on MedalTimes and on loaded rows.
 * The rest drives a headless game through LevelRig or StartupRig, where settings and tables are
 * written before the game starts and a win is fired as an event after stepping the clock. Checks
 * of what was kept mostly go through Saved, which loads the settings file afresh, so a value held
 * only in memory does not pass.
 */
using Halvane.Engine.Core;
using Halvane.Engine.UI;
using Halvane.Framework.Localization;
using Halvane.Framework.Setting;
using Halvane.Game.Tests.DataTable;
using Halvane.Game.Tests.Game;
using Halvane.Game.Tests.Procedure;

namespace Halvane.Game.Tests.UI;

public sealed class MedalTests
{
    /// <summary>Rows: the expert's slowest run, the novice's (NaN: not played), the limit, and gold, silver, bronze.</summary>
    public static TheoryData<float, float, float, float, float, float> Derivations => new()
    {
        // 28.9 × 1.1 = 31.79, up to 32; the novice's 42.9 lies between gold and bronze.
        { 28.9f, 42.9f, 50f, 32f, 42.9f, 50f },

        // × 1.1 exactly a whole second stays on it (30 × 1.1 is 33.000000000000004 in doubles).
        { 30f, 40f, 50f, 33f, 40f, 50f },

        // The novice not held to the level: midway between gold and bronze, halves kept.
        { 49.2f, float.NaN, 75f, 55f, 65f, 75f },
        { 45.5f, float.NaN, 70f, 51f, 60.5f, 70f },

        // The novice as quick as gold or quicker: silver no win could earn, so midway instead.
        { 41.9f, 44.8f, 70f, 47f, 58.5f, 70f },
        { 41.9f, 47f, 70f, 47f, 58.5f, 70f },

        // The novice's time is read as the player reads it, to the tenth.
        { 28.9f, 42.94f, 50f, 32f, 42.9f, 50f },

        // A novice at the limit earns only bronze: midway again.
        { 28.9f, 50f, 50f, 32f, 41f, 50f },

        // An expert so slow that × 1.1 passes the limit: gold is the limit.
        { 48f, float.NaN, 50f, 50f, 50f, 50f },
    };

    /// <summary>
    /// Gold is the expert's time × 1.1 rounded up to a whole second, and bronze is the limit.
    /// Without a usable novice time, silver is halfway between them: 45.5 × 1.1 = 50.05, up to 51,
    /// and (51 + 70) / 2 = 60.5.
    /// </summary>
    [Theory]
    [MemberData(nameof(Derivations))]
    public void Medal_times_follow_from_the_pilots_slowest_runs_and_the_limit(float expert, float novice, float limit, float gold, float silver, float bronze)
    {
        // The rows carry plain floats, so NaN marks a missing novice run and is turned into null
        // here, the form in which Derive takes it.
        var times = MedalTimes.Derive(expert, float.IsNaN(novice) ? null : novice, limit);

        // There is no tolerance here, so a novice time of 42.94 has to come back as exactly 42.9.
        Assert.Equal(new MedalTimes(gold, silver, bronze), times);
        // Derived times must also pass the check for faulty times, where null means nothing is
        // wrong. Equal times pass too, as in the row that gives 50, 50, 50.
        Assert.Null(MedalTimes.Problem(times.Gold, times.Silver, times.Bronze, limit));
    }

    /// <summary>
    /// The novice's 40 s is the same in each row, so the missing medals can only come from the
    /// limit (zero or negative) or from the expert's time (NaN or zero).
    /// </summary>
    [Theory]
    [InlineData(30f, 0f)]
    [InlineData(30f, -5f)]
    [InlineData(float.NaN, 50f)]
    [InlineData(0f, 50f)]
    public void A_level_without_a_limit_or_without_an_expert_run_gets_no_medals(float expert, float limit) =>
        Assert.False(MedalTimes.Derive(expert, 40f, limit).Any);

    /// <summary>Rows: the run's time, the medal it earns with gold 32, silver 42.9, bronze 50, and the next medal and the seconds it needed.</summary>
    public static TheoryData<float, Medal, Medal, float> Wins => new()
    {
        { 20f, Medal.Gold, Medal.None, 0f },
        { 32f, Medal.Gold, Medal.None, 0f },

        // Shown as 0:32.0 it is gold; shown as 0:32.1 it is not.
        { 32.04f, Medal.Gold, Medal.None, 0f },
        { 32.05f, Medal.Silver, Medal.Gold, 0.1f },
        { 40.46f, Medal.Silver, Medal.Gold, 8.5f },
        { 42.9f, Medal.Silver, Medal.Gold, 10.9f },
        { 42.95f, Medal.Bronze, Medal.Silver, 0.1f },
        { 50f, Medal.Bronze, Medal.Silver, 7.1f },
        { 50.05f, Medal.None, Medal.None, 0f },
        { float.NaN, Medal.None, Medal.None, 0f },
    };

    /// <summary>
    /// A time is rounded to the tenth before it is compared or subtracted: 40.46 reads as 40.5,
    /// which is past gold at 32 and 8.5 s from it. Past bronze there is no next medal to name, so
    /// 50.05 gives None and 0, the same answer as a gold run.
    /// </summary>
    [Theory]
    [MemberData(nameof(Wins))]
    public void A_win_earns_the_best_medal_whose_time_it_reads_within_and_is_told_how_much_faster_the_next_needed(float seconds, Medal medal, Medal next, float faster)
    {
        var times = new MedalTimes(32f, 42.9f, 50f);

        Assert.Equal(medal, times.For(seconds));
        // The seconds are compared exactly. Plain float subtraction would fail the 32.05 row,
        // since 32.1f − 32f is about 0.0999985 and not 0.1f, so the gap has to be worked out in
        // tenths.
        Assert.Equal((next, faster), times.ToNext(seconds));
        // Times that stand for no medals must give none to the quickest run as well, although 20 s
        // would otherwise be gold.
        Assert.Equal(Medal.None, MedalTimes.None.For(seconds));
    }

    /// <summary>Rows: a Level table row, the medal times it gives (gold, silver, bronze; none as 0, 0, 0) and what is wrong with them.</summary>
    public static TheoryData<string, float[], string?> MedalRows => new()
    {
        { "\t1\t\t60\t32\t42.9\t60", [32f, 42.9f, 60f], null },
        { "\t1\t\t60\t60\t60\t60", [60f, 60f, 60f], null },
        { "\t1\t\t60\t30\t40\t55", [30f, 40f, 55f], null },
        { "\t1\t\t60", [0f, 0f, 0f], null },
        { "\t1\t\t0\t0\t0\t0", [0f, 0f, 0f], null },
        { "\t1\t\t60\t45\t40\t60", [0f, 0f, 0f], "the times are not in order (gold at most silver, silver at most bronze)" },
        { "\t1\t\t60\t32\t62\t61", [0f, 0f, 0f], "the times are not in order (gold at most silver, silver at most bronze)" },
        { "\t1\t\t60\t32\t42.9\t65", [0f, 0f, 0f], "bronze is past the time limit of 60 s" },
        { "\t1\t\t60\t0\t40\t60", [0f, 0f, 0f], "each medal time is a number of seconds above 0" },
        { "\t1\t\t60\t-3\t40\t60", [0f, 0f, 0f], "each medal time is a number of seconds above 0" },
        { "\t1\t\t0\t30\t40\t50", [0f, 0f, 0f], "a level without a time limit has no medals (their times are 0)" },
    };

    /// <summary>
    /// After the leading tab a row holds the id, an empty column, the time limit, then gold, silver
    /// and bronze. Medal columns that are left out count as zeros, and all zeros mean a level
    /// without medals, which is no problem to report. Bronze may be below the limit (55 of 60) but
    /// not above it.
    /// </summary>
    [Theory]
    [MemberData(nameof(MedalRows))]
    public void A_level_rows_medal_times_give_its_medals_or_none_with_the_reason_in_text_and_binary(string row, float[] medals, string? problem)
    {
        var text = "#\tLevel\n" + row;
        // The same text is loaded once as text and once converted to the binary format, so the two
        // readers must agree on the times and on the wording of the problem.
        foreach (var rig in new[] { new DataRig().LoadTable("Level", text), new DataRig().LoadTable("Level", DataTableBinaryWriter.FromText(text, DataRowSchemas.Level)) })
        {
            // Bad medal times must not make the table fail to load. The row stays usable, its
            // medals read as none, and the reason is asked for separately.
            Assert.Empty(rig.Failed);
            var level = rig.Tables.GetDataTable<DRLevel>()!.GetDataRow(1)!;
            Assert.Equal(new MedalTimes(medals[0], medals[1], medals[2]), level.GetMedals());
            Assert.Equal(problem, level.GetMedalProblem());
        }
    }

    [Fact]
    public void A_broken_medal_row_is_a_warning_naming_the_file_and_row_and_the_game_goes_on_to_the_menu()
    {
        // Each string is one level's row, numbered from 1, with the limit, gold, silver and
        // bronze. Level 2 has gold at 50 above silver at 40, which breaks the order.
        using var rig = new LevelRig(c => c.WriteLevelRows("60\t32\t42.9\t60", "70\t50\t40\t70"));
        // The broken level itself is entered, which shows that it can still be played.
        rig.EnterLevel(2);

        Assert.Contains(rig.Headless.Logs.Lines, l => l.Level == LogLevel.Warning
            && l.Message == "Assets/GameMain/DataTables/Level.txt: row 2: medal times 50, 40, 70: the times are not in order (gold at most silver, silver at most bronze); level 2 has no medals");
        // The fault stays with its own row: level 2 loses its medals while level 1 keeps them.
        Assert.False(BestMedal.TimesOf(2).Any);
        Assert.True(BestMedal.TimesOf(1).Any);
    }

    /// <summary>
    /// Rows: the seconds played, the medal, the English line with {0} for the seconds still needed,
    /// and the sprite, where null means that no picture is shown.
    /// </summary>
    [Theory]
    [InlineData(10f, Medal.Gold, "Gold medal!", "MedalGold")]
    [InlineData(30f, Medal.Silver, "Silver medal! · {0} s faster for gold", "MedalSilver")]
    [InlineData(50f, Medal.Bronze, "Bronze medal! · {0} s faster for silver", "MedalBronze")]
    [InlineData(70f, Medal.None, "", null)]
    public void The_result_form_shows_the_medal_won_and_how_much_faster_the_next_needed_and_it_is_saved_with_the_best_time(float played, Medal medal, string line, string? sprite)
    {
        // Gold 20 s, silver 40 s, bronze 60 s of a 120 s limit: 70 s earns nothing.
        using var rig = new LevelRig(c => c.WriteLevelRows("120\t20\t40\t60"));
        rig.EnterLevel(1);
        rig.StepSeconds(played);
        rig.Fire<GameSuccessEventArgs>();
        rig.StepUntil(() => rig.ResultForm is not null, 30, "the result form");

        // The expected line is worked out from the time the game measured and not from the seconds
        // asked for, so a small difference from frame stepping does not break the test.
        var seconds = rig.Main.LastWinSeconds;
        Assert.Equal(medal, rig.Main.LastWinMedal);
        // The time to beat is that of the medal above: gold's 20 for a silver run, silver's 40 for
        // a bronze one. For gold or no medal the 0 has no effect, as those lines have no {0}.
        var next = medal switch { Medal.Silver => 20f, Medal.Bronze => 40f, _ => 0f };
        // Both times are taken in whole tenths before subtracting, as the player sees them: a win
        // at 30.0 s against gold at 20 gives (300 − 200) / 10, written "10.0". The invariant
        // culture keeps the decimal point whatever the machine's settings.
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, line, ((TimeText.Tenths(seconds) - TimeText.Tenths(next)) / 10.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)), MedalLine(rig));
        Assert.Equal(sprite is not null, rig.IsActive(MedalImagePath));
        if (sprite is not null)
        {
            Assert.Equal(sprite, MedalImage(rig).Sprite);
        }

        // The medal is on disk with the best time and the unlock, from the one save of the win.
        var saved = Saved(rig);
        // Level 2 is unlocked by any of these wins, the 70 s one without a medal included.
        Assert.True(saved.GetBool(Constant.Setting.UnlockKey(2)));
        // The fallback of −1 makes a missing best time fail here, since no run is that short.
        Assert.Equal(seconds, saved.GetFloat(Constant.Setting.BestTimeKey(1), -1f), 3);
        // A win without a medal leaves the key out of the file altogether; the word "None" is not
        // written.
        Assert.Equal(medal == Medal.None ? null : medal.ToString(), saved.HasSetting(Constant.Setting.MedalKey(1)) ? saved.GetString(Constant.Setting.MedalKey(1)) : null);
    }

    /// <summary>
    /// The runs share one rig on purpose: each result is judged against the medal and best time
    /// that the runs before it left behind.
    /// </summary>
    [Fact]
    public void A_slower_win_keeps_the_better_medal_a_faster_one_raises_it_and_a_loss_or_the_pause_shows_none()
    {
        using var rig = new LevelRig(c => c.WriteLevelRows("120\t20\t40\t60"));
        rig.EnterLevel(1);
        rig.StepSeconds(30f);
        rig.Fire<GameSuccessEventArgs>();
        rig.StepUntil(() => rig.ResultForm is not null, 30, "the result form");
        // 30 s is past gold at 20 and within silver at 40. This is the medal the slower run below
        // must not lower.
        Assert.Equal("Silver", Saved(rig).GetString(Constant.Setting.MedalKey(1)));

        // Slower: bronze on the form, silver kept.
        Restart(rig);
        rig.StepSeconds(50f);
        rig.Fire<GameSuccessEventArgs>();
        rig.StepUntil(() => rig.ResultForm is not null, 30, "the result form");
        Assert.StartsWith("Bronze medal! · ", MedalLine(rig), StringComparison.Ordinal);
        Assert.Equal("MedalBronze", MedalImage(rig).Sprite);
        // 50 s does not beat the 30 s already kept, so the best time stays as well as the medal.
        Assert.False(rig.Main.IsNewBestTime);
        Assert.Equal("Silver", Saved(rig).GetString(Constant.Setting.MedalKey(1)));
        // The medal in memory must agree with the one in the file.
        Assert.Equal(Medal.Silver, BestMedal.Get(1));

        // Faster: gold.
        Restart(rig);
        rig.StepSeconds(12f);
        rig.Fire<GameSuccessEventArgs>();
        rig.StepUntil(() => rig.ResultForm is not null, 30, "the result form");
        Assert.Equal("Gold medal!", MedalLine(rig));
        Assert.Equal("Gold", Saved(rig).GetString(Constant.Setting.MedalKey(1)));

        // The pause and a loss: no medal, no line.
        Restart(rig);
        rig.PressAction("back");
        rig.StepUntil(() => rig.ResultForm is not null, 30, "the pause form");
        // The pause opens the same result form that just showed gold, so the picture and the line
        // must be cleared and not carried over.
        Assert.False(rig.IsActive(MedalImagePath));
        Assert.Equal(string.Empty, MedalLine(rig));
        // A second "back" closes the pause and resumes the same run, which the failure event then
        // ends as a loss.
        rig.PressAction("back");
        rig.StepUntil(() => rig.ResultForm is null, 30, "the run again");
        rig.Fire<GameFailureEventArgs>();
        rig.StepUntil(() => rig.ResultForm is not null, 30, "the loss");
        Assert.False(rig.IsActive(MedalImagePath));
        Assert.Equal(string.Empty, MedalLine(rig));
        // Neither the pause nor the loss may touch the medal kept from the 12 s run.
        Assert.Equal("Gold", Saved(rig).GetString(Constant.Setting.MedalKey(1)));
    }

    [Fact]
    public void The_result_form_with_a_medal_is_left_by_keys_and_by_the_mouse_as_before()
    {
        using var rig = new LevelRig(c => c.WriteLevelRows("120\t20\t40\t60"));
        rig.EnterLevel(1);
        rig.StepSeconds(10f);
        rig.Fire<GameSuccessEventArgs>();
        rig.StepUntil(() => rig.ResultForm is not null, 30, "the result form");
        rig.StepFrames(2);
        var ui = rig.Host.World.Ui;
        // The button is looked up again at each call, so the reference belongs to the form that is
        // open at that moment.
        SceneObject Face(string button) => ui.Controls.Find($"ResultForm/Panel/{button}/Face")!;

        // Keys: the focus walks the buttons (the medal takes none of it), submit restarts.
        Assert.Same(Face("NextLvBtn"), ui.Actions.Focused);
        rig.PressAction("focusDown");
        Assert.Same(Face("RestartBtn"), ui.Actions.Focused);
        rig.PressAction("submit");
        // Waiting for the result form to go and the game form to come back makes sure the next
        // seconds are played in the new run.
        rig.StepUntil(() => rig.ResultForm is null && rig.Main.GameForm is not null, 60, "the restarted run");

        // The mouse: next level.
        rig.StepSeconds(10f);
        rig.Fire<GameSuccessEventArgs>();
        rig.StepUntil(() => rig.ResultForm is not null, 30, "the result form");
        rig.Click("ResultForm/Panel/NextLvBtn/Face");
        // The level number is part of the condition because a restart would also close the result
        // form and bring back a game form.
        rig.StepUntil(() => rig.ResultForm is null && rig.CurrentLvId == 2 && rig.Main.GameForm is not null, 60, "level 2");
    }

    [Fact]
    public void A_save_from_before_medals_gets_each_levels_medal_from_its_best_time_on_load_in_one_save()
    {
        // Best times are put in the settings without any medal keys, which is how a save from
        // before medals looks. The fourth row has only a time limit, so its 30 s best has nothing
        // to be measured against.
        using var rig = new LevelRig(
            c => c.WriteLevelRows("120\t20\t40\t60", "120\t20\t40\t60", "120\t20\t40\t60", "120"),
            settings: s =>
            {
                s.SetFloat(Constant.Setting.BestTimeKey(1), 15f);
                // 39.96 is within silver at 40. It would be saved as 40 if the load rounded it,
                // which the check on the untouched best time below would catch.
                s.SetFloat(Constant.Setting.BestTimeKey(2), 39.96f);
                s.SetFloat(Constant.Setting.BestTimeKey(3), 59f);
                s.SetFloat(Constant.Setting.BestTimeKey(4), 30f);
            });
        rig.EnterLevel(1);

        var saved = Saved(rig);
        Assert.Equal("Gold", saved.GetString(Constant.Setting.MedalKey(1)));
        Assert.Equal("Silver", saved.GetString(Constant.Setting.MedalKey(2)));
        Assert.Equal("Bronze", saved.GetString(Constant.Setting.MedalKey(3)));

        // Level 4 has no medal times; level 5 no best time.
        Assert.False(saved.HasSetting(Constant.Setting.MedalKey(4)));
        Assert.False(saved.HasSetting(Constant.Setting.MedalKey(5)));

        // The best times themselves are as they were.
        Assert.Equal(39.96f, saved.GetFloat(Constant.Setting.BestTimeKey(2)));

        // Spelt as players' files will hold it from now on.
        using var file = System.Text.Json.JsonDocument.Parse(File.ReadAllText(rig.Host.Setting.FilePath));
        // The key is written out here and the raw JSON is read, because a check through MedalKey
        // would still pass if the key were renamed and players' saved medals were lost.
        Assert.Equal("Gold", file.RootElement.GetProperty("Halvane.Medal1").GetString());
    }

    /// <summary>Rows: the medal kept (as the settings file holds it), the best time kept, and the medal the game takes.</summary>
    public static TheoryData<object?, float?, Medal> KeptMedals => new()
    {
        // Medals are only raised: gold kept, though the table's gold is quicker now.
        { "Gold", 30f, Medal.Gold },

        // A kept medal below what the best time earns is raised to it.
        { "Bronze", 30f, Medal.Silver },

        // Not a medal: dropped, and taken from the best time.
        { "Platinum", 30f, Medal.Silver },
        { "gold", 30f, Medal.Silver },
        { "3", 30f, Medal.Silver },
        { 3, 30f, Medal.Silver },

        // A medal without its best time is none.
        { "Gold", null, Medal.None },
    };

    /// <summary>
    /// With gold at 20, silver at 40 and bronze at 60, the best time of 30 s earns silver by
    /// itself. A result of gold therefore shows that the kept medal was used, and silver that it
    /// was raised or replaced.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeptMedals))]
    public void A_kept_medal_is_taken_as_saved_when_it_names_a_medal_and_never_below_what_the_best_time_earns(object? kept, float? best, Medal taken)
    {
        using var rig = new LevelRig(c => c.WriteLevelRows("120\t20\t40\t60"), settings: s =>
        {
            // The type of the row's value picks the setter, so "3" is stored as a string and 3 as
            // an int; neither may be read as a medal.
            if (kept is string name)
            {
                s.SetString(Constant.Setting.MedalKey(1), name);
            }
            else if (kept is int number)
            {
                s.SetInt(Constant.Setting.MedalKey(1), number);
            }

            // A null best time leaves its key unwritten, which is the case of a medal without a
            // time.
            if (best is { } seconds)
            {
                s.SetFloat(Constant.Setting.BestTimeKey(1), seconds);
            }
        });
        rig.EnterLevel(1);

        Assert.Equal(taken, BestMedal.Get(1));
        var saved = Saved(rig);
        // The file must be corrected along with the value in memory: "Platinum" becomes "Silver",
        // and "Gold" without a best time loses its key.
        Assert.Equal(taken == Medal.None ? null : taken.ToString(), saved.HasSetting(Constant.Setting.MedalKey(1)) ? saved.GetString(Constant.Setting.MedalKey(1)) : null);
    }

    [Fact]
    public void A_best_time_dropped_as_damage_takes_its_medal_with_it()
    {
        using var rig = new LevelRig(c => c.WriteLevelRows("120\t20\t40\t60"), settings: s =>
        {
            // A best time of 0.25 s is one the game drops as damage. It is also quick enough for
            // gold, so a medal left behind or worked out before the drop would show up below.
            s.SetFloat(Constant.Setting.BestTimeKey(1), 0.25f);
            s.SetString(Constant.Setting.MedalKey(1), "Gold");
        });
        rig.EnterLevel(1);
        rig.StepSeconds(1f);

        Assert.False(rig.Host.Setting.HasSetting(Constant.Setting.BestTimeKey(1)));
        Assert.False(rig.Host.Setting.HasSetting(Constant.Setting.MedalKey(1)));
        Assert.Equal(Medal.None, BestMedal.Get(1));
    }

    [Fact]
    public void The_level_selection_shows_each_levels_best_medal_and_none_where_there_is_none()
    {
        // The test rewrites the Level table, so it works on its own copy of the content and
        // deletes it at the end, even when an assertion fails.
        var content = StartupRig.CopyShippedContent();
        try
        {
            var table = new System.Text.StringBuilder("#\tLevel\n");
            for (var id = 1; id <= GameInstance.LevelCount; id++)
            {
                table.Append(System.Globalization.CultureInfo.InvariantCulture, $"\t{id}\t\t120\t20\t40\t60\n");
            }

            // The table has to be in place before the rig is built, since the game reads its
            // content from this folder.
            File.WriteAllText(Path.Combine(content, AssetUtility.GetDataTableAsset("Level", false)), table.ToString());
            // Declared inside the try block, the rig is disposed before the finally block runs, so
            // the game is shut down by the time its folder is deleted.
            using var rig = new StartupRig(contentRoot: content, settings: s =>
            {
                for (var id = 2; id <= 5; id++)
                {
                    s.SetBool(Constant.Setting.UnlockKey(id), true);
                }

                // The expected pictures follow from these: 18 s earns gold; 35 s would be silver,
                // but the saved gold is kept; 55 s is bronze; 90 s is past bronze at 60. Level 5
                // is unlocked but has no time, and the levels after it are not unlocked.
                s.SetFloat(Constant.Setting.BestTimeKey(1), 18f);
                s.SetFloat(Constant.Setting.BestTimeKey(2), 35f);
                s.SetString(Constant.Setting.MedalKey(2), "Gold");
                s.SetFloat(Constant.Setting.BestTimeKey(3), 55f);
                s.SetFloat(Constant.Setting.BestTimeKey(4), 90f);
            });
            var form = rig.OpenLevelSelection();

            // A medal object that is missing and one that is switched off both count as "none".
            var shown = form.Items.Select(i => i.SceneObject.Find(LevelItem.MedalPath) is { ActiveSelf: true } m ? m.GetComponent<Image>()!.Sprite : "none");
            Assert.Equal(["MedalGold", "MedalGold", "MedalBronze", "none", "none", "none", "none", "none", "none", "none"], shown);

            // The medal sits on the card below the number, clear of the best time under it.
            var card = UILayout.GetCanvasRect(form.Items[0].SceneObject);
            var medal = UILayout.GetCanvasRect(form.Items[0].SceneObject.Find(LevelItem.MedalPath)!);
            var best = UILayout.GetCanvasRect(form.Items[0].SceneObject.Find(LevelItem.BestTimePath)!);
            // The part shared with the card equals the medal's own rectangle only when the medal
            // lies wholly inside the card.
            Assert.True(card.Intersect(medal) == medal, $"the medal {medal} is outside its card {card}");
            // The overlap is measured as an area, so rectangles that only touch along an edge
            // pass.
            Assert.True(medal.Intersect(best).Width * medal.Intersect(best).Height == 0f, $"the medal {medal} covers the best time {best}");

            // The entries still take clicks.
            rig.Headless.Click(MenuRig.LevelEntry(3));
            rig.Headless.StepFrames(2);
            Assert.Same(form.Items[2], form.SelectedItem);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    [Theory]
    [InlineData(Language.English)]
    [InlineData(Language.ChineseSimplified)]
    [InlineData(Language.ChineseTraditional)]
    [InlineData(Language.Korean)]
    public void Every_medal_has_its_picture_and_its_words_in_every_language_of_the_dictionary(Language language)
    {
        // The pictures are looked for in the build output, so a sprite that exists but is not
        // copied there fails too, and the message names it.
        foreach (var sprite in MedalArt.Sprites)
        {
            Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "Assets", "GameMain", "UI", "UISprites", sprite + ".png")), sprite);
        }

        var localization = new DataRig(language: language).Localization;
        Assert.True(localization.ParseDictionary(File.ReadAllText(RepoPaths.Asset("Assets/GameMain/Localization/DefaultDictionary.xml"))));
        // A missing key is turned into "no" and its name, so the failure shows which words the
        // language lacks.
        var words = MedalArt.Keys.Select(k => localization.HasRawString(k) ? localization.GetString(k, "1.5") : $"no {k}").ToList();
        Assert.DoesNotContain(words, w => w.StartsWith("no ", StringComparison.Ordinal));
        // No two keys may share their words within a language, which catches a line copied and
        // left untranslated from its neighbour.
        Assert.Equal(words.Count, words.Distinct(StringComparer.Ordinal).Count());
        // The first three keys are not held to showing a number. The rest must show the 1.5 passed
        // in, so a translation that lost its placeholder fails; the order of MedalArt.Keys matters
        // here.
        Assert.All(words.Skip(3), w => Assert.Contains("1.5", w, StringComparison.Ordinal));
    }

    private const string MedalImagePath = "ResultForm/Panel/Medal";

    private static Image MedalImage(LevelRig rig) => rig.Host.World.Ui.Controls.Find(MedalImagePath)!.GetComponent<Image>()!;

    private static string MedalLine(LevelRig rig) =>
        rig.Host.World.Ui.Controls.Find("ResultForm/Panel/MedalText")!.GetComponent<Text>()!.Value;

    /// <summary>
    /// The result form must be open when this is called. It returns once that form has closed and
    /// the new run's game form is there, so the caller can step the clock at once.
    /// </summary>
    private static void Restart(LevelRig rig)
    {
        rig.Click("ResultForm/Panel/RestartBtn/Face");
        rig.StepUntil(() => rig.ResultForm is null && rig.Main.GameForm is not null, 60, "the restarted run");
    }

    /// <summary>
    /// A second store is loaded from the same path, so it holds what has reached the disk and not
    /// what the running game has yet to save.
    /// </summary>
    private static SettingStore Saved(LevelRig rig)
    {
        var saved = new SettingStore(rig.Host.Setting.FilePath, rig.Host.Log);
        saved.Load();
        return saved;
    }
}
