using System.Globalization;
using Halvane.Engine.Core;
using Halvane.Framework.Localization;

namespace Halvane;

/// <summary>
/// The game's bridge to the native host for ads and the host's pages: each request goes to the
/// platform object (<see cref="IPlatform"/>) chosen by <see cref="CurrentAppPlatform"/>. The
/// rewarded video's outcome comes back later as a message to the <see cref="NativeMsgReceiver"/>
/// that <see cref="Init"/> puts on the application's root object. Without a platform object
/// (before <see cref="Init"/>, or on iOS, which has none) every request is logged and answers
/// false or the zero value.
/// </summary>
public sealed class AdComponent
{
    private static readonly object[] s_NoArgs = [];

    private bool m_IsWhitePackage = true;
    private AppPlatform m_CurrentPlatformType = AppPlatform.Android;
    private GamePlatform m_CurrentGamePlatformType = GamePlatform.Hw;
    private bool m_SimulatedRewards;
    private bool m_RewardIconEnable;
    private bool m_IsNeedMuteSound;
    private IPlatform? m_CurrentGamePlatform;
    private NativeMsgReceiver? m_NativeMsgReceiver;

    /// <summary>The white-package switch of the build; only logged.</summary>
    public bool IsWhitePackage
    {
        get => m_IsWhitePackage;
        set => m_IsWhitePackage = value;
    }

    /// <summary>The platform the build runs on; setting it logs the new platform.</summary>
    public AppPlatform CurrentAppPlatform
    {
        get => m_CurrentPlatformType;
        set
        {
            m_CurrentPlatformType = value;
            GameEntry.Host?.World.Log.Info(string.Format(CultureInfo.InvariantCulture, "设置当前发布平台为：{0}", value));
        }
    }

    /// <summary>The distribution channel of the build; only logged.</summary>
    public GamePlatform CurrentGamePlatformType
    {
        get => m_CurrentGamePlatformType;
        set => m_CurrentGamePlatformType = value;
    }

    /// <summary>Deliver rewards locally at once, besides asking the host to show the ad.</summary>
    public bool SimulatedRewards
    {
        get => m_SimulatedRewards;
        set => m_SimulatedRewards = value;
    }

    public bool RewardIconEnable
    {
        get => m_RewardIconEnable;
        set => m_RewardIconEnable = value;
    }

    /// <summary>Whether ads need the game muted; reading it logs the value.</summary>
    public bool IsNeedMuteSound
    {
        get
        {
            GameEntry.Host?.World.Log.Info(string.Format(CultureInfo.InvariantCulture, "NeedMute:{0}", m_IsNeedMuteSound));
            return m_IsNeedMuteSound;
        }

        set => m_IsNeedMuteSound = value;
    }

    /// <summary>The platform object made by <see cref="InitCurrentPlatform"/>, or none.</summary>
    public IPlatform? CurrentGamePlatform => m_CurrentGamePlatform;

    /// <summary>The receiver of the host's messages; looked up again when the stored one is gone.</summary>
    public NativeMsgReceiver? NativeMsgReceiver
    {
        get
        {
            if (m_NativeMsgReceiver is null || m_NativeMsgReceiver.IsDestroyed)
            {
                m_NativeMsgReceiver = GameEntry.World.FindComponent<NativeMsgReceiver>(includeInactive: true);
            }

            return m_NativeMsgReceiver;
        }
    }

    /// <summary>Whether the game may end itself; false without a platform object.</summary>
    public bool AllowGameQuit => Platform(nameof(AllowGameQuit))?.AllowGameQuit ?? false;

    /// <summary>Logs the switches, makes the platform object and the receiver, and reads the app type once.</summary>
    public void Init()
    {
        var log = GameEntry.World.Log;
        log.Info(string.Format(CultureInfo.InvariantCulture, "白包：{0}", m_IsWhitePackage));
        log.Info(string.Format(CultureInfo.InvariantCulture, "模拟发送奖励：{0}", m_SimulatedRewards));
        log.Info(string.Format(CultureInfo.InvariantCulture, "当前游戏发布平台：{0}", m_CurrentPlatformType));
        log.Info(string.Format(CultureInfo.InvariantCulture, "当前游戏运营平台：{0}", m_CurrentGamePlatformType));
        InitCurrentPlatform();
        _ = GetAppType();
    }

    /// <summary>
    /// Makes the platform object (the host bridge for Pc and Android, none for iOS) and finds the
    /// receiver in the scene, or attaches one to the root object <see cref="NativeMsgReceiver.RootObjectName"/>
    /// (made when missing).
    /// </summary>
    public void InitCurrentPlatform()
    {
        if (m_CurrentPlatformType is AppPlatform.Pc or AppPlatform.Android)
        {
            m_CurrentGamePlatform = new PlatformAndroid();
        }

        var world = GameEntry.World;
        var receiver = world.FindComponent<NativeMsgReceiver>(includeInactive: true);
        if (receiver is null)
        {
            var root = world.FindRoot(NativeMsgReceiver.RootObjectName) ?? new SceneObject(world, NativeMsgReceiver.RootObjectName);
            receiver = root.AddComponent<NativeMsgReceiver>();
            world.Log.Info(string.Format(CultureInfo.InvariantCulture, "已在{0}上添加{1}", root.Name, nameof(Halvane.NativeMsgReceiver)));
        }
        else
        {
            world.Log.Info(string.Format(CultureInfo.InvariantCulture, "已存在{0}，不再添加", nameof(Halvane.NativeMsgReceiver)));
        }

        m_NativeMsgReceiver = receiver;
    }

    public bool ShowRewardedVideoAd(IReadOnlyList<object> args) => WithSimulatedReward(Platform(nameof(ShowRewardedVideoAd))?.ShowRewardedVideoAd(args) ?? false, args);

    public bool ShowBannerAd(IReadOnlyList<object> args) => WithSimulatedReward(Platform(nameof(ShowBannerAd))?.ShowBannerAd(args) ?? false, args);

    public bool ShowFullScreenAd(IReadOnlyList<object> args) => WithSimulatedReward(Platform(nameof(ShowFullScreenAd))?.ShowFullScreenAd(args) ?? false, args);

    public bool ShowInterstitialAd(IReadOnlyList<object> args) => Platform(nameof(ShowInterstitialAd))?.ShowInterstitialAd(args) ?? false;

    public bool ShowInterstitialVideoAd(IReadOnlyList<object> args) => Platform(nameof(ShowInterstitialVideoAd))?.ShowInterstitialVideoAd(args) ?? false;

    public bool MoreWonderful(IReadOnlyList<object> args) => Platform(nameof(MoreWonderful))?.MoreWonderful(args) ?? false;

    public bool ContactCustomerService(IReadOnlyList<object> args) => Platform(nameof(ContactCustomerService))?.ContactCustomerService(args) ?? false;

    public bool PrivacyPolicy(IReadOnlyList<object> args) => Platform(nameof(PrivacyPolicy))?.PrivacyPolicy(args) ?? false;

    public int GetAppType() => Platform(nameof(GetAppType))?.GetAppType(s_NoArgs) ?? 0;

    /// <summary>True for an overseas build (app type -1).</summary>
    public bool IsSea() => GetAppType() == -1;

    /// <inheritdoc cref="IsSea"/>
    public bool IsOverseas() => GetAppType() == -1;

    public Language GetAppLanguage() => Platform(nameof(GetAppLanguage))?.GetAppLanguage(s_NoArgs) ?? Language.Unspecified;

    /// <summary>Asks the platform to quit, passing the number of the current language.</summary>
    public bool Quit() => Platform(nameof(Quit))?.Quit([(int)GameEntry.Localization.Language]) ?? false;

    public void ShowGameComment()
    {
    }

    private IPlatform? Platform(string operation)
    {
        if (m_CurrentGamePlatform is null)
        {
            GameEntry.Host?.World.Log.Warning(string.Format(CultureInfo.InvariantCulture, "没有平台对象，{0}未执行（平台：{1}）", operation, m_CurrentPlatformType));
        }

        return m_CurrentGamePlatform;
    }

    // The host is still asked to show the ad; the simulated reward follows whatever it answered.
    private bool WithSimulatedReward(bool answer, IReadOnlyList<object> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (m_SimulatedRewards)
        {
            var text = args.Count > 0 ? Convert.ToString(args[0], CultureInfo.InvariantCulture) ?? string.Empty : string.Empty;
            _ = NativeMsgReceiver?.MsgProcess(text);
        }

        return answer;
    }
}
