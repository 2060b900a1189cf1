using System.Numerics;

namespace Halvane.Framework.Hosting;

/// <summary>
/// Steps over a running <see cref="HeadlessHost"/>, written in the order a player would act and
/// run by <see cref="Run"/>:
/// <code>
/// host.Script()
///     .Click("MenuForm/StartBtn")
///     .WaitUntil(() => levelFormOpen(), "the level form is open")
///     .HoldControl("GameForm/CarControl/AccelerateBtn", 2f)
///     .Assert(() => car.curSpeed > 0f, "the ambulance moves")
///     .Run();
/// </code>
/// A step that fails throws <see cref="HeadlessScriptException"/> naming the step's number and
/// description, with the cause inside.
/// </summary>
public sealed class HeadlessScript
{
    /// <summary>The default budget of <see cref="WaitUntil"/>, in seconds of real time.</summary>
    public const float DefaultWaitSeconds = 30f;

    private readonly HeadlessHost _host;
    private readonly List<(string Description, Action Action)> _steps = [];

    internal HeadlessScript(HeadlessHost host) => _host = host;

    public int Count => _steps.Count;

    /// <summary>Any action, such as reading a value for a later assertion.</summary>
    public HeadlessScript Do(string description, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _steps.Add((description, action));
        return this;
    }

    public HeadlessScript Press(string path) => Do($"press {path}", () => _host.Press(path));

    public HeadlessScript Release(string path) => Do($"release {path}", () => _host.Release(path));

    /// <summary>Clicks a control and steps one frame, so the click has been handled afterwards.</summary>
    public HeadlessScript Click(string path) => Do($"click {path}", () =>
    {
        _host.Click(path);
        _host.StepFrames(1);
    });

    public HeadlessScript WaitFrames(int frames) => Do($"wait {frames} frames", () => _host.StepFrames(frames));

    public HeadlessScript WaitSeconds(float seconds) => Do($"wait {seconds} s", () => _host.StepSeconds(seconds));

    /// <summary>Steps until the condition holds, within <paramref name="maxSeconds"/> of real time.</summary>
    public HeadlessScript WaitUntil(Func<bool> condition, string what, float maxSeconds = DefaultWaitSeconds)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return Do($"wait until {what}", () => _host.StepUntil(condition, _host.FramesFor(maxSeconds), what));
    }

    /// <summary>Presses a control, keeps it down for <paramref name="seconds"/>, then releases it (stepping one more frame).</summary>
    public HeadlessScript HoldControl(string path, float seconds) => Do($"hold {path} for {seconds} s", () =>
    {
        _host.Press(path);
        _host.StepSeconds(seconds);
        _host.Release(path);
        _host.StepFrames(1);
    });

    /// <summary>Holds a joystick at a deflection for <paramref name="seconds"/>, then lets go.</summary>
    public HeadlessScript HoldJoystick(string name, Vector2 deflection, float seconds) => Do($"hold joystick {name} at {deflection} for {seconds} s", () =>
    {
        _host.HoldJoystick(name, deflection);
        _host.StepSeconds(seconds);
        _host.ReleaseJoystick(name);
    });

    public HeadlessScript Assert(Func<bool> condition, string what)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return Do($"assert {what}", () =>
        {
            if (!condition())
            {
                throw new InvalidOperationException($"Expected {what}, at frame {_host.FrameCount}.");
            }
        });
    }

    /// <summary>Runs every step in order; throws at the first that fails.</summary>
    public void Run()
    {
        for (var i = 0; i < _steps.Count; i++)
        {
            var (description, action) = _steps[i];
            try
            {
                action();
            }
            catch (Exception ex) when (ex is not HeadlessScriptException)
            {
                throw new HeadlessScriptException($"Step {i + 1} ({description}) failed: {ex.Message}", ex);
            }
        }
    }
}

/// <summary>A step of a <see cref="HeadlessScript"/> failed.</summary>
public sealed class HeadlessScriptException : Exception
{
    public HeadlessScriptException()
    {
    }

    public HeadlessScriptException(string message)
        : base(message)
    {
    }

    public HeadlessScriptException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
