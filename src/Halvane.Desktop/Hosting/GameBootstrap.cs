using Halvane.Desktop.Options;
using Halvane.Desktop.Platform;
using Halvane.Framework;

namespace Halvane.Desktop.Hosting;

/// <summary>
/// Builds the game from the command line: the host options the program's options stand for, and
/// the host with the game registered and its start-up chain started. The one place the desktop
/// program reaches into the game.
/// </summary>
internal static class GameBootstrap
{
    /// <summary>
    /// The host options for a run; the sound backend is the caller's (none: silent). A player's
    /// window keeps going past a faulty hook (logged as an error) rather than closing on them;
    /// a headless run lets the fault end the run, so scripted checks see it.
    /// </summary>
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
            IsolateFaults = !options.Headless,
        };
    }

    /// <summary>
    /// Creates the host, installs the desktop's stand-in for the native host on it (the launch
    /// procedure already calls the host when the chain starts), then puts the game on it and enters
    /// its start-up chain.
    /// </summary>
    /// <param name="getEnvironment">Environment lookup (the locale variables); the process environment by default.</param>
    public static GameHost Start(GameHostOptions options, out DesktopHost nativeHost, Func<string, string?>? getEnvironment = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        getEnvironment ??= Environment.GetEnvironmentVariable;
        var host = new GameHost(options);
        try
        {
            // The game starts in the operating system's language; a language the player chose
            // and saved replaces it when the launch procedure reads the settings.
            host.Localization.SystemLanguage = SystemLanguage.Detect(getEnvironment);
            var localization = host.Localization;
            nativeHost = new DesktopHost(host.World, host.DataDirectory, getEnvironment, key => localization.GetRawString(key));
            host.World.Native.CurrentActivity = nativeHost;
            GameApp.StartOn(host);
            return host;
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }
}
