namespace Halvane;

/// <summary>A step of the start-up chain whose work arrives with a later part of the game; it waits here.</summary>
public sealed class ProcedurePreload : ProcedureBase
{
}
