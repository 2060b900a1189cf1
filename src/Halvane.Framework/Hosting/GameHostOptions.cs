using Halvane.Engine;

namespace Halvane.Framework;

/// <summary>A sound group the host creates at start-up.</summary>
public sealed record SoundGroupSetup(string Name, int AgentCount, bool AvoidBeingReplacedBySamePriority = false, bool Mute = false, float Volume = 1f);

/// <summary>How a <see cref="GameHost"/> is set up; the desktop fills it from its command line.</summary>
public sealed record GameHostOptions
{
    public const string SettingsFileName = "settings.json";

    public const string LogFileName = "halvane.log";

    /// <summary>The folder that contains "Assets/GameMain"; none: the program's own folder.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>Where the settings file and the log file live; none: <see cref="DefaultDataDirectory"/>.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Seed of the world's random generator: the same seed and inputs give the same run.</summary>
    public int Seed { get; init; }

    /// <summary>Loose content files, no manifest check (the start-up skips resource initialisation).</summary>
    public bool EditorResourceMode { get; init; }

    /// <summary>Frames from an asset request to its completion (at least 1).</summary>
    public int LoadDelayFrames { get; init; } = 1;

    /// <summary>The real seconds of one frame when the host is stepped with a fixed step (headless runs).</summary>
    public float FixedStep { get; init; } = 1f / 60f;

    /// <summary>The audio device; none: a <see cref="SilentSoundBackend"/>. The host takes ownership and disposes it.</summary>
    public ISoundBackend? SoundBackend { get; init; }

    /// <summary>
    /// Faults of game code called by the engine (component hooks, trigger callbacks, host-message
    /// receivers, sequence steps) are logged and the frame goes on, as a player's build should;
    /// off, they propagate out of <see cref="GameHost.Step"/> (tests).
    /// </summary>
    public bool IsolateFaults { get; init; }

    /// <summary>Write log lines to the console as well as to the log file.</summary>
    public bool ConsoleLog { get; init; } = true;

    /// <summary>Write the log file in the data directory.</summary>
    public bool FileLog { get; init; } = true;

    /// <summary>Further sinks that receive every log line from the start (tests keep lines in memory).</summary>
    public IReadOnlyList<ILogSink> LogSinks { get; init; } = [];

    /// <summary>
    /// The sound groups the game plays into. Music has two voices so that a new piece fades in
    /// while the old one fades out.
    /// </summary>
    public IReadOnlyList<SoundGroupSetup> SoundGroups { get; init; } = DefaultSoundGroups;

    public static IReadOnlyList<SoundGroupSetup> DefaultSoundGroups { get; } =
    [
        new("Music", 2),
        new("Sound", 6),
        new("UISound", 4),
    ];

    /// <summary>The user's configuration folder for the game.</summary>
    public static string DefaultDataDirectory =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify), "HalvaneRescue");
}
