using System.Globalization;
using Halvane.Engine.Core;
using Halvane.Engine.Platform;
using Halvane.Framework.Hosting;

namespace Halvane.Desktop.Platform;

/// <summary>
/// The desktop's stand-in for the native host application: it answers the host methods the
/// game calls by name. A rewarded video is an in-window overlay that counts about three real
/// seconds and then sends the reward id to the receiver's "OnRewardedVideoAdSuccess"; closing it
/// early gives nothing. Interstitial, banner and full-screen ads are log lines. The service,
/// more-games and privacy pages are in-window pages. "GetAppLanguage" answers the number of the
/// operating system's language; "AllowGameQuit" answers 0, so the game ends itself. A method the
/// host does not have throws <see cref="MissingMethodException"/>, as the bridge expects.
/// Main thread only.
/// </summary>
internal sealed class DesktopHost : IHostActivity
{
    public const string RewardMessageMethod = "OnRewardedVideoAdSuccess";

    private readonly World _world;
    private readonly Func<string, string?> _getEnvironment;
    private readonly HostPages _texts;

    /// <param name="dataDirectory">The folder of the settings and log files, named on the privacy page.</param>
    /// <param name="getEnvironment">Environment lookup (the locale variables); the process environment by default.</param>
    /// <param name="localize">The game's dictionary string of a key in the player's language, or null; none: English.</param>
    public DesktopHost(World world, string dataDirectory, Func<string, string?>? getEnvironment = null, Func<string, string?>? localize = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        _world = world;
        DataDirectory = dataDirectory;
        _getEnvironment = getEnvironment ?? Environment.GetEnvironmentVariable;
        _texts = new HostPages(localize);
    }

    public HostOverlay Overlay { get; } = new();

    public string DataDirectory { get; }

    public object? Call(string method, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(method);
        args ??= [];
        switch (method)
        {
            case "ShowRewardedVideoAd":
                ShowRewardedVideo(args);
                return null;
            case "ShowInterstitialAd":
            case "ShowInterstitialVideoAd":
            case "ShowBannerAd":
            case "ShowFullScreenAd":
                _world.Log.Info($"Desktop host: {method}({Describe(args)}) — no ads on the desktop, nothing shown.");
                return null;
            case "MoreWonderful":
                ShowPage(_texts.MoreGamesTitle, _texts.MoreGames);
                return null;
            case "ShowContact":
                ShowPage(_texts.ServiceTitle, _texts.Service(LogFile));
                return null;
            case "PrivacyPolicy":
                ShowPage(_texts.PrivacyTitle, _texts.Privacy(SettingsFile, LogFile));
                return null;
            case "GetAppType":
                // A decimal text; -1 would mark an overseas build.
                return "0";
            case "GetAppLanguage":
                return (int)SystemLanguage.Detect(_getEnvironment);
            case "AllowGameQuit":
                return 0;
            case "Quit":
                _world.Application.Quit();
                return null;
            default:
                throw new MissingMethodException($"The desktop host has no method '{method}'.");
        }
    }

    private string SettingsFile => Path.Combine(DataDirectory, GameHostOptions.SettingsFileName);

    private string LogFile => Path.Combine(DataDirectory, GameHostOptions.LogFileName);

    private void ShowPage(string title, string body)
    {
        if (!Overlay.ShowPage(title, body, _texts.Close))
        {
            throw new InvalidOperationException("a rewarded video is playing");
        }

        _world.Log.Info($"Desktop host: page \"{title}\" shown.");
    }

    private void ShowRewardedVideo(object?[] args)
    {
        var rewardId = args.Length > 0 ? Convert.ToString(args[0], CultureInfo.InvariantCulture) ?? string.Empty : string.Empty;
        if (!Overlay.ShowRewardedVideo(rewardId, SendReward, _texts))
        {
            throw new InvalidOperationException("a rewarded video is already playing");
        }

        _world.Log.Info($"Desktop host: rewarded video for reward \"{Shorten(rewardId)}\" started.");
    }

    private void SendReward(string rewardId)
    {
        // The receiver lives on the application's root object, whatever the game named it.
        var roots = _world.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            if (roots[i].ActiveInHierarchy && roots[i].GetComponent<INativeMessageReceiver>() is not null)
            {
                _world.Log.Info($"Desktop host: rewarded video ended; sending reward \"{Shorten(rewardId)}\".");
                _world.Native.SendMessage(roots[i].Name, RewardMessageMethod, rewardId);
                return;
            }
        }

        _world.Log.Warning($"Desktop host: rewarded video ended, but no object receives host messages; reward \"{Shorten(rewardId)}\" is lost.");
    }

    private static string Describe(object?[] args)
    {
        if (args.Length == 0)
        {
            return string.Empty;
        }

        var parts = new string[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            parts[i] = Shorten(Convert.ToString(args[i], CultureInfo.InvariantCulture) ?? "null");
        }

        return string.Join(", ", parts);
    }

    // Arguments come from game code, but keep log lines one line and short all the same.
    private static string Shorten(string text)
    {
        var cut = text.Length > 60 ? text[..60] + "..." : text;
        return cut.Replace('\n', ' ').Replace('\r', ' ');
    }
}
