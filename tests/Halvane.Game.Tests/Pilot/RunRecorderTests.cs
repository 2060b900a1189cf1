using System.Numerics;
using Halvane.Engine.UI;
using Halvane.Game.Tests.Game;

namespace Halvane.Game.Tests.Pilot;

/// <summary>
/// A person's run, played with the mouse and the keys straight into the input queue as the
/// desktop program puts them there, is recorded in the words of the controls and plays again
/// exactly in a fresh game: a run started by a restart (its actors from the pools, the random
/// generator moved on by the run before) replays in a game that enters the level from the menu.
/// One drag changed in the file is caught at the first digest after it.
/// </summary>
public sealed class RunRecorderTests
{
    private const string JoystickPath = "GameForm/PersonControl/Joystick";
    private const string RunPath = "GameForm/PersonControl/RunBtn";

    [Fact]
    public void A_mouse_and_keys_run_started_by_a_restart_plays_again_exactly_from_the_menu_and_a_changed_drag_is_caught_where_it_acts()
    {
        var file = RecordPersonsRun();

        // What reached the controls is kept in their words: a drag of the stick, the run button
        // held by the pointer, the walking keys.
        Assert.Contains(file.Pointers, p => p.Path?.EndsWith(JoystickPath, StringComparison.Ordinal) == true && p.Drag != Vector2.Zero);
        Assert.Contains(file.Pointers, p => p.Path?.StartsWith(RunPath, StringComparison.Ordinal) == true);
        Assert.Contains(file.Inputs, i => (i.Keys & (int)UIActions.MoveLeft) != 0 && i.Stick.X < 0f);
        Assert.True(file.Draws > 0, "the run before it drew from the random generator");
        Assert.True(ReplayFile.TryParse(file.ToText(), out var back, out var error), error);

        var (diverged, why) = Play(back);
        Assert.True(diverged is null, $"went another way at tick {diverged}: {why}");

        // The longest drag turned the other way: the same run until the first digest after it.
        var drags = back.Pointers.Select((p, i) => (p, i)).Where(x => x.p.Drag != Vector2.Zero && x.p.FromTick < back.Checks[^1].Tick).ToList();
        var (drag, at) = drags[drags.Count / 2];
        back.Pointers[at] = drag with { Drag = -drag.Drag };
        for (var i = at + 1; i < back.Pointers.Count && back.Pointers[i].Path == drag.Path && back.Pointers[i].Drag != Vector2.Zero; i++)
        {
            back.Pointers[i] = back.Pointers[i] with { Drag = -back.Pointers[i].Drag };
        }

        (diverged, why) = Play(back);
        Assert.Equal(back.Checks.First(c => c.Tick > drag.FromTick).Tick, diverged);
        Assert.Contains("digest", why, StringComparison.Ordinal);
    }

    [Fact]
    public void Watching_a_tick_in_which_nothing_changed_allocates_nothing()
    {
        using var rig = new LevelRig(c => c.WriteLevels(60f), seed: 4);
        using var recorder = new RunRecorder(rig.Host, store: null, version: "test");
        rig.EnterLevel(1);
        rig.StepUntil(() => recorder.Current is { Start: > 0 }, 300, "the run under way");

        // A stick held by the pointer and a key held: the recorder reads them every tick.
        rig.Host.World.Input.ActionHandler ??= rig.Host.World.Ui.Actions;
        rig.Host.World.Input.EnqueuePointer(Centre(rig, JoystickPath) + new Vector2(0f, -50f), left: true);
        rig.Host.World.Input.EnqueueAction("run", down: true);
        rig.StepFrames(1 + (int)(ReplayFile.DigestInterval - ((rig.Host.FrameCount - recorder.Current!.Start) % ReplayFile.DigestInterval)) + 1);
        var entries = (recorder.Current.Inputs.Count, recorder.Current.Pointers.Count, recorder.Current.Checks.Count);
        Assert.Contains(recorder.Current.Pointers, p => p.Drag != Vector2.Zero);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 2000; i++)
        {
            recorder.Input();
            recorder.Tick();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(entries, (recorder.Current.Inputs.Count, recorder.Current.Pointers.Count, recorder.Current.Checks.Count));
    }

    // Level 1, lost when its 12 s run out; the run recorded is the one a restart started.
    private static ReplayFile RecordPersonsRun()
    {
        using var rig = new LevelRig(c => c.WriteLevels(12f), seed: 4);
        using var recorder = new RunRecorder(rig.Host, store: null, version: "test");
        var finished = new List<ReplayFile>();
        recorder.RunFinished += finished.Add;
        rig.EnterLevel(1);
        rig.StepFrames(30);
        rig.Fire<RestartGameEventArgs>();
        rig.StepUntil(() => recorder.Current is { Start: > 0 }, 300, "the restarted run under way");

        var input = rig.Host.World.Input;
        input.ActionHandler ??= rig.Host.World.Ui.Actions;
        var stick = Centre(rig, JoystickPath);
        for (var t = 0; rig.Main is { isGameFailure: false, isGameSuccess: false } && t < 900; t++)
        {
            switch (t)
            {
                case >= 10 and < 160:
                    // A drag round the stick, pressed on its edge, as a hand on a mouse does it.
                    var angle = t * 0.05f;
                    input.EnqueuePointer(stick + new Vector2(MathF.Sin(angle), -MathF.Cos(angle)) * 60f, left: true);
                    break;
                case 160:
                    input.EnqueuePointer(stick, left: false);
                    break;
                case 170:
                    input.EnqueuePointer(Centre(rig, RunPath), left: true);
                    break;
                case 172:
                    input.EnqueuePointer(Centre(rig, RunPath), left: false);
                    break;
                case 180:
                    input.EnqueueAction("moveLeft", down: true);
                    input.EnqueueMove(new Vector2(-1f, 0f));
                    break;
                case 240:
                    input.EnqueueAction("moveLeft", down: false);
                    input.EnqueueMove(Vector2.Zero);
                    break;
                case >= 260 and < 400:
                    input.EnqueuePointer(stick + new Vector2(40f, -(t - 260) * 0.4f), left: true);
                    break;
                case 400:
                    input.EnqueuePointer(stick, left: false);
                    break;
            }

            rig.StepFrames(1);
        }

        rig.StepFrames(2);
        return Assert.Single(finished);
    }

    // In a fresh game, into the level from the menu, the file pressed back through the queue.
    private static (long? DivergedAt, string Why) Play(ReplayFile file)
    {
        using var rig = new LevelRig(c => c.WriteLevels(12f), seed: 4);
        var player = new ReplayPlayer(rig.Host, file);
        var seat = new PilotSeat(rig.Host, player);
        seat.Attach();
        rig.EnterLevel(1);
        rig.StepUntil(() => player.DivergedAt is not null || rig.Main is { isGameFailure: true } or { isGameSuccess: true }, 1200, "the replayed run's result");
        player.Finish();
        seat.Detach();
        return (player.DivergedAt, player.Divergence);
    }

    private static Vector2 Centre(LevelRig rig, string path)
    {
        var widget = rig.Host.World.Ui.Controls.Find(path) ?? throw new InvalidOperationException($"no {path}");
        return rig.Host.World.Ui.Screen.CanvasToScreen(UILayout.GetCanvasRect(widget).Center);
    }
}
