namespace Halvane.Game.Tests;

/// <summary>
/// The robustness runs (soak, hostile host messages, damaged content) run a short form in every
/// test run and their full form with the environment variable HALVANE_SOAK=full.
/// </summary>
internal static class SoakMode
{
    public static bool Full { get; } = string.Equals(Environment.GetEnvironmentVariable("HALVANE_SOAK"), "full", StringComparison.OrdinalIgnoreCase);
}
