using System.Globalization;
using System.Text.Json.Nodes;
using Halvane.Game.Tests.Entity;

namespace Halvane.Game.Tests.Game;

/// <summary>
/// Stand-ins for content the game does not ship yet. The level scene: every named point a run
/// needs, on open ground: the doctor at the origin, the ambulance 4 units to the right, patient n's point 20 units further along x per
/// level with its two goals before it, the hospital's goals behind the start, and 16 passer-by
/// points along z = 30.
/// </summary>
internal static class LevelFixtures
{
    /// <summary>
    /// Small stand-ins for the actors' templates, by the asset names of the shipped Entity table:
    /// the actor tests' own, patients 1 and 2 on the first patient model, 3 to 6 on the second.
    /// </summary>
    public static readonly IReadOnlyList<(string Name, string Text)> EntityTemplates =
    [
        Fixture("Doctor", "Doctor"),
        .. Enumerable.Range(1, 6).Select(static i => Fixture($"Patient{i}", i <= 2 ? "PatientA" : "PatientB")),
        Fixture("Interact", "Interact"),
        Fixture("Ambulance", "Ambulance"),
    ];

    public const int PasserbyPoints = 16;

    public static string LevelScene()
    {
        var patients = new JsonArray();
        for (var lv = 1; lv <= 10; lv++)
        {
            var x = 20f * lv;
            patients.Add(Node(
                "point" + lv.ToString(CultureInfo.InvariantCulture),
                (x, 0f, 10f),
                Node("DriveToPatient", (-8f, 0f, -4f)),
                Node("WalkToPatient", (-1.5f, 0f, 0f))));
        }

        var passersby = new JsonArray();
        for (var i = 0; i < PasserbyPoints; i++)
        {
            passersby.Add(Node("p" + i.ToString(CultureInfo.InvariantCulture), (-40f + (5f * i), 0f, 30f)));
        }

        var bornPoint = Node(
            "BornPoint",
            (0f, 0f, 0f),
            Node("PlayerBornPoint", (0f, 0f, 0f)),
            Node("CarBornPoint", (4f, 0f, 0f)),
            Children("PatientBornPoints", patients),
            Node("InteractPos", (0f, 0f, 0f), Node("DriveToHospital", (-20f, 0f, -10f)), Node("WalkWithPatientToHospital", (-24f, 0f, -14f))),
            Children("PasserbyBornPoints", passersby));
        bornPoint["tag"] = "BornPoint";

        var camera = Node("Camera", (0f, 10f, -20f));
        camera["components"] = new JsonArray(new JsonObject { ["type"] = "Camera", ["depth"] = 0 });
        var root = new JsonObject
        {
            ["name"] = "Main",
            ["components"] = new JsonArray(),
            ["children"] = new JsonArray(camera, bornPoint),
        };
        return root.ToJsonString();
    }

    private static (string Name, string Text) Fixture(string assetName, string fixtureName) =>
        (assetName, EntityRig.Templates.Single(t => t.Name == fixtureName).Text);

    private static JsonObject Node(string name, (float X, float Y, float Z) position, params JsonObject[] children)
    {
        var node = new JsonObject
        {
            ["name"] = name,
            ["position"] = new JsonArray(position.X, position.Y, position.Z),
        };
        if (children.Length > 0)
        {
            node["children"] = new JsonArray([.. children]);
        }

        return node;
    }

    private static JsonObject Children(string name, JsonArray children) =>
        new() { ["name"] = name, ["position"] = new JsonArray(0f, 0f, 0f), ["children"] = children };
}
