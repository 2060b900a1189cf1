using System.Runtime.ExceptionServices;
using System.Text;
using Halvane.Engine.Core;

namespace Halvane.Framework.Resource;

/// <summary>
/// The resource loader: assets are files of the content folder (the folder that holds
/// "Assets/GameMain"), addressed by their asset names (see <see cref="AssetPath"/>).
/// <para>
/// Loads are asynchronous. A request made in frame N completes in the <see cref="Step"/> of frame
/// N + <see cref="LoadDelayFrames"/>; requests due in the same step complete in order of priority
/// (higher first), then of request. Names ending in ".bytes" arrive as a <see cref="byte"/> array
/// through <see cref="LoadAsset"/>, every other one as UTF-8 text; <see cref="LoadBinaryAsset"/>
/// always delivers bytes (sounds, fonts). Refused names and missing files fail with a message
/// naming the asset; a refused name is never read.
/// </para>
/// <para>
/// <see cref="InitResources"/> is the device road's start-up check of every file against the asset
/// manifest. Main thread only.
/// </para>
/// </summary>
public sealed class ResourceManager : IAssetSource, IDisposable
{
    public const string ManifestAssetName = AssetPath.Prefix + "AssetManifest.json";

    /// <summary>Bytes hashed per step while the manifest is verified.</summary>
    public const long DefaultVerifyBytesPerStep = 16L << 20;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private readonly GameTime _time;
    private readonly Logger _log;
    private readonly List<Request> _queue = [];
    private readonly List<Request> _due = [];
    private readonly List<Action> _initCallbacks = [];
    private readonly List<string> _initErrors = [];
    private AssetManifestCheck? _check;
    private int _loadDelayFrames = 1;
    private long _sequence;
    private long _initRequestFrame;
    private string? _currentVariant;

    /// <param name="contentRoot">The folder that contains "Assets/GameMain".</param>
    public ResourceManager(string contentRoot, GameTime time, Logger log)
    {
        ArgumentException.ThrowIfNullOrEmpty(contentRoot);
        ArgumentNullException.ThrowIfNull(time);
        ArgumentNullException.ThrowIfNull(log);
        ContentRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentRoot));
        _time = time;
        _log = log;
        if (!Directory.Exists(Path.Combine(ContentRoot, "Assets", "GameMain")))
        {
            _log.Warning($"The content folder '{ContentRoot}' has no Assets/GameMain folder; every asset load will fail.");
        }
    }

    /// <summary>Full path of the content folder, without a trailing separator.</summary>
    public string ContentRoot { get; }

    /// <summary>The resource variant the game chose at launch ("en-us", "zh-cn", ...); none until set.</summary>
    public string? CurrentVariant
    {
        get => _currentVariant;
        set
        {
            if (_currentVariant == value)
            {
                return;
            }

            _currentVariant = value;
            _log.Info($"Resource variant: {value ?? "(none)"}");
        }
    }

    /// <summary>Frames from a request to its completion; at least 1.</summary>
    public int LoadDelayFrames
    {
        get => _loadDelayFrames;
        set => _loadDelayFrames = value >= 1
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "A load completes on a later frame: the delay is at least 1.");
    }

    /// <summary>Bytes hashed per step by <see cref="InitResources"/>.</summary>
    public long VerifyBytesPerStep { get; set; } = DefaultVerifyBytesPerStep;

    /// <summary>Requests not yet completed.</summary>
    public int LoadingAssetCount => _queue.Count;

    /// <summary>The manifest check is running.</summary>
    public bool IsInitializingResources => _check is not null;

    /// <summary>The manifest check has passed; later <see cref="InitResources"/> calls complete at once (on the next step).</summary>
    public bool ResourcesInitialized { get; private set; }

    /// <summary>
    /// What the last manifest check found wrong, one line per problem ("path: what"). Empty while
    /// it runs and after it passed. The desktop program draws these as its start-up error screen.
    /// </summary>
    public IReadOnlyList<string> InitErrors => _initErrors;

    /// <summary>
    /// Verifies every file under "Assets/GameMain" against the manifest (present, size, SHA-256;
    /// no file that the manifest does not list). The check runs over the following steps; when it
    /// passes, <paramref name="callback"/> runs in a later step. When it fails the callback never
    /// runs: <see cref="InitErrors"/> lists the problems and each is logged as an error.
    /// </summary>
    public void InitResources(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _initCallbacks.Add(callback);
        _initRequestFrame = _time.FrameCount;
        if (_check is null && !ResourcesInitialized)
        {
            _initErrors.Clear();
            _check = new AssetManifestCheck(ContentRoot, VerifyBytesPerStep);
        }
    }

    /// <inheritdoc />
    public void LoadAsset(string assetName, int priority, AssetLoadedCallback onSuccess, AssetFailedCallback onFailure) =>
        Enqueue(assetName, priority, onSuccess, onFailure, binary: null);

    /// <summary>As <see cref="LoadAsset"/>, but the asset always arrives as a <see cref="byte"/> array.</summary>
    public void LoadBinaryAsset(string assetName, int priority, AssetLoadedCallback onSuccess, AssetFailedCallback onFailure) =>
        Enqueue(assetName, priority, onSuccess, onFailure, binary: true);

    /// <summary>Whether the name is acceptable and its file exists.</summary>
    public bool HasAsset(string assetName) =>
        AssetPath.TryResolve(ContentRoot, assetName, out var full, out _) && File.Exists(full);

    /// <summary>The full file path of an asset, or false with the reason it is refused.</summary>
    public bool TryResolvePath(string assetName, out string fullPath, out string error) =>
        AssetPath.TryResolve(ContentRoot, assetName, out fullPath, out error);

    /// <summary>Reads an asset at once (tools, the desktop's fonts and sounds); same checks as a load.</summary>
    public bool TryReadBytes(string assetName, out byte[] data, out string error)
    {
        data = [];
        if (!AssetPath.TryResolve(ContentRoot, assetName, out var full, out error))
        {
            return false;
        }

        if (!File.Exists(full))
        {
            error = $"Asset '{assetName}' not found (looked for '{full}').";
            return false;
        }

        try
        {
            data = File.ReadAllBytes(full);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = $"Asset '{assetName}' cannot be read: {ex.Message}";
            return false;
        }
    }

    /// <summary>Reads an asset as UTF-8 text at once (a byte-order mark is dropped).</summary>
    public bool TryReadText(string assetName, out string text, out string error)
    {
        if (!TryReadBytes(assetName, out var data, out error))
        {
            text = string.Empty;
            return false;
        }

        text = DecodeText(data);
        return true;
    }

    /// <summary>Reads an asset at once; throws <see cref="FileNotFoundException"/> or <see cref="IOException"/> naming it.</summary>
    public byte[] ReadBytes(string assetName) =>
        TryReadBytes(assetName, out var data, out var error) ? data : throw NewReadException(assetName, error);

    /// <summary>Reads an asset as UTF-8 text at once; throws as <see cref="ReadBytes"/>.</summary>
    public string ReadText(string assetName) =>
        TryReadText(assetName, out var text, out var error) ? text : throw NewReadException(assetName, error);

    /// <summary>
    /// Frame phase 5 (after the sound update): advances the manifest check and completes the loads
    /// that are due. When callbacks throw, the remaining due loads still complete; then the first
    /// exception is rethrown.
    /// </summary>
    public void Step()
    {
        StepManifestCheck();
        if (_queue.Count == 0)
        {
            return;
        }

        var frame = _time.FrameCount;
        var kept = 0;
        for (var i = 0; i < _queue.Count; i++)
        {
            if (_queue[i].DueFrame <= frame)
            {
                _due.Add(_queue[i]);
            }
            else
            {
                _queue[kept++] = _queue[i];
            }
        }

        if (_due.Count == 0)
        {
            return;
        }

        _queue.RemoveRange(kept, _queue.Count - kept);
        _due.Sort(static (a, b) => a.Priority != b.Priority ? b.Priority.CompareTo(a.Priority) : a.Sequence.CompareTo(b.Sequence));
        ExceptionDispatchInfo? first = null;
        for (var i = 0; i < _due.Count; i++)
        {
            try
            {
                Complete(_due[i]);
            }
            catch (Exception ex)
            {
                _log.Error($"A load callback of '{_due[i].AssetName}' failed: {ex}");
                first ??= ExceptionDispatchInfo.Capture(ex);
            }
        }

        _due.Clear();
        first?.Throw();
    }

    /// <summary>Drops every pending load (their callbacks never run) and stops the manifest check.</summary>
    public void Shutdown()
    {
        _queue.Clear();
        _due.Clear();
        _check?.Dispose();
        _check = null;
        _initCallbacks.Clear();
    }

    public void Dispose() => Shutdown();

    private void Enqueue(string assetName, int priority, AssetLoadedCallback onSuccess, AssetFailedCallback onFailure, bool? binary)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onFailure);
        _queue.Add(new Request(
            assetName ?? string.Empty,
            priority,
            onSuccess,
            onFailure,
            _time.FrameCount + _loadDelayFrames,
            ++_sequence,
            _time.RealTimeSinceStartup,
            binary ?? (assetName?.EndsWith(".bytes", StringComparison.Ordinal) ?? false)));
    }

    private void Complete(in Request r)
    {
        if (!TryReadBytes(r.AssetName, out var data, out var error))
        {
            _log.Warning($"Asset load failed: {error}");
            r.OnFailure(r.AssetName, error);
            return;
        }

        var duration = _time.RealTimeSinceStartup - r.StartTime;
        r.OnSuccess(r.AssetName, r.Binary ? data : DecodeText(data), duration);
    }

    private void StepManifestCheck()
    {
        // Work starts on the frame after the request, so the callback never runs inside it.
        if (_initCallbacks.Count == 0 || _time.FrameCount <= _initRequestFrame)
        {
            return;
        }

        if (_check is null)
        {
            if (ResourcesInitialized)
            {
                RunInitCallbacks();
            }

            return;
        }

        if (!_check.Step())
        {
            return;
        }

        var check = _check;
        _check = null;
        check.Dispose();
        if (check.Errors.Count > 0)
        {
            _initErrors.AddRange(check.Errors);
            foreach (var e in _initErrors)
            {
                _log.Error($"Resource check failed: {e}");
            }

            _initCallbacks.Clear();
            return;
        }

        ResourcesInitialized = true;
        _log.Info("Resources verified against the asset manifest.");
        RunInitCallbacks();
    }

    private void RunInitCallbacks()
    {
        var callbacks = _initCallbacks.ToArray();
        _initCallbacks.Clear();
        foreach (var c in callbacks)
        {
            c();
        }
    }

    private static string DecodeText(byte[] data)
    {
        var start = data.Length >= 3 && data[0] == 0xEF && data[1] == 0xBB && data[2] == 0xBF ? 3 : 0;
        return Utf8.GetString(data, start, data.Length - start);
    }

    private static IOException NewReadException(string assetName, string error) =>
        error.Contains("not found", StringComparison.Ordinal)
            ? new FileNotFoundException(error, assetName)
            : new IOException(error);

    private readonly record struct Request(
        string AssetName,
        int Priority,
        AssetLoadedCallback OnSuccess,
        AssetFailedCallback OnFailure,
        long DueFrame,
        long Sequence,
        float StartTime,
        bool Binary);
}
