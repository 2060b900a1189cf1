using Halvane.Desktop.Options;
using Halvane.Framework;

namespace Halvane.Desktop.Hosting;

/// <summary>
/// Builds the game from the command line: the host options the program's options stand for, and
/// the host with the game registered and its start-up chain started. The one place the desktop
/// program reaches into the game.
/// </summary>
internal static class GameBootstrap
{
    /// <summary>The host options for a run; the sound backend is the caller's (none: silent).</summary>
    public static GameHostOptions ToHostOptions(DesktopOptions options, ISoundBackend? soundBackend)
    {
        ArgumentNullException.ThrowIfNull(options);
        return new GameHostOptions
        {
            ContentRoot = options.Content ?? AppContext.BaseDirectory,
            DataDirectory = options.DataDir ?? DesktopOptions.DefaultDataDir,
            Seed = options.Seed ?? Environment.TickCount,
            EditorResourceMode = options.EditorResources,
            SoundBackend = soundBackend,
        };
    }

    /// <summary>Creates the host with the game registered on it and its start-up chain entered.</summary>
    public static GameHost Start(GameHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return GameApp.Create(options);
    }
}
