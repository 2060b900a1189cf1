using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using Halvane.Engine.Core;
using Halvane.Engine.Platform;
using Halvane.Engine.Sequences;
using Halvane.Framework.Events;

namespace Halvane;

/// <summary>
/// Receives the native host's reward messages on the application's root object
/// (<see cref="RootObjectName"/>): "MsgProcess", "OnRewardedVideoAdSuccess", "OnBannerAdSuccess"
/// and "OnFullScreeAdSuccess", each with the reward id as text. A table maps message texts to
/// handlers; the texts "2" to "10" unlock that level by firing <see cref="UnlockLevelGameEventArgs"/>
/// (queued). Texts compare exactly; anything else is logged as a warning and changes nothing.
/// </summary>
public sealed partial class NativeMsgReceiver : Component, INativeMessageReceiver
{
    /// <summary>The root object the receiver lives on; the host addresses its messages to it by this name.</summary>
    public const string RootObjectName = "Halvane";

    public const string MsgProcessMethod = "MsgProcess";
    public const string OnRewardedVideoAdSuccessMethod = "OnRewardedVideoAdSuccess";
    public const string OnBannerAdSuccessMethod = "OnBannerAdSuccess";
    public const string OnFullScreeAdSuccessMethod = "OnFullScreeAdSuccess";

    /// <summary>Game seconds a simulated delayed reward waits.</summary>
    public const float SimulatedRewardDelay = 3f;

    private const int FirstUnlockableLevel = 2;
    private const int LastUnlockableLevel = GameInstance.LevelCount;

    private readonly Dictionary<string, Action<string>> m_MsgDic = new(StringComparer.Ordinal);

    /// <summary>How many message texts have a handler.</summary>
    public int EventCount => m_MsgDic.Count;

    /// <summary>Routes the host's four entry points to <see cref="MsgProcess"/>; any other method name is not this receiver's.</summary>
    public bool ReceiveNativeMessage(string methodName, string argument)
    {
        switch (methodName)
        {
            case MsgProcessMethod:
            case OnRewardedVideoAdSuccessMethod:
            case OnBannerAdSuccessMethod:
            case OnFullScreeAdSuccessMethod:
                MsgProcess(argument);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Runs the handler of the message text; false (and a warning) for an empty text or one without a handler.</summary>
    public bool MsgProcess(string? args)
    {
        if (string.IsNullOrEmpty(args))
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "发放奖励【{0}】失败.", "null or empty"));
            return false;
        }

        if (m_MsgDic.TryGetValue(args, out var processEvent))
        {
            processEvent(args);
            return true;
        }

        Log.Warning(string.Format(CultureInfo.InvariantCulture, "发放奖励{0}失败.", PlatformAndroid.Sanitize(args)));
        return false;
    }

    /// <summary>Adds a handler; false for an empty text or one already present (the first handler stays).</summary>
    public bool AddEvent(string? args, Action<string> processEvent)
    {
        ArgumentNullException.ThrowIfNull(processEvent);
        if (string.IsNullOrEmpty(args) || m_MsgDic.ContainsKey(args))
        {
            return false;
        }

        m_MsgDic.Add(args, processEvent);
        return true;
    }

    public bool RemoveEvent(string? args) => !string.IsNullOrEmpty(args) && m_MsgDic.Remove(args);

    public bool HasEvent(string? args) => args is not null && m_MsgDic.ContainsKey(args);

    /// <summary>Adds "2" to "10", in increasing order, each unlocking its level.</summary>
    public void RegisterEventCustomer()
    {
        for (var level = FirstUnlockableLevel; level <= LastUnlockableLevel; level++)
        {
            AddEvent(level.ToString(CultureInfo.InvariantCulture), UnlockLevel);
        }
    }

    public void UnRegisterEventCustomer()
    {
        for (var level = FirstUnlockableLevel; level <= LastUnlockableLevel; level++)
        {
            RemoveEvent(level.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// Fires the unlock event for the level number in <paramref name="args"/> (decimal digits).
    /// Text that is not such a number fires nothing and is logged.
    /// </summary>
    public void UnlockLevel(string args)
    {
        if (!int.TryParse(args, NumberStyles.None, CultureInfo.InvariantCulture, out var levelId))
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "发放奖励{0}失败.", PlatformAndroid.Sanitize(args ?? string.Empty)));
            return;
        }

        var e = ReferencePool.Acquire<UnlockLevelGameEventArgs>();
        e.Fill(levelId);
        GameEntry.Event.Fire(this, e);
    }

    /// <summary>A delayed simulated reward: after 3 game seconds runs the text's handler, if it has one. The caller runs it.</summary>
    public IEnumerator IeReward(string args)
    {
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "等待3秒后发模拟送奖励，参数:{0}.", PlatformAndroid.Sanitize(args ?? string.Empty)));
        yield return new WaitForSeconds(SimulatedRewardDelay);
        if (args is not null && m_MsgDic.TryGetValue(args, out var processEvent))
        {
            processEvent(args);
        }
    }

    /// <summary>Decimal digits only; the empty text counts.</summary>
    public static bool IsNumber(string input) => input is not null && NumRegex().IsMatch(input);

    public static void ClearArgs()
    {
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        Log.Info("开始注册Android回调事件");
        RegisterEventCustomer();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "注册Android回调事件完成，共注册事件{0}个.", m_MsgDic.Count));
    }

    protected override void OnDestroyed()
    {
        UnRegisterEventCustomer();
        Log.Info("注销Android回调事件");
        base.OnDestroyed();
    }

    private Logger Log => World.Log;

    [GeneratedRegex(Constant.Regex.Num, RegexOptions.CultureInvariant)]
    private static partial Regex NumRegex();
}
