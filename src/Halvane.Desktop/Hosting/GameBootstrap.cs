using System.Text.Json;
using Halvane.Desktop.Options;
using Halvane.Desktop.Platform;
using Halvane.Framework.Hosting;
using Halvane.Framework.Sound;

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
            ProgramVersion = ProgramInfo.NameAndVersion,
            ContentRoot = options.Content ?? ProgramInfo.DefaultContentRoot(AppContext.BaseDirectory),
            DataDirectory = options.DataDir ?? DesktopOptions.DefaultDataDir,
            Seed = options.Seed ?? Environment.TickCount,
            EditorResourceMode = options.EditorResources,
            SoundBackend = soundBackend,
            IsolateFaults = !options.Headless,
            LogSinks = [CrashReport.Recent],
        };
    }

    /// <summary>
    /// Creates the host, installs the desktop's stand-in for the native host on it (the launch
    /// procedure already calls the host when the chain starts), then puts the game on it and enters
    /// its start-up chain. A start-up chain that throws (build information that is not JSON ends the
    /// launch's entering) throws out of here, after the host was disposed.
    /// </summary>
    /// <param name="getEnvironment">Environment lookup (the locale variables); the process environment by default.</param>
    public static GameHost Start(GameHostOptions options, out DesktopHost nativeHost, Func<string, string?>? getEnvironment = null)
    {
        var host = Start(options, out nativeHost, out var fault, getEnvironment);
        if (fault is not null)
        {
            host.Dispose();
            throw new InvalidDataException(fault);
        }

        return host;
    }

    /// <summary>
    /// As <see cref="Start(GameHostOptions, out DesktopHost, Func{string, string?}?)"/>, but a
    /// start-up chain that throws leaves the host alive, the fault logged and described in
    /// <paramref name="startFault"/> ("file: what"), so the program can put it on its error screen.
    /// The game's procedures stay as the failed entering left them; the host can still be stepped.
    /// </summary>
    public static GameHost Start(GameHostOptions options, out DesktopHost nativeHost, out string? startFault, Func<string, string?>? getEnvironment = null)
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
        }
        catch
        {
            host.Dispose();
            throw;
        }

        startFault = null;
        try
        {
            GameApp.StartOn(host);
        }
        catch (JsonException ex)
        {
            // The launch reads the build information first of all, before the manifest check.
            startFault = $"{GameApp.BuildInfoPath}: not valid build information JSON: {ex.Message}";
            host.Log.Error($"The game cannot start: {startFault}{Environment.NewLine}{ex.StackTrace}");
        }
        catch (Exception ex)
        {
            // Whatever else the chain threw while entering: a player sees it on the error screen
            // rather than a window that closes at once.
            startFault = $"The game cannot start: {ex.Message}";
            host.Log.Error($"{startFault}{Environment.NewLine}{ex}");
        }

        return host;
    }
}
