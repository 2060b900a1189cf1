using System.Globalization;
using Halvane.Engine.Core;
using Halvane.Engine.UI;
using Halvane.Framework.Events;

namespace Halvane;

/// <summary>
/// The level list: one <see cref="LevelItem"/> per level under "Levels/Viewport/Content", in level
/// order. Touching an open level selects it; touching a locked one asks the host for a rewarded
/// video whose completion (an <see cref="UnlockLevelGameEventArgs"/>) unlocks and selects it.
/// Next starts the selected level through the menu procedure; with no level selected it says so in
/// the log and, for the player, shows the hint under the list for a moment ("ChooseHint": a
/// press that did nothing at all would read as a dead button). Back returns to the menu. Opened by
/// the menu with <see cref="ProcedureMenu"/> as user data.
/// </summary>
public sealed class SelectLvForm : UGuiForm
{
    public const string LevelContainerPath = "Levels/Viewport/Content";

    /// <summary>The hint under the list that Next without a level shows.</summary>
    public const string ChooseHintPath = "ChooseHint";

    /// <summary>How long the hint stays, in seconds of real time (it goes at once when a level is selected).</summary>
    public const float ChooseHintSeconds = 3f;

    private readonly EventHandler<GameEventArgs> m_OnUnlockLevel;

    private ProcedureMenu? m_ProcedureMenu;
    private SceneObject? m_LastFocused;
    private List<LevelItem> m_Items = [];
    private LevelItem? m_LevelItem;
    private SceneObject? m_ChooseHint;
    private float m_ChooseHintLeft;

    public SelectLvForm() => m_OnUnlockLevel = OnUnlockLevel;

    /// <summary>The level entries in list order (entry i stands for level i + 1).</summary>
    public IReadOnlyList<LevelItem> Items => m_Items;

    /// <summary>The selected entry, or none.</summary>
    public LevelItem? SelectedItem => m_LevelItem;

    /// <summary>Whether the hint to choose a level first is up.</summary>
    public bool ShowsChooseHint => m_ChooseHint is { ActiveSelf: true };

    /// <summary>Selects an open level; a locked one asks the host for a rewarded video with the level number.</summary>
    public void OnLevelItemBtnClick(LevelItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var id = item.GetLevelId();
        if (GameEntry.Setting.GetBool(Constant.Setting.UnlockKey(id), false) || id == 1)
        {
            ChangeSelectedLevel(id);
            return;
        }

        World.Log.Info(string.Concat("播放激励视频解锁关卡", id.ToString(CultureInfo.InvariantCulture)));
        _ = GameEntry.Ad.ShowRewardedVideoAd([id.ToString(CultureInfo.InvariantCulture)]);
    }

    /// <summary>Writes the selected level into "CurrentLvId" and has the menu procedure load it.</summary>
    public void OnNextBtnClick()
    {
        if (m_LevelItem is null)
        {
            World.Log.Error("没有选择关卡");
            ShowChooseHint(true);
            return;
        }

        GameEntry.DataNode.GetOrAddNode(Constant.DataNode.CurrentLvId).SetInt(m_LevelItem.GetLevelId());
        m_ProcedureMenu?.NextToLv();
        Close(true);
    }

    public void OnBackBtnClick()
    {
        _ = GameEntry.UI.OpenUIForm(UIFormId.MenuForm, m_ProcedureMenu);
        Close(true);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        m_ProcedureMenu = userData as ProcedureMenu;
        Init();
        GameEntry.Event.Subscribe(UnlockLevelGameEventArgs.EventId, m_OnUnlockLevel);
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        if (m_ChooseHintLeft > 0f)
        {
            m_ChooseHintLeft -= realElapseSeconds;
            if (m_ChooseHintLeft <= 0f)
            {
                ShowChooseHint(false);
            }
        }

        // Keys and the gamepad move the focus along the list: the focused entry is brought to the
        // middle of the view, so the next one along is always in sight to step to.
        var focused = World.Ui.Actions.Focused;
        if (focused == m_LastFocused)
        {
            return;
        }

        m_LastFocused = focused;
        if (focused?.GetComponent<LevelItem>() is { } item && m_Items.Contains(item))
        {
            ScrollIntoView(item, centre: true);
        }
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        GameEntry.Event.Unsubscribe(UnlockLevelGameEventArgs.EventId, m_OnUnlockLevel);
        ShutDown();
    }

    private void Init()
    {
        m_Items = [];
        m_LastFocused = null;
        m_ChooseHint = SceneObject.Find(ChooseHintPath);
        ShowChooseHint(false);
        var content = SceneObject.Find(LevelContainerPath);
        if (content is null)
        {
            World.Log.Info("未找到关卡列表");
            return;
        }

        for (var i = 0; i < content.ChildCount; i++)
        {
            if (content.GetChild(i).GetComponent<LevelItem>() is { } item)
            {
                item.Init();
                m_Items.Add(item);
            }
        }

        // Each open starts at the head of the list, whatever was scrolled to before.
        if (SceneObject.FindChild("Levels")?.GetComponent<ScrollRect>() is { Content: { } scrolled } scroll)
        {
            scrolled.AnchoredPosition = scrolled.AnchoredPosition with { X = 0f };
            scroll.ClampContent();
        }
    }

    private void ShutDown()
    {
        m_LevelItem?.Unselected();
        m_LevelItem = null;
    }

    private void ChangeSelectedLevel(int levelId)
    {
        if (levelId <= 0 || levelId > m_Items.Count)
        {
            return;
        }

        m_LevelItem?.Clear();
        m_LevelItem = m_Items[levelId - 1];
        m_LevelItem.Selected();
        ShowChooseHint(false);
        ScrollIntoView(m_LevelItem, centre: false);
    }

    private void ShowChooseHint(bool show)
    {
        m_ChooseHintLeft = show ? ChooseHintSeconds : 0f;
        m_ChooseHint?.SetActive(show);
    }

    // A level selected by a video, or focused by keys, may lie outside the visible part of the list.
    private void ScrollIntoView(LevelItem item, bool centre)
    {
        if (SceneObject.FindChild("Levels")?.GetComponent<ScrollRect>() is not { Content: { } content, Viewport: { } viewport } scroll)
        {
            return;
        }

        var view = UILayout.GetCanvasRect(viewport.SceneObject);
        var entry = UILayout.GetCanvasRect(item.SceneObject);
        var shift = 0f;
        if (centre)
        {
            shift = view.Center.X - entry.Center.X;
        }
        else if (entry.X < view.X)
        {
            shift = view.X - entry.X;
        }
        else if (entry.XMax > view.XMax)
        {
            shift = view.XMax - entry.XMax;
        }

        if (shift != 0f)
        {
            content.AnchoredPosition = content.AnchoredPosition with { X = content.AnchoredPosition.X + shift };
            scroll.ClampContent();
        }
    }

    private void OnUnlockLevel(object? sender, GameEventArgs e)
    {
        if (e is not UnlockLevelGameEventArgs ne)
        {
            return;
        }

        GameEntry.Setting.SetBool(Constant.Setting.UnlockKey(ne.LevelId), true);
        GameEntry.Setting.Save();
        if (ne.LevelId >= 1 && ne.LevelId <= m_Items.Count)
        {
            m_Items[ne.LevelId - 1].SetUnLockState(true);
            ChangeSelectedLevel(ne.LevelId);
        }
    }
}
