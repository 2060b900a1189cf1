/*
 * Checks the replay text format and the code that records and plays it. Round trips write a
 * ReplayFile with ToText and read it back with TryParse, comparing floats by their bits. Refusal
 * tests append bad lines to a valid header and pass the text through Sealed, so that it is refused
 * for its content and not as damaged, then look for the reason in the error. The last test drives
 * ReplayRecorder and ReplayPlayer with a made-up pilot and measures allocations per tick.
 */
using System.Numerics;
using Halvane.Engine.UI;
using Halvane.Game.Tests.Game;
using Halvane.Pilot;

namespace Halvane.Game.Tests.Pilot;

/// <summary>The replay file's text: what it keeps exactly, what it refuses and why, and the per-tick cost of recording and playing.</summary>
public sealed class ReplayFileTests
{
    private const string Header = "halvane-replay 1\nversion 1.0.0\nrules 1\nlevel 3\nseed -5\n";

    [Fact]
    public void Every_field_comes_back_bit_for_bit()
    {
        // Extreme values on purpose: the smallest seed and the largest digest would show a sign or
        // width lost in the text.
        var file = new ReplayFile { Version = "1.2.3", Rules = 9, Level = 10, Seed = int.MinValue, End = new ReplayCheck(4000, ulong.MaxValue) };
        // Negative zero is here because a number written in a plain decimal form could easily lose
        // its sign.
        file.Inputs.Add(new ReplayInput(0, 0, new Vector2(-0f, 0f)));
        file.Inputs.Add(new ReplayInput(61, 0b10_0001, new Vector2(-1f, 0.70710677f)));
        file.Checks.Add(new ReplayCheck(60, 0x0123_4567_89AB_CDEF));

        Assert.True(ReplayFile.TryParse(file.ToText(), out var back, out var error), error);

        Assert.Equal((file.Version, file.Rules, file.Level, file.Seed, file.End), (back.Version, back.Rules, back.Level, back.Seed, back.End));
        Assert.Equal(file.Checks, back.Checks);
        Assert.Equal(file.Inputs.Count, back.Inputs.Count);
        for (var i = 0; i < file.Inputs.Count; i++)
        {
            // Bits, not values: -0 and 0 steer alike but are not the same run.
            Assert.Equal(BitConverter.SingleToUInt32Bits(file.Inputs[i].Stick.X), BitConverter.SingleToUInt32Bits(back.Inputs[i].Stick.X));
            // Blanking the stick on both sides lets record equality compare the tick and the keys;
            // float equality would treat -0 and 0 as the same.
            Assert.Equal(file.Inputs[i] with { Stick = default }, back.Inputs[i] with { Stick = default });
        }
    }

    [Theory]
    [InlineData(0f, 1.0000001f)]
    [InlineData(-1.0000001f, 0f)]
    [InlineData(0.9f, -0.9f)]
    public void A_pilots_push_a_hair_past_full_is_held_as_full_so_its_replay_can_be_read(float x, float y)
    {
        // A push turned into the view's frame can come out a hair past full deflection; a replay
        // keeping it would be refused as holding a stick no gamepad has.
        var input = new KeyTableInput(new Halvane.Engine.Core.World());
        input.Record(true, 40, 40);
        input.Stick(new Vector2(x, y));
        // One push must give exactly one recorded event, and that event must carry a stick value.
        var held = Assert.Single(input.Sent).Stick!.Value;
        Assert.True(MathF.Abs(held.X) <= 1f && MathF.Abs(held.Y) <= 1f, $"{held}");
        // The clamp works on each axis by itself. The push (0.9, -0.9) is longer than 1 but inside
        // the range on both axes, so it must come through unchanged.
        Assert.Equal(Vector2.Clamp(new Vector2(x, y), -Vector2.One, Vector2.One), held);

        var file = new ReplayFile { Version = "1.0.0", Rules = 1, Level = 1, Seed = 1, End = new ReplayCheck(100, 1) };
        file.Inputs.Add(new ReplayInput(40, 0, held));
        // The held value goes through the real parser, which ties the clamp to the limit that the
        // reader enforces.
        Assert.True(ReplayFile.TryParse(file.ToText(), out _, out var error), error);
    }

    /// <summary>
    /// Keys are written in hexadecimal and the stick as the bits of two floats. Keys 40 set a
    /// seventh bit where this format has six keys; 7fc00000 is NaN and 40000000 is 2, both outside
    /// a stick's range. Ticks must strictly rise within inputs and within digests, so an equal tick
    /// is refused as well as an earlier one.
    /// </summary>
    [Theory]
    [InlineData("input 0 00 00000000 00000000\ninput 0 01 00000000 00000000\nend 9 1\n", "line 7: input at tick 0 does not come after")]
    [InlineData("input 0 40 00000000 00000000\nend 9 1\n", "line 6: an input holds keys or a stick the game has not")]
    [InlineData("input 0 00 7fc00000 00000000\nend 9 1\n", "line 6: an input holds keys")]
    [InlineData("input 0 00 40000000 00000000\nend 9 1\n", "line 6: an input holds keys")]
    [InlineData("input 0 00 0\nend 9 1\n", "line 6: 'input' is given twice or has a value that cannot be read")]
    [InlineData("digest 120 1\ndigest 60 1\nend 9 1\n", "line 7: digest at tick 60 does not come after")]
    [InlineData("input 0 00 00000000 00000000\nend 9 1\nend 9 1\n", "line 8: a line after 'end'")]
    [InlineData("input 0 00 00000000 00000000\n", "the 'end' line is missing")]
    [InlineData("end 9 1\n", "the run has no input")]
    [InlineData("seed 4\ninput 0 00 00000000 00000000\nend 9 1\n", "line 6: 'seed' is given twice")]
    [InlineData("ghost 1\nend 9 1\n", "line 6: 'ghost' is not a line of a replay")]
    public void A_file_sealed_whole_but_wrong_inside_is_refused_naming_the_line(string rest, string says)
    {
        // Sealing makes the text count as undamaged; without it the parser would refuse the file
        // before reaching the line under test.
        Assert.False(ReplayFile.TryParse(ReplayFile.Sealed(Header + rest), out _, out var error));
        Assert.Contains(says, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The levels run from 1 to 10, so 11 is the first one past the end. A missing line has no
    /// number to report, so that message names the header lines instead.
    /// </summary>
    [Theory]
    [InlineData("halvane-replay 1\nversion 1.0.0\nrules 1\nlevel 11\nseed 1\n", "line 4: level 11 is not a level of the game")]
    [InlineData("halvane-replay 1\nversion 1.0.0\nlevel 1\nseed 1\n", "a header line (version, rules, level or seed) is missing")]
    [InlineData("halvane-replay x\n", "line 1: the format version 'x' is not a number")]
    public void A_header_that_cannot_be_played_is_refused(string head, string says)
    {
        // The appended body is valid, so the refusal can only come from the header.
        Assert.False(ReplayFile.TryParse(ReplayFile.Sealed(head + "input 0 00 00000000 00000000\nend 9 1\n"), out _, out var error));
        Assert.Contains(says, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_run_in_the_controls_words_comes_back_bit_for_bit()
    {
        var file = new ReplayFile { Version = "1.0.0", Level = 7, Seed = 42, Start = 15108, Draws = 211, CardDue = true, Won = true, Seconds = 45.4166f, End = new ReplayCheck(17840, 99) };
        // In this format the keys hold UIActions flags instead of the pilot's six keys.
        file.Inputs.Add(new ReplayInput(15108, (int)(UIActions.Run | UIActions.Restart), new Vector2(0.70710677f, -0.70710677f)));
        // Negative zero and the largest float below 1 are values that a shortened decimal text
        // would change.
        file.Pointers.Add(new ReplayPointer(15200, "GameForm/PersonControl/Joystick", new Vector2(-0f, 0.99999994f)));
        file.Pointers.Add(new ReplayPointer(15201, "GameForm/PersonControl/Joystick", new Vector2(0.6f, -0.8f)));
        // A null path is a pointer on no control; it must come back as null, not as an empty path.
        file.Pointers.Add(new ReplayPointer(15300, null, Vector2.Zero));
        file.Pointers.Add(new ReplayPointer(15310, "GameForm/CarControl/AccelerateBtn/Face", Vector2.Zero));

        Assert.True(ReplayFile.TryParse(file.ToText(), out var back, out var error), error);

        // The file was made without naming a format, so this also pins that new files are written
        // in the current one.
        Assert.Equal(
            (ReplayFile.FormatVersion, file.Start, file.Draws, file.CardDue, file.Won, BitConverter.SingleToUInt32Bits(file.Seconds), file.End),
            (back.Format, back.Start, back.Draws, back.CardDue, back.Won, BitConverter.SingleToUInt32Bits(back.Seconds), back.End));
        Assert.Equal(file.Inputs, back.Inputs);
        Assert.Equal(file.Pointers.Count, back.Pointers.Count);
        for (var i = 0; i < file.Pointers.Count; i++)
        {
            Assert.Equal((file.Pointers[i].FromTick, file.Pointers[i].Path), (back.Pointers[i].FromTick, back.Pointers[i].Path));
            Assert.Equal(BitConverter.SingleToUInt32Bits(file.Pointers[i].Drag.Y), BitConverter.SingleToUInt32Bits(back.Pointers[i].Drag.Y));
        }

        // An old file is still read as it was written: its keys are a pilot's six.
        var old = new ReplayFile { Format = ReplayFile.FirstFormat, Version = "1.0.0", Level = 1, Seed = 7, End = new ReplayCheck(90, 1) };
        // The sixth and highest of the pilot's keys, at the edge of what the first format accepts.
        old.Inputs.Add(new ReplayInput(0, 0b10_0000, Vector2.Zero));
        Assert.StartsWith("halvane-replay 1\n", old.ToText(), StringComparison.Ordinal);
        Assert.True(ReplayFile.TryParse(old.ToText(), out var oldBack, out error), error);
        // The first format has no start line, so the start tick reads back as 0.
        Assert.Equal((ReplayFile.FirstFormat, 0L, 0b10_0000), (oldBack.Format, oldBack.Start, oldBack.Inputs[0].Keys));
    }

    private const string Header2 = "halvane-replay 2\nversion 1.0.0\nrules 1\nlevel 3\nseed -5\nstart 100\ndraws 4\ncard seen\nresult won 42000000\n";

    /// <summary>
    /// Space separates the parts of a line, so 'UI Root/GameForm' leaves a pointer line of four
    /// words, which fits neither the form without a drag (three) nor the one with it (five). Parent
    /// steps and empty segments are refused as paths, and a pointer on no control may not carry a
    /// drag. Repeating 'draws' fails because the header already has it.
    /// </summary>
    [Theory]
    [InlineData("input 100 40000 00000000 00000000\nend 900 1\n", "line 10: an input holds keys or a stick the game has not")]
    [InlineData("input 100 00 00000000 00000000\npointer 120 UI Root/GameForm\nend 900 1\n", "line 11: 'pointer' is given twice or has a value")]
    [InlineData("input 100 00 00000000 00000000\npointer 120 ../../etc\nend 900 1\n", "line 11: '../../etc' is not a control's path")]
    [InlineData("input 100 00 00000000 00000000\npointer 120 GameForm//Joystick\nend 900 1\n", "is not a control's path")]
    [InlineData("input 100 00 00000000 00000000\npointer 120 GameForm/Joystick 40000000 00000000\nend 900 1\n", "line 11: a pointer's drag goes further than a stick reaches")]
    [InlineData("input 100 00 00000000 00000000\npointer 120 GameForm/Joystick 7fc00000 00000000\nend 900 1\n", "a pointer's drag goes further")]
    [InlineData("input 100 00 00000000 00000000\npointer 120 - 3f000000 00000000\nend 900 1\n", "line 11: a pointer's drag cannot be read")]
    [InlineData("input 100 00 00000000 00000000\npointer 130 -\npointer 120 GameForm/Run\nend 900 1\n", "line 12: pointer at tick 120 does not come after")]
    [InlineData("draws 5\ninput 100 00 00000000 00000000\nend 900 1\n", "line 10: 'draws' is given twice")]
    public void A_run_in_the_controls_words_sealed_whole_but_wrong_inside_is_refused_naming_the_line(string rest, string says)
    {
        Assert.False(ReplayFile.TryParse(ReplayFile.Sealed(Header2 + rest), out _, out var error));
        Assert.Contains(says, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each head breaks one rule: no result line, an unknown card word, a time of minus infinity
    /// (ff800000), a draw count beyond the accepted bound, and a 'start' line in the first format,
    /// which does not know it.
    /// </summary>
    [Theory]
    [InlineData("halvane-replay 2\nversion 1.0.0\nrules 1\nlevel 3\nseed 1\nstart 1\ndraws 0\ncard seen\n", "a header line (version, rules, level, seed, start, draws, card or result) is missing")]
    [InlineData("halvane-replay 2\nversion 1.0.0\nrules 1\nlevel 3\nseed 1\nstart 1\ndraws 0\ncard maybe\nresult won 0\n", "line 8: 'card' is given twice or has a value")]
    [InlineData("halvane-replay 2\nversion 1.0.0\nrules 1\nlevel 3\nseed 1\nstart 1\ndraws 0\ncard due\nresult won ff800000\n", "line 9: the run's time is not a time")]
    [InlineData("halvane-replay 2\nversion 1.0.0\nrules 1\nlevel 3\nseed 1\nstart 1\ndraws 99999999999\ncard due\nresult won 0\n", "line 7: 99999999999 draws of the random generator is more than any session makes")]
    [InlineData("halvane-replay 1\nversion 1.0.0\nrules 1\nlevel 3\nseed 1\nstart 1\n", "line 6: 'start' is not a line of a replay")]
    public void A_header_of_either_format_that_cannot_be_played_is_refused(string head, string says)
    {
        // The input starts at tick 1 to agree with the start line in these heads.
        Assert.False(ReplayFile.TryParse(ReplayFile.Sealed(head + "input 1 00 00000000 00000000\nend 9 1\n"), out _, out var error));
        Assert.Contains(says, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_cut_or_changed_byte_anywhere_is_damage_not_another_run()
    {
        var file = new ReplayFile { Version = "1.0.0", Level = 1, Seed = 1, End = new ReplayCheck(120, 5) };
        file.Inputs.Add(new ReplayInput(0, 1, Vector2.Zero));
        file.Checks.Add(new ReplayCheck(60, 77));
        var text = file.ToText();
        // Begins after the first line and stops before the last character, so the format line and
        // the closing character are not altered. At each position the text is tried once with that
        // character replaced and once cut off there.
        for (var at = text.IndexOf('\n', StringComparison.Ordinal) + 1; at < text.Length - 1; at++)
        {
            // The replacement is '1', or '2' where a '1' already stood, so the text differs at
            // every position.
            var changed = text[..at] + (text[at] == '1' ? '2' : '1') + text[(at + 1)..];
            Assert.False(ReplayFile.TryParse(changed, out _, out _), $"a change at {at} was read");
            Assert.False(ReplayFile.TryParse(text[..at], out _, out _), $"a cut at {at} was read");
        }
    }

    [Fact]
    public void Recording_and_playing_a_level_tick_by_tick_allocates_nothing()
    {
        using var rig = new LevelRig();
        rig.EnterLevel(1);
        var recorder = new ReplayRecorder(rig.Host, new Toggler(), level: 1, version: "test");
        var sink = new NullInput();
        // A warm-up: one-time allocations such as first-call setup fall into these 600 ticks and
        // stay out of the measured 1200.
        for (var t = 0; t < 600; t++)
        {
            // The view can be null because Toggler does not read it.
            recorder.Step(null!, t, sink);
        }

        // Counted for this thread alone, so work on other threads cannot disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (var t = 600; t < 1800; t++)
        {
            recorder.Step(null!, t, sink);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Finish stamps the end with the host's frame count. The loops call the recorder directly
        // without stepping the host, so that count is not the 1800 of the made-up ticks.
        recorder.Finish();
        Assert.Equal(rig.Host.FrameCount, recorder.File.End.Tick);

        // The ticks here are made up; the run's end is put past them.
        recorder.File.End = recorder.File.End with { Tick = 1800 };

        // Playback writes into the same sink as the recording did, so its press count carries on
        // from there.
        var player = new ReplayPlayer(rig.Host, recorder.File);
        for (var t = 0; t < 600; t++)
        {
            player.Step(null!, t, sink);
        }

        before = GC.GetAllocatedBytesForCurrentThread();
        for (var t = 600; t < 1800; t++)
        {
            player.Step(null!, t, sink);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Null(player.DivergedAt);
        // Every change the pilot made was written once and pressed once again.
        Assert.Equal((36, 72), (recorder.File.Inputs.Count, sink.Presses));
    }

    // Presses interact every 50 ticks, the stick between.
    private sealed class Toggler : IPilot
    {
        public int ViewDelayTicks => 0;

        public IReadOnlyList<PilotPhase> Phases => [];

        public IReadOnlyList<PilotKeyEvent> KeyEvents => [];

        public void Step(IPilotView view, long now, IPilotInput input)
        {
            // Down at tick 0, up at 50, down at 100 and so on: each call flips the key, so each
            // must be recorded as a change.
            if (now % 50 == 0)
            {
                input.Key(PilotKey.Interact, now % 100 == 0);
            }
        }

        public void Reset()
        {
        }
    }

    /// <summary>
    /// Swallows the controls and only counts key calls, ups and downs alike. It stores nothing
    /// else, so it adds no allocations to the measurement.
    /// </summary>
    private sealed class NullInput : IPilotInput
    {
        public int Presses { get; private set; }

        public void Key(PilotKey key, bool down) => Presses++;

        public void Stick(Vector2 deflection)
        {
        }

        public void Pointer(PilotControl? control, Vector2 offset)
        {
        }
    }
}
