using Halvane.Engine.Templates;
using Halvane.Framework.Resource;

namespace Halvane.Framework.Templates;

/// <summary>
/// The object templates (<c>*.tmpl.json</c>) one manager has asked the asset source for, by asset
/// name. Each template is loaded once and kept; several requests for a template that is still
/// loading wait for the same load. What arrives is only stored by the asset callback and prepared
/// (parsed and checked) when the owning manager asks for it in its frame update, so preparation
/// always happens at the same point of the frame, whenever the asset source calls back.
/// A failure is kept until the next request for that template, which loads it again.
/// Shared by the entity and form managers.
/// </summary>
internal sealed class TemplateAssets<TTemplate>
    where TTemplate : class
{
    private readonly IAssetSource _assets;
    private readonly Func<string, string, TTemplate> _prepare;
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly AssetLoadedCallback _onLoaded;
    private readonly AssetFailedCallback _onFailed;

    /// <param name="prepare">
    /// Turns the text of an arrived asset (asset name, text) into a template; throws
    /// <see cref="TemplateException"/> when the document cannot be used.
    /// </param>
    public TemplateAssets(IAssetSource assets, Func<string, string, TTemplate> prepare)
    {
        _assets = assets;
        _prepare = prepare;
        _onLoaded = OnLoaded;
        _onFailed = OnFailed;
    }

    /// <summary>Templates loaded and prepared so far.</summary>
    public int ReadyCount
    {
        get
        {
            var n = 0;
            foreach (var entry in _entries.Values)
            {
                if (entry.State == State.Ready)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>Makes sure the template is ready or on its way; a failed one is loaded again.</summary>
    public void Request(string assetName, int priority)
    {
        if (_entries.TryGetValue(assetName, out var entry) && entry.State != State.Failed)
        {
            return;
        }

        entry ??= new Entry();
        entry.State = State.Loading;
        entry.Text = null;
        entry.Error = null;
        entry.Template = null;
        _entries[assetName] = entry;
        _assets.LoadAsset(assetName, priority, _onLoaded, _onFailed);
    }

    /// <summary>
    /// The template if it has arrived and prepares cleanly (true). False while it is still loading
    /// (<paramref name="error"/> none) or when loading or preparing failed (<paramref name="error"/>
    /// says why, naming the file).
    /// </summary>
    public bool TryGet(string assetName, out TTemplate? template, out string? error)
    {
        template = null;
        error = null;
        if (!_entries.TryGetValue(assetName, out var entry))
        {
            error = $"{assetName}: the template was never requested.";
            return false;
        }

        if (entry.State == State.Arrived)
        {
            try
            {
                entry.Template = _prepare(assetName, entry.Text!);
                entry.State = State.Ready;
            }
            catch (TemplateException ex)
            {
                entry.State = State.Failed;
                entry.Error = ex.Message;
            }

            entry.Text = null;
        }

        switch (entry.State)
        {
            case State.Ready:
                template = entry.Template;
                return true;
            case State.Failed:
                error = entry.Error;
                return false;
            default:
                return false;
        }
    }

    /// <summary>Marks a prepared template unusable (a check that needs an instance failed).</summary>
    public void MarkFailed(string assetName, string error)
    {
        if (_entries.TryGetValue(assetName, out var entry))
        {
            entry.State = State.Failed;
            entry.Error = error;
            entry.Template = null;
        }
    }

    private void OnLoaded(string assetName, object asset, float duration)
    {
        if (!_entries.TryGetValue(assetName, out var entry) || entry.State != State.Loading)
        {
            return;
        }

        if (asset is string text)
        {
            entry.State = State.Arrived;
            entry.Text = text;
        }
        else
        {
            entry.State = State.Failed;
            entry.Error = $"{assetName}: a template must be a text asset, not {asset?.GetType().Name ?? "nothing"}.";
        }
    }

    private void OnFailed(string assetName, string errorMessage)
    {
        if (!_entries.TryGetValue(assetName, out var entry) || entry.State != State.Loading)
        {
            return;
        }

        entry.State = State.Failed;
        entry.Error = string.IsNullOrEmpty(errorMessage)
            ? $"{assetName}: the asset could not be loaded."
            : errorMessage.Contains(assetName, StringComparison.Ordinal) ? errorMessage : $"{assetName}: {errorMessage}";
    }

    private enum State
    {
        Loading,
        Arrived,
        Ready,
        Failed,
    }

    private sealed class Entry
    {
        public State State;
        public string? Text;
        public string? Error;
        public TTemplate? Template;
    }
}
