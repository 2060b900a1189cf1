using Halvane.Framework.Events;

namespace Halvane.Framework.Sound;

/// <summary>Why a play request ended without sound.</summary>
public enum PlaySoundErrorCode
{
    Unknown,

    /// <summary>No sound group has the requested name.</summary>
    SoundGroupNotExist,

    /// <summary>The group was created with no voices.</summary>
    SoundGroupHasNoAgent,

    /// <summary>The asset could not be read (missing file, refused path).</summary>
    LoadAssetFailure,

    /// <summary>The asset is not a sound the backend can play.</summary>
    SetSoundAssetFailure,

    /// <summary>Every voice of the group plays a sound that the new one may not replace.</summary>
    IgnoredDueToLowPriority,
}

/// <summary>A sound started playing (queued on the event hub).</summary>
public sealed class PlaySoundSuccessEventArgs : GameEventArgs
{
    public static readonly int EventId = Halvane.Framework.Events.EventId.Of<PlaySoundSuccessEventArgs>();

    public override int Id => EventId;

    public int SerialId { get; private set; }

    public string SoundAssetName { get; private set; } = string.Empty;

    /// <summary>Real seconds from the request to the start.</summary>
    public float Duration { get; private set; }

    public object? UserData { get; private set; }

    public static PlaySoundSuccessEventArgs Create(int serialId, string soundAssetName, float duration, object? userData)
    {
        var e = ReferencePool.Acquire<PlaySoundSuccessEventArgs>();
        e.SerialId = serialId;
        e.SoundAssetName = soundAssetName;
        e.Duration = duration;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SerialId = 0;
        SoundAssetName = string.Empty;
        Duration = 0f;
        UserData = null;
    }
}

/// <summary>A play request ended without sound (queued on the event hub).</summary>
public sealed class PlaySoundFailureEventArgs : GameEventArgs
{
    public static readonly int EventId = Halvane.Framework.Events.EventId.Of<PlaySoundFailureEventArgs>();

    public override int Id => EventId;

    public int SerialId { get; private set; }

    public string SoundAssetName { get; private set; } = string.Empty;

    public string SoundGroupName { get; private set; } = string.Empty;

    public PlaySoundErrorCode ErrorCode { get; private set; }

    public string ErrorMessage { get; private set; } = string.Empty;

    public object? UserData { get; private set; }

    public static PlaySoundFailureEventArgs Create(
        int serialId, string soundAssetName, string soundGroupName, PlaySoundErrorCode errorCode, string errorMessage, object? userData)
    {
        var e = ReferencePool.Acquire<PlaySoundFailureEventArgs>();
        e.SerialId = serialId;
        e.SoundAssetName = soundAssetName;
        e.SoundGroupName = soundGroupName;
        e.ErrorCode = errorCode;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SerialId = 0;
        SoundAssetName = string.Empty;
        SoundGroupName = string.Empty;
        ErrorCode = PlaySoundErrorCode.Unknown;
        ErrorMessage = string.Empty;
        UserData = null;
    }
}
