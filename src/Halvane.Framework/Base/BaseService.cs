using Halvane.Engine.Core;
using Halvane.Framework.Localization;

namespace Halvane.Framework.Base;

/// <summary>
/// The base service: game speed and pause over the engine's clock, the editor switches, and the
/// request to restart the whole application. The game is paused exactly when the speed is 0.
/// Main thread only.
/// </summary>
public sealed class BaseService
{
    private readonly GameTime _time;
    private float _speedBeforePause = 1f;

    public BaseService(GameTime time, bool editorResourceMode = false)
    {
        ArgumentNullException.ThrowIfNull(time);
        _time = time;
        EditorResourceMode = editorResourceMode;
    }

    /// <summary>Game time runs at this multiple of real time (the engine's time scale); 0 is paused.</summary>
    public float GameSpeed
    {
        get => _time.TimeScale;
        set => _time.TimeScale = value;
    }

    public bool IsGamePaused => GameSpeed <= 0f;

    public bool IsNormalGameSpeed => GameSpeed == 1f;

    /// <summary>
    /// Stops game time, remembering the speed to restore. Pausing while paused changes nothing,
    /// so the speed from before the first pause is the one <see cref="Resume"/> restores.
    /// </summary>
    public void Pause()
    {
        if (IsGamePaused)
        {
            return;
        }

        _speedBeforePause = GameSpeed;
        GameSpeed = 0f;
    }

    /// <summary>Restores the speed from before <see cref="Pause"/>; does nothing when not paused.</summary>
    public void Resume()
    {
        if (!IsGamePaused)
        {
            return;
        }

        GameSpeed = _speedBeforePause > 0f ? _speedBeforePause : 1f;
    }

    /// <summary>Speed 1, unpaused.</summary>
    public void ResetNormalGameSpeed()
    {
        GameSpeed = 1f;
        _speedBeforePause = 1f;
    }

    /// <summary>Assets are loose files (no manifest check); the start-up then skips resource initialisation.</summary>
    public bool EditorResourceMode { get; set; }

    /// <summary>A language forced in editor resource mode; Unspecified (the default) forces none.</summary>
    public Language EditorLanguage { get; set; }

    /// <summary>Target frames per second the program paces itself to.</summary>
    public int FrameRate { get; set; } = 60;

    public bool RunInBackground { get; set; } = true;

    public bool NeverSleep { get; set; } = true;

    /// <summary>Set by <see cref="Restart"/>; the host acts on it between frames.</summary>
    public bool RestartRequested { get; private set; }

    /// <summary>
    /// Asks for the whole application to restart: after the current frame the host shuts the
    /// services down and starts again from the entrance procedure.
    /// </summary>
    public void Restart() => RestartRequested = true;

    /// <summary>Called by the host once it has acted on <see cref="RestartRequested"/>.</summary>
    public void ClearRestartRequest() => RestartRequested = false;
}
