using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.Input;
using Halvane.Framework.Entities;
using Halvane.Framework.Events;
using Halvane.Framework.Hosting;
using Halvane.Framework.Sound;
using Halvane.Game.Tests.DataTable;

namespace Halvane.Game.Tests.Entity;

/// <summary>
/// The game's services on a headless host over a small content folder of its own: an Entity
/// table naming small fixture templates of the actors (the shipped Sound table and sounds beside
/// it), stepped at a fixed tick on open ground, with the on-screen stick "Joystick" in the world.
/// No procedure runs: a test writes the data nodes a level set-up would and shows the actors
/// through <see cref="EntityExtension"/>.
/// </summary>
internal sealed class EntityRig : IDisposable
{
    public const float DefaultTick = 0.1f;

    /// <summary>An Entity-table row of the fixture that only the tests use.</summary>
    public const int EffectTypeId = 10;

    /// <summary>An Entity-table row whose template is a doctor without its push objects.</summary>
    public const int BrokenDoctorTypeId = 11;

    private readonly string _root;

    /// <param name="shipped">Run on the shipped content (its Entity table and templates) instead of the fixtures.</param>
    public EntityRig(float tick = DefaultTick, int seed = 7, bool shipped = false)
    {
        _root = Directory.CreateTempSubdirectory("halvane-entities-").FullName;
        if (!shipped)
        {
            Write(AssetUtility.GetDataTableAsset("Entity", false), EntityTable);
            Copy(AssetUtility.GetDataTableAsset("Sound", false));
            foreach (var sound in new[] { "button", "success", "fail", "wheelchair", "siren", "groan" })
            {
                Copy(AssetUtility.GetSoundAsset(sound));
            }

            foreach (var (name, text) in Templates)
            {
                Write(AssetUtility.GetEntityAsset(name), text);
            }
        }

        Headless = new HeadlessHost(new GameHostOptions
        {
            ConsoleLog = false,
            FileLog = false,
            EditorResourceMode = true,
            ContentRoot = shipped ? RepoPaths.Root : _root,
            FixedStep = tick,
            Seed = seed,
        });
        GameApp.Install(Host);
        Host.Start([new IdleProcedure()], typeof(IdleProcedure));
        Host.Event.Subscribe(PlaySoundSuccessEventArgs.EventId, (_, e) => SoundsStarted.Add(((PlaySoundSuccessEventArgs)e).SoundAssetName));
        Host.DataTable.LoadDataTable("Entity", false);
        Host.DataTable.LoadDataTable("Sound", false);
        Headless.StepUntil(() => Host.DataTable.HasDataTable<DREntity>() && Host.DataTable.HasDataTable<DRSound>(), 20, "the fixture tables");

        // Steered as the in-game form's stick is: the push is a direction on the screen.
        Joystick = new SceneObject(World, "Joystick Control").AddComponent<Joystick>();
        Joystick.Steering = JoystickSteering.View;
        Joystick.Horizontal.SpeedFactor = 540f;
        Ground = new SceneObject(World, "Ground").Transform;
    }

    public HeadlessHost Headless { get; }

    public GameHost Host => Headless.Host;

    public World World => Host.World;

    public EntityManager Entities => Host.Entity;

    public Joystick Joystick { get; }

    /// <summary>An object at the origin to build records from.</summary>
    public Engine.Core.Transform Ground { get; }

    /// <summary>Asset paths of the sounds that started, in order.</summary>
    public List<string> SoundsStarted { get; } = [];

    public float Tick => Headless.FixedStep;

    public void Step(int frames = 1) => Headless.StepFrames(frames);

    public int StepUntil(Func<bool> condition, int maxFrames, string what) => Headless.StepUntil(condition, maxFrames, what);

    public int Node(string name) => Host.DataNode.GetOrAddNode(name).GetInt();

    public void SetNode(string name, int value) => Host.DataNode.GetOrAddNode(name).SetInt(value);

    /// <summary>A pose in the world, as a level's named point would be.</summary>
    public Engine.Core.Transform Point(Vector3 position, float yaw = 0f)
    {
        var point = new SceneObject(World, "Point").Transform;
        point.Position = position;
        point.Rotation = Space.Euler(0f, yaw, 0f);
        return point;
    }

    /// <summary>The logic of a shown entity, waiting for its template to arrive if need be.</summary>
    public T Shown<T>(int entityId)
        where T : Halvane.Entity
    {
        StepUntil(() => Entities.HasEntity(entityId), 10, $"entity {entityId} shown");
        return (T)Entities.GetGameEntity(entityId)!;
    }

    public Car ShowCar(Vector3 position, float yaw = 0f)
    {
        var id = Entities.GenerateSerialId();
        SetNode(Constant.DataNode.CarId, id);
        Entities.ShowCar(new CarData(id, (int)EntityId.Car, Point(position, yaw)));
        return Shown<Car>(id);
    }

    public Player ShowPlayer(Vector3 position, int pushObjectId = 0, float yaw = 0f)
    {
        var id = Entities.GenerateSerialId();
        SetNode(Constant.DataNode.PlayerId, id);
        Entities.ShowPlayer(new PlayerData(id, (int)EntityId.Doctor, Point(position, yaw), pushObjectId));
        return Shown<Player>(id);
    }

    public Patient ShowPatient(Vector3 position, int patientState = 1, int typeId = 4)
    {
        var id = Entities.GenerateSerialId();
        SetNode(Constant.DataNode.PatientId, id);
        SetNode(Constant.DataNode.PatientEntityId, typeId);
        Entities.ShowPatient(new PatientData(id, typeId, Point(position), patientState));
        return Shown<Patient>(id);
    }

    public Interact ShowInteract(params Vector3[] goals)
    {
        var id = Entities.GenerateSerialId();
        SetNode(Constant.DataNode.InteractId, id);
        Entities.ShowInteract(new InteractData(id, (int)EntityId.Interact, goals));
        return Shown<Interact>(id);
    }

    /// <summary>Fires a game event the way the in-game form does: from the pool, filled, queued.</summary>
    public void Fire<T>(Action<T>? fill = null)
        where T : GameEventArgs, new()
    {
        var e = ReferencePool.Acquire<T>();
        fill?.Invoke(e);
        Host.Event.Fire(this, e);
    }

    /// <summary>Writes the new player state, then fires the change, as the interact button does.</summary>
    public void ChangePlayerState(PlayerState state)
    {
        SetNode(Constant.DataNode.PlayerState, (int)state);
        Fire<PlayerStateChangeGameEventArgs>();
    }

    public int CountSounds(string name) => SoundsStarted.Count(s => s == AssetUtility.GetSoundAsset(name));

    public void Dispose()
    {
        Headless.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }

    private void Copy(string assetName) => Write(assetName, File.ReadAllBytes(RepoPaths.Asset(assetName)));

    private void Write(string assetName, string text) => Write(assetName, System.Text.Encoding.UTF8.GetBytes(text));

    private void Write(string assetName, byte[] bytes)
    {
        var path = Path.Combine(_root, assetName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private const string EntityTable =
        "#\tEntity table of the actor tests\n" +
        "#\tId\t\tAssetName\n" +
        "#\tint\t\tstring\n" +
        "#\tid\tdescription\ttemplate\n" +
        "\t1\tDoctor\tDoctor\n" +
        "\t2\tPatient 1\tPatientA\n" +
        "\t3\tPatient 2\tPatientA\n" +
        "\t4\tPatient 3\tPatientB\n" +
        "\t5\tPatient 4\tPatientB\n" +
        "\t6\tPatient 5\tPatientB\n" +
        "\t7\tPatient 6\tPatientB\n" +
        "\t8\tInteraction point\tInteract\n" +
        "\t9\tAmbulance\tAmbulance\n" +
        "\t10\tEffect\tSpark\n" +
        "\t11\tBroken doctor\tBrokenDoctor\n";

    private static readonly (string Name, string Text)[] Templates =
    [
        ("Doctor", """
            { "name": "Doctor", "tag": "Player", "components": [
                { "type": "Collider", "shape": "box", "center": [0, 0.9, 0], "size": [0.6, 1.8, 0.6] },
                { "type": "AnimationController", "bool": ["isRunning"], "int": ["pushObject"] },
                { "type": "JoystickTarget" } ],
              "children": [
                { "name": "Wheelchair", "active": false, "position": [0, 0, 0.8],
                  "children": [ { "name": "PutPatientPosition", "position": [0, 0.5, 0.1] } ] },
                { "name": "MedicineBed", "active": false, "position": [0, 0, 1.2],
                  "children": [ { "name": "PutPatientPosition", "position": [0, 0.8, 0.2] } ] },
                { "name": "RunEffect", "active": false },
                { "name": "Arrow", "position": [0, 2.2, 0], "components": [ { "type": "Arrow" } ] } ] }
            """),
        ("BrokenDoctor", """
            { "name": "Doctor", "tag": "Player", "children": [ { "name": "RunEffect" } ] }
            """),
        ("PatientA", """
            { "name": "PatientA", "components": [
                { "type": "AnimationController", "int": ["idleState"] },
                { "type": "Animation", "clip": "breathe" } ] }
            """),
        ("PatientB", """
            { "name": "PatientB", "components": [ { "type": "AnimationController", "int": ["idleState"] } ],
              "children": [ { "name": "Body", "components": [ { "type": "Collider", "size": [0.5, 1.7, 0.5] } ] } ] }
            """),
        ("Interact", """
            { "name": "Interact", "components": [ { "type": "Collider", "trigger": true, "size": [2, 2, 2] } ] }
            """),
        ("Ambulance", """
            { "name": "Ambulance", "tag": "Car", "components": [ { "type": "Collider", "center": [0, 1, 0], "size": [2, 2, 4.5] } ],
              "children": [
                { "name": "Camera", "position": [0, 4, -8], "components": [ { "type": "Camera", "depth": 5 } ] },
                { "name": "Arrow", "position": [0, 3, 0], "components": [ { "type": "Arrow" } ] },
                { "name": "DriveCarPos", "position": [-2, 0, 0] } ] }
            """),
        ("Spark", """
            { "name": "Spark" }
            """),
    ];

    private sealed class IdleProcedure : Halvane.ProcedureBase
    {
    }
}
