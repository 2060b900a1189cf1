using System.Globalization;
using Halvane.Engine.Core;
using Halvane.Engine.UI;
using Halvane.Framework.Events;

namespace Halvane;

/// <summary>
/// The heads-up form of a running level: the level label, the time left (written by
/// <see cref="ProcedureMain"/> every frame), the walking controls (joystick, run) and the driving
/// controls (accelerate, brake, left, right), whichever the player state calls for, the interact
/// button while the player stands in the interaction point, and the skip and pause buttons.
/// Every press and release of a control becomes a game event; the interact button advances the
/// player state. With one pointer, a click on run or on the accelerator holds it on until the
/// next click (the buttons latch; keys still hold them only while held), so the same pointer can
/// steer or walk meanwhile; the brake lets go of a clicked-on accelerator. The form closes itself when the run fails or the player goes back to the menu.
/// </summary>
public sealed class GameForm : UGuiForm
{
    public const string PersonControlName = "PersonControl";
    public const string CarControlName = "CarControl";
    public const string InteractBtnName = "InteractBtn";
    /// <summary>The steering buttons' pressable faces, below the car controls.</summary>
    public const string LeftBtnPath = "LeftBtn/Face";
    public const string RightBtnPath = "RightBtn/Face";

    /// <summary>The accelerator's pressable face, under the driving controls.</summary>
    public const string AcceleratePath = CarControlName + "/AccelerateBtn/Face";

    /// <summary>
    /// The level label in the player's language: the dictionary's "Game.LevelLabel" with the level
    /// number. The Simplified Chinese entry reads "关卡: n"; <see cref="LevelLabelPrefix"/> stands
    /// in when the dictionary has no entry.
    /// </summary>
    public const string LevelLabelKey = "Game.LevelLabel";

    /// <summary>The level label's text before the level number when the dictionary has none of its own.</summary>
    public const string LevelLabelPrefix = "关卡: ";

    public const string RestartTitleKey = "Game.RestartTitle";
    public const string RestartMessageKey = "Game.RestartMessage";
    public const string RestartConfirmKey = "Game.RestartConfirm";
    public const string RestartCancelKey = "Game.RestartCancel";

    /// <summary>Seconds the loading form covers the screen after an interaction.</summary>
    public const float InteractLoadingTime = 0.5f;

    /// <summary>The walking states as bits over the player-state values 0 to 5: 0, 2, 3 and 5.</summary>
    private const int WalkingStateMask = 0x2D;

    private const int StateCount = 6;

    /// <summary>
    /// The cover after each interaction, by the state it leads to: its caption says what just
    /// happened. Built once; a state past the last says only that something loads.
    /// </summary>
    private static readonly LoadingCover[] s_Covers =
    [
        new(InteractLoadingTime, LoadingForm.DefaultCaptionKey),
        new(InteractLoadingTime, "Cover.OffToPatient"),
        new(InteractLoadingTime, "Cover.OnTheScene"),
        new(InteractLoadingTime, "Cover.PatientPickedUp"),
        new(InteractLoadingTime, "Cover.PatientOnBoard"),
        new(InteractLoadingTime, "Cover.AtTheHospital"),
    ];

    private static readonly LoadingCover s_PlainCover = new(InteractLoadingTime, LoadingForm.DefaultCaptionKey);

    /// <summary>The time left; from the form asset.</summary>
    public Text? timeText;

    /// <summary>The level label; from the form asset.</summary>
    public Text? CurrentLvText;

    private ProcedureMain? m_ProcedureMain;
    private SceneObject? m_PersonControl;
    private SceneObject? m_CarControl;
    private SceneObject? m_InteractBtn;
    private Button? m_Accelerator;
    private Button? m_LeftBtn;
    private Button? m_RightBtn;

    /// <summary>The procedure that opened the form; none once the form has closed itself.</summary>
    public ProcedureMain? ProcedureMain => m_ProcedureMain;

    // A run that is neither won nor lost (a restart question makes no sense over a result).
    private bool IsRunning => m_ProcedureMain is { isGameSuccess: false, isGameFailure: false } && Available;

    public void OnRunBtnDown() => FireRunState(true);

    public void OnRunBtnUp() => FireRunState(false);

    public void OnLeftBtnDown() => FireTurnState(CarTurnState.Left);

    public void OnRightBtnDown() => FireTurnState(CarTurnState.Right);

    /// <summary>
    /// A steering button let go. While the other one is still held the wheel turns its way, so a
    /// player rolling from one arrow key onto the other (or holding both and letting one go) never
    /// drives straight on with a key down.
    /// </summary>
    public void OnTurnBtnUp() => FireTurnState(
        m_RightBtn is { IsPressed: true } ? CarTurnState.Right
        : m_LeftBtn is { IsPressed: true } ? CarTurnState.Left
        : CarTurnState.None);

    /// <summary>The brake goes on; a clicked-on accelerator (one pointer's cruise) lets go first.</summary>
    public void OnBrakeBtnDown()
    {
        m_Accelerator?.Unlatch();
        FireBrake(true);
    }

    public void OnBrakeBtnUp() => FireBrake(false);

    public void OnAccelerateBtnDown() => FireAccelerate(true);

    public void OnAccelerateBtnUp() => FireAccelerate(false);

    /// <summary>
    /// Advances the player state: covers the screen for a moment, writes the new state into
    /// "PlayerState" (before anyone hears of it), swaps the control groups, leaves every key held
    /// now without effect until it is pressed again, and fires the change.
    /// </summary>
    public void OnInteractBtnClick()
    {
        var node = GameEntry.DataNode.GetOrAddNode(Constant.DataNode.PlayerState);
        _ = GameEntry.UI.OpenUIForm(UIFormId.LoadingForm, CoverFor(node.GetInt() + 1));
        m_InteractBtn?.SetActive(false);
        var playerState = node.GetInt() + 1;
        node.SetInt(playerState);
        if (playerState is >= 0 and < StateCount)
        {
            ShowControlsFor(playerState);
        }

        // A key still down from the phase just ended (W walking up to the door) must not take
        // the new phase's control (the accelerator): it counts again once let go and pressed.
        World.Ui.Actions.RequireFreshPresses();
        GameEntry.Event.Fire(this, ReferencePool.Acquire<PlayerStateChangeGameEventArgs>());
    }

    /// <summary>The cover that follows a step into <paramref name="playerState"/>.</summary>
    public static LoadingCover CoverFor(int playerState) =>
        playerState >= 0 && playerState < s_Covers.Length ? s_Covers[playerState] : s_PlainCover;

    public void OnSkipBtnClick() => _ = GameEntry.UI.OpenUIForm(UIFormId.SkipForm, m_ProcedureMain);

    /// <summary>
    /// Asks whether to play the level again from the start (the restart button and its key); yes
    /// restarts it as the result form's restart does. The question pauses the game, so the time
    /// does not run out under it. One question at a time.
    /// </summary>
    public void OnRestartBtnClick()
    {
        if (!IsRunning || GameEntry.UI.IsDialogShown())
        {
            return;
        }

        var localization = GameEntry.Localization;
        GameEntry.UI.OpenDialog(new DialogParams
        {
            Mode = 2,
            Title = localization.GetString(RestartTitleKey),
            Message = localization.GetString(RestartMessageKey),
            PauseGame = true,
            ConfirmText = localization.GetString(RestartConfirmKey),
            CancelText = localization.GetString(RestartCancelKey),
            OnClickConfirm = _ =>
            {
                // The run may have ended in the tick the question took to open: then the result
                // form has the say.
                if (IsRunning && !GameEntry.UI.HasUIForm(UIFormId.ResultForm))
                {
                    GameEntry.Event.Fire(this, ReferencePool.Acquire<RestartGameEventArgs>());
                }
            },
        });
    }

    /// <summary>The level label of <paramref name="lvId"/> in the player's language.</summary>
    public static string LevelLabel(int lvId)
    {
        var localization = GameEntry.Localization;
        return localization.HasRawString(LevelLabelKey)
            ? localization.GetString(LevelLabelKey, lvId)
            : string.Concat(LevelLabelPrefix, lvId.ToString(CultureInfo.InvariantCulture));
    }

    public void OnPauseBtnClick()
    {
        if (m_ProcedureMain is not null)
        {
            m_ProcedureMain.isPause = true;
        }

        _ = GameEntry.UI.OpenUIForm(UIFormId.ResultForm, m_ProcedureMain);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        m_ProcedureMain = userData as ProcedureMain;
        Init();
        GameEntry.Event.Subscribe(BackToMenuEventArgs.EventId, OnBackToMenu);
        GameEntry.Event.Subscribe(GameFailureEventArgs.EventId, OnGameFailure);
        GameEntry.Event.Subscribe(InteractTriggerGameEventArgs.EventId, OnInteractTrigger);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        GameEntry.Event.Unsubscribe(BackToMenuEventArgs.EventId, OnBackToMenu);
        GameEntry.Event.Unsubscribe(GameFailureEventArgs.EventId, OnGameFailure);
        GameEntry.Event.Unsubscribe(InteractTriggerGameEventArgs.EventId, OnInteractTrigger);
    }

    private void Init()
    {
        m_PersonControl = SceneObject.FindChild(PersonControlName);
        m_CarControl = SceneObject.FindChild(CarControlName);
        m_InteractBtn = SceneObject.FindChild(InteractBtnName);
        m_Accelerator = SceneObject.Find(AcceleratePath)?.GetComponent<Button>();
        m_LeftBtn = m_CarControl?.Find(LeftBtnPath)?.GetComponent<Button>();
        m_RightBtn = m_CarControl?.Find(RightBtnPath)?.GetComponent<Button>();
        var lvId = GameEntry.DataNode.GetOrAddNode(Constant.DataNode.CurrentLvId).GetInt();
        if (CurrentLvText is not null)
        {
            CurrentLvText.Value = LevelLabel(lvId);
        }

        // Until the countdown's first update: the whole time of the run.
        if (timeText is not null && m_ProcedureMain?.CurrentGame is { } game)
        {
            timeText.Value = ProcedureMain.TimeText(game);
        }

        m_PersonControl?.SetActive(true);
        m_CarControl?.SetActive(false);
        m_InteractBtn?.SetActive(false);

        if (m_ProcedureMain is not null && ControlsForm.IsDue(lvId))
        {
            _ = GameEntry.UI.OpenUIForm(UIFormId.ControlsForm, m_ProcedureMain);
        }
    }

    private void ShowControlsFor(int playerState)
    {
        var walking = (WalkingStateMask & (1 << playerState)) != 0;
        m_PersonControl?.SetActive(walking);
        m_CarControl?.SetActive(!walking);
    }

    private void OnBackToMenu(object? sender, GameEventArgs e)
    {
        m_ProcedureMain = null;
        Close(true);
    }

    private void OnGameFailure(object? sender, GameEventArgs e)
    {
        m_ProcedureMain = null;
        Close(true);
    }

    private void OnInteractTrigger(object? sender, GameEventArgs e) =>
        m_InteractBtn?.SetActive(((InteractTriggerGameEventArgs)e).IsInside);

    private void FireRunState(bool isRunning)
    {
        var e = ReferencePool.Acquire<RunStateChangeGameEventArgs>();
        e.Fill(isRunning);
        GameEntry.Event.Fire(this, e);
    }

    private void FireTurnState(CarTurnState turnState)
    {
        var e = ReferencePool.Acquire<TurnStateChangeGameEventArgs>();
        e.Fill(turnState);
        GameEntry.Event.Fire(this, e);
    }

    private void FireBrake(bool isBrake)
    {
        var e = ReferencePool.Acquire<BrakeChangeGameEventArgs>();
        e.Fill(isBrake);
        GameEntry.Event.Fire(this, e);
    }

    private void FireAccelerate(bool isAccelerate)
    {
        var e = ReferencePool.Acquire<AccelerateChangeGameEventArgs>();
        e.Fill(isAccelerate);
        GameEntry.Event.Fire(this, e);
    }
}
