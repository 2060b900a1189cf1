namespace Halvane.Game.Tests;

/// <summary>
/// Test classes that measure the whole process (the managed heap after a soak) and so must not
/// share it: they run alone, after the classes that run side by side.
/// </summary>
[CollectionDefinition(nameof(ProcessWideCollection), DisableParallelization = true)]
public sealed class ProcessWideCollection;
