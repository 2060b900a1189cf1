using Halvane.Framework.Procedure;

namespace Halvane;

/// <summary>
/// The procedure of the menu scene: opens the main menu and, once the level selection has chosen
/// a level (<see cref="NextToLv"/>), goes on to the scene change with the main scene on its next
/// update. Leaving does not close the menu's forms; the scene change clears what it needs.
/// </summary>
public sealed class ProcedureMenu : ProcedureBase
{
    public const string MainSceneConfigName = "Scene.Main";

    public bool isNextToLv;

    private bool m_ReportedMissingConfig;

    /// <summary>The level selection calls it after writing the chosen level into "CurrentLvId".</summary>
    public void NextToLv() => isNextToLv = true;

    protected override void OnEnter(IProcedureOwner procedureOwner)
    {
        base.OnEnter(procedureOwner);
        isNextToLv = false;
        _ = GameEntry.UI.OpenUIForm(UIFormId.MenuForm, this);
    }

    protected override void OnUpdate(IProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (!isNextToLv || !ProcedurePreload.TryGetSceneId(MainSceneConfigName, ref m_ReportedMissingConfig, out var mainSceneId))
        {
            return;
        }

        procedureOwner.SetData(Constant.ProcedureData.NextSceneId, mainSceneId);
        ChangeState<ProcedureChangeScene>(procedureOwner);
    }
}
