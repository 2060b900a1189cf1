namespace Halvane.Desktop.Platform;

/// <summary>What the host shows over the game.</summary>
internal enum OverlayKind
{
    None,

    /// <summary>A stand-in for a rewarded video: a countdown, then the reward.</summary>
    RewardedVideo,

    /// <summary>One of the host's pages (service, more games, privacy) with a close button.</summary>
    Page,
}

/// <summary>
/// The state of the host's in-window overlay: at most one at a time, counted down in real time
/// (the game's own time may be paused underneath). While it shows, the game gets no input.
/// Drawing is <see cref="HostOverlayRenderer"/>'s; this class only keeps time and decides.
/// </summary>
internal sealed class HostOverlay
{
    /// <summary>Real seconds a rewarded video runs before its reward is granted.</summary>
    public const float RewardedVideoSeconds = 3f;

    private static readonly HostPages DefaultTexts = new();

    private Action<string>? _onReward;

    public OverlayKind Kind { get; private set; }

    public bool IsShowing => Kind != OverlayKind.None;

    /// <summary>The game's input is held back while anything is shown.</summary>
    public bool BlocksInput => IsShowing;

    public string Title { get; private set; } = string.Empty;

    public string Body { get; private set; } = string.Empty;

    /// <summary>The close button's label, in the language the overlay was shown in.</summary>
    public string CloseLabel { get; private set; } = string.Empty;

    /// <summary>The rewarded video's reward id.</summary>
    public string RewardId { get; private set; } = string.Empty;

    /// <summary>Real seconds left of the rewarded video.</summary>
    public float Remaining { get; private set; }

    /// <summary>
    /// Starts a rewarded video; <paramref name="onReward"/> runs with the reward id once it has
    /// played to the end (never when it is closed early). False while something else is shown.
    /// </summary>
    public bool ShowRewardedVideo(string rewardId, Action<string> onReward, HostPages? texts = null)
    {
        ArgumentNullException.ThrowIfNull(onReward);
        texts ??= DefaultTexts;
        if (IsShowing)
        {
            return false;
        }

        Kind = OverlayKind.RewardedVideo;
        Title = texts.VideoTitle;
        Body = texts.VideoBody;
        CloseLabel = texts.CloseNoReward;
        RewardId = rewardId ?? string.Empty;
        Remaining = RewardedVideoSeconds;
        _onReward = onReward;
        return true;
    }

    /// <summary>Shows a page; it replaces another page but never a running video (false then).</summary>
    public bool ShowPage(string title, string body, string? closeLabel = null)
    {
        if (Kind == OverlayKind.RewardedVideo)
        {
            return false;
        }

        Kind = OverlayKind.Page;
        Title = title ?? string.Empty;
        Body = body ?? string.Empty;
        CloseLabel = closeLabel ?? DefaultTexts.Close;
        Remaining = 0f;
        return true;
    }

    /// <summary>Advances the countdown by real seconds; grants the reward when it reaches zero.</summary>
    public void Update(float realSeconds)
    {
        if (Kind != OverlayKind.RewardedVideo || !(realSeconds > 0f) || !float.IsFinite(realSeconds))
        {
            return;
        }

        Remaining = Math.Max(0f, Remaining - realSeconds);
        if (Remaining > 0f)
        {
            return;
        }

        var reward = _onReward;
        var id = RewardId;
        Clear();
        reward?.Invoke(id);
    }

    /// <summary>Closes whatever is shown; a video closed early grants nothing.</summary>
    public void Close() => Clear();

    private void Clear()
    {
        Kind = OverlayKind.None;
        Title = string.Empty;
        Body = string.Empty;
        CloseLabel = string.Empty;
        RewardId = string.Empty;
        Remaining = 0f;
        _onReward = null;
    }
}
