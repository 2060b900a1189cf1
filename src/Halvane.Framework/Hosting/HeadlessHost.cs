using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.Input;
using Halvane.Engine.UI;

namespace Halvane.Framework.Hosting;

/// <summary>
/// A <see cref="GameHost"/> without a window, run tick by tick (a "frame" here is one tick): the
/// same seed and the same scripted input give the same run, tick for tick, and the same run as a
/// window at any frame rate. Input goes through the queue the player's input uses
/// (<see cref="World.Input"/>: control presses, the pointer), applied at the start of the next
/// tick, or holds a joystick; never through handlers directly. Every log line is kept in
/// <see cref="Logs"/>.
/// <para>
/// Without a data directory in the options, the host works in a fresh temporary folder that it
/// deletes when disposed, so a test never touches the player's settings.
/// </para>
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly string? _ownedDataDirectory;

    /// <param name="options">
    /// Set-up of the host; none: default options without console output. The sink of
    /// <see cref="Logs"/> is added to whatever sinks the options name.
    /// </param>
    public HeadlessHost(GameHostOptions? options = null)
    {
        options ??= new GameHostOptions { ConsoleLog = false };
        if (options.DataDirectory is null)
        {
            _ownedDataDirectory = Path.Combine(Path.GetTempPath(), "halvane-headless-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(_ownedDataDirectory);
            options = options with { DataDirectory = _ownedDataDirectory };
        }

        options = options with { LogSinks = [Logs, .. options.LogSinks] };
        FixedStep = options.FixedStep;
        Host = new GameHost(options);
    }

    public GameHost Host { get; }

    public World World => Host.World;

    /// <summary>Every log line since the host was made.</summary>
    public MemoryLogSink Logs { get; } = new();

    /// <summary>Real seconds of one tick.</summary>
    public float FixedStep { get; }

    public long FrameCount => Host.FrameCount;

    /// <summary>Whether a line of that level containing <paramref name="fragment"/> was logged.</summary>
    public bool HasLog(LogLevel level, string fragment) => Logs.Contains(level, fragment);

    /// <summary>Runs <paramref name="frames"/> ticks.</summary>
    public void StepFrames(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        for (var i = 0; i < frames; i++)
        {
            Host.StepFixed();
        }
    }

    /// <summary>Steps as many frames as it takes for <paramref name="seconds"/> of real time to pass (at least that much).</summary>
    public int StepSeconds(float seconds)
    {
        var frames = FramesFor(seconds);
        StepFrames(frames);
        return frames;
    }

    /// <summary>
    /// Steps until <paramref name="condition"/> holds (checked before each frame, so a condition
    /// that already holds steps nothing) and answers the frames stepped. Throws
    /// <see cref="StepBudgetExceededException"/>, naming <paramref name="what"/>, when it still does
    /// not hold after <paramref name="maxFrames"/> frames.
    /// </summary>
    public int StepUntil(Func<bool> condition, int maxFrames, string? what = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        ArgumentOutOfRangeException.ThrowIfNegative(maxFrames);
        for (var frames = 0; ; frames++)
        {
            if (condition())
            {
                return frames;
            }

            if (frames == maxFrames)
            {
                throw new StepBudgetExceededException(what ?? "the condition", maxFrames, FrameCount);
            }

            Host.StepFixed();
        }
    }

    /// <summary>The frames that make up <paramref name="seconds"/> at the fixed step.</summary>
    public int FramesFor(float seconds)
    {
        if (!(seconds > 0f) || !float.IsFinite(seconds))
        {
            return 0;
        }

        // A whisker below a whole number of steps is that number (1.0 s at 1/60 s is 60 frames).
        return (int)Math.Ceiling((seconds / FixedStep) - 1e-4);
    }

    /// <summary>
    /// Presses the control at <paramref name="path"/> (see <see cref="ControlPresses.Find"/>); the
    /// press is delivered in the next tick's input phase. Throws when no active control is there.
    /// </summary>
    public void Press(string path) => World.Input.EnqueueControl(FindActiveControl(path), down: true);

    /// <summary>Releases the control at <paramref name="path"/>; delivered in the next tick's input phase.</summary>
    public void Release(string path)
    {
        var control = World.Ui.Controls.Find(path)
            ?? throw new InvalidOperationException($"No control found at '{path}'.");
        World.Input.EnqueueControl(control, down: false);
    }

    /// <summary>Presses and releases the control at <paramref name="path"/>: a click in the next tick's input phase.</summary>
    public void Click(string path)
    {
        var control = FindActiveControl(path);
        World.Input.EnqueueControl(control, down: true);
        World.Input.EnqueueControl(control, down: false);
    }

    /// <summary>Moves the pointer (window pixels, top-left origin) with the primary button held or not, from the next tick on.</summary>
    public void SetPointer(Vector2 screenPixels, bool primaryDown = false) =>
        World.Input.EnqueuePointer(screenPixels, primaryDown);

    /// <summary>Holds the named joystick at a deflection (each axis -1..1) until <see cref="ReleaseJoystick"/>.</summary>
    public void HoldJoystick(string name, Vector2 deflection) => FindJoystick(name).Hold(deflection);

    /// <summary>Lets go of the named joystick's hold.</summary>
    public void ReleaseJoystick(string name) => FindJoystick(name).ReleaseHold();

    /// <summary>A script of steps over this host, read like a play session; see <see cref="HeadlessScript"/>.</summary>
    public HeadlessScript Script() => new(this);

    public void Dispose()
    {
        Host.Dispose();
        if (_ownedDataDirectory is not null)
        {
            try
            {
                Directory.Delete(_ownedDataDirectory, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A leftover temporary folder is harmless.
            }
        }
    }

    private SceneObject FindActiveControl(string path)
    {
        var control = World.Ui.Controls.Find(path)
            ?? throw new InvalidOperationException($"No control found at '{path}'.");
        if (!control.ActiveInHierarchy)
        {
            throw new InvalidOperationException($"The control at '{path}' is not active.");
        }

        return control;
    }

    private Joystick FindJoystick(string name) =>
        World.Ui.Joysticks.Find(name) ?? throw new InvalidOperationException($"No joystick named '{name}'.");
}

/// <summary>A headless run did not reach what it waited for within its frame budget.</summary>
public sealed class StepBudgetExceededException : Exception
{
    public StepBudgetExceededException(string what, int maxFrames, long frame)
        : base($"Waited {maxFrames} frames for {what}; still not so at frame {frame}.")
    {
        What = what;
        MaxFrames = maxFrames;
    }

    public StepBudgetExceededException()
    {
        What = string.Empty;
    }

    public StepBudgetExceededException(string message)
        : base(message)
    {
        What = string.Empty;
    }

    public StepBudgetExceededException(string message, Exception innerException)
        : base(message, innerException)
    {
        What = string.Empty;
    }

    public string What { get; }

    public int MaxFrames { get; }
}
