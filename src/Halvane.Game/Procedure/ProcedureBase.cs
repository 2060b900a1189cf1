using Halvane.Framework.Procedure;

namespace Halvane;

/// <summary>
/// The base of the game's seven procedures. It adds nothing to the framework's procedure: entering
/// and leaving pass straight on, so every procedure of the game shares one type to be told apart by.
/// </summary>
public abstract class ProcedureBase : Framework.Procedure.ProcedureBase
{
    protected override void OnEnter(IProcedureOwner procedureOwner) => base.OnEnter(procedureOwner);

    protected override void OnLeave(IProcedureOwner procedureOwner, bool isShutdown) => base.OnLeave(procedureOwner, isShutdown);
}
