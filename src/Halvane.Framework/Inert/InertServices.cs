namespace Halvane.Framework.Inert;

// The game's entry object offers these services as the framework's other built-ins, but no flow
// of the game calls them: they exist so every entry property is filled, and carry no behaviour.

/// <summary>The debug console; reachable from the game's entry object, used by no flow of the game.</summary>
public sealed class DebuggerService
{
}

/// <summary>The download service; reachable from the game's entry object, used by no flow of the game.</summary>
public sealed class DownloadService
{
}

/// <summary>The general state-machine service; the game's only state machine is the procedure machine.</summary>
public sealed class FsmService
{
}

/// <summary>The network service; reachable from the game's entry object, used by no flow of the game.</summary>
public sealed class NetworkService
{
}

/// <summary>The object-pool service; entities, forms and event records have pools of their own.</summary>
public sealed class ObjectPoolService
{
}

/// <summary>The web request service; the game makes no web request.</summary>
public sealed class WebRequestService
{
}
