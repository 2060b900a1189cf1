using Halvane.Engine.Core;
using Halvane.Framework.Sound;

namespace Halvane.Framework.Hosting;

/// <summary>A sound group the host creates at start-up.</summary>
public sealed record SoundGroupSetup(string Name, int AgentCount, bool AvoidBeingReplacedBySamePriority = false, bool Mute = false, float Volume = 1f);

/// <summary>How a <see cref="GameHost"/> is set up; the desktop fills it from its command line.</summary>
public sealed record GameHostOptions
{
    public const string SettingsFileName = "settings.json";

    public const string LogFileName = "halvane.log";

    /// <summary>The default tick: 60 ticks per second of real time.</summary>
    public const float DefaultTickSeconds = 1f / 60f;

    /// <summary>
    /// The program's name and version ("Halvane Rescue 1.0.0"), which open the log's first line so
    /// every log and crash report says which build wrote it; none: the line names the host only.
    /// </summary>
    public string? ProgramVersion { get; init; }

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

    /// <summary>
    /// The length of one tick in seconds of real time (1/60 s by default): the game always advances
    /// in ticks of this length, in a window and headless. Tests of 0.1 s tables may run at 0.1 s.
    /// </summary>
    public float FixedStep { get; init; } = DefaultTickSeconds;

    /// <summary>
    /// The most ticks one drawn frame runs (<see cref="GameHost.Step"/>); real time beyond them is
    /// dropped, so a stall is not replayed as a burst. 6 ticks are 0.1 s at the default tick.
    /// </summary>
    public int MaxTicksPerFrame { get; init; } = 6;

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
