using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Halvane.Engine.Templates;

/// <summary>
/// Composition: a node that places another template instead of spelling its tree out.
/// </summary>
/// <remarks>
/// <code>
/// { "name": "Building3", "template": "Prefabs/Building", "position": [-8, 0, 12],
///   "components": { "Mesh": { "size": [6, 9, 6], "offset": [0, 4.5, 0] } },
///   "children": { "Roof": { "position": [0, 9, 0] }, "Door": { "active": false } } }
/// </code>
/// The node becomes a copy of the placed template's tree. Its own "name" (default: the
/// template root's name), "tag", "active", "static", "layer", "position", "rotation" and "scale"
/// replace the template root's. "components" is an object of overrides keyed by component type ("Mesh", or
/// "Mesh[1]" for the second Mesh of a node that has several): the fields given replace the
/// template's fields of that component, and "enabled" its enabled flag; the merged fields are
/// checked as any component's are. "children" is an object keyed by a child's name or slash path
/// below the placed root, each value an override object of the same form (node members,
/// "components", "children"). Everything an override names must exist in the placed tree: a
/// missing child or component, an unknown member or a field the component does not read is an
/// error naming this file, the node and the reference. A placed template may itself place others;
/// a form template (one with "logic" or "fields") cannot be placed.
/// </remarks>
public sealed partial class TemplateDocument
{
    private sealed partial class Parser
    {
        private TemplateNode ReadPlacement(JsonElement element, JsonElement referenceValue, string? parentPath, string provisional, bool isRoot)
        {
            var givenName = element.TryGetProperty("name", out _) ? ReadName(element, provisional) : null;
            var where = givenName is null ? provisional : parentPath is null ? givenName : parentPath + "/" + givenName;
            if (referenceValue.ValueKind != JsonValueKind.String || referenceValue.GetString()!.Length == 0)
            {
                throw Fail(where, $"\"template\": expected the name of a template (\"Prefabs/Tree\"), found {JsonFieldReader.Describe(referenceValue)}");
            }

            var reference = referenceValue.GetString()!;
            var placed = Resolve(reference, where);
            var name = givenName ?? placed.Root.Name;
            var path = parentPath is null ? name : parentPath + "/" + name;
            var node = placed.Root.Clone(name, path);
            var context = new Placement(reference);
            ErrorFactory error = (message, field) => Fail(path, field is null ? message : $"\"{field}\": {message}");

            foreach (var member in element.EnumerateObject())
            {
                if (member.Name is "name" or "template"
                    || ReadNodeField(node, member, error)
                    || ReadRootField(member, isRoot, path, error)
                    || ReadOverrideMember(node, member, context, error))
                {
                    continue;
                }

                throw Fail(path, $"unknown member \"{JsonFieldReader.Shorten(member.Name)}\" (a node that places \"{reference}\" takes its name, tag, active, layer, pose, and \"components\" and \"children\" as objects of overrides)");
            }

            return node;
        }

        private TemplateDocument Resolve(string reference, string where)
        {
            if (_library is null)
            {
                throw Fail(where, $"\"template\": \"{reference}\": this document is read without a source of other templates, so it cannot place any");
            }

            TemplateDocument placed;
            try
            {
                placed = _library.Resolve(reference);
            }
            catch (TemplateException ex)
            {
                throw new TemplateException($"{_file}: {where}: \"template\": \"{reference}\": {ex.Message}", ex);
            }

            if (placed.Logic is not null || placed.Fields is not null)
            {
                throw Fail(where, $"\"template\": \"{reference}\" ({placed.FileName}) is a form template (it carries \"logic\" or \"fields\"); only plain templates can be placed");
            }

            AddReference(placed.FileName);
            foreach (var nested in placed.References)
            {
                AddReference(nested);
            }

            return placed;
        }

        private void AddReference(string fileName)
        {
            if (!_references.Contains(fileName))
            {
                _references.Add(fileName);
            }
        }

        /// <summary>Applies "components" or "children" overrides to a placed node; false for any other member.</summary>
        private bool ReadOverrideMember(TemplateNode node, JsonProperty member, Placement context, ErrorFactory error)
        {
            if (member.Name is not ("components" or "children"))
            {
                return false;
            }

            var value = member.Value;
            if (value.ValueKind != JsonValueKind.Object)
            {
                var what = member.Name == "components" ? "component type" : "child name";
                throw error($"expected an object of overrides by {what} (the tree comes from \"{context.Reference}\"), found {JsonFieldReader.Describe(value)}", member.Name);
            }

            JsonFieldReader.ThrowIfDuplicateMembers(value, deep: true, message => error(message, member.Name));
            if (member.Name == "components")
            {
                OverrideComponents(node, value, context);
            }
            else
            {
                OverrideChildren(node, value, context);
            }

            return true;
        }

        private void OverrideChildren(TemplateNode node, JsonElement overrides, Placement context)
        {
            // Every key names a node of the placed tree as the template spells it, so all are
            // found before any override (a rename among them) is applied.
            var targets = new List<(TemplateNode Child, JsonElement Overrides)>();
            foreach (var entry in overrides.EnumerateObject())
            {
                var where = $"{node.Path} \"children\".\"{JsonFieldReader.Shorten(entry.Name)}\"";
                var child = FindUnique(node, entry.Name)
                    ?? throw Fail(where, $"\"{context.Reference}\" has no node \"{entry.Name}\" below {node.Name} (its children: {ChildNames(node)})");
                if (entry.Value.ValueKind != JsonValueKind.Object)
                {
                    throw Fail(where, $"expected an object of overrides, found {JsonFieldReader.Describe(entry.Value)}");
                }

                targets.Add((child, entry.Value));
            }

            foreach (var (child, childOverrides) in targets)
            {
                ApplyNodeOverrides(child, childOverrides, context);
            }
        }

        private void ApplyNodeOverrides(TemplateNode node, JsonElement overrides, Placement context)
        {
            // Members are applied in order; a rename moves the node's path, so errors after it use the new one.
            foreach (var member in overrides.EnumerateObject())
            {
                var path = node.Path;
                ErrorFactory error = (message, field) => Fail(path, field is null ? message : $"\"{field}\": {message}");
                if (member.Name == "name")
                {
                    node.Rename(ReadOverrideName(member.Value, path));
                    continue;
                }

                if (ReadNodeField(node, member, error) || ReadOverrideMember(node, member, context, error))
                {
                    continue;
                }

                throw Fail(path, $"unknown member \"{JsonFieldReader.Shorten(member.Name)}\" in an override of \"{context.Reference}\" (it takes name, tag, active, layer, pose, \"components\" and \"children\")");
            }
        }

        private string ReadOverrideName(JsonElement value, string path)
        {
            var name = value.ValueKind == JsonValueKind.String
                ? value.GetString()!
                : throw Fail(path, $"\"name\": expected a string, found {JsonFieldReader.Describe(value)}");
            if (name.Length == 0 || name.Contains('/', StringComparison.Ordinal))
            {
                throw Fail(path, $"\"name\": \"{name}\" is not a usable name (it must be non-empty and contain no '/')");
            }

            return name;
        }

        private void OverrideComponents(TemplateNode node, JsonElement overrides, Placement context)
        {
            TemplateComponent[]? components = null;
            foreach (var entry in overrides.EnumerateObject())
            {
                var key = entry.Name;
                var where = $"{_file}: {node.Path} \"components\".\"{JsonFieldReader.Shorten(key)}\"";
                components ??= [.. node.Components];
                var index = FindComponent(components, key, where, context);
                if (entry.Value.ValueKind != JsonValueKind.Object)
                {
                    throw new TemplateException($"{where}: expected an object of fields, found {JsonFieldReader.Describe(entry.Value)}");
                }

                components[index] = Override(components[index], entry.Value, $"{where} ({components[index].TypeName})");
            }

            if (components is not null)
            {
                node.Components = components;
            }
        }

        private TemplateComponent Override(TemplateComponent original, JsonElement fields, string location)
        {
            var enabled = original.Enabled;
            foreach (var field in fields.EnumerateObject())
            {
                if (field.Name == "type")
                {
                    throw new TemplateException($"{location}: \"type\": the type of a placed component cannot be changed");
                }

                if (field.Name == "enabled")
                {
                    enabled = ExpectBool(field.Value, "enabled", (message, name) => new TemplateException($"{location}: \"{name}\": {message}"));
                }
            }

            var entry = new TemplateComponent(original.TypeName, enabled, Merge(original.Element, fields), location);

            // The merged fields are checked as a written-out component's would be.
            TemplateLoader.CreateComponent(_registry, entry, validating: true);
            return entry;
        }

        private static int FindComponent(TemplateComponent[] components, string key, string where, Placement context)
        {
            var typeName = key;
            var wanted = -1;
            var bracket = key.IndexOf('[', StringComparison.Ordinal);
            if (bracket >= 0)
            {
                if (!key.EndsWith(']')
                    || !int.TryParse(key.AsSpan(bracket + 1, key.Length - bracket - 2), NumberStyles.None, CultureInfo.InvariantCulture, out wanted))
                {
                    throw new TemplateException($"{where}: expected a component type, or a type and its index among the node's components of that type (\"Mesh[1]\")");
                }

                typeName = key[..bracket];
            }

            var found = -1;
            var seen = 0;
            for (var i = 0; i < components.Length; i++)
            {
                if (components[i].TypeName != typeName)
                {
                    continue;
                }

                if (seen == wanted || (wanted < 0 && found < 0))
                {
                    found = i;
                }

                seen++;
            }

            if (found < 0 || (wanted >= 0 && wanted >= seen))
            {
                var has = components.Length == 0 ? "none" : string.Join(", ", components.Select(c => c.TypeName));
                var what = wanted >= 0 && seen > 0 ? $"only {seen} {typeName} component(s)" : $"no {typeName} component";
                throw new TemplateException($"{where}: the node placed from \"{context.Reference}\" has {what} (its components: {has})");
            }

            if (wanted < 0 && seen > 1)
            {
                throw new TemplateException($"{where}: the node placed from \"{context.Reference}\" has {seen} {typeName} components; say which (\"{typeName}[0]\" .. \"{typeName}[{seen - 1}]\")");
            }

            return found;
        }

        // A child by name or slash path; a name that two siblings share would make the override ambiguous.
        private TemplateNode? FindUnique(TemplateNode node, string path)
        {
            var current = node;
            foreach (var segment in path.Split('/'))
            {
                TemplateNode? next = null;
                foreach (var child in current.Children)
                {
                    if (child.Name != segment)
                    {
                        continue;
                    }

                    if (next is not null)
                    {
                        throw Fail(node.Path, $"\"children\".\"{path}\": two nodes below {current.Name} are named \"{segment}\", so the override is ambiguous");
                    }

                    next = child;
                }

                if (next is null)
                {
                    return null;
                }

                current = next;
            }

            return current;
        }

        private static string ChildNames(TemplateNode node) =>
            node.Children.Count == 0 ? "none" : string.Join(", ", node.Children.Select(c => c.Name));

        // The template's fields with the override's replacing those of the same name.
        private static JsonElement Merge(JsonElement original, JsonElement overrides)
        {
            var buffer = new ArrayBufferWriter<byte>();
            using (var writer = new Utf8JsonWriter(buffer))
            {
                writer.WriteStartObject();
                foreach (var member in original.EnumerateObject())
                {
                    if (!overrides.TryGetProperty(member.Name, out _))
                    {
                        member.WriteTo(writer);
                    }
                }

                foreach (var member in overrides.EnumerateObject())
                {
                    member.WriteTo(writer);
                }

                writer.WriteEndObject();
            }

            using var merged = JsonDocument.Parse(buffer.WrittenMemory);
            return merged.RootElement.Clone();
        }

        private readonly record struct Placement(string Reference);
    }
}
