namespace Halvane.Framework.Procedure;

/// <summary>
/// A step of the game's procedure chain. The machine calls the hooks in this order: initialised
/// once (when the machine is set up), entered, updated every frame, left (with
/// <c>isShutdown</c> true when the whole machine stops), destroyed once. A procedure changes to
/// the next through its owner. Overrides call the base hook first, as the game's own base does;
/// the hooks here do nothing.
/// </summary>
public abstract class ProcedureBase
{
    protected virtual void OnInit(IProcedureOwner procedureOwner)
    {
    }

    protected virtual void OnEnter(IProcedureOwner procedureOwner)
    {
    }

    /// <param name="elapseSeconds">Game seconds of this frame (0 while paused).</param>
    /// <param name="realElapseSeconds">Real seconds of this frame.</param>
    protected virtual void OnUpdate(IProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
    }

    protected virtual void OnLeave(IProcedureOwner procedureOwner, bool isShutdown)
    {
    }

    protected virtual void OnDestroy(IProcedureOwner procedureOwner)
    {
    }

    // The machine calls the hooks through these, so that overrides stay plain "protected" in
    // every assembly, friends of this one included.
    internal void Init(IProcedureOwner owner) => OnInit(owner);

    internal void Enter(IProcedureOwner owner) => OnEnter(owner);

    internal void Update(IProcedureOwner owner, float elapseSeconds, float realElapseSeconds) =>
        OnUpdate(owner, elapseSeconds, realElapseSeconds);

    internal void Leave(IProcedureOwner owner, bool isShutdown) => OnLeave(owner, isShutdown);

    internal void Destroy(IProcedureOwner owner) => OnDestroy(owner);

    /// <summary>Changes to <typeparamref name="T"/> at once (see <see cref="IProcedureOwner.ChangeState{T}"/>).</summary>
    protected static void ChangeState<T>(IProcedureOwner procedureOwner)
        where T : ProcedureBase
    {
        ArgumentNullException.ThrowIfNull(procedureOwner);
        procedureOwner.ChangeState<T>();
    }
}
