using System.Runtime.CompilerServices;
using Halvane.Engine.Core;
using Halvane.Engine.Input;
using Halvane.Engine.UI;
using Halvane.Framework.Hosting;

namespace Halvane;

/// <summary>
/// The controls card: at the first start of level 1 a small card over the paused game lists the
/// controls of the device the player used last (keys, mouse or gamepad), in the player's
/// language, until any press (a key, a button, a click). Dismissing it is kept in the settings
/// under <see cref="Constant.Setting.ControlsCardSeen"/>, so it never shows again; quitting while it shows keeps it due.
/// Opened by the in-game form with the main procedure as user data. It sits in the dialog group,
/// so the press that dismisses it reaches nothing below it.
/// </summary>
public sealed class ControlsForm : UGuiForm
{
    private static readonly string[] s_BodyKeys = ["Card.Keys", "Card.Mouse", "Card.Pad"];
    private static readonly string[] s_DismissKeys = ["Card.DismissKeys", "Card.DismissMouse", "Card.DismissPad"];

    /// <summary>The controls; from the form asset.</summary>
    private Text? m_BodyText = null;

    /// <summary>How to go on; from the form asset.</summary>
    private Text? m_DismissText = null;

    private ProcedureMain? m_ProcedureMain;
    private long m_PressesSeen;
    private bool m_PausedGame;
    private bool m_Dismissed;

    /// <summary>The device whose controls the card shows.</summary>
    public InputDevice Device { get; private set; }

    // By game: games may run side by side (tests on several threads).
    private static readonly ConditionalWeakTable<GameHost, StrongBox<bool?>> s_DueInReplay = new();

    /// <summary>
    /// Set by a replay's playback: whether the card is due for the replayed run, as it was when
    /// the run was recorded, whatever this data folder's settings say. None: the settings decide.
    /// It belongs to the game the setting code runs for (<see cref="GameEntry"/>).
    /// </summary>
    public static bool? DueInReplay
    {
        get => GameEntry.Host is { } host && s_DueInReplay.TryGetValue(host, out var due) ? due.Value : null;
        set
        {
            if (GameEntry.Host is { } host)
            {
                s_DueInReplay.GetValue(host, static _ => new StrongBox<bool?>()).Value = value;
            }
        }
    }

    /// <summary>Whether the card is due when level <paramref name="lvId"/> starts: level 1, never dismissed before.</summary>
    public static bool IsDue(int lvId) => lvId == 1 && (DueInReplay ?? !GameEntry.Setting.GetBool(Constant.Setting.ControlsCardSeen, false));

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        m_ProcedureMain = userData as ProcedureMain;
        if (m_ProcedureMain is not null)
        {
            m_ProcedureMain.isPause = true;
        }

        m_PausedGame = !GameEntry.Base.IsGamePaused;
        GameEntry.Base.Pause();
        m_Dismissed = false;
        Device = World.Input.LastDevice;
        var index = Math.Clamp((int)Device, 0, s_BodyKeys.Length - 1);
        if (m_BodyText is not null)
        {
            m_BodyText.Value = GameEntry.Localization.GetString(s_BodyKeys[index]);
        }

        if (m_DismissText is not null)
        {
            m_DismissText.Value = GameEntry.Localization.GetString(s_DismissKeys[index]);
        }

        m_PressesSeen = World.Input.Presses;
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        if (m_Dismissed)
        {
            return;
        }

        // Presses made while the level's loading cover still hides the card do not count: the
        // player has not seen it yet.
        if (GameEntry.UI.HasUIForm(UIFormId.LoadingForm))
        {
            m_PressesSeen = World.Input.Presses;
            return;
        }

        if (World.Input.Presses == m_PressesSeen)
        {
            return;
        }

        m_Dismissed = true;
        GameEntry.Setting.SetBool(Constant.Setting.ControlsCardSeen, true);
        GameEntry.Setting.Save();
        Close(true);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        if (m_ProcedureMain is not null)
        {
            m_ProcedureMain.isPause = false;
        }

        m_ProcedureMain = null;
        if (m_PausedGame && GameEntry.Base.IsGamePaused)
        {
            GameEntry.Base.Resume();
        }

        m_PausedGame = false;
    }
}
