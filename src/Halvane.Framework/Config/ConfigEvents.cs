using Halvane.Framework.Events;

namespace Halvane.Framework.Config;

/// <summary>A configuration loaded through <see cref="ConfigManager.LoadConfig"/> was read and added.</summary>
public sealed class LoadConfigSuccessEventArgs : GameEventArgs
{
    public static int EventId => Framework.Events.EventId.Of<LoadConfigSuccessEventArgs>();

    public override int Id => EventId;

    public string ConfigName { get; private set; } = string.Empty;

    public string ConfigAssetName { get; private set; } = string.Empty;

    /// <summary>Seconds the load took.</summary>
    public float Duration { get; private set; }

    public object? UserData { get; private set; }

    /// <summary>A filled record from the pool; the event hub returns it after delivery.</summary>
    public static LoadConfigSuccessEventArgs Create(string configName, string configAssetName, float duration, object? userData)
    {
        var e = ReferencePool.Acquire<LoadConfigSuccessEventArgs>();
        e.ConfigName = configName;
        e.ConfigAssetName = configAssetName;
        e.Duration = duration;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        ConfigName = string.Empty;
        ConfigAssetName = string.Empty;
        Duration = 0f;
        UserData = null;
    }
}

/// <summary>A configuration could not be loaded or read; nothing of it was added.</summary>
public sealed class LoadConfigFailureEventArgs : GameEventArgs
{
    public static int EventId => Framework.Events.EventId.Of<LoadConfigFailureEventArgs>();

    public override int Id => EventId;

    public string ConfigName { get; private set; } = string.Empty;

    public string ConfigAssetName { get; private set; } = string.Empty;

    public string ErrorMessage { get; private set; } = string.Empty;

    public object? UserData { get; private set; }

    /// <summary>A filled record from the pool; the event hub returns it after delivery.</summary>
    public static LoadConfigFailureEventArgs Create(string configName, string configAssetName, string errorMessage, object? userData)
    {
        var e = ReferencePool.Acquire<LoadConfigFailureEventArgs>();
        e.ConfigName = configName;
        e.ConfigAssetName = configAssetName;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        ConfigName = string.Empty;
        ConfigAssetName = string.Empty;
        ErrorMessage = string.Empty;
        UserData = null;
    }
}
