using Halvane.Framework.Procedure;

namespace Halvane;

/// <summary>
/// Chooses the road after launch on its first update: straight to the preload when resources are
/// loose files (editor resource mode), otherwise through resource initialisation.
/// </summary>
public sealed class ProcedureSplash : ProcedureBase
{
    protected override void OnUpdate(IProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (GameEntry.Base.EditorResourceMode)
        {
            ChangeState<ProcedurePreload>(procedureOwner);
        }
        else
        {
            ChangeState<ProcedureCheckVersion>(procedureOwner);
        }
    }
}
