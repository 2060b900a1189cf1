using Halvane.Engine.Core;
using Halvane.Framework.Events;
using Halvane.Framework.Resource;

namespace Halvane.Framework.Sound;

/// <summary>
/// The sound manager: named groups of voices, play requests with serial ids, fades in real time.
/// <para>
/// <see cref="PlaySound"/> answers a serial id at once (1, 2, 3, ... never reused); the asset loads
/// through the resource loader and the sound starts on a later frame, when the outcome is queued on
/// the event hub as <see cref="PlaySoundSuccessEventArgs"/> or
/// <see cref="PlaySoundFailureEventArgs"/>. Each asset is decoded once and kept for the life of
/// the manager.
/// </para>
/// <para>
/// Voice rules: a starting sound takes a free voice of its group; else a voice that is fading out;
/// else it replaces the playing sound of lowest priority (the oldest among equals) whose priority
/// is below its own, or equal to it unless the group avoids that; else it fails with
/// <see cref="PlaySoundErrorCode.IgnoredDueToLowPriority"/>.
/// </para>
/// <para>
/// <see cref="Update"/> (frame phase 5) advances fades by real seconds, so music still fades while
/// the game is paused. Main thread only.
/// </para>
/// </summary>
public sealed class SoundManager : IDisposable
{
    private readonly ResourceManager _resources;
    private readonly ISoundBackend _backend;
    private readonly EventHub _events;
    private readonly GameTime _time;
    private readonly Logger _log;
    private readonly Dictionary<string, SoundGroup> _groups = new(StringComparer.Ordinal);
    private readonly List<SoundGroup> _groupList = [];
    private readonly Dictionary<string, ISoundClip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<SoundRequest>> _loading = new(StringComparer.Ordinal);
    private readonly List<SoundRequest> _ready = [];
    private readonly List<SoundRequest> _startBatch = [];
    private readonly Stack<SoundRequest> _requestPool = new();
    private readonly Stack<List<SoundRequest>> _listPool = new();
    private readonly AssetLoadedCallback _onAssetLoaded;
    private readonly AssetFailedCallback _onAssetFailed;
    private int _serialId;
    private long _startOrder;

    public SoundManager(ResourceManager resources, ISoundBackend backend, EventHub events, GameTime time, Logger log)
    {
        ArgumentNullException.ThrowIfNull(resources);
        ArgumentNullException.ThrowIfNull(backend);
        ArgumentNullException.ThrowIfNull(events);
        ArgumentNullException.ThrowIfNull(time);
        ArgumentNullException.ThrowIfNull(log);
        _resources = resources;
        _backend = backend;
        _events = events;
        _time = time;
        _log = log;
        _onAssetLoaded = OnAssetLoaded;
        _onAssetFailed = OnAssetFailed;
    }

    public ISoundBackend Backend => _backend;

    public int SoundGroupCount => _groupList.Count;

    /// <summary>Where spatial sounds are heard from (the resolved camera's object); none: no distance attenuation.</summary>
    public SceneObject? Listener { get; set; }

    /// <summary>
    /// Adds a group of <paramref name="agentCount"/> voices. False (and nothing changes) when the
    /// name is empty or already taken.
    /// </summary>
    public bool AddSoundGroup(string soundGroupName, int agentCount, bool avoidBeingReplacedBySamePriority = false, bool mute = false, float volume = 1f)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(agentCount);
        if (string.IsNullOrEmpty(soundGroupName) || _groups.ContainsKey(soundGroupName))
        {
            return false;
        }

        var group = new SoundGroup(soundGroupName, agentCount, avoidBeingReplacedBySamePriority, mute, volume);
        _groups.Add(soundGroupName, group);
        _groupList.Add(group);
        return true;
    }

    public bool HasSoundGroup(string soundGroupName) =>
        !string.IsNullOrEmpty(soundGroupName) && _groups.ContainsKey(soundGroupName);

    /// <summary>The group of that name, or none.</summary>
    public SoundGroup? GetSoundGroup(string soundGroupName) =>
        !string.IsNullOrEmpty(soundGroupName) && _groups.TryGetValue(soundGroupName, out var g) ? g : null;

    /// <summary>Appends every group, in the order they were added.</summary>
    public void GetAllSoundGroups(List<SoundGroup> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.AddRange(_groupList);
    }

    /// <summary>
    /// Requests a sound; answers its serial id at once. <paramref name="priority"/> is the asset
    /// load priority; the sound's own priority for voices is <see cref="PlaySoundParams.Priority"/>.
    /// A pooled <paramref name="playSoundParams"/> goes back to its pool before this returns. A
    /// <paramref name="bindingObject"/> makes a spatial sound follow that object; once the object is
    /// destroyed the sound plays on unbound. A missing group or an empty name fails on a later
    /// event-hub update like any other failure.
    /// </summary>
    public int PlaySound(
        string soundAssetName,
        string soundGroupName,
        int priority = 0,
        PlaySoundParams? playSoundParams = null,
        SceneObject? bindingObject = null,
        object? userData = null)
    {
        var serialId = ++_serialId;
        var settings = SoundSettings.From(playSoundParams);
        if (playSoundParams is { IsPooled: true })
        {
            ReferencePool.Release(playSoundParams);
        }

        soundAssetName ??= string.Empty;
        soundGroupName ??= string.Empty;
        var group = GetSoundGroup(soundGroupName);
        if (group is null)
        {
            Fail(serialId, soundAssetName, soundGroupName, PlaySoundErrorCode.SoundGroupNotExist, $"Sound group '{soundGroupName}' does not exist.", userData);
            return serialId;
        }

        if (group.SoundAgentCount == 0)
        {
            Fail(serialId, soundAssetName, soundGroupName, PlaySoundErrorCode.SoundGroupHasNoAgent, $"Sound group '{soundGroupName}' has no voices.", userData);
            return serialId;
        }

        if (soundAssetName.Length == 0)
        {
            Fail(serialId, soundAssetName, soundGroupName, PlaySoundErrorCode.LoadAssetFailure, "Sound asset name is empty.", userData);
            return serialId;
        }

        var request = _requestPool.Count > 0 ? _requestPool.Pop() : new SoundRequest();
        request.Set(serialId, soundAssetName, group, settings, bindingObject, userData, _time.FrameCount, _time.RealTimeSinceStartup);
        if (_clips.ContainsKey(soundAssetName))
        {
            _ready.Add(request);
        }
        else if (_loading.TryGetValue(soundAssetName, out var waiting))
        {
            waiting.Add(request);
        }
        else
        {
            var list = _listPool.Count > 0 ? _listPool.Pop() : [];
            list.Add(request);
            _loading.Add(soundAssetName, list);
            _resources.LoadBinaryAsset(soundAssetName, priority, _onAssetLoaded, _onAssetFailed);
        }

        return serialId;
    }

    /// <summary>Whether the request is still waiting for its asset or its start.</summary>
    public bool IsLoadingSound(int serialId) => FindRequest(serialId, out _, out _) is not null;

    /// <summary>Whether the sound holds a voice that is sounding (fading out included).</summary>
    public bool IsPlaying(int serialId)
    {
        var agent = FindAgent(serialId);
        return agent is not null && _backend.IsPlaying(agent.Voice);
    }

    /// <summary>The fade factor (0..1) of a playing sound, or none when it does not play.</summary>
    public float? GetFade(int serialId) => FindAgent(serialId)?.Fade;

    /// <summary>The backend voice of a playing sound, or 0.</summary>
    public int GetVoice(int serialId) => FindAgent(serialId)?.Voice ?? 0;

    /// <summary>
    /// Stops a sound: a loading one never starts; a playing one fades out over
    /// <paramref name="fadeOutSeconds"/> real seconds (at once for 0). False when the id is neither
    /// loading nor playing.
    /// </summary>
    public bool StopSound(int serialId, float fadeOutSeconds = 0f)
    {
        var request = FindRequest(serialId, out var list, out var index);
        if (request is not null)
        {
            list!.RemoveAt(index);
            Recycle(request);
            return true;
        }

        var agent = FindAgent(serialId);
        if (agent is null)
        {
            return false;
        }

        if (!agent.BeginFadeOut(fadeOutSeconds))
        {
            StopAgent(agent);
        }

        return true;
    }

    /// <summary>Cancels every request that has not started yet.</summary>
    public void StopAllLoadingSounds()
    {
        foreach (var r in _ready)
        {
            Recycle(r);
        }

        _ready.Clear();
        foreach (var list in _loading.Values)
        {
            foreach (var r in list)
            {
                Recycle(r);
            }

            // The load itself stays in flight; its clip is kept for later plays.
            list.Clear();
        }
    }

    /// <summary>Stops every playing sound, each fading out over <paramref name="fadeOutSeconds"/>.</summary>
    public void StopAllLoadedSounds(float fadeOutSeconds = 0f)
    {
        foreach (var group in _groupList)
        {
            foreach (var agent in group.Agents)
            {
                if (agent.IsBusy && !agent.BeginFadeOut(fadeOutSeconds))
                {
                    StopAgent(agent);
                }
            }
        }
    }

    /// <summary>
    /// Frame phase 5: starts requests whose clip was already decoded (on the frame after the
    /// request), frees voices whose sound ended, advances fades by real seconds and applies volumes.
    /// </summary>
    public void Update(float realDeltaSeconds)
    {
        var dt = float.IsFinite(realDeltaSeconds) && realDeltaSeconds > 0f ? realDeltaSeconds : 0f;
        _backend.Update(dt);
        if (_ready.Count > 0)
        {
            StartReady();
        }

        foreach (var group in _groupList)
        {
            foreach (var agent in group.Agents)
            {
                if (!agent.IsBusy)
                {
                    continue;
                }

                if (!_backend.IsPlaying(agent.Voice) || !agent.AdvanceFade(dt))
                {
                    StopAgent(agent);
                    continue;
                }

                ApplyVolume(agent);
            }
        }
    }

    /// <summary>Stops everything and releases every decoded clip.</summary>
    public void Shutdown()
    {
        StopAllLoadingSounds();
        StopAllLoadedSounds();
        foreach (var clip in _clips.Values)
        {
            _backend.Unload(clip);
        }

        _clips.Clear();
    }

    public void Dispose() => Shutdown();

    private void StartReady()
    {
        var frame = _time.FrameCount;
        _startBatch.Clear();
        var kept = 0;
        for (var i = 0; i < _ready.Count; i++)
        {
            var r = _ready[i];
            if (r.RequestFrame < frame)
            {
                _startBatch.Add(r);
            }
            else
            {
                _ready[kept++] = r;
            }
        }

        _ready.RemoveRange(kept, _ready.Count - kept);
        foreach (var r in _startBatch)
        {
            Start(r, _clips[r.AssetName]);
        }

        _startBatch.Clear();
    }

    private void OnAssetLoaded(string assetName, object asset, float duration)
    {
        if (!_loading.Remove(assetName, out var waiting))
        {
            return;
        }

        ISoundClip? clip = null;
        string? error;
        if (asset is byte[] data)
        {
            clip = _backend.Load(assetName, data, out error);
        }
        else
        {
            error = "the asset did not arrive as bytes";
        }

        if (clip is null)
        {
            var message = $"Sound asset '{assetName}' cannot be played: {error ?? "the backend refused it"}";
            if (waiting.Count > 0)
            {
                _log.Warning(message);
            }

            FailAll(waiting, PlaySoundErrorCode.SetSoundAssetFailure, message);
            return;
        }

        _clips[assetName] = clip;
        foreach (var r in waiting)
        {
            Start(r, clip);
        }

        waiting.Clear();
        _listPool.Push(waiting);
    }

    private void OnAssetFailed(string assetName, string errorMessage)
    {
        if (_loading.Remove(assetName, out var waiting))
        {
            FailAll(waiting, PlaySoundErrorCode.LoadAssetFailure, errorMessage);
        }
    }

    private void FailAll(List<SoundRequest> waiting, PlaySoundErrorCode code, string message)
    {
        foreach (var r in waiting)
        {
            Fail(r.SerialId, r.AssetName, r.Group.Name, code, message, r.UserData);
            Recycle(r);
        }

        waiting.Clear();
        _listPool.Push(waiting);
    }

    private void Start(SoundRequest r, ISoundClip clip)
    {
        var agent = ChooseAgent(r.Group, r.Settings.Priority);
        if (agent is null)
        {
            Fail(r.SerialId, r.AssetName, r.Group.Name, PlaySoundErrorCode.IgnoredDueToLowPriority,
                $"Every voice of sound group '{r.Group.Name}' plays a sound of higher priority.", r.UserData);
            Recycle(r);
            return;
        }

        if (agent.IsBusy)
        {
            StopAgent(agent);
        }

        var s = r.Settings;
        agent.Begin(r.SerialId, r.AssetName, s, r.Binding, ++_startOrder);
        var volume = agent.ComputeVolume(Listener);
        var voice = _backend.Play(clip, volume, s.Pitch, s.PanStereo, s.Loop, s.Time);
        if (voice == 0)
        {
            agent.Reset();
            Fail(r.SerialId, r.AssetName, r.Group.Name, PlaySoundErrorCode.Unknown, "The audio device could not start a voice.", r.UserData);
            Recycle(r);
            return;
        }

        agent.SetVoice(voice, volume);
        _events.Fire(this, PlaySoundSuccessEventArgs.Create(r.SerialId, r.AssetName, _time.RealTimeSinceStartup - r.StartTime, r.UserData));
        Recycle(r);
    }

    private SoundAgent? ChooseAgent(SoundGroup group, int priority)
    {
        SoundAgent? stopping = null;
        SoundAgent? lowest = null;
        foreach (var agent in group.Agents)
        {
            if (!agent.IsBusy || !_backend.IsPlaying(agent.Voice))
            {
                return agent;
            }

            if (agent.IsStopping)
            {
                stopping ??= agent;
                continue;
            }

            if (lowest is null || agent.Priority < lowest.Priority || (agent.Priority == lowest.Priority && agent.StartOrder < lowest.StartOrder))
            {
                lowest = agent;
            }
        }

        if (stopping is not null)
        {
            return stopping;
        }

        if (lowest is null)
        {
            return null;
        }

        var replaceable = lowest.Priority < priority || (lowest.Priority == priority && !group.AvoidBeingReplacedBySamePriority);
        return replaceable ? lowest : null;
    }

    private void ApplyVolume(SoundAgent agent)
    {
        var volume = agent.ComputeVolume(Listener);
        if (agent.TakeVolume(volume))
        {
            _backend.SetVolume(agent.Voice, volume);
        }
    }

    private void StopAgent(SoundAgent agent)
    {
        if (agent.Voice != 0)
        {
            _backend.Stop(agent.Voice);
        }

        agent.Reset();
    }

    private SoundAgent? FindAgent(int serialId)
    {
        if (serialId <= 0)
        {
            return null;
        }

        foreach (var group in _groupList)
        {
            foreach (var agent in group.Agents)
            {
                if (agent.SerialId == serialId)
                {
                    return agent;
                }
            }
        }

        return null;
    }

    private SoundRequest? FindRequest(int serialId, out List<SoundRequest>? list, out int index)
    {
        if (serialId > 0)
        {
            index = IndexOf(_ready, serialId);
            if (index >= 0)
            {
                list = _ready;
                return _ready[index];
            }

            foreach (var waiting in _loading.Values)
            {
                index = IndexOf(waiting, serialId);
                if (index >= 0)
                {
                    list = waiting;
                    return waiting[index];
                }
            }
        }

        list = null;
        index = -1;
        return null;
    }

    private static int IndexOf(List<SoundRequest> list, int serialId)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].SerialId == serialId)
            {
                return i;
            }
        }

        return -1;
    }

    private void Fail(int serialId, string assetName, string groupName, PlaySoundErrorCode code, string message, object? userData)
    {
        if (code is PlaySoundErrorCode.SoundGroupNotExist or PlaySoundErrorCode.SoundGroupHasNoAgent or PlaySoundErrorCode.LoadAssetFailure)
        {
            _log.Warning($"Sound '{assetName}' (serial {serialId}) not played: {message}");
        }

        _events.Fire(this, PlaySoundFailureEventArgs.Create(serialId, assetName, groupName, code, message, userData));
    }

    private void Recycle(SoundRequest r)
    {
        r.Clear();
        _requestPool.Push(r);
    }

    private sealed class SoundRequest
    {
        public int SerialId { get; private set; }

        public string AssetName { get; private set; } = string.Empty;

        public SoundGroup Group { get; private set; } = null!;

        public SoundSettings Settings { get; private set; }

        public SceneObject? Binding { get; private set; }

        public object? UserData { get; private set; }

        public long RequestFrame { get; private set; }

        public float StartTime { get; private set; }

        public void Set(int serialId, string assetName, SoundGroup group, in SoundSettings settings, SceneObject? binding, object? userData, long requestFrame, float startTime)
        {
            SerialId = serialId;
            AssetName = assetName;
            Group = group;
            Settings = settings;
            Binding = binding;
            UserData = userData;
            RequestFrame = requestFrame;
            StartTime = startTime;
        }

        public void Clear()
        {
            SerialId = 0;
            AssetName = string.Empty;
            Group = null!;
            Binding = null;
            UserData = null;
        }
    }
}
