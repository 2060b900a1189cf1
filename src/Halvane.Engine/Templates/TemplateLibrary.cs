namespace Halvane.Engine.Templates;

/// <summary>
/// Reads the text of the template a document places by reference ("Prefabs/Tree"): the file name
/// it is known under (for messages and the cache) and its text, or false with the reason.
/// </summary>
public delegate bool TemplateTextReader(string reference, out string fileName, out string text, out string error);

/// <summary>
/// The templates that documents place inside themselves (a tree, a building, a button), parsed
/// once and kept by file name. How a placing node's pose and overrides apply, when references are
/// read (synchronously, while the placing document is parsed), and what a cycle or a missing file
/// reports: docs/architecture.md, "Composition". A template that fails to load is not kept: the
/// next reference reads it again. Main thread only.
/// </summary>
public sealed class TemplateLibrary
{
    private readonly TemplateTextReader? _read;
    private readonly Dictionary<string, TemplateDocument> _parsed = new(StringComparer.Ordinal);
    private readonly List<string> _parsing = [];

    /// <param name="read">Where referenced templates come from; without it any reference is an error.</param>
    public TemplateLibrary(ComponentRegistry registry, TemplateTextReader? read = null)
    {
        ArgumentNullException.ThrowIfNull(registry);
        Registry = registry;
        _read = read;
    }

    public ComponentRegistry Registry { get; }

    /// <summary>Referenced templates parsed and kept so far.</summary>
    public int Count => _parsed.Count;

    /// <summary>Parses a document, resolving the templates it places through this library.</summary>
    public TemplateDocument Parse(string json, string fileName)
    {
        fileName ??= string.Empty;
        if (_parsing.Contains(fileName))
        {
            throw new TemplateException($"{fileName}: {CycleText(fileName)}");
        }

        _parsing.Add(fileName);
        try
        {
            return TemplateDocument.ParseCore(json, fileName, Registry, this);
        }
        finally
        {
            _parsing.RemoveAt(_parsing.Count - 1);
        }
    }

    /// <summary>
    /// The parsed template a reference names, from the cache or read now. Throws
    /// <see cref="TemplateException"/> when it cannot be read or parsed, or when it is one of the
    /// documents being parsed (a cycle); the message says which file and why.
    /// </summary>
    internal TemplateDocument Resolve(string reference)
    {
        // Kept documents are complete, so none of them can be part of a cycle being parsed.
        if (_parsed.TryGetValue(reference, out var cached))
        {
            return cached;
        }

        if (_read is null)
        {
            throw new TemplateException("this document is read without a source of other templates, so it cannot place any");
        }

        if (!_read(reference, out var fileName, out var text, out var error))
        {
            throw new TemplateException(string.IsNullOrEmpty(error) ? $"{fileName}: cannot be read" : error);
        }

        if (_parsing.Contains(fileName))
        {
            throw new TemplateException(CycleText(fileName));
        }

        var document = Parse(text, fileName);
        _parsed.Add(reference, document);
        return document;
    }

    private string CycleText(string fileName)
    {
        var start = _parsing.IndexOf(fileName);
        return $"the templates place each other in a cycle: {string.Join(" -> ", _parsing.Skip(start))} -> {fileName}";
    }
}
