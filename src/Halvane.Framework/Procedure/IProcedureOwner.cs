namespace Halvane.Framework.Procedure;

/// <summary>
/// What a procedure sees of the machine that runs it: the current procedure, changes by type and
/// the procedure data, named 32-bit integers that survive changes.
/// </summary>
public interface IProcedureOwner
{
    /// <summary>The procedure entered last.</summary>
    ProcedureBase? CurrentState { get; }

    /// <summary>Game seconds spent in the current procedure, counted by its updates.</summary>
    float CurrentStateTime { get; }

    /// <summary>
    /// Changes at once, inside the call: the current procedure leaves, <typeparamref name="T"/>
    /// enters. Changing to a type the machine was not given is an error.
    /// </summary>
    void ChangeState<T>()
        where T : ProcedureBase;

    /// <inheritdoc cref="ChangeState{T}"/>
    void ChangeState(Type procedureType);

    bool HasData(string name);

    /// <exception cref="KeyNotFoundException">No datum has that name.</exception>
    int GetData(string name);

    void SetData(string name, int value);

    bool RemoveData(string name);
}
