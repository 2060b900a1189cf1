using System.Globalization;
using System.Numerics;
using System.Text;

namespace Halvane.Game.Tests.Game;

/// <summary>
/// Plays level runs one after another through the on-screen controls only, with random but seeded
/// input (the doctor walks and runs, the ambulance drives, brakes and steers, the interact button
/// is pressed whenever it shows), and ends each run one of the ways a player does: restart from
/// the pause form, the next level through the skip form and a watched video, back to the menu, or
/// the countdown running out (then restart or menu from the result form).
/// </summary>
internal sealed class LevelSoak
{
    private const string Joystick = Player.JoystickName;
    private const string PauseBtn = "GameForm/PauseBtn/Face";
    private const string SkipBtn = "GameForm/SkipBtn/Face";
    private const string InteractBtn = "GameForm/InteractBtn/Face";
    private const string RunBtn = "GameForm/PersonControl/RunBtn/Face";
    private static readonly string[] CarButtons = ["GameForm/CarControl/AccelerateBtn/Face", "GameForm/CarControl/BrakeBtn/Face", "GameForm/CarControl/LeftBtn/Face", "GameForm/CarControl/RightBtn/Face"];

    private readonly LevelRig _rig;
    private readonly Random _random;
    private readonly HashSet<string> _held = new(StringComparer.Ordinal);

    public LevelSoak(LevelRig rig, int seed)
    {
        _rig = rig;
        Seed = seed;
        _random = new Random(seed);
    }

    public int Seed { get; }

    /// <summary>Runs ended so far, by the way they ended.</summary>
    public Dictionary<string, int> Endings { get; } = new(StringComparer.Ordinal);

    /// <summary>Input actions sent: joystick holds, button presses and releases, clicks.</summary>
    public int Inputs { get; private set; }

    /// <summary>Interact presses that changed the player state.</summary>
    public int PhaseChanges { get; private set; }

    /// <summary>Ticks stepped while a run was being played.</summary>
    public long PlayedFrames { get; private set; }

    /// <summary>Where the soak is, for a failure message.</summary>
    public string Where { get; private set; } = "before the first run";

    /// <summary>Plays the current run for a random stretch, then ends it in a random way; afterwards a new run is on.</summary>
    public void PlayAndEnd(int run)
    {
        Where = $"run {run} (level {_rig.CurrentLvId}), playing";
        Play(_random.Next(20, 360));
        var ending = _rig.Main.isGameFailure ? "failure by time" : _rig.Main.isGameSuccess ? "won" : Pick();
        Where = $"run {run} (level {_rig.CurrentLvId}), ending by {ending}";
        ReleaseAll();
        switch (ending)
        {
            case "restart":
                Restart();
                break;
            case "next level":
                NextLevel();
                break;
            case "won":
                var oldGame = _rig.Main.CurrentGame;
                Click("ResultForm/Panel/NextLvBtn/Face");
                WaitForNewRun(oldGame);
                break;
            case "back to menu":
                PauseAndPress("ResultForm/Panel/BackToMenuBtn/Face");
                EnterFromMenu();
                break;
            default:
                _rig.StepUntil(() => _rig.ResultForm is not null && _rig.Main.isGameFailure, 60 * 30, "the failure by time");
                _rig.StepFrames(_random.Next(1, 30));
                if (_random.Next(2) == 0)
                {
                    PressOnResult("ResultForm/Panel/RestartBtn/Face");
                    WaitForNewRun(null);
                }
                else
                {
                    PressOnResult("ResultForm/Panel/BackToMenuBtn/Face");
                    EnterFromMenu();
                }

                ending = "failure by time";
                break;
        }

        Endings[ending] = Endings.GetValueOrDefault(ending) + 1;
    }

    /// <summary>From the pause form back to the menu: every actor hidden, no run.</summary>
    public void BackToMenu()
    {
        ReleaseAll();
        PauseAndPress("ResultForm/Panel/BackToMenuBtn/Face");
        _rig.StepUntil(() => _rig.Host.UI.GetUIForm(UIFormId.MenuForm) is not null && _rig.Host.Entity.EntityCount == 0, 900, "the menu");
    }

    /// <summary>From the menu into a random level.</summary>
    public void EnterFromMenu() => _rig.EnterLevel(_random.Next(1, 11));

    public string Summary()
    {
        var text = new StringBuilder();
        foreach (var (ending, count) in Endings.OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            text.Append(CultureInfo.InvariantCulture, $"{ending} {count}, ");
        }

        return text.Append(CultureInfo.InvariantCulture, $"{Inputs} inputs, {PhaseChanges} phase changes, {PlayedFrames} frames played").ToString();
    }

    private string Pick() => _random.Next(10) switch
    {
        < 4 => "restart",
        < 6 => _rig.CurrentLvId < 10 ? "next level" : "restart",
        < 8 => "back to menu",
        _ => "failure by time",
    };

    private void Play(int frames)
    {
        for (var f = 0; f < frames && !_rig.Main.isGameFailure; f++)
        {
            if (f % 8 == 0)
            {
                Steer();
            }

            if (_rig.IsActive(InteractBtn) && _rig.LoadingForm is null && _random.Next(3) == 0)
            {
                var state = _rig.PlayerState;
                ReleaseAll();
                Click(InteractBtn);
                PhaseChanges += _rig.PlayerState != state ? 1 : 0;
            }

            _rig.StepFrames(1);
            PlayedFrames++;
            if (_rig.ResultForm is not null && !_rig.Main.isGameFailure)
            {
                // A run won by chance: nothing more to play.
                return;
            }
        }
    }

    /// <summary>Every few frames: head roughly for the goal, with a good deal of noise.</summary>
    private void Steer()
    {
        var goal = Goal();
        var inCar = _rig.IsActive("GameForm/CarControl");
        if (!inCar && _rig.IsActive("GameForm/PersonControl"))
        {
            var turn = goal is { } g ? Math.Clamp(g * 2f, -1f, 1f) : 0f;
            var deflection = new Vector2(Math.Clamp(turn + Noise(0.6f), -1f, 1f), Math.Clamp(0.7f + Noise(0.8f), -1f, 1f));
            _rig.Headless.HoldJoystick(Joystick, deflection);
            Inputs++;
            Toggle(RunBtn, _random.Next(4) == 0);
        }
        else if (inCar)
        {
            var turn = goal ?? 0f;
            Toggle(CarButtons[0], _random.Next(5) != 0);
            Toggle(CarButtons[1], _random.Next(8) == 0);
            Toggle(CarButtons[2], turn + Noise(0.5f) < -0.2f);
            Toggle(CarButtons[3], turn + Noise(0.5f) > 0.2f);
        }
    }

    /// <summary>How far right of the controlled actor's heading the interaction point lies (−1..1), if both are known.</summary>
    private float? Goal()
    {
        var actor = _rig.Host.World.FindWithTag(Constant.Tag.Player);
        var point = _rig.Host.Entity.GetEntity(_rig.Host.DataNode.GetOrAddNode(Constant.DataNode.InteractId).GetInt());
        if (actor is null || point is null)
        {
            return null;
        }

        var forward = actor.Transform.Forward;
        var to = point.Logic.Transform.Position - actor.Transform.Position;
        var d = Vector2.Normalize(new Vector2(to.X, to.Z) + new Vector2(1e-4f));
        var f = Vector2.Normalize(new Vector2(forward.X, forward.Z) + new Vector2(1e-4f));

        // Positive when the goal is clockwise of the heading seen from above (a right turn).
        return (d.X * f.Y) - (d.Y * f.X);
    }

    private float Noise(float size) => ((float)_random.NextDouble() * 2f - 1f) * size;

    private void Toggle(string path, bool down)
    {
        if (down == _held.Contains(path) || !_rig.IsActive(path))
        {
            return;
        }

        if (down)
        {
            _rig.Headless.Press(path);
            _held.Add(path);
        }
        else
        {
            _rig.Headless.Release(path);
            _held.Remove(path);
        }

        Inputs++;
    }

    private void ReleaseAll()
    {
        foreach (var path in _held)
        {
            _rig.Headless.Release(path);
            Inputs++;
        }

        _held.Clear();
        if (_rig.Host.World.Ui.Joysticks.Find(Joystick) is not null)
        {
            _rig.Headless.ReleaseJoystick(Joystick);
        }
    }

    private void Click(string path)
    {
        _rig.Click(path);
        Inputs++;
    }

    private void Restart() => PauseAndPress("ResultForm/Panel/RestartBtn/Face");

    private void PauseAndPress(string button)
    {
        // The loading form of an interaction covers the in-game form for half a second.
        _rig.StepUntil(() => _rig.LoadingForm is null, 120, "the loading form to close");
        if (_rig.ResultForm is null)
        {
            Click(PauseBtn);
            _rig.StepUntil(() => _rig.ResultForm is not null, 30, "the pause form");
        }

        PressOnResult(button);
    }

    private void PressOnResult(string button)
    {
        var oldGame = _rig.Main.CurrentGame;
        Click(button);
        if (button.Contains("RestartBtn", StringComparison.Ordinal))
        {
            WaitForNewRun(oldGame);
        }
    }

    private void WaitForNewRun(GameInstance? oldGame) =>
        _rig.StepUntil(
            () => _rig.Host.Procedure.CurrentProcedure is ProcedureMain { GameForm: not null } main && (oldGame is null || main.CurrentGame != oldGame) && _rig.Host.Entity.LoadingCount == 0,
            120,
            "the new run");

    private void NextLevel()
    {
        _rig.StepUntil(() => _rig.LoadingForm is null, 120, "the loading form to close");
        var next = _rig.CurrentLvId + 1;
        var oldGame = _rig.Main.CurrentGame;
        if (_rig.ResultForm is not null && _rig.IsActive("ResultForm/Panel/NextLvBtn"))
        {
            // The run was won just before: the result form's next level goes on, as a player would.
            Click("ResultForm/Panel/NextLvBtn/Face");
            WaitForNewRun(oldGame);
            return;
        }

        if (!_rig.IsActive("GameForm/SkipBtn"))
        {
            // The run has just ended (the result form is up) or the button is between states: the
            // soak ends this run by a restart instead, which the level's own skip would have done.
            Restart();
            return;
        }

        Click(SkipBtn);
        _rig.StepUntil(() => _rig.SkipForm is not null, 30, "the skip form");
        Click("SkipForm/Panel/YesBtn/Face");

        // The host plays the video and answers with the reward, as a phone's would.
        _rig.StepFrames(_random.Next(1, 20));
        _rig.Host.World.Native.SendMessage(NativeMsgReceiver.RootObjectName, NativeMsgReceiver.OnRewardedVideoAdSuccessMethod, next.ToString(CultureInfo.InvariantCulture));
        WaitForNewRun(oldGame);
        if (_rig.CurrentLvId != next)
        {
            throw new InvalidOperationException($"the skip form played level {_rig.CurrentLvId}, not {next}");
        }
    }
}
