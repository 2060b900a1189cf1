using Halvane.Framework.Localization;

namespace Halvane;

/// <summary>
/// The native host's ads and pages as the game asks for them. Every call but
/// <see cref="AllowGameQuit"/> takes its caller's argument list. A call that fails never throws:
/// it answers false or the zero value.
/// </summary>
public interface IPlatform
{
    /// <summary>Whether the game may end itself.</summary>
    bool AllowGameQuit { get; }

    int GetAppType(IReadOnlyList<object> args);

    /// <summary>True once the request reached the host; the reward itself comes back as a message.</summary>
    bool ShowRewardedVideoAd(IReadOnlyList<object> args);

    bool ShowBannerAd(IReadOnlyList<object> args);

    bool ShowInterstitialAd(IReadOnlyList<object> args);

    bool ShowInterstitialVideoAd(IReadOnlyList<object> args);

    bool ShowFullScreenAd(IReadOnlyList<object> args);

    bool MoreWonderful(IReadOnlyList<object> args);

    bool ContactCustomerService(IReadOnlyList<object> args);

    bool PrivacyPolicy(IReadOnlyList<object> args);

    Language GetAppLanguage(IReadOnlyList<object> args);

    bool Quit(IReadOnlyList<object> args);
}

/// <summary>The base of platform objects: every operation is the platform's own.</summary>
public abstract class AppPlatformBase : IPlatform
{
    public abstract bool AllowGameQuit { get; }

    public abstract int GetAppType(IReadOnlyList<object> args);

    public abstract bool ShowRewardedVideoAd(IReadOnlyList<object> args);

    public abstract bool ShowBannerAd(IReadOnlyList<object> args);

    public abstract bool ShowInterstitialAd(IReadOnlyList<object> args);

    public abstract bool ShowInterstitialVideoAd(IReadOnlyList<object> args);

    public abstract bool ShowFullScreenAd(IReadOnlyList<object> args);

    public abstract bool MoreWonderful(IReadOnlyList<object> args);

    public abstract bool ContactCustomerService(IReadOnlyList<object> args);

    public abstract bool PrivacyPolicy(IReadOnlyList<object> args);

    public abstract Language GetAppLanguage(IReadOnlyList<object> args);

    public abstract bool Quit(IReadOnlyList<object> args);
}
