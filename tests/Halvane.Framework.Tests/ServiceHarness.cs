using Halvane.Engine.Core;
using Halvane.Framework.Events;
using Halvane.Framework.Resource;

namespace Halvane.Framework.Tests;

/// <summary>
/// An asset source whose loads complete only when the test calls <see cref="CompleteAll"/>, as a
/// real load completes on a later frame.
/// </summary>
internal sealed class ManualAssetSource : IAssetSource
{
    private readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _failures = new(StringComparer.Ordinal);
    private readonly List<(string Name, AssetLoadedCallback OnSuccess, AssetFailedCallback OnFailure)> _pending = [];

    public List<(string Name, int Priority)> Requests { get; } = [];

    public int PendingCount => _pending.Count;

    public void Add(string assetName, object asset) => _assets[assetName] = asset;

    public void AddFailure(string assetName, string errorMessage) => _failures[assetName] = errorMessage;

    public void LoadAsset(string assetName, int priority, AssetLoadedCallback onSuccess, AssetFailedCallback onFailure)
    {
        Requests.Add((assetName, priority));
        _pending.Add((assetName, onSuccess, onFailure));
    }

    /// <summary>Completes every pending load: known assets succeed (0.25 s), the rest fail.</summary>
    public void CompleteAll()
    {
        var batch = _pending.ToArray();
        _pending.Clear();
        foreach (var (name, onSuccess, onFailure) in batch)
        {
            if (_assets.TryGetValue(name, out var asset))
            {
                onSuccess(name, asset, 0.25f);
            }
            else
            {
                onFailure(name, _failures.GetValueOrDefault(name, "not found"));
            }
        }
    }
}

/// <summary>
/// Copies what it needs out of each delivered record of one event class (records are cleared
/// when they go back to their pool, so they cannot be kept).
/// </summary>
internal sealed class EventRecorder<TEvent, TSnapshot>
    where TEvent : GameEventArgs
{
    private readonly Func<TEvent, TSnapshot> _snapshot;

    public EventRecorder(EventHub hub, int eventId, Func<TEvent, TSnapshot> snapshot)
    {
        _snapshot = snapshot;
        hub.Subscribe(eventId, OnEvent);
    }

    public List<TSnapshot> Received { get; } = [];

    public List<object?> Senders { get; } = [];

    private void OnEvent(object? sender, GameEventArgs e)
    {
        Senders.Add(sender);
        Received.Add(_snapshot((TEvent)e));
    }
}

/// <summary>The pieces every service test needs: a hub, a log kept in memory and a manual asset source.</summary>
internal sealed class ServiceFixture
{
    public ServiceFixture()
    {
        Log.AddSink(Lines);
    }

    public EventHub Hub { get; } = new();

    public Logger Log { get; } = new();

    public MemoryLogSink Lines { get; } = new();

    public ManualAssetSource Assets { get; } = new();

    /// <summary>Completes pending loads, then lets the hub deliver what they fired: one later frame.</summary>
    public void CompleteLoads()
    {
        Assets.CompleteAll();
        Hub.Update();
    }

    public IEnumerable<string> Errors => Lines.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);
}
