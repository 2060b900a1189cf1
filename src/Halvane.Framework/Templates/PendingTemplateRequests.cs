namespace Halvane.Framework.Templates;

/// <summary>
/// A request that waits in a <see cref="PendingTemplateRequests{TRequest, TTemplate}"/> for its
/// template. Each manager derives its own request with what it needs to build the instance.
/// </summary>
internal abstract class TemplateRequest(int id, string assetName)
{
    /// <summary>The id the game knows the request by: the entity id, or the form serial id.</summary>
    public int Id { get; } = id;

    public string AssetName { get; } = assetName;

    /// <summary>Set by the queue when the request is cancelled; it is then dropped without a call.</summary>
    public bool Cancelled { get; set; }
}

/// <summary>
/// The requests of one manager that wait for their template from a
/// <see cref="TemplateAssets{TTemplate}"/>, by id and in request order. In the manager's frame
/// update, <see cref="FinishArrived"/> hands each request whose template is ready, or has failed,
/// to the manager's callbacks in request order; the ones still waiting keep their place.
/// A cancelled request is forgotten at once and dropped from the queue at the next update.
/// Shared by the entity and form managers. Main thread only; allocates nothing once the lists
/// have grown.
/// </summary>
internal sealed class PendingTemplateRequests<TRequest, TTemplate>
    where TRequest : TemplateRequest
    where TTemplate : class
{
    private readonly TemplateAssets<TTemplate> _templates;
    private readonly Action<TRequest, TTemplate> _onReady;
    private readonly Action<TRequest, string> _onFailed;
    private readonly Dictionary<int, TRequest> _loading = [];
    private readonly List<TRequest> _pending = [];
    private readonly List<TRequest> _work = [];
    private readonly List<TRequest> _kept = [];

    /// <param name="onReady">Builds and shows the instance of a request whose template is ready.</param>
    /// <param name="onFailed">Reports a request whose template could not be loaded or prepared; the error names the file.</param>
    public PendingTemplateRequests(TemplateAssets<TTemplate> templates, Action<TRequest, TTemplate> onReady, Action<TRequest, string> onFailed)
    {
        _templates = templates;
        _onReady = onReady;
        _onFailed = onFailed;
    }

    /// <summary>Requests waiting for their template (cancelled ones not counted).</summary>
    public int Count => _loading.Count;

    public bool Contains(int id) => _loading.ContainsKey(id);

    /// <summary>Whether any waiting request is for the asset.</summary>
    public bool ContainsAsset(string assetName)
    {
        foreach (var request in _loading.Values)
        {
            if (request.AssetName == assetName)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The ids of the waiting requests (a new array).</summary>
    public int[] GetIds() => [.. _loading.Keys];

    /// <summary>Queues the request behind the others and asks for its template. Its id must not be waiting already.</summary>
    public void Add(TRequest request, int priority)
    {
        _loading.Add(request.Id, request);
        _pending.Add(request);
        _templates.Request(request.AssetName, priority);
    }

    /// <summary>Cancels the waiting request with this id; false when there is none.</summary>
    public bool Cancel(int id)
    {
        if (!_loading.Remove(id, out var request))
        {
            return false;
        }

        request.Cancelled = true;
        return true;
    }

    public void CancelAll()
    {
        foreach (var request in _loading.Values)
        {
            request.Cancelled = true;
        }

        _loading.Clear();
    }

    /// <summary>Cancels every request and empties the queue at once (shutdown).</summary>
    public void Clear()
    {
        CancelAll();
        _pending.Clear();
    }

    /// <summary>
    /// Hands every request whose template is ready to the ready callback and every one whose
    /// template failed to the failure callback, in request order; each leaves the waiting set just
    /// before its callback runs.
    /// </summary>
    public void FinishArrived()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        // Requests made by the callbacks that run here go to _pending and wait for the next
        // update; the ones still waiting for their template keep their place in front of them.
        var work = _work;
        work.AddRange(_pending);
        _pending.Clear();
        var i = 0;
        try
        {
            for (; i < work.Count; i++)
            {
                var request = work[i];
                if (request.Cancelled)
                {
                    continue;
                }

                if (_templates.TryGet(request.AssetName, out var template, out var error))
                {
                    _loading.Remove(request.Id);
                    _onReady(request, template!);
                }
                else if (error is not null)
                {
                    _loading.Remove(request.Id);
                    _onFailed(request, error);
                }
                else
                {
                    _kept.Add(request);
                }
            }
        }
        finally
        {
            // A game hook that throws must not lose the requests behind it.
            for (i++; i < work.Count; i++)
            {
                _kept.Add(work[i]);
            }

            _pending.InsertRange(0, _kept);
            _kept.Clear();
            work.Clear();
        }
    }
}
