using System.Globalization;
using System.Text;
using Halvane.Framework.Localization;

namespace Halvane;

/// <summary>
/// Calls the host's current activity by method name through the engine's native bridge (looked up
/// anew on every call). A call that fails (no activity, no such method, an error of the host, an
/// answer of the wrong kind) logs
/// "调用Android层参数为【{args}】的方法【{method}】时发生错误：{message}" and answers false or the
/// zero value; nothing reaches the caller.
/// </summary>
public sealed class PlatformAndroid : AppPlatformBase
{
    /// <summary>Real seconds after start during which the host is asked for the app type; later the stored one is used.</summary>
    public const float AppTypeQueryWindow = 30f;

    private int m_AppType;

    /// <summary>True exactly when the host answers 0 to "AllowGameQuit" (a failed call answers 0).</summary>
    public override bool AllowGameQuit
    {
        get
        {
            var n = CallTyped<int>(Constant.AdMethodName.AllowGameQuit, []);
            Log?.Info(string.Format(CultureInfo.InvariantCulture, "是否允许游戏自行退出：{0}（AllowGameQuit返回{1}）", n == 0, n));
            return n == 0;
        }
    }

    /// <summary>
    /// In the first 30 real seconds asks the host (text holding a decimal integer) and stores the
    /// answer; later answers the stored value. An answer that is not a decimal integer keeps the
    /// stored value and is logged.
    /// </summary>
    public override int GetAppType(IReadOnlyList<object> args)
    {
        if (GameEntry.World.Time.RealTimeSinceStartup > AppTypeQueryWindow)
        {
            return m_AppType;
        }

        var text = CallTyped<string?>(Constant.AdMethodName.GetAppType, []);
        if (text is null)
        {
            return m_AppType;
        }

        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var appType))
        {
            m_AppType = appType;
        }
        else
        {
            Log?.Warning(string.Format(CultureInfo.InvariantCulture, "GetAppType返回的不是整数：{0}", Sanitize(text)));
        }

        return m_AppType;
    }

    public override bool ShowRewardedVideoAd(IReadOnlyList<object> args) => CallVoid(Constant.AdMethodName.ShowRewardedVideoAd, args);

    public override bool ShowBannerAd(IReadOnlyList<object> args) => CallVoid(Constant.AdMethodName.ShowBannerAd, args);

    public override bool ShowInterstitialAd(IReadOnlyList<object> args) => CallVoid(Constant.AdMethodName.ShowInterstitialAd, args);

    public override bool ShowInterstitialVideoAd(IReadOnlyList<object> args) => CallVoid(Constant.AdMethodName.ShowInterstitialVideoAd, args);

    public override bool ShowFullScreenAd(IReadOnlyList<object> args) => CallVoid(Constant.AdMethodName.ShowFullScreenAd, args);

    public override bool MoreWonderful(IReadOnlyList<object> args) => CallVoid(Constant.AdMethodName.MoreWonderful, args);

    public override bool ContactCustomerService(IReadOnlyList<object> args) => CallVoid(Constant.AdMethodName.ShowContact, args);

    public override bool PrivacyPolicy(IReadOnlyList<object> args) => CallVoid(Constant.AdMethodName.PrivacyPolicy, args);

    /// <summary>The host's language number as a language; any other number (a failed call's 0 included) is Unspecified.</summary>
    public override Language GetAppLanguage(IReadOnlyList<object> args)
    {
        var number = CallTyped<int>(Constant.AdMethodName.GetAppLanguage, args);
        return EnumUtility<Language>.IntConvertToEnum(number);
    }

    /// <summary>
    /// Ends the application when the host allows it; otherwise asks the host to quit, with the
    /// first argument as an integer when there is one (further arguments are not sent).
    /// </summary>
    public override bool Quit(IReadOnlyList<object> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (AllowGameQuit)
        {
            GameEntry.World.Application.Quit();
            return true;
        }

        if (args.Count == 0)
        {
            return CallVoid(Constant.AdMethodName.Quit, args);
        }

        int first;
        try
        {
            first = Convert.ToInt32(args[0], CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException)
        {
            Warn(args, Constant.AdMethodName.Quit, ex.Message);
            return false;
        }

        return CallVoid(Constant.AdMethodName.Quit, [first]);
    }

    /// <summary>"空" for no arguments, else each argument's text followed by ";".</summary>
    public static string ArgumentText(IReadOnlyList<object> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Count == 0)
        {
            return "空";
        }

        var builder = new StringBuilder();
        for (var i = 0; i < args.Count; i++)
        {
            builder.Append(Convert.ToString(args[i], CultureInfo.InvariantCulture)).Append(';');
        }

        return builder.ToString();
    }

    private static Engine.Core.Logger? Log => GameEntry.Host?.World.Log;

    private static bool CallVoid(string method, IReadOnlyList<object> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        try
        {
            GameEntry.World.Native.Call(method, ToArray(args));
            return true;
        }
        catch (Engine.Platform.NativeCallException ex)
        {
            Warn(args, method, ex.Message);
            return false;
        }
    }

    private static T CallTyped<T>(string method, IReadOnlyList<object> args)
    {
        try
        {
            return GameEntry.World.Native.Call<T>(method, ToArray(args));
        }
        catch (Engine.Platform.NativeCallException ex)
        {
            Warn(args, method, ex.Message);
            return default!;
        }
    }

    private static object?[] ToArray(IReadOnlyList<object> args)
    {
        if (args.Count == 0)
        {
            return [];
        }

        var array = new object?[args.Count];
        for (var i = 0; i < args.Count; i++)
        {
            array[i] = args[i];
        }

        return array;
    }

    private static void Warn(IReadOnlyList<object> args, string method, string message) =>
        Log?.Warning(string.Format(CultureInfo.InvariantCulture, "调用Android层参数为【{0}】的方法【{1}】时发生错误：{2}", Sanitize(ArgumentText(args)), method, Sanitize(message)));

    /// <summary>Host text longer than this is cut in log lines: a runaway message must not flood the log.</summary>
    internal const int MaxLoggedText = 200;

    // Host text in a log line stays on that line, and short.
    internal static string Sanitize(string text)
    {
        var cut = text.Length > MaxLoggedText ? string.Concat(text.AsSpan(0, MaxLoggedText), "...") : text;
        return cut.Replace("\r", "\\r", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal);
    }
}
