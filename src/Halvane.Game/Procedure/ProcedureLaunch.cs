using Halvane.Framework;

namespace Halvane;

/// <summary>
/// The entrance procedure. For now it only hands over to the splash on its first update; applying
/// the stored language, quality and sound settings arrives with the start-up screens.
/// </summary>
public sealed class ProcedureLaunch : ProcedureBase
{
    protected override void OnUpdate(IProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        ChangeState<ProcedureSplash>(procedureOwner);
    }
}
