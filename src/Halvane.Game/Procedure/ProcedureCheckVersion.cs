using Halvane.Framework.Procedure;

namespace Halvane;

/// <summary>
/// Initialises the resources (the asset manifest is verified on a device-style start) and moves on
/// to the preload once the loader reports completion. A loader that never completes keeps the game
/// here; the desktop program draws the loader's errors.
/// </summary>
public sealed class ProcedureCheckVersion : ProcedureBase
{
    private bool m_InitResourcesComplete;

    protected override void OnEnter(IProcedureOwner procedureOwner)
    {
        base.OnEnter(procedureOwner);
        m_InitResourcesComplete = false;
        GameEntry.Resource.InitResources(OnInitResourcesComplete);
    }

    protected override void OnUpdate(IProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (m_InitResourcesComplete)
        {
            ChangeState<ProcedurePreload>(procedureOwner);
        }
    }

    private void OnInitResourcesComplete() => m_InitResourcesComplete = true;
}
