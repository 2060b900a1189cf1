using System.Globalization;
using Halvane.Framework.Hosting;

namespace Halvane.Desktop.Hosting;

/// <summary>
/// Screenshots at the moments a level run changes phase. Each time the "PlayerState" node takes
/// a new value (the level set-up writing 0 included): the frame of that tick
/// ("level1-state2-start.png", mostly the loading cover the interact button opens), the first
/// frame without the cover ("level1-state2-open.png") and the frame <see cref="LaterSeconds"/> of
/// game time after the change, the phase under way ("level1-state2.png"). Each has its frame
/// report beside it ("….json"). A phase that ends before one of its shots is due does without it:
/// the picture would show the next phase. The frame asks one tick at a time while shots are
/// taken (<see cref="DesktopFrame"/>), so each shot shows the tick it names and the same run
/// gives the same pictures at any frame rate.
/// </summary>
internal sealed class StateShots
{
    /// <summary>Game time from a change to the shot of the phase under way.</summary>
    public const float LaterSeconds = 1.5f;

    private readonly GameHost _host;
    private readonly long _laterTicks;
    private readonly List<string> _due = [];
    private int? _state;
    private int _level;
    private long _laterAt = -1;
    private bool _awaitingOpen;

    public StateShots(GameHost host, string folder)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentException.ThrowIfNullOrEmpty(folder);
        _host = host;
        Folder = folder;
        _laterTicks = Math.Max(1, (long)MathF.Ceiling(LaterSeconds / host.Options.FixedStep));
    }

    public string Folder { get; }

    /// <summary>
    /// The screenshot files the frame about to be drawn is to be saved to (none most frames);
    /// call once per frame, after its ticks.
    /// </summary>
    public IReadOnlyList<string> Due()
    {
        _due.Clear();
        var node = _host.DataNode.GetNode(Constant.DataNode.PlayerState);
        int? state = node?.GetInt();
        if (state != _state)
        {
            _state = state;
            _laterAt = -1;
            _awaitingOpen = false;
            if (state is { } s)
            {
                _level = _host.DataNode.GetNode(Constant.DataNode.CurrentLvId)?.GetInt() ?? 0;
                _due.Add(FileFor(s, "-start"));
                _laterAt = _host.FrameCount + _laterTicks;
                _awaitingOpen = true;
            }

            return _due;
        }

        if (state is not { } current)
        {
            return _due;
        }

        if (_awaitingOpen && _host.UI.GetUIForm(UIFormId.LoadingForm) is null)
        {
            _awaitingOpen = false;
            _due.Add(FileFor(current, "-open"));
        }

        if (_laterAt >= 0 && _host.FrameCount >= _laterAt)
        {
            _laterAt = -1;
            _due.Add(FileFor(current, string.Empty));
        }

        return _due;
    }

    private string FileFor(int state, string suffix) =>
        Path.Combine(Folder, string.Create(CultureInfo.InvariantCulture, $"level{_level}-state{state}{suffix}.png"));
}
