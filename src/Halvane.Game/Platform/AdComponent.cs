namespace Halvane;

/// <summary>
/// The game's bridge to the native host for ads and the host's pages. Registered with the
/// framework like a built-in service; the forwarding to the host arrives with the screens.
/// </summary>
public sealed class AdComponent
{
}
