/*
 * Checks what TemplateLoader.Instantiate builds from a parsed document: the object tree, component
 * values, hook order, independence of copies and inherited static flags. The constructor parses
 * one sample text, Doctor, and several tests build it into a fresh World and compare the live
 * objects with the values written in that text. Tests about bindings, scenes and static flags
 * parse small documents of their own. Probe components report their hooks to a shared journal,
 * which makes the order of building visible.
 */
using System.Numerics;
using Halvane.Engine.Animations;
using Halvane.Engine.Core;
using Halvane.Engine.Physics;
using Halvane.Engine.Rendering;
using Halvane.Engine.Templates;
using Halvane.Engine.Tests.Core;
using Halvane.Engine.UI;
using static Halvane.Engine.Tests.Core.EngineTestKit;

namespace Halvane.Engine.Tests.Templates;

public sealed class TemplateLoaderTests
{
    /// <summary>
    /// The expected values in the tests repeat the numbers in this text, so edit both together. It
    /// mixes notations deliberately useful to the checks: scale as one number and as an array,
    /// colour as hex and as channels, shape names in two casings. Its three probes cover an active
    /// node, a disabled component and a node below an inactive parent, told apart by label and by
    /// the values 7, 8 and 9.
    /// </summary>
    private const string Doctor = """
        { "name": "Doctor", "tag": "Player", "layer": 8, "position": [1, 0, 2], "rotation": [0, 90, 0], "scale": 2,
          "components": [
            { "type": "Mesh", "shape": "capsule", "size": [0.5, 1.7, 0.5], "segments": 10, "color": "#f4f4f4", "shadow": true },
            { "type": "Collider", "shape": "box", "center": [0, 0.9, 0], "size": [0.6, 1.8, 0.6] },
            { "type": "AnimationController", "bool": ["isRunning"], "int": ["pushObject"] },
            { "type": "Probe", "label": "doctor", "value": 7 } ],
          "children": [
            { "name": "Arrow", "position": [0, 2.2, 0], "components": [
                { "type": "Probe", "label": "arrow", "value": 8, "enabled": false },
                { "type": "Mesh", "shape": "Cone", "color": [1, 0.5, 0], "unlit": true } ] },
            { "name": "Wheelchair", "active": false, "scale": [1, 0.5, 1], "children": [
                { "name": "PutPatientPosition", "rotation": [90, 0, 0], "components": [ { "type": "Probe", "label": "put", "value": 9 } ] } ] },
            { "name": "FollowCamera", "components": [ { "type": "Camera", "depth": 1, "fov": 50, "near": 0.5, "far": 300 } ] } ] }
        """;

    private readonly World _world = new();
    private readonly List<string> _journal = [];
    /// <summary>
    /// Parsed once per test instance and only read afterwards, so one test may instantiate it
    /// several times.
    /// </summary>
    private readonly TemplateDocument _document;

    /// <summary>
    /// Field initialisers run before the constructor body, so the journal exists when the registry
    /// receives it. If Doctor stops parsing, every test in this class fails here, including those
    /// that use other documents.
    /// </summary>
    public TemplateLoaderTests() =>
        _document = TemplateDocument.Parse(Doctor, "Doctor.tmpl.json", TemplateTestRegistry.Create(_journal));

    /// <summary>
    /// Compares transforms in local terms, since the document gives each pose relative to the
    /// parent node.
    /// </summary>
    [Fact]
    public void A_document_builds_the_tree_with_names_tags_active_flags_and_poses()
    {
        var doctor = TemplateLoader.Instantiate(_world, _document);

        Assert.Equal("Doctor", doctor.Name);
        Assert.Equal("Player", doctor.Tag);
        Assert.Equal(8, doctor.Layer);
        Assert.Contains(doctor, _world.Roots);
        AssertNear(new Vector3(1, 0, 2), doctor.Transform.LocalPosition);
        // Rotations are written in degrees as X, Y, Z, so [0, 90, 0] must come back as 90 on Y.
        AssertAngle(90, doctor.Transform.LocalEulerAngles.Y);
        // A single number scales uniformly: 2 becomes (2, 2, 2).
        AssertNear(new Vector3(2, 2, 2), doctor.Transform.LocalScale);

        var arrow = doctor.Find("Arrow")!;
        // Arrow names no tag and does not take "Player" from its parent.
        Assert.Equal(SceneObject.Untagged, arrow.Tag);
        Assert.True(arrow.ActiveInHierarchy);
        AssertNear(new Vector3(0, 2.2f, 0), arrow.Transform.LocalPosition);

        var wheelchair = doctor.Find("Wheelchair")!;
        Assert.False(wheelchair.ActiveSelf);
        AssertNear(new Vector3(1, 0.5f, 1), wheelchair.Transform.LocalScale);
        var put = doctor.Find("Wheelchair/PutPatientPosition")!;
        // The node keeps its own flag, true by default, while the inactive Wheelchair above it
        // makes the effective state false.
        Assert.True(put.ActiveSelf);
        Assert.False(put.ActiveInHierarchy);
        AssertAngle(90, put.Transform.LocalEulerAngles.X);
        Assert.Equal(["Arrow", "Wheelchair", "FollowCamera"], Enumerable.Range(0, doctor.ChildCount).Select(i => doctor.GetChild(i).Name));
    }

    /// <summary>
    /// Reads values back from the live components. Fields left out of the text are checked beside
    /// given ones, so a changed default in a component shows here too.
    /// </summary>
    [Fact]
    public void Component_fields_come_from_the_document_and_absent_fields_keep_their_defaults()
    {
        var doctor = TemplateLoader.Instantiate(_world, _document);

        var mesh = doctor.GetComponent<Mesh>()!;
        Assert.Equal(MeshShape.Capsule, mesh.Shape);
        Assert.Equal(new Vector3(0.5f, 1.7f, 0.5f), mesh.Size);
        Assert.Equal(10, mesh.Segments);
        // Six hex digits carry no alpha, which is filled in as fully opaque: "#f4f4f4" reads back
        // as "#f4f4f4ff".
        Assert.Equal("#f4f4f4ff", mesh.Color.ToHex());
        Assert.True(mesh.CastsBlobShadow);
        Assert.False(mesh.Unlit);

        var arrowMesh = doctor.Find("Arrow")!.GetComponent<Mesh>()!;
        Assert.Equal(MeshShape.Cone, arrowMesh.Shape);
        Assert.Equal(new Color(1, 0.5f, 0), arrowMesh.Color);
        Assert.True(arrowMesh.Unlit);
        Assert.Equal(Vector3.One, arrowMesh.Size);

        var collider = doctor.GetComponent<Collider>()!;
        Assert.Equal(ColliderShape.Box, collider.Shape);
        Assert.Equal(new Vector3(0, 0.9f, 0), collider.Center);
        Assert.False(collider.IsTrigger);

        // The document's type name "AnimationController" stands for the Animator class. Its "bool"
        // and "int" lists declare parameters without giving them values.
        var animator = doctor.GetComponent<Animator>()!;
        Assert.True(animator.IsBoolDeclared("isRunning"));
        Assert.True(animator.IsIntegerDeclared("pushObject"));

        var camera = doctor.Find("FollowCamera")!.GetComponent<Camera>()!;
        Assert.Equal((1, 50f, 0.5f, 300f), (camera.Depth, camera.FieldOfView, camera.Near, camera.Far));

        Assert.False(doctor.Find("Arrow")!.GetComponent<HookProbe>()!.Enabled);
    }

    /// <summary>
    /// The expected order shows Doctor's probe created and enabled before Arrow's is created, so a
    /// parent's hooks precede those of its children, and siblings follow the order of the text.
    /// </summary>
    [Fact]
    public void Created_hooks_run_after_every_field_is_set_in_document_order()
    {
        var doctor = TemplateLoader.Instantiate(_world, _document);

        // The disabled arrow probe and the probe under the inactive wheelchair are created but
        // not enabled.
        Assert.Equal(["doctor:created", "doctor:enabled", "arrow:created", "put:created"], _journal);
        // The probe keeps the value it saw during its created hook. Seeing 7 there, not just
        // afterwards, proves that the fields were applied before the hook ran.
        Assert.Equal(7, doctor.GetComponent<HookProbe>()!.ValueSeenAtCreation);
        Assert.Equal(8, doctor.Find("Arrow")!.GetComponent<HookProbe>()!.ValueSeenAtCreation);
        Assert.Equal(9, doctor.Find("Wheelchair/PutPatientPosition")!.GetComponent<HookProbe>()!.ValueSeenAtCreation);
    }

    /// <summary>
    /// Builds the same document twice under one parent, then changes the first copy and looks for
    /// the change in the second.
    /// </summary>
    [Fact]
    public void Instances_are_independent_and_can_be_built_under_a_parent()
    {
        var group = new SceneObject(_world, "Entity Group - Player");
        group.Transform.Position = new Vector3(0, 0, 100);
        var first = TemplateLoader.Instantiate(_world, _document, group);
        var second = TemplateLoader.Instantiate(_world, _document, group);

        Assert.Same(group, first.Parent);
        Assert.Equal(2, group.ChildCount);
        // The document's position is local to the parent: (0, 0, 100) plus (1, 0, 2) gives (1, 0,
        // 102).
        AssertNear(new Vector3(1, 0, 102), first.Transform.Position);

        // Changes both a component field and the animator's parameter state, since either could be
        // shared by mistake through the common document.
        first.GetComponent<Mesh>()!.Color = Color.Black;
        first.GetComponent<Animator>()!.SetBool("isRunning", true);
        Assert.Equal("#f4f4f4ff", second.GetComponent<Mesh>()!.Color.ToHex());
        Assert.False(second.GetComponent<Animator>()!.GetBool("isRunning"));

        var other = new World();
        // Group belongs to _world, and a parent from a different world is refused.
        Assert.Throws<ArgumentException>(() => TemplateLoader.Instantiate(other, _document, group));
    }

    /// <summary>
    /// A bare string is a method without argument. Among string arguments, "self" and "value"
    /// select their own kinds, and any other text such as "Menu" is a literal.
    /// </summary>
    [Fact]
    public void Bindings_are_read_with_their_argument_kinds()
    {
        // The registry fills this list while Parse reads the "click" field. Nothing is
        // instantiated in this test, so the bindings must already be complete after parsing.
        var bindings = new List<HandlerBinding>();
        var registry = TemplateTestRegistry.Create(_journal, bindings);
        TemplateDocument.Parse(
            """
            { "name": "LevelForm", "components": [ { "type": "Probe", "click": [
                "OnCloseButtonClick",
                { "method": "OnSound", "arg": true },
                { "method": "OnLevel", "arg": 3 },
                { "method": "OnVolume", "arg": 2.5 },
                { "method": "OnVolume", "arg": 1e2 },
                { "method": "OnName", "arg": "Menu" },
                { "method": "OnLevelItem", "arg": "self", "component": "Probe" },
                { "method": "OnToggle", "arg": "value" } ] } ] }
            """,
            "LevelForm.tmpl.json",
            registry);

        // Relies on HandlerBinding comparing by value. The way a number is written picks its type:
        // 3 stays an int, while 2.5 and 1e2 become floats, the latter 100f although it is whole.
        Assert.Equal(
            [
                new HandlerBinding("OnCloseButtonClick"),
                new HandlerBinding("OnSound", BindingArgumentKind.Literal, true),
                new HandlerBinding("OnLevel", BindingArgumentKind.Literal, 3),
                new HandlerBinding("OnVolume", BindingArgumentKind.Literal, 2.5f),
                new HandlerBinding("OnVolume", BindingArgumentKind.Literal, 100f),
                new HandlerBinding("OnName", BindingArgumentKind.Literal, "Menu"),
                new HandlerBinding("OnLevelItem", BindingArgumentKind.Self, ComponentType: "Probe"),
                new HandlerBinding("OnToggle", BindingArgumentKind.Value),
            ],
            bindings);
        // Checks the exact runtime type of the literal, so an int stored as a float of equal value
        // would fail.
        Assert.IsType<int>(bindings[2].Literal);
        Assert.IsType<float>(bindings[3].Literal);
        Assert.Equal(typeof(HookProbe), registry.TypeOf("Probe"));
    }

    /// <summary>
    /// Parses and builds a scene with the same two calls as a template, using only the built-in
    /// components.
    /// </summary>
    [Fact]
    public void A_scene_document_is_the_same_format()
    {
        var registry = BuiltinComponents.CreateRegistry();
        var scene = TemplateDocument.Parse(
            """
            { "name": "Main", "children": [
                { "name": "Ground", "components": [ { "type": "Mesh", "shape": "plane", "size": [200, 0, 200], "color": "#5a7a4a" } ] },
                { "name": "Boundary", "components": [ { "type": "Collider", "size": [220, 50, 220], "trigger": true } ] },
                { "name": "Markers", "active": false, "children": [ { "name": "HospitalPos", "position": [40, 0, -60] } ] } ] }
            """,
            "Main.scene.json",
            registry);

        var root = TemplateLoader.Instantiate(_world, scene);

        Assert.True(root.Find("Boundary")!.GetComponent<Collider>()!.IsTrigger);
        Assert.Equal(MeshShape.Plane, root.Find("Ground")!.GetComponent<Mesh>()!.Shape);
        // Neither Main nor Markers sets a position, so the marker's local and world positions
        // agree. It can be found although Markers is inactive.
        AssertNear(new Vector3(40, 0, -60), root.Find("Markers/HospitalPos")!.Transform.Position);
    }

    /// <summary>
    /// The nearest node with a "static" member decides, counting the node itself: Roof looks past
    /// Wing to Hospital and is static, whereas Cloth stops at Flag and is not. Bench finds none up
    /// to the root and stays non-static.
    /// </summary>
    [Fact]
    public void A_static_node_marks_its_subtree_static_except_what_says_otherwise()
    {
        var registry = BuiltinComponents.CreateRegistry();
        var scene = TemplateDocument.Parse(
            """
            { "name": "Main", "children": [
                { "name": "Hospital", "static": true, "children": [
                    { "name": "Wing", "children": [ { "name": "Roof", "components": [ { "type": "Mesh" } ] } ] },
                    { "name": "Flag", "static": false, "children": [ { "name": "Cloth" } ] } ] },
                { "name": "Gate", "static": false, "components": [ { "type": "Mesh" } ] },
                { "name": "Bench", "components": [ { "type": "Mesh" } ] } ] }
            """,
            "Main.scene.json",
            registry);

        var root = TemplateLoader.Instantiate(_world, scene);

        // The flag passes downwards only: a static child does not make its parent static.
        Assert.False(root.IsStatic);
        Assert.True(root.Find("Hospital")!.IsStatic);
        Assert.True(root.Find("Hospital/Wing/Roof")!.IsStatic);

        // A part that moves says so, and what hangs from it moves with it.
        Assert.False(root.Find("Hospital/Flag")!.IsStatic);
        Assert.False(root.Find("Hospital/Flag/Cloth")!.IsStatic);
        Assert.False(root.Find("Gate")!.IsStatic);
        Assert.False(root.Find("Bench")!.IsStatic);

        // A template built under static scenery is scenery too.
        var sign = TemplateLoader.Instantiate(_world, TemplateDocument.Parse("""{ "name": "Sign" }""", "Sign.tmpl.json", registry), root.Find("Hospital"));
        // Sign's text has no "static" member, so the value comes from the live parent object,
        // across the border between two documents.
        Assert.True(sign.IsStatic);
    }
}
