/*
 * Checks how template JSON text is turned into a TemplateDocument and what happens when it is
 * refused. A table of bad texts goes through TemplateDocument.Parse and the exception message is
 * compared piece by piece. A second test runs text, Parse and TemplateLoader.Instantiate as one
 * load, then looks for leftovers in two worlds. The last test reads a valid document without
 * building it. The tests share a journal, handed to the registry, in which Probe components note
 * their hooks, so an empty journal is the evidence that nothing was built.
 */
using Halvane.Engine.Core;
using Halvane.Engine.Templates;

namespace Halvane.Engine.Tests.Templates;

/// <summary>
/// xUnit constructs this class anew for each test and each theory row, so state kept in instance
/// fields cannot leak from one row into the next.
/// </summary>
public sealed class TemplateDocumentTests
{
    /// <summary>
    /// Serves as the file name given to Parse and as the expected start of the messages. Many rows
    /// of BadDocuments spell the same name out in their fragments, so changing it here means
    /// changing them too. Inside this class the simple name File means this string, not the
    /// System.IO type.
    /// </summary>
    private const string File = "Doctor.tmpl.json";

    /// <summary>
    /// Passed to TemplateTestRegistry.Create, whose Probe component writes entries such as
    /// "doctor:created" when its hooks run. The tests here only ever expect it to stay empty.
    /// </summary>
    private readonly List<string> _journal = [];

    public static TheoryData<string, string[]> BadDocuments => new()
    {
        // Not JSON at all, or not strictly JSON.
        { "", ["Doctor.tmpl.json: line 1: not valid JSON"] },
        { "{\n  \"name\": \"Doctor\",\n  \"tag\": \n}", ["Doctor.tmpl.json: line 4: not valid JSON"] },
        { "{ \"name\": \"Doctor\", }", ["Doctor.tmpl.json: line 1: not valid JSON"] },
        { "{ \"name\": \"Doctor\" /* note */ }", ["Doctor.tmpl.json: line 1: not valid JSON"] },

        // A member named twice, anywhere, would leave one of the two unread.
        { "{ \"name\": \"Doctor\", \"name\": \"Nurse\" }", ["Doctor.tmpl.json: (root): the member \"name\" appears twice"] },
        { "{ \"name\": \"Doctor\", \"children\": [ { \"name\": \"Arrow\", \"tag\": \"a\", \"tag\": \"b\" } ] }", ["Doctor.tmpl.json: Doctor/children[0]: the member \"tag\" appears twice"] },
        { "{ \"name\": \"Doctor\", \"components\": [ { \"type\": \"Mesh\", \"size\": [1, 1, 1], \"size\": [2, 2, 2] } ] }", ["Doctor.tmpl.json: Doctor components[0]: the member \"size\" appears twice"] },
        { "{ \"name\": \"Doctor\", \"components\": [ { \"type\": \"Probe\", \"click\": [ { \"method\": \"A\", \"method\": \"B\" } ] } ] }", ["Doctor components[0]: the member \"method\" appears twice"] },
        { "{ \"name\": \"Doctor\", \"fields\": { \"timeText\": \"a\", \"timeText\": \"b\" } }", ["Doctor: \"fields\": the member \"timeText\" appears twice"] },

        // Nodes.
        { "[1, 2]", ["Doctor.tmpl.json: (root): a node must be an object, found an array of 2"] },
        { "{ \"tag\": \"Player\" }", ["Doctor.tmpl.json: (root): missing \"name\""] },
        { "{ \"name\": 5 }", ["Doctor.tmpl.json: (root): \"name\": expected a string, found the number 5"] },
        { "{ \"name\": \"\" }", ["(root): \"name\": \"\" is not a usable name"] },
        { "{ \"name\": \"Doctor\", \"children\": [ { \"name\": \"Arrow\" }, { \"tag\": \"x\" } ] }", ["Doctor.tmpl.json: Doctor/children[1]: missing \"name\""] },
        { "{ \"name\": \"Doctor\", \"children\": [ { \"name\": \"Wheel/chair\" } ] }", ["Doctor/children[0]: \"name\": \"Wheel/chair\" is not a usable name"] },
        { "{ \"name\": \"Doctor\", \"colour\": \"red\" }", ["Doctor.tmpl.json: Doctor: unknown member \"colour\""] },
        { "{ \"name\": \"Doctor\", \"children\": [ { \"name\": \"Arrow\", \"logic\": \"GameForm\" } ] }", ["Doctor.tmpl.json: Doctor/Arrow: unknown member \"logic\" (only the root node may carry it)"] },
        { "{ \"name\": \"Doctor\", \"position\": [1, 2] }", ["Doctor.tmpl.json: Doctor: \"position\": expected an array of 3 numbers, found an array of 2"] },
        { "{ \"name\": \"Doctor\", \"rotation\": [0, \"90\", 0] }", ["Doctor: \"rotation\": expected a number, found the string \"90\""] },
        { "{ \"name\": \"Doctor\", \"scale\": \"big\" }", ["Doctor: \"scale\": expected an array of 3 numbers, found the string \"big\""] },
        { "{ \"name\": \"Doctor\", \"active\": \"true\" }", ["Doctor: \"active\": expected true or false, found the string \"true\""] },
        { "{ \"name\": \"Doctor\", \"children\": [ { \"name\": \"Shop\", \"static\": 1 } ] }", ["Doctor.tmpl.json: Doctor/Shop: \"static\": expected true or false, found the number 1"] },
        { "{ \"name\": \"Doctor\", \"layer\": 40 }", ["Doctor: \"layer\": expected a whole number 0..31, found the number 40"] },
        { "{ \"name\": \"Doctor\", \"tag\": null }", ["Doctor: \"tag\": expected a string, found null"] },
        { "{ \"name\": \"Doctor\", \"children\": {} }", ["Doctor: \"children\": expected an array of nodes, found an object"] },
        { "{ \"name\": \"Doctor\", \"fields\": [] }", ["Doctor: \"fields\": expected an object, found an array of 0"] },
        { "{ \"name\": \"Doctor\", \"logic\": \"\" }", ["Doctor: \"logic\": the logic name is empty"] },

        // Component entries.
        { "{ \"name\": \"Doctor\", \"components\": [ \"Mesh\" ] }", ["Doctor.tmpl.json: Doctor components[0]: a component must be an object, found the string \"Mesh\""] },
        { "{ \"name\": \"Doctor\", \"components\": [ { \"shape\": \"box\" } ] }", ["Doctor.tmpl.json: Doctor components[0]: missing \"type\""] },
        { "{ \"name\": \"Doctor\", \"components\": [ { \"type\": \"Rigidbody\" } ] }", ["Doctor.tmpl.json: Doctor components[0]: unknown component type \"Rigidbody\""] },
        { "{ \"name\": \"Doctor\", \"components\": [ { \"type\": \"System.IO.File\" } ] }", ["Doctor.tmpl.json: Doctor components[0]: unknown component type \"System.IO.File\""] },
        { "{ \"name\": \"Doctor\", \"components\": [ { \"type\": \"Halvane.Engine.Mesh\" } ] }", ["unknown component type \"Halvane.Engine.Mesh\""] },
        { "{ \"name\": \"Doctor\", \"components\": [ { \"type\": \"mesh\" } ] }", ["unknown component type \"mesh\""] },
        { "{ \"name\": \"Doctor\", \"components\": [ { \"type\": \"Mesh\", \"enabled\": 1 } ] }", ["Doctor components[0] (Mesh): \"enabled\": expected true or false, found the number 1"] },
        {
            "{ \"name\": \"Doctor\", \"children\": [ { \"name\": \"Arrow\", \"components\": [ { \"type\": \"Mesh\", \"colour\": \"#ff0000\" } ] } ] }",
            ["Doctor.tmpl.json: Doctor/Arrow components[0] (Mesh): unknown field \"colour\""]
        },
        { "{ \"name\": \"Doctor\", \"components\": [ { \"type\": \"PointerHitTester\", \"size\": 3 } ] }", ["Doctor components[0] (PointerHitTester): unknown field \"size\""] },

        // Field values of the wrong form.
        { "{ \"name\": \"Doctor\", \"components\": [ { \"type\": \"Mesh\", \"segments\": \"10\" } ] }", ["Doctor.tmpl.json: Doctor components[0] (Mesh): field \"segments\": expected a whole number, found the string \"10\""] },
        { "{ \"name\": \"Doctor\", \"components\": [ { \"type\": \"Mesh\", \"segments\": 10.5 } ] }", ["field \"segments\": expected a whole number, found the number 10.5"] },
        { "{ \"name\": \"Doctor\", \"components\": [ { \"type\": \"Mesh\", \"segments\": 2 } ] }", ["field \"segments\": 2 segments: use 3..64"] },
        { "{ \"name\": \"Doctor\", \"components\": [ { \"type\": \"Body\", \"slideAngle\": 120 } ] }", ["(Body): field \"slideAngle\": must lie between 0 (exclusive) and 90 degrees"] },
        { "{ \"name\": \"Doctor\", \"components\": [ { \"type\": \"Mesh\", \"size\": [1, 2] } ] }", ["(Mesh): field \"size\": expected an array of 3 numbers, found an array of 2"] },
        { "{ \"name\": \"Doctor\", \"components\": [ { \"type\": \"Mesh\", \"size\": [1, -2, 1] } ] }", ["(Mesh): field \"size\": sizes must not be negative"] },
        { "{ \"name\": \"Doctor\", \"components\": [ { \"type\": \"Mesh\", \"color\": \"#ff00zz\" } ] }", ["(Mesh): field \"color\": \"#ff00zz\" is not a colour"] },
        { "{ \"name\": \"Doctor\", \"components\": [ { \"type\": \"Mesh\", \"color\": \"red\" } ] }", ["(Mesh): field \"color\": \"red\" is not a colour"] },
        { "{ \"name\": \"Doctor\", \"components\": [ { \"type\": \"Mesh\", \"color\": [1, 0.5] } ] }", ["(Mesh): field \"color\": expected a colour"] },
        { "{ \"name\": \"Doctor\", \"components\": [ { \"type\": \"Mesh\", \"color\": [1, 0.5, 2] } ] }", ["(Mesh): field \"color\": colour channel 2 is outside 0..1"] },
        { "{ \"name\": \"Doctor\", \"components\": [ { \"type\": \"Mesh\", \"shape\": \"pyramid\" } ] }", ["(Mesh): field \"shape\": \"pyramid\" is not one of box|cylinder|sphere|capsule|plane|cone"] },
        { "{ \"name\": \"Doctor\", \"components\": [ { \"type\": \"Mesh\", \"shape\": \"1\" } ] }", ["(Mesh): field \"shape\": \"1\" is not one of"] },
        { "{ \"name\": \"Doctor\", \"components\": [ { \"type\": \"Mesh\", \"shape\": 1 } ] }", ["(Mesh): field \"shape\": expected one of box|cylinder"] },
        { "{ \"name\": \"Doctor\", \"components\": [ { \"type\": \"Mesh\", \"shadow\": \"yes\" } ] }", ["(Mesh): field \"shadow\": expected true or false"] },
        { "{ \"name\": \"Doctor\", \"components\": [ { \"type\": \"Mesh\", \"offset\": [0, 1e39, 0] } ] }", ["(Mesh): field \"offset\": the number 1e39 is out of range"] },
        { "{ \"name\": \"Doctor\", \"components\": [ { \"type\": \"Collider\", \"radius\": -1 } ] }", ["(Collider): field \"radius\": the radius must not be negative"] },
        { "{ \"name\": \"Doctor\", \"components\": [ { \"type\": \"Collider\", \"shape\": \"capsule\" } ] }", ["(Collider): field \"shape\": \"capsule\" is not one of box|sphere"] },
        { "{ \"name\": \"Wall\", \"components\": [ { \"type\": \"Collider\", \"trigger\": true, \"solid\": true } ] }", ["(Collider): field \"solid\": a collider is either a trigger or solid, not both"] },
        { "{ \"name\": \"Doctor\", \"components\": [ { \"type\": \"AnimationController\", \"bool\": \"isRunning\" } ] }", ["(AnimationController): field \"bool\": expected an array of strings, found the string \"isRunning\""] },
        { "{ \"name\": \"Doctor\", \"components\": [ { \"type\": \"AnimationController\", \"int\": [ 1 ] } ] }", ["(AnimationController): field \"int\": element 0: expected a string, found the number 1"] },
        { "{ \"name\": \"Doctor\", \"components\": [ { \"type\": \"AnimationController\", \"bool\": [ \"a\" ], \"int\": [ \"a\" ] } ] }", ["(AnimationController): field \"int\": the parameter \"a\" is declared twice"] },
        { "{ \"name\": \"Doctor\", \"components\": [ { \"type\": \"Camera\", \"near\": 5, \"far\": 1 } ] }", ["(Camera): field \"far\": the far plane must be farther than the near plane"] },
        { "{ \"name\": \"Doctor\", \"components\": [ { \"type\": \"Camera\", \"fov\": 0 } ] }", ["(Camera): field \"fov\": the field of view must be between 0 and 180 degrees"] },

        // A reader's own failure is located like any other.
        { "{ \"name\": \"Doctor\", \"components\": [ { \"type\": \"Probe\", \"explode\": true } ] }", ["Doctor.tmpl.json: Doctor components[0] (Probe): the probe refuses to be built"] },

        // Handler bindings.
        { "{ \"name\": \"Doctor\", \"components\": [ { \"type\": \"Probe\", \"click\": \"OnClick\" } ] }", ["(Probe): field \"click\": expected an array of handler bindings, found the string \"OnClick\""] },
        { "{ \"name\": \"Doctor\", \"components\": [ { \"type\": \"Probe\", \"click\": [ 5 ] } ] }", ["(Probe): field \"click\": binding 0: expected a method name"] },
        { "{ \"name\": \"Doctor\", \"components\": [ { \"type\": \"Probe\", \"click\": [ \"\" ] } ] }", ["(Probe): field \"click\": binding 0: the method name is empty"] },
        { "{ \"name\": \"Doctor\", \"components\": [ { \"type\": \"Probe\", \"click\": [ { \"arg\": 1 } ] } ] }", ["(Probe): field \"click\": binding 0: missing \"method\""] },
        { "{ \"name\": \"Doctor\", \"components\": [ { \"type\": \"Probe\", \"click\": [ \"A\", { \"method\": \"B\", \"argument\": 1 } ] } ] }", ["(Probe): field \"click\": binding 1: unknown member \"argument\""] },
        { "{ \"name\": \"Doctor\", \"components\": [ { \"type\": \"Probe\", \"click\": [ { \"method\": \"B\", \"arg\": null } ] } ] }", ["binding 0: \"arg\" must be a bool, a number, a string, \"self\" or \"value\", found null"] },
        { "{ \"name\": \"Doctor\", \"components\": [ { \"type\": \"Probe\", \"click\": [ { \"method\": \"B\", \"arg\": \"self\" } ] } ] }", ["binding 0: \"arg\": \"self\" needs \"component\""] },
        { "{ \"name\": \"Doctor\", \"components\": [ { \"type\": \"Probe\", \"click\": [ { \"method\": \"B\", \"arg\": \"self\", \"component\": \"System.IO.File\" } ] } ] }", ["binding 0: unknown component type \"System.IO.File\""] },
        { "{ \"name\": \"Doctor\", \"components\": [ { \"type\": \"Probe\", \"click\": [ { \"method\": \"B\", \"arg\": 1, \"component\": \"Probe\" } ] } ] }", ["binding 0: \"component\" is only used with \"arg\": \"self\""] },
        { "{ \"name\": \"Doctor\", \"components\": [ { \"type\": \"Probe\", \"click\": [ { \"method\": 7 } ] } ] }", ["binding 0: \"method\" must be a string, found the number 7"] },
        // A \u escape of half a character parses as JSON but is no string: a load error, not a crash.
        { "{ \"name\": \"\\ud800\" }", ["\\u escape of half a character"] },
        { "{ \"name\": \"Doctor\", \"tag\": \"x\\udc00\" }", ["\\u escape of half a character"] },
        { "{ \"name\": \"Doctor\", \"\\ud800\": 1 }", ["\\u escape of half a character"] },
        { "{ \"name\": \"Doctor\", \"components\": [ { \"type\": \"Mesh\", \"shape\": \"\\ud83d\" } ] }", ["Doctor components[0] (Mesh)"] },
        { "{ \"name\": \"Form\", \"logic\": \"\\ud800Form\" }", ["\\u escape of half a character"] },
    };

    /// <summary>
    /// Runs one row of the table through Parse alone, with no World in reach. A row passes only if
    /// the exception type, the file prefix and the listed fragments match and the journal is still
    /// empty afterwards. New validation rules are covered by adding a row, with no change here.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void A_bad_document_is_refused_with_the_file_the_node_path_and_what_is_wrong(string json, string[] fragments)
    {
        // The rows depend on what this registry knows: "Probe" must be registered with its "click"
        // and "explode" fields, while names such as "Rigidbody" or "mesh" must stay unknown.
        // Handing over the journal is what gives the final check its meaning.
        var registry = TemplateTestRegistry.Create(_journal);
        // Assert.Throws accepts exactly TemplateException, not a derived type. An exception of
        // another kind escaping from JSON reading, for instance on the half-character escapes,
        // therefore fails the row instead of passing as a refusal.
        var ex = Assert.Throws<TemplateException>(() => TemplateDocument.Parse(json, File, registry));

        // Many fragments leave the file name out, so this check is what ties those messages to
        // their file. Ordinal comparison keeps the result independent of the culture of the
        // machine.
        Assert.StartsWith(File + ": ", ex.Message, StringComparison.Ordinal);
        // Fragments are searched for, not compared with the whole message, so text around them is
        // left open. The row for shape "1", for example, stops at "is not one of" and does not pin
        // the list that the "pyramid" row spells out.
        foreach (var fragment in fragments)
        {
            Assert.Contains(fragment, ex.Message, StringComparison.Ordinal);
        }

        // Validation builds nothing and runs no hook.
        Assert.Empty(_journal);
    }

    /// <summary>
    /// The test compares its argument with "bad document" and sends any other text to the parent
    /// case, so a further row here needs a branch of its own there.
    /// </summary>
    public static TheoryData<string> Refusals => ["bad document", "parent of another world"];

    // The world is handed to the load itself, text to objects as the scene, entity and form
    // managers load, so a refusal that came only after some objects were built would show.
    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_document_leaves_the_world_untouched(string refusal)
    {
        // The world under test starts with one root, Street. Creating a SceneObject with a world
        // registers it among that world's roots, so an untouched world is one that still holds
        // exactly this object.
        var world = new World();
        var street = new SceneObject(world, "Street");
        // A second world whose only purpose is to own Group, a parent that does not belong to the
        // world being loaded into.
        var elsewhere = new World();
        var group = new SceneObject(elsewhere, "Group");
        // Shares the journal with the probes, so a hook run during a failed load would show even
        // if the object were removed from the world again before the exception left.
        var registry = TemplateTestRegistry.Create(_journal);
        // Valid throughout, so in the parent case the refusal can only come from Instantiate. The
        // Probe is there to leave a journal entry should anything be built before the parent is
        // checked.
        const string Good = "{ \"name\": \"Doctor\", \"children\": [ { \"name\": \"Ok\", \"components\": [ { \"type\": \"Probe\" } ] } ] }";
        // The order of the children matters: "Ok" is valid and comes first, "Bad" with the unknown
        // type "Nope" comes second. A loader that built while reading would already have created
        // Ok and its Probe when it reached the error.
        const string Bad = "{ \"name\": \"Doctor\", \"children\": [ { \"name\": \"Ok\", \"components\": [ { \"type\": \"Probe\" } ] }, { \"name\": \"Bad\", \"components\": [ { \"type\": \"Nope\" } ] } ] }";

        if (refusal == "bad document")
        {
            // C# evaluates the Parse argument before calling Instantiate, so when Parse throws,
            // the loader is not entered. Keeping both calls in one lambda lets the assertion hold
            // for the whole way from text to objects, whichever step refuses.
            Assert.Throws<TemplateException>(() => TemplateLoader.Instantiate(world, TemplateDocument.Parse(Bad, File, registry)));
        }
        else
        {
            // Parsed outside Assert.Throws on purpose of scope: a failure here fails the test and
            // cannot be mistaken for the expected refusal of the parent.
            var document = TemplateDocument.Parse(Good, File, registry);
            // Exactly ArgumentException is expected, because the document is sound and the mistake
            // lies in the caller's pairing of world and parent. A TemplateException would fail the
            // test.
            Assert.Throws<ArgumentException>(() => TemplateLoader.Instantiate(world, document, group));
        }

        // These checks run after both refusals. The collection comparison fails on an added, a
        // missing or a replaced root.
        Assert.Equal([street], world.Roots);
        // An object hung below Street would not appear among the roots, so the children are
        // counted separately. The same goes for Group, where the parent case would have attached
        // its tree.
        Assert.Equal(0, street.ChildCount);
        Assert.Equal([group], elsewhere.Roots);
        Assert.Equal(0, group.ChildCount);
        Assert.Empty(_journal);
    }

    /// <summary>
    /// Needs no World: everything checked here is available from the result of Parse. That lets
    /// code look up nodes and fields of a form before deciding to create objects.
    /// </summary>
    [Fact]
    public void Root_logic_and_fields_are_kept_and_the_tree_can_be_inspected_before_building()
    {
        // The probe sits two levels down so that Find, Path and Location are exercised on a node
        // whose path from the root differs from its full path.
        var doc = TemplateDocument.Parse(
            """
            { "name": "GameForm", "logic": "GameForm",
              "fields": { "timeText": "Top/Time", "titleSprites": ["a", "b"] },
              "children": [ { "name": "Top", "children": [ { "name": "Time", "components": [ { "type": "Probe", "value": 3 } ] } ] } ] }
            """,
            "GameForm.tmpl.json",
            TemplateTestRegistry.Create(_journal));

        Assert.Equal("GameForm", doc.Logic);
        Assert.Equal("GameForm.tmpl.json", doc.FileName);
        // Fields is nullable, and this check gives a clear failure before the indexer below is
        // used with the null-forgiving operator.
        Assert.NotNull(doc.Fields);
        // Field values are handed back as JSON values still to be interpreted. "Top/Time" is plain
        // text at this point, not a resolved node, and the array is known by its length of 2.
        Assert.Equal("Top/Time", doc.Fields!["timeText"].GetString());
        Assert.Equal(2, doc.Fields["titleSprites"].GetArrayLength());

        // Find takes a path relative to the node it is called on, so the root's own name is left
        // out. The Path checked below does include it: "Top/Time" finds the node whose Path is
        // "GameForm/Top/Time".
        var time = doc.Root.Find("Top/Time");
        Assert.NotNull(time);
        Assert.Equal("GameForm/Top/Time", time!.Path);
        Assert.Equal("Probe", time.Components[0].TypeName);
        // Location has the same shape as the head of the component errors in BadDocuments: file,
        // node path, component index, type name. Changing its format changes those messages'
        // expectations as well.
        Assert.Equal("GameForm.tmpl.json: GameForm/Top/Time components[0] (Probe)", time.Components[0].Location);
        // A path that leads nowhere gives null instead of an exception, even when its first part
        // exists.
        Assert.Null(doc.Root.Find("Top/Missing"));
    }
}
