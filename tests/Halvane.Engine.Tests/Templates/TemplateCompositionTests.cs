/*
 * Pins how a document places other templates by name and changes parts of them. Parsing does the
 * resolving: TemplateDocument.Parse meets a reference, the library fetches its text through the
 * Read method here, and overrides are applied on top, level by level. TemplateLoader then turns
 * the finished document into scene objects. The templates live as JSON constants in a dictionary
 * that tests may extend or empty, so nothing touches the disk. Tests of good documents look at the
 * built objects or the parsed tree; tests of bad ones look at the exception's message, which has
 * to lead from the outer document to the fault.
 */
using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.Physics;
using Halvane.Engine.Rendering;
using Halvane.Engine.Templates;
using static Halvane.Engine.Tests.Core.EngineTestKit;

namespace Halvane.Engine.Tests.Templates;

/// <summary>Documents that place other templates: overrides, nesting, and every way a reference can be wrong.</summary>
public sealed class TemplateCompositionTests
{
    /// <summary>
    /// The file name under which the outer documents are parsed; error messages are expected to
    /// begin with it.
    /// </summary>
    private const string Scene = "Street.scene.json";

    /// <summary>
    /// One Mesh on the root and one on the child Crown, so an override can name "Mesh" without an
    /// index.
    /// </summary>
    private const string Tree = """
        { "name": "Tree", "components": [ { "type": "Mesh", "shape": "cylinder", "size": [0.4, 1.6, 0.4], "color": "#8a5a3b", "segments": 8 } ],
          "children": [ { "name": "Crown", "position": [0, 2.4, 0], "components": [ { "type": "Mesh", "shape": "sphere", "size": [2, 2, 2], "color": "#4f9d4a" } ] } ] }
        """;

    // A building with a door that places a sign, which places its own cross: three levels deep.
    private const string Building = """
        { "name": "Building", "tag": "Scenery", "components": [ { "type": "Mesh", "size": [6, 7, 6], "color": "#f2c57c" }, { "type": "Collider", "size": [6, 7, 6] } ],
          "children": [
            { "name": "Roof", "position": [0, 7, 0], "components": [ { "type": "Mesh", "size": [6.4, 0.4, 6.4], "color": "#5b5f66" } ] },
            { "name": "Door", "children": [ { "name": "Sign", "template": "Prefabs/Sign", "position": [0, 3, 0] } ] } ] }
        """;

    /// <summary>
    /// Places the cross without giving it a name, so the node is called "Cross" after its template
    /// root. Only the first of the cross's two meshes is recoloured here, which lets tests tell
    /// apart what comes from the sign and what from the cross.
    /// </summary>
    private const string Sign = """
        { "name": "Sign", "components": [ { "type": "Mesh", "size": [3, 1, 0.1] } ],
          "children": [ { "template": "Prefabs/Cross", "components": { "Mesh[0]": { "color": "#d62f2f" } } } ] }
        """;

    /// <summary>
    /// Two components of the same type on one node, so overrides must say which they mean, as
    /// "Mesh[0]" or "Mesh[1]".
    /// </summary>
    private const string Cross = """
        { "name": "Cross", "components": [ { "type": "Mesh", "size": [0.3, 0.9, 0.03], "color": "#000000" }, { "type": "Mesh", "size": [0.9, 0.3, 0.03], "color": "#000000" } ] }
        """;

    private readonly World _world = new();
    private readonly List<string> _journal = [];
    /// <summary>
    /// Template texts by reference name, compared with case. This belongs to the test instance, so
    /// entries that one test adds or removes are not seen by another.
    /// </summary>
    private readonly Dictionary<string, string> _files = new(StringComparer.Ordinal)
    {
        ["Prefabs/Tree"] = Tree,
        ["Prefabs/Building"] = Building,
        ["Prefabs/Sign"] = Sign,
        ["Prefabs/Cross"] = Cross,
    };

    /// <summary>
    /// The references asked of Read, in order and with repeats, which shows whether the library
    /// fetches a template more than once.
    /// </summary>
    private readonly List<string> _reads = [];

    /// <summary>
    /// Gives a new, empty library at each call. Templates are read only when a reference is met, so
    /// a test can still change the dictionary after creating the library.
    /// </summary>
    private TemplateLibrary Library() => new(TemplateTestRegistry.Create(_journal), Read);

    /// <summary>
    /// The library's source of text. The file name it returns is the one used in messages and in
    /// the list of references, while the dictionary is searched by the bare reference.
    /// </summary>
    private bool Read(string reference, out string fileName, out string text, out string error)
    {
        _reads.Add(reference);
        fileName = reference + ".tmpl.json";
        // Set on success as well, since an out parameter needs a value; it has meaning only when
        // the method returns false.
        error = $"{fileName}: not found";
        return _files.TryGetValue(reference, out text!);
    }

    /// <summary>
    /// Parses with a library of its own and places the result in the world, for tests that look at
    /// finished objects rather than at the document.
    /// </summary>
    private SceneObject Build(string json)
    {
        var document = TemplateDocument.Parse(json, Scene, Library());
        return TemplateLoader.Instantiate(_world, document);
    }

    [Fact]
    public void A_placed_template_takes_the_nodes_name_pose_and_node_fields_and_keeps_the_rest()
    {
        var street = Build("""
            { "name": "Street", "children": [
                { "name": "Tree1", "template": "Prefabs/Tree", "position": [-18, 0, 5.5], "rotation": [0, 90, 0], "scale": 1.5, "tag": "Green", "layer": 3 },
                { "template": "Prefabs/Tree", "active": false } ] }
            """);

        // The instance goes by the placing node's name, not by the template's "Tree".
        var tree1 = street.Find("Tree1")!;
        AssertNear(new Vector3(-18, 0, 5.5f), tree1.Transform.LocalPosition);
        AssertAngle(90, tree1.Transform.LocalEulerAngles.Y);
        // A single number for scale applies to all three axes.
        AssertNear(new Vector3(1.5f), tree1.Transform.LocalScale);
        Assert.Equal(("Green", 3), (tree1.Tag, tree1.Layer));
        var trunk = tree1.GetComponent<Mesh>()!;
        // The shape and segments come from the template, because the placing node gave no
        // component overrides.
        Assert.Equal((MeshShape.Cylinder, 8), (trunk.Shape, trunk.Segments));
        AssertNear(new Vector3(0, 2.4f, 0), tree1.Find("Crown")!.Transform.LocalPosition);

        // Without a name the instance keeps the template root's.
        var unnamed = street.GetChild(1);
        Assert.Equal("Tree", unnamed.Name);
        Assert.False(unnamed.ActiveSelf);
        Assert.NotNull(unnamed.Find("Crown"));
    }

    [Fact]
    public void Component_and_child_overrides_replace_only_the_fields_they_name()
    {
        // Overrides come at three depths here: on the placed root, on its direct children, and by
        // path on a node of a template nested two references down. The key "Door/Sign/Cross" uses
        // the template's own names, although "Door" is renamed in the same block.
        var street = Build("""
            { "name": "Street", "children": [
                { "name": "Tall", "template": "Prefabs/Building", "position": [-8, 0, 12],
                  "components": { "Mesh": { "size": [6, 9, 6] }, "Collider": { "enabled": false } },
                  "children": {
                    "Roof": { "position": [0, 9, 0], "components": { "Mesh": { "color": "#ffffff" } } },
                    "Door": { "name": "Entrance", "active": false },
                    "Door/Sign/Cross": { "components": { "Mesh[1]": { "color": "#00ff00" } } } } },
                { "name": "Plain", "template": "Prefabs/Building" } ] }
            """);

        var tall = street.Find("Tall")!;
        var body = tall.GetComponent<Mesh>()!;
        AssertNear(new Vector3(6, 9, 6), body.Size);
        // Only the size was overridden, so the colour is still the template's; ToHex adds the
        // alpha, which makes "#f2c57c" read "#f2c57cff".
        Assert.Equal("#f2c57cff", body.Color.ToHex());
        Assert.False(tall.GetComponent<Collider>()!.Enabled);
        Assert.Equal("Scenery", tall.Tag);

        var roof = tall.Find("Roof")!;
        AssertNear(new Vector3(0, 9, 0), roof.Transform.LocalPosition);
        Assert.Equal(Color.White, roof.GetComponent<Mesh>()!.Color);
        // The roof's size was not named in the override and stays, although its colour and
        // position changed.
        AssertNear(new Vector3(6.4f, 0.4f, 6.4f), roof.GetComponent<Mesh>()!.Size);

        // Once built, the renamed node is found only under its new name.
        Assert.Null(tall.Find("Door"));
        var entrance = tall.Find("Entrance")!;
        Assert.False(entrance.ActiveSelf);

        // The second Mesh of the nested cross changed; the first keeps the colour the sign gave it.
        var cross = tall.Find("Entrance/Sign/Cross")!;
        var bars = Meshes(cross);
        Assert.Equal("#d62f2fff", bars[0].Color.ToHex());
        Assert.Equal("#00ff00ff", bars[1].Color.ToHex());

        // Another instance of the same template is untouched by the first one's overrides.
        var plain = street.Find("Plain")!;
        AssertNear(new Vector3(6, 7, 6), plain.GetComponent<Mesh>()!.Size);
        Assert.True(plain.GetComponent<Collider>()!.Enabled);
        Assert.NotNull(plain.Find("Door/Sign/Cross"));
        // Black is the cross's own colour: the sign recolours only the first mesh, and the green
        // belongs to the other instance.
        Assert.Equal("#000000ff", Meshes(plain.Find("Door/Sign/Cross")!)[1].Color.ToHex());
    }

    [Fact]
    public void Nested_references_are_listed_and_each_template_is_read_once()
    {
        var library = Library();
        var document = TemplateDocument.Parse("""
            { "name": "Street", "children": [
                { "name": "A", "template": "Prefabs/Building" }, { "name": "B", "template": "Prefabs/Building" },
                { "name": "C", "template": "Prefabs/Tree" } ] }
            """, Scene, library);

        // The list holds file names, in the order in which the references are first met: the
        // building, what it places in turn, then the tree. The second building adds no entry.
        Assert.Equal(["Prefabs/Building.tmpl.json", "Prefabs/Sign.tmpl.json", "Prefabs/Cross.tmpl.json", "Prefabs/Tree.tmpl.json"], document.References);
        // The second building comes from the library, and neither it nor its nested templates are
        // read again.
        Assert.Equal(["Prefabs/Building", "Prefabs/Sign", "Prefabs/Cross", "Prefabs/Tree"], _reads);
        // The street itself is not counted; only templates reached by reference are kept.
        Assert.Equal(4, library.Count);

        // The paths of placed nodes are those of the placing document, as messages use them.
        Assert.Equal("Street/B/Door/Sign/Cross", document.Root.Find("B/Door/Sign/Cross")!.Path);
    }

    /// <summary>
    /// Each case is a document and the pieces of text its error must contain. A message goes from
    /// the outer file and node to the reference, then on through each nested file to the fault; a
    /// node without a name appears by position, as "S/children[0]". In the override cases,
    /// "components" is an object keyed by type, with an index when the node has several of that
    /// type, and "children" is an object keyed by node path. The raw string literals keep the JSON
    /// quotes unescaped.
    /// </summary>
    public static TheoryData<string, string[]> WrongReferences => new()
    {
        // A template that does not exist, or a reference that is not a name.
        { """{ "name": "S", "children": [ { "name": "Oak", "template": "Prefabs/Oak" } ] }""", ["Street.scene.json: S/Oak: \"template\": \"Prefabs/Oak\": Prefabs/Oak.tmpl.json: not found"] },
        { """{ "name": "S", "children": [ { "name": "Oak", "template": 3 } ] }""", ["Street.scene.json: S/Oak: \"template\": expected the name of a template", "found the number 3"] },
        { """{ "name": "S", "children": [ { "template": "" } ] }""", ["Street.scene.json: S/children[0]: \"template\": expected the name of a template"] },

        // A missing template further down names every file on the way.
        { """{ "name": "S", "children": [ { "name": "B", "template": "Prefabs/Broken" } ] }""",
          ["Street.scene.json: S/B: \"template\": \"Prefabs/Broken\": Prefabs/Broken.tmpl.json: Broken/Door: \"template\": \"Prefabs/Gone\": Prefabs/Gone.tmpl.json: not found"] },

        // A broken template names its own file and node.
        { """{ "name": "S", "children": [ { "name": "B", "template": "Prefabs/BadMesh" } ] }""",
          ["Street.scene.json: S/B: \"template\": \"Prefabs/BadMesh\": Prefabs/BadMesh.tmpl.json: BadMesh components[0] (Mesh): field \"segments\": 2 segments"] },

        // Overrides that name what the template does not have.
        { """{ "name": "S", "children": [ { "name": "T", "template": "Prefabs/Tree", "children": { "Leaves": { "active": false } } } ] }""",
          ["Street.scene.json: S/T \"children\".\"Leaves\": \"Prefabs/Tree\" has no node \"Leaves\" below T (its children: Crown)"] },
        { """{ "name": "S", "children": [ { "name": "T", "template": "Prefabs/Tree", "components": { "Collider": { "size": [1, 1, 1] } } } ] }""",
          ["Street.scene.json: S/T \"components\".\"Collider\": the node placed from \"Prefabs/Tree\" has no Collider component (its components: Mesh)"] },
        { """{ "name": "S", "children": [ { "name": "X", "template": "Prefabs/Cross", "components": { "Mesh": { "color": "#ffffff" } } } ] }""",
          ["S/X \"components\".\"Mesh\": the node placed from \"Prefabs/Cross\" has 2 Mesh components; say which (\"Mesh[0]\" .. \"Mesh[1]\")"] },
        { """{ "name": "S", "children": [ { "name": "X", "template": "Prefabs/Cross", "components": { "Mesh[2]": { "color": "#ffffff" } } } ] }""",
          ["S/X \"components\".\"Mesh[2]\": the node placed from \"Prefabs/Cross\" has only 2 Mesh component(s)"] },
        { """{ "name": "S", "children": [ { "name": "T", "template": "Prefabs/Tree", "components": { "Mesh": { "colour": "#ffffff" } } } ] }""",
          ["Street.scene.json: S/T \"components\".\"Mesh\" (Mesh): unknown field \"colour\""] },
        { """{ "name": "S", "children": [ { "name": "T", "template": "Prefabs/Tree", "children": { "Crown": { "components": { "Mesh": { "segments": "8" } } } } } ] }""",
          ["Street.scene.json: S/T/Crown \"components\".\"Mesh\" (Mesh): field \"segments\": expected a whole number, found the string \"8\""] },
        { """{ "name": "S", "children": [ { "name": "T", "template": "Prefabs/Tree", "components": { "Mesh": { "enabled": 1 } } } ] }""",
          ["Street.scene.json: S/T \"components\".\"Mesh\" (Mesh): \"enabled\": expected true or false, found the number 1"] },
        { """{ "name": "S", "children": [ { "name": "T", "template": "Prefabs/Tree", "components": { "Mesh": { "type": "Collider" } } } ] }""",
          ["S/T \"components\".\"Mesh\" (Mesh): \"type\": the type of a placed component cannot be changed"] },
        { """{ "name": "S", "children": [ { "name": "T", "template": "Prefabs/Tree", "components": [ { "type": "Mesh" } ] } ] }""",
          ["Street.scene.json: S/T: \"components\": expected an object of overrides by component type (the tree comes from \"Prefabs/Tree\"), found an array of 1"] },
        { """{ "name": "S", "children": [ { "name": "T", "template": "Prefabs/Tree", "colour": "red" } ] }""",
          ["Street.scene.json: S/T: unknown member \"colour\" (a node that places \"Prefabs/Tree\""] },
        { """{ "name": "S", "children": [ { "name": "T", "template": "Prefabs/Tree", "children": { "Crown": { "template": "Prefabs/Tree" } } } ] }""",
          ["Street.scene.json: S/T/Crown: unknown member \"template\" in an override of \"Prefabs/Tree\""] },
        { """{ "name": "S", "children": [ { "name": "T", "template": "Prefabs/Tree", "position": [1, 2] } ] }""",
          ["Street.scene.json: S/T: \"position\": expected an array of 3 numbers"] },

        // A form template carries bindings that a placed copy would lose.
        { """{ "name": "S", "children": [ { "name": "F", "template": "Prefabs/Form" } ] }""",
          ["Street.scene.json: S/F: \"template\": \"Prefabs/Form\" (Prefabs/Form.tmpl.json) is a form template"] },
    };

    [Theory]
    [MemberData(nameof(WrongReferences))]
    public void A_wrong_reference_or_override_is_refused_naming_the_file_the_node_and_the_reference(string json, string[] fragments)
    {
        // Three faulty templates for the cases above: one whose door places a template that is not
        // there, one with too few segments, and one with form logic. "Prefabs/Oak" and
        // "Prefabs/Gone" are left out on purpose, so that Read fails for them.
        _files["Prefabs/Broken"] = """{ "name": "Broken", "children": [ { "name": "Door", "template": "Prefabs/Gone" } ] }""";
        _files["Prefabs/BadMesh"] = """{ "name": "BadMesh", "components": [ { "type": "Mesh", "segments": 2 } ] }""";
        _files["Prefabs/Form"] = """{ "name": "Form", "logic": "MenuForm" }""";

        // The fault has to show at parse time, before any object is built in a world.
        var ex = Assert.Throws<TemplateException>(() => TemplateDocument.Parse(json, Scene, Library()));

        foreach (var fragment in fragments)
        {
            Assert.Contains(fragment, ex.Message, StringComparison.Ordinal);
        }

        // The registry was given this journal, and a refused document must leave nothing in it.
        Assert.Empty(_journal);
    }

    /// <summary>
    /// The chain starts at the template that closes the cycle, not at the one first placed.
    /// Starting from Outer, the path is Outer, Ping, Pong, Ping, so the chain named is Ping -&gt;
    /// Pong -&gt; Ping, and Outer is not in it.
    /// </summary>
    [Theory]
    [InlineData("Prefabs/Loop", "Prefabs/Loop.tmpl.json -> Prefabs/Loop.tmpl.json")]
    [InlineData("Prefabs/Ping", "Prefabs/Ping.tmpl.json -> Prefabs/Pong.tmpl.json -> Prefabs/Ping.tmpl.json")]
    [InlineData("Prefabs/Outer", "Prefabs/Ping.tmpl.json -> Prefabs/Pong.tmpl.json -> Prefabs/Ping.tmpl.json")]
    public void A_cycle_of_references_is_an_error_that_names_the_chain(string start, string chain)
    {
        _files["Prefabs/Loop"] = """{ "name": "Loop", "children": [ { "template": "Prefabs/Loop" } ] }""";
        _files["Prefabs/Ping"] = """{ "name": "Ping", "children": [ { "name": "P", "template": "Prefabs/Pong" } ] }""";
        _files["Prefabs/Pong"] = """{ "name": "Pong", "children": [ { "name": "Q", "template": "Prefabs/Ping" } ] }""";
        _files["Prefabs/Outer"] = """{ "name": "Outer", "children": [ { "template": "Prefabs/Ping" } ] }""";
        var library = Library();

        // With two dollar signs, only double braces insert a value, so the single braces of the
        // JSON stay as they are.
        var ex = Assert.Throws<TemplateException>(() => TemplateDocument.Parse($$"""{ "name": "S", "children": [ { "template": "{{start}}" } ] }""", Scene, library));

        // The message opens with the node of the outer document, so an author can find the
        // placement that led into the cycle.
        Assert.StartsWith(Scene + ": S/children[0]: \"template\": \"" + start + "\"", ex.Message, StringComparison.Ordinal);
        Assert.Contains("the templates place each other in a cycle: " + chain, ex.Message, StringComparison.Ordinal);

        // Nothing half-parsed was kept, and the library is usable again.
        Assert.Equal(0, library.Count);
        Assert.NotNull(TemplateDocument.Parse("""{ "name": "S", "children": [ { "template": "Prefabs/Tree" } ] }""", Scene, library).Root.Find("Tree/Crown"));
    }

    [Fact]
    public void A_document_that_places_itself_is_a_cycle_too()
    {
        _files["Prefabs/Self"] = """{ "name": "Self", "children": [ { "template": "Prefabs/Self" } ] }""";

        // The text is parsed under the same file name that Read reports for "Prefabs/Self", so the
        // document and the template it places carry one name in the chain.
        var ex = Assert.Throws<TemplateException>(() => TemplateDocument.Parse(_files["Prefabs/Self"], "Prefabs/Self.tmpl.json", Library()));

        Assert.Contains("cycle: Prefabs/Self.tmpl.json -> Prefabs/Self.tmpl.json", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_document_read_without_a_library_cannot_place_templates()
    {
        // This form of Parse takes the component registry instead of a library, so there is
        // nowhere to look up a reference, even one to a template that exists.
        var ex = Assert.Throws<TemplateException>(() => TemplateDocument.Parse(
            """{ "name": "S", "children": [ { "name": "T", "template": "Prefabs/Tree" } ] }""", Scene, TemplateTestRegistry.Create(_journal)));

        Assert.StartsWith("Street.scene.json: S/T: \"template\": \"Prefabs/Tree\": this document is read without a source of other templates", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_template_that_failed_to_read_is_read_again_by_the_next_reference()
    {
        var library = Library();
        // Removed after the library was created but before any reference was met, so the first
        // read fails.
        _files.Remove("Prefabs/Tree");
        Assert.Throws<TemplateException>(() => TemplateDocument.Parse("""{ "name": "S", "children": [ { "template": "Prefabs/Tree" } ] }""", Scene, library));

        _files["Prefabs/Tree"] = Tree;
        // The same library is used again. Had it remembered the failure, this parse would throw
        // although the text is back.
        var document = TemplateDocument.Parse("""{ "name": "S", "children": [ { "template": "Prefabs/Tree" } ] }""", Scene, library);

        Assert.NotNull(document.Root.Find("Tree/Crown"));
    }

    /// <summary>
    /// Collects an object's meshes in component order, so that index 1 here is the component an
    /// override calls "Mesh[1]".
    /// </summary>
    private static List<Mesh> Meshes(SceneObject obj)
    {
        var meshes = new List<Mesh>();
        obj.GetComponents(meshes);
        return meshes;
    }
}
