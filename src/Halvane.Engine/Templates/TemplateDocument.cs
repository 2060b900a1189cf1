using System.Globalization;
using System.Text.Json;

namespace Halvane.Engine.Templates;

/// <summary>
/// A parsed and validated template (<c>*.tmpl.json</c>) or scene (<c>*.scene.json</c>) document:
/// a tree of named nodes with tag, active flag, pose, components and children. Parsing checks
/// everything (JSON syntax, node members, component names against the registry, every component
/// field through its reader), so instantiating a document cannot fail.
/// </summary>
/// <remarks>
/// A node is an object with the members "name" (string, required), "tag" (string), "active"
/// (bool, default true), "static" (bool: scenery that never moves, which the renderer may merge; without
/// it a node is as static as the object it is built under), "layer" (int 0..31), "position" and "rotation" ([x, y, z]; rotation in
/// Euler degrees), "scale" ([x, y, z] or one number), "components" and "children" (arrays). The
/// root may also carry "logic" (a form logic name) and "fields" (an object, kept as JSON for the
/// form manager). A component is an object with "type" (a name of the <see cref="ComponentRegistry"/>),
/// optional "enabled" (bool) and the fields its reader takes; a field no reader asks for is an error.
/// A node may instead place another template ("template"; see the composition part of this class).
/// </remarks>
public sealed partial class TemplateDocument
{
    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,

        // Duplicates are refused by the parser below, which can say in which node they are.
        AllowDuplicateProperties = true,
        MaxDepth = 128,
    };

    private TemplateDocument(string fileName, ComponentRegistry registry, TemplateNode root)
    {
        FileName = fileName;
        Registry = registry;
        Root = root;
    }

    public string FileName { get; }

    /// <summary>The root node's "logic" member (a form template names its form logic), or none.</summary>
    public string? Logic { get; private set; }

    /// <summary>The root node's "fields" member (a form's asset-field bindings), or none.</summary>
    public IReadOnlyDictionary<string, JsonElement>? Fields { get; private set; }

    /// <summary>The validated tree.</summary>
    public TemplateNode Root { get; }

    /// <summary>
    /// The file names of the templates this document places, directly or through the templates it
    /// places, each once, in the order first met.
    /// </summary>
    public IReadOnlyList<string> References { get; private set; } = [];

    /// <summary>The registry the document was validated against; instantiation creates from it.</summary>
    internal ComponentRegistry Registry { get; }

    /// <summary>
    /// Parses and validates; throws <see cref="TemplateException"/> naming the file and node path.
    /// A document read this way cannot place other templates (use a <see cref="TemplateLibrary"/>).
    /// </summary>
    public static TemplateDocument Parse(string json, string fileName, ComponentRegistry registry) =>
        ParseCore(json, fileName, registry, library: null);

    /// <summary>Parses and validates, resolving the templates the document places through the library.</summary>
    public static TemplateDocument Parse(string json, string fileName, TemplateLibrary library)
    {
        ArgumentNullException.ThrowIfNull(library);
        return library.Parse(json, fileName);
    }

    internal static TemplateDocument ParseCore(string json, string fileName, ComponentRegistry registry, TemplateLibrary? library)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(registry);
        fileName ??= string.Empty;

        JsonElement rootElement;
        try
        {
            using var parsed = JsonDocument.Parse(json, JsonOptions);

            // Cloned so the elements outlive the pooled buffers of the parsed text.
            rootElement = parsed.RootElement.Clone();
        }
        catch (JsonException ex)
        {
            var line = ex.LineNumber is { } l ? string.Create(CultureInfo.InvariantCulture, $"line {l + 1}: ") : string.Empty;
            throw new TemplateException($"{fileName}: {line}not valid JSON: {ex.Message}", ex);
        }

        var parser = new Parser(fileName, registry, library);
        TemplateNode root;
        try
        {
            root = parser.ReadNode(rootElement, parentPath: null, index: 0, isRoot: true);
        }
        catch (InvalidOperationException ex)
        {
            // The JSON reader accepts a "\ud800" escape without its other half and only refuses
            // to turn it into a string later, with this exception rather than a JsonException.
            throw new TemplateException($"{fileName}: a text holds a \\u escape of half a character (a lone surrogate), which no string can hold: {ex.Message}", ex);
        }

        return new TemplateDocument(fileName, registry, root)
        {
            Logic = parser.Logic,
            Fields = parser.Fields,
            References = parser.References,
        };
    }

    private sealed partial class Parser
    {
        private readonly string _file;
        private readonly ComponentRegistry _registry;
        private readonly TemplateLibrary? _library;
        private readonly List<string> _references = [];

        public Parser(string file, ComponentRegistry registry, TemplateLibrary? library)
        {
            _file = file;
            _registry = registry;
            _library = library;
        }

        public IReadOnlyList<string> References => _references;

        public string? Logic { get; private set; }

        public IReadOnlyDictionary<string, JsonElement>? Fields { get; private set; }

        public TemplateNode ReadNode(JsonElement element, string? parentPath, int index, bool isRoot)
        {
            var provisional = parentPath is null ? "(root)" : string.Create(CultureInfo.InvariantCulture, $"{parentPath}/children[{index}]");
            if (element.ValueKind != JsonValueKind.Object)
            {
                throw Fail(provisional, $"a node must be an object, found {JsonFieldReader.Describe(element)}");
            }

            JsonFieldReader.ThrowIfDuplicateMembers(element, deep: false, message => Fail(provisional, message));
            if (element.TryGetProperty("template", out var reference))
            {
                return ReadPlacement(element, reference, parentPath, provisional, isRoot);
            }

            var name = ReadName(element, provisional);
            var path = parentPath is null ? name : parentPath + "/" + name;
            var node = new TemplateNode(name, path);
            ErrorFactory error = (message, field) => Fail(path, field is null ? message : $"\"{field}\": {message}");

            foreach (var member in element.EnumerateObject())
            {
                var value = member.Value;
                if (ReadNodeField(node, member, error) || ReadRootField(member, isRoot, path, error))
                {
                    continue;
                }

                switch (member.Name)
                {
                    case "name":
                        break;
                    case "components":
                        node.Components = ReadComponents(value, path, error);
                        break;
                    case "children":
                        node.Children = ReadChildren(value, path, error);
                        break;
                    default:
                        throw Fail(path, $"unknown member \"{JsonFieldReader.Shorten(member.Name)}\"");
                }
            }

            return node;
        }

        /// <summary>Reads one of the members every node has (tag, active, static, layer, pose) into the node; false for any other member.</summary>
        private static bool ReadNodeField(TemplateNode node, JsonProperty member, ErrorFactory error)
        {
            var value = member.Value;
            switch (member.Name)
            {
                case "tag":
                    node.Tag = ExpectString(value, "tag", error);
                    return true;
                case "active":
                    node.Active = ExpectBool(value, "active", error);
                    return true;
                case "static":
                    node.Static = ExpectBool(value, "static", error);
                    return true;
                case "layer":
                    if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var layer) || layer is < 0 or > 31)
                    {
                        throw error($"expected a whole number 0..31, found {JsonFieldReader.Describe(value)}", "layer");
                    }

                    node.Layer = layer;
                    return true;
                case "position":
                    node.Position = JsonFieldReader.ReadVector3(value, "position", error);
                    return true;
                case "rotation":
                    node.Rotation = JsonFieldReader.ReadVector3(value, "rotation", error);
                    return true;
                case "scale":
                    node.Scale = value.ValueKind == JsonValueKind.Number
                        ? new System.Numerics.Vector3(JsonFieldReader.ReadFloat(value, "scale", error))
                        : JsonFieldReader.ReadVector3(value, "scale", error);
                    return true;
                default:
                    return false;
            }
        }

        /// <summary>Reads "logic" and "fields", which only the root may carry; false for any other member.</summary>
        private bool ReadRootField(JsonProperty member, bool isRoot, string path, ErrorFactory error)
        {
            var value = member.Value;
            switch (member.Name)
            {
                case "logic" when isRoot:
                    Logic = ExpectString(value, "logic", error);
                    if (Logic.Length == 0)
                    {
                        throw error("the logic name is empty", "logic");
                    }

                    return true;
                case "fields" when isRoot:
                    Fields = ReadFields(value, error);
                    return true;
                case "logic" or "fields":
                    throw Fail(path, $"unknown member \"{member.Name}\" (only the root node may carry it)");
                default:
                    return false;
            }
        }

        private string ReadName(JsonElement element, string provisional)
        {
            if (!element.TryGetProperty("name", out var value))
            {
                throw Fail(provisional, "missing \"name\"");
            }

            if (value.ValueKind != JsonValueKind.String)
            {
                throw Fail(provisional, $"\"name\": expected a string, found {JsonFieldReader.Describe(value)}");
            }

            var name = value.GetString()!;

            // Names are the segments of the slash paths that find children; an empty name or one
            // with a slash could never be found.
            if (name.Length == 0 || name.Contains('/', StringComparison.Ordinal))
            {
                throw Fail(provisional, $"\"name\": \"{name}\" is not a usable name (it must be non-empty and contain no '/')");
            }

            return name;
        }

        private TemplateComponent[] ReadComponents(JsonElement value, string path, ErrorFactory error)
        {
            if (value.ValueKind != JsonValueKind.Array)
            {
                throw error($"expected an array of components, found {JsonFieldReader.Describe(value)}", "components");
            }

            var result = new TemplateComponent[value.GetArrayLength()];
            var i = 0;
            foreach (var item in value.EnumerateArray())
            {
                result[i] = ReadComponent(item, string.Create(CultureInfo.InvariantCulture, $"{_file}: {path} components[{i}]"));
                i++;
            }

            return result;
        }

        private TemplateComponent ReadComponent(JsonElement item, string baseLocation)
        {
            if (item.ValueKind != JsonValueKind.Object)
            {
                throw new TemplateException($"{baseLocation}: a component must be an object, found {JsonFieldReader.Describe(item)}");
            }

            JsonFieldReader.ThrowIfDuplicateMembers(item, deep: true, message => new TemplateException($"{baseLocation}: {message}"));
            if (!item.TryGetProperty("type", out var typeValue))
            {
                throw new TemplateException($"{baseLocation}: missing \"type\"");
            }

            if (typeValue.ValueKind != JsonValueKind.String)
            {
                throw new TemplateException($"{baseLocation}: \"type\": expected a string, found {JsonFieldReader.Describe(typeValue)}");
            }

            var typeName = typeValue.GetString()!;
            if (!_registry.Contains(typeName))
            {
                throw new TemplateException($"{baseLocation}: unknown component type \"{JsonFieldReader.Shorten(typeName)}\"");
            }

            var location = $"{baseLocation} ({typeName})";
            var enabled = true;
            if (item.TryGetProperty("enabled", out var enabledValue))
            {
                enabled = ExpectBool(enabledValue, "enabled", (message, field) => new TemplateException($"{location}: \"{field}\": {message}"));
            }

            var entry = new TemplateComponent(typeName, enabled, item, location);

            // Run the reader once on a throwaway instance: every field is checked now, so
            // instantiation, which runs the same reader on the real component, cannot fail.
            TemplateLoader.CreateComponent(_registry, entry, validating: true);
            return entry;
        }

        private TemplateNode[] ReadChildren(JsonElement value, string path, ErrorFactory error)
        {
            if (value.ValueKind != JsonValueKind.Array)
            {
                throw error($"expected an array of nodes, found {JsonFieldReader.Describe(value)}", "children");
            }

            var result = new TemplateNode[value.GetArrayLength()];
            var i = 0;
            foreach (var item in value.EnumerateArray())
            {
                result[i] = ReadNode(item, path, i, isRoot: false);
                i++;
            }

            return result;
        }

        private static Dictionary<string, JsonElement> ReadFields(JsonElement value, ErrorFactory error)
        {
            if (value.ValueKind != JsonValueKind.Object)
            {
                throw error($"expected an object, found {JsonFieldReader.Describe(value)}", "fields");
            }

            JsonFieldReader.ThrowIfDuplicateMembers(value, deep: true, message => error(message, "fields"));
            var fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var member in value.EnumerateObject())
            {
                fields.Add(member.Name, member.Value);
            }

            return fields;
        }

        private static bool ExpectBool(JsonElement value, string field, ErrorFactory error) => value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw error($"expected true or false, found {JsonFieldReader.Describe(value)}", field),
        };

        private static string ExpectString(JsonElement value, string field, ErrorFactory error) =>
            value.ValueKind == JsonValueKind.String
                ? value.GetString()!
                : throw error($"expected a string, found {JsonFieldReader.Describe(value)}", field);

        private TemplateException Fail(string path, string message) => new($"{_file}: {path}: {message}");
    }
}
