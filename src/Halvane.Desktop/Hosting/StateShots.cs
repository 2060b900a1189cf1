using System.Globalization;
using Halvane.Framework;

namespace Halvane.Desktop.Hosting;

/// <summary>
/// Screenshots at the moments a level run changes phase: each time the "PlayerState" node takes
/// a new value (the level set-up writing 0 included), the frame drawn after that tick, and the
/// frame <see cref="LaterSeconds"/> of ticks later, when the loading cover has gone and the phase
/// is under way. Files go to one folder, named after the level and the state:
/// "level1-state2-start.png" and "level1-state2.png", each with its frame report beside it
/// ("….json"). A phase that ends before its later shot is due gets none: the picture would show
/// the next phase. Counting ticks, not frames or wall time, the same run gives the same pictures
/// at any frame rate.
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
            if (state is { } s)
            {
                _level = _host.DataNode.GetNode(Constant.DataNode.CurrentLvId)?.GetInt() ?? 0;
                _due.Add(FileFor(s, "-start"));
                _laterAt = _host.FrameCount + _laterTicks;
            }
        }
        else if (_laterAt >= 0 && _host.FrameCount >= _laterAt && state is { } s)
        {
            _laterAt = -1;
            _due.Add(FileFor(s, string.Empty));
        }

        return _due;
    }

    private string FileFor(int state, string suffix) =>
        Path.Combine(Folder, string.Create(CultureInfo.InvariantCulture, $"level{_level}-state{state}{suffix}.png"));
}
