using Halvane.Engine.Core;
using Halvane.Engine.UI;

namespace Halvane;

/// <summary>
/// One entry of the level list: the level it opens (<c>levelId</c>, from the form asset), its
/// highlight "Selected" and its lock overlay "Locked". Level 1 is always open; any other level is
/// open once its unlock flag is saved. The entry also writes its own caption ("Label", the
/// localized "Level {0}"), the player's best time of that level ("BestTime") and the best medal
/// won on it ("Medal", an image hidden while there is none), when it has those children.
/// </summary>
public sealed class LevelItem : Component
{
    public const string SelectedName = "Selected";
    public const string LockedName = "Locked";
    public const string LabelPath = "Label";
    public const string BestTimePath = "BestTime";
    public const string MedalPath = "Medal";
    public const string LevelLabelKey = "SelectLv.LevelLabel";
    public const string BestTimeKey = "SelectLv.BestTime";

    private int m_LevelId = 1;
    private SceneObject? m_Selected;
    private SceneObject? m_Locked;

    /// <summary>The lock overlay is showing.</summary>
    public bool IsLocked => m_Locked is { ActiveSelf: true };

    /// <summary>The highlight is showing.</summary>
    public bool IsSelected => m_Selected is { ActiveSelf: true };

    /// <summary>Registers the component and its "levelId" field for form templates.</summary>
    public static void Register(Engine.Templates.ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register<LevelItem>("LevelItem", static (item, r) =>
        {
            var id = r.Int("levelId", item.m_LevelId);
            if (id < 1)
            {
                throw r.Error("a level entry opens a level from 1 on", "levelId");
            }

            item.m_LevelId = id;
        });
    }

    /// <summary>Finds the highlight and the lock overlay and shows the lock as the saved flag says; the highlight is left as it is.</summary>
    public void Init()
    {
        m_Selected = SceneObject.FindChild(SelectedName);
        m_Locked = SceneObject.FindChild(LockedName);
        RefreshTexts();
        if (m_LevelId == 1)
        {
            m_Locked?.SetActive(false);
            return;
        }

        SetUnLockState(GameEntry.Setting.GetBool(Constant.Setting.UnlockKey(m_LevelId), false));
    }

    /// <summary>Shows the lock overlay exactly when the level is not unlocked.</summary>
    public void SetUnLockState(bool isUnlock) => m_Locked?.SetActive(!isUnlock);

    public int GetLevelId() => m_LevelId;

    public void Selected() => m_Selected?.SetActive(true);

    public void Unselected() => m_Selected?.SetActive(false);

    public void Clear() => Unselected();

    protected override void OnFirstActive()
    {
        base.OnFirstActive();
        Init();
    }

    private void RefreshTexts()
    {
        if (SceneObject.Find(LabelPath)?.GetComponent<Text>() is { } label)
        {
            label.Value = GameEntry.Localization.GetString(LevelLabelKey, m_LevelId);
        }

        if (SceneObject.Find(BestTimePath)?.GetComponent<Text>() is { } best)
        {
            best.Value = BestTime.TryGet(m_LevelId, out var seconds)
                ? GameEntry.Localization.GetString(BestTimeKey, BestTime.Format(seconds))
                : string.Empty;
        }

        if (SceneObject.Find(MedalPath)?.GetComponent<Image>() is { } medalImage)
        {
            var medal = BestMedal.Get(m_LevelId);
            medalImage.SceneObject.SetActive(medal != Medal.None);
            if (medal != Medal.None)
            {
                medalImage.Sprite = MedalArt.SpriteOf(medal);
            }
        }
    }
}
