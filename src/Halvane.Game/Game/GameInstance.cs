using System.Globalization;
using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Framework.Entities;
using Halvane.Framework.Events;

namespace Halvane;

/// <summary>
/// One run of one level. It reads the level's row, writes the ids every actor needs into the
/// data nodes, shows the doctor, the ambulance, the patient, the interaction point and eight to
/// sixteen passers-by at the named points under the scene's "BornPoint" object, counts the level
/// time down and fires the failure when it runs out, and hands control between the doctor and
/// the ambulance as the player state moves on. Created by <see cref="ProcedureMain"/> for every
/// start, restart and next level; it owns none of the entities, and a shut-down instance is not
/// used again.
/// <para>
/// Each run draws its push object, the patient's model and the passers-by (how many, where,
/// which model) afresh from the engine's random generator; the patient's point and the goals are
/// the level's own.
/// </para>
/// </summary>
public sealed class GameInstance
{
    public const int LevelCount = 10;

    public const string PlayerBornPointPath = "PlayerBornPoint";
    public const string CarBornPointPath = "CarBornPoint";
    public const string PatientBornPointPrefix = "PatientBornPoints/point";
    public const string DriveToPatientName = "DriveToPatient";
    public const string WalkToPatientName = "WalkToPatient";
    public const string DriveToHospitalPath = "InteractPos/DriveToHospital";
    public const string WalkWithPatientToHospitalPath = "InteractPos/WalkWithPatientToHospital";
    public const string PasserbyBornPointsPath = "PasserbyBornPoints";

    public const int MinPasserbyCount = 8;
    public const int MaxPasserbyCount = 16;

    /// <summary>Time left in the run, in seconds: the level's time limit, counted down.</summary>
    public float gameLevelTime;

    /// <summary>The ambulance of this run, once its entity has been shown.</summary>
    public Car? car;

    private readonly List<Engine.Core.Transform> m_PasserbyCandidates = [];
    private readonly List<string> m_Problems = [];
    private readonly Vector3[] m_SharedGoals = new Vector3[3];
    private SceneObject? m_BornPoint;
    private bool m_HasGoals;
    private bool m_Registered;
    private bool m_UnderWay;

    /// <summary>
    /// What the level's data lacks for this run (its Level row, a point of the scene), each naming
    /// what is missing; the run goes on without it, and the desktop program puts these on its
    /// error screen rather than leaving a level that cannot be won.
    /// </summary>
    public IReadOnlyList<string> Problems => m_Problems;

    /// <summary>The route line on the road and the minimap's content for this run.</summary>
    public Guidance Guidance { get; } = new();

    /// <summary>The pose track this run records and the ghost of the level's best run, if any.</summary>
    public GhostRun Ghost { get; } = new();

    /// <summary>
    /// Raised as a run is set up, once its level is known and before it draws anything from the
    /// random generator: a replay's recorder notes where the generator stands, its player puts the
    /// generator back where the recorded run found it.
    /// </summary>
    public static event Action<GameInstance>? RunStarting;

    /// <summary>
    /// Whether the run's actors are all there: nothing is loading and the doctor is shown. A run
    /// entered from the menu loads its actors before its in-game form opens; one started by next
    /// level or a restart takes most from the pools at once and may still load a few. The clock
    /// starts only once they are all there, so every run starts alike however it was entered, and
    /// a replay counts its ticks from the first tick that starts so.
    /// </summary>
    public bool ActorsReady =>
        GameEntry.Entity.LoadingCount == 0
        && GameEntry.DataNode.GetNode(Constant.DataNode.PlayerId)?.GetInt() is { } id
        && GameEntry.Entity.GetEntity(id) is { IsShown: true };

    /// <summary>The level being played (1 to 10 once set up).</summary>
    public int CurrentLvId { get; private set; }

    /// <summary>The time has run out.</summary>
    public bool IsGameFailure { get; private set; }

    /// <summary>
    /// The level's row gives no time limit (a MaxTime of 0 or less): the run has no countdown and
    /// cannot be lost to the clock.
    /// </summary>
    public bool IsUntimed { get; private set; }

    /// <summary>Seconds of play this run has been updated for (the countdown's time, untimed or not).</summary>
    public float PlayedSeconds { get; private set; }

    /// <summary>
    /// Sets the run up. A level number above 10 plays level 1 (the node included); a level
    /// without a row has no entities and no countdown. A scene without one of the named points
    /// logs which one and leaves out what would have stood there.
    /// </summary>
    public void Initialize()
    {
        RegisterGameEvent();
        var lvNode = GameEntry.DataNode.GetOrAddNode(Constant.DataNode.CurrentLvId);
        CurrentLvId = lvNode.GetInt();
        if (CurrentLvId > LevelCount)
        {
            CurrentLvId = 1;
            lvNode.SetInt(1);
        }

        RunStarting?.Invoke(this);

        var drLevel = GameEntry.DataTable.GetDataTable<DRLevel>()?.GetDataRow(CurrentLvId);
        if (drLevel is null)
        {
            Problem(string.Create(CultureInfo.InvariantCulture, $"{AssetUtility.GetDataTableAsset("Level", fromBytes: false)}: has no row {CurrentLvId}; the level cannot start"));
            return;
        }

        gameLevelTime = drLevel.MaxTime;
        IsGameFailure = false;
        IsUntimed = !(drLevel.MaxTime > 0f);
        PlayedSeconds = 0f;

        var bornPoint = GameEntry.World.FindWithTag(Constant.Tag.BornPoint);
        if (bornPoint is null)
        {
            Problem($"The level scene has no object tagged \"{Constant.Tag.BornPoint}\"; level {CurrentLvId} runs without its actors.");
            return;
        }

        var entity = GameEntry.Entity;
        var random = GameEntry.World.Random;

        // The doctor. Its nodes are written first: a pooled instance shows inside the call.
        var playerId = entity.GenerateSerialId();
        var pushObjId = random.Range(0, 2);
        GameEntry.DataNode.GetOrAddNode(Constant.DataNode.PlayerId).SetInt(playerId);
        GameEntry.DataNode.GetOrAddNode(Constant.DataNode.PushObjId).SetInt(pushObjId);
        GameEntry.DataNode.GetOrAddNode(Constant.DataNode.PlayerState).SetInt((int)PlayerState.WalkToCar);
        if (Point(bornPoint, PlayerBornPointPath) is { } playerBornPoint)
        {
            entity.ShowPlayer(new PlayerData(playerId, (int)EntityId.Doctor, playerBornPoint, pushObjId));
        }

        var carId = entity.GenerateSerialId();
        if (Point(bornPoint, CarBornPointPath) is { } carBornPoint)
        {
            entity.ShowCar(new CarData(carId, (int)EntityId.Car, carBornPoint));
        }

        GameEntry.DataNode.GetOrAddNode(Constant.DataNode.CarId).SetInt(carId);

        var patientId = entity.GenerateSerialId();
        var patientTypeId = random.Range((int)EntityId.PatientMinIndex, (int)EntityId.PatientMaxIndex + 1);
        var patientPoint = Point(bornPoint, string.Concat(PatientBornPointPrefix, CurrentLvId.ToString(CultureInfo.InvariantCulture)));
        GameEntry.DataNode.GetOrAddNode(Constant.DataNode.PatientId).SetInt(patientId);
        GameEntry.DataNode.GetOrAddNode(Constant.DataNode.PatientEntityId).SetInt(patientTypeId);
        if (patientPoint is not null)
        {
            entity.ShowPatient(new PatientData(patientId, patientTypeId, patientPoint, 1));
        }

        var interactId = entity.GenerateSerialId();
        var driveToPatient = patientPoint is null ? null : Point(patientPoint.SceneObject, DriveToPatientName);
        var walkToPatient = patientPoint is null ? null : Point(patientPoint.SceneObject, WalkToPatientName);
        var driveToHospital = Point(bornPoint, DriveToHospitalPath);
        var walkWithPatientToHospital = Point(bornPoint, WalkWithPatientToHospitalPath);
        m_HasGoals = false;
        m_BornPoint = bornPoint;
        if (driveToPatient is not null && walkToPatient is not null && driveToHospital is not null && walkWithPatientToHospital is not null)
        {
            if (bornPoint.Find(CarBornPointPath) is { } carStart)
            {
                m_SharedGoals[0] = carStart.Transform.Position;
                m_SharedGoals[1] = driveToHospital.Position;
                m_SharedGoals[2] = walkWithPatientToHospital.Position;
                m_HasGoals = true;
            }

            Vector3[] positions = [driveToPatient.Position, walkToPatient.Position, driveToHospital.Position, walkWithPatientToHospital.Position];
            entity.ShowInteract(new InteractData(interactId, (int)EntityId.Interact, positions));
        }

        GameEntry.DataNode.GetOrAddNode(Constant.DataNode.InteractId).SetInt(interactId);

        ShowPasserbys(bornPoint, random);
        Guidance.Initialize(GameEntry.World);
        Ghost.Begin(CurrentLvId);
    }

    /// <summary>
    /// Counts the time down; when it reaches zero the run has failed and says so once. An untimed
    /// run only counts its played seconds.
    /// </summary>
    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        if (!m_UnderWay)
        {
            if (!ActorsReady)
            {
                return;
            }

            m_UnderWay = true;
        }

        Guidance.Update();
        if (IsGameFailure)
        {
            return;
        }

        if (elapseSeconds > 0f)
        {
            Ghost.Tick();
        }

        PlayedSeconds += elapseSeconds;
        if (IsUntimed || gameLevelTime <= 0f)
        {
            return;
        }

        gameLevelTime -= elapseSeconds;
        if (gameLevelTime <= 0f)
        {
            IsGameFailure = true;
            GameEntry.Event.Fire(this, ReferencePool.Acquire<GameFailureEventArgs>());
        }
    }

    /// <summary>Ends the run: its handlers go, and every entity, loading or shown, is hidden.</summary>
    public void Shutdown()
    {
        UnRegisterGameEvent();
        Guidance.Shutdown();
        Ghost.End();
        car = null;
        m_BornPoint = null;
        GameEntry.Entity.HideAllLoadingEntities();
        GameEntry.Entity.HideAllLoadedEntities();
    }

    private void ShowPasserbys(SceneObject bornPoint, EngineRandom random)
    {
        var count = random.Range(MinPasserbyCount, MaxPasserbyCount + 1);
        var candidates = bornPoint.Find(PasserbyBornPointsPath);
        m_PasserbyCandidates.Clear();
        if (candidates is null)
        {
            Problem($"The level scene has no \"{PasserbyBornPointsPath}\" under \"{Constant.Tag.BornPoint}\"; the street stays empty.");
            return;
        }

        for (var i = 0; i < candidates.ChildCount; i++)
        {
            m_PasserbyCandidates.Add(candidates.GetChild(i).Transform);
        }

        if (m_PasserbyCandidates.Count < count)
        {
            GameEntry.World.Log.Warning($"The level scene has {m_PasserbyCandidates.Count} passer-by points for {count} passers-by; every point is used once.");
            count = m_PasserbyCandidates.Count;
        }

        for (var i = 0; i < count; i++)
        {
            var index = random.Range(0, m_PasserbyCandidates.Count);
            var point = m_PasserbyCandidates[index];
            m_PasserbyCandidates.RemoveAt(index);
            var typeId = random.Range((int)EntityId.PasserbyMinIndex, (int)EntityId.PasserbyMaxIndex + 1);
            GameEntry.Entity.ShowPasserby(new PasserbyData(GameEntry.Entity.GenerateSerialId(), typeId, point));
        }

        m_PasserbyCandidates.Clear();
    }

    private Engine.Core.Transform? Point(SceneObject parent, string path)
    {
        var point = parent.Find(path);
        if (point is null)
        {
            Problem(string.Create(CultureInfo.InvariantCulture, $"The level scene has no point \"{path}\" under \"{parent.Name}\", which level {CurrentLvId} needs; what stands there is left out."));
        }

        return point?.Transform;
    }

    private void Problem(string problem)
    {
        m_Problems.Add(problem);
        GameEntry.World.Log.Error(problem);
    }

    private void RegisterGameEvent()
    {
        if (m_Registered)
        {
            return;
        }

        m_Registered = true;
        GameEntry.Event.Subscribe(EventId.Of<ShowEntitySuccessEventArgs>(), OnShowEntitySuccess);
        GameEntry.Event.Subscribe(PlayerStateChangeGameEventArgs.EventId, OnPlayerStateChange);
    }

    private void UnRegisterGameEvent()
    {
        if (!m_Registered)
        {
            return;
        }

        m_Registered = false;
        GameEntry.Event.Unsubscribe(EventId.Of<ShowEntitySuccessEventArgs>(), OnShowEntitySuccess);
        GameEntry.Event.Unsubscribe(PlayerStateChangeGameEventArgs.EventId, OnPlayerStateChange);
    }

    private void OnShowEntitySuccess(object? sender, GameEventArgs e)
    {
        if (((ShowEntitySuccessEventArgs)e).Entity.Logic is Car shownCar)
        {
            car = shownCar;
            DropImpossibleBestTime(shownCar.maxSpeed);
        }
    }

    /// <summary>
    /// A kept best time below what the level's goals allow at the top speeds (the ambulance's,
    /// and the doctor's running) is damage, not a run: it goes, so the next win can be kept.
    /// </summary>
    private void DropImpossibleBestTime(float carTopSpeed)
    {
        if (!m_HasGoals || m_BornPoint is null)
        {
            return;
        }

        // Every level's patient stands in this scene: each kept time is held to its own goals.
        var run = Player.RunSpeedFactor;
        for (var lvId = 1; lvId <= LevelCount; lvId++)
        {
            var point = m_BornPoint.Find(string.Concat(PatientBornPointPrefix, lvId.ToString(CultureInfo.InvariantCulture)));
            if (point?.Find(DriveToPatientName) is not { } stop || point.Find(WalkToPatientName) is not { } patient)
            {
                continue;
            }

            var atStop = stop.Transform.Position;
            var atPatient = patient.Transform.Position;
            ReadOnlySpan<(Vector3, Vector3, float)> legs =
            [
                (m_SharedGoals[0], atStop, carTopSpeed),
                (atStop, atPatient, run),
                (atPatient, atStop, run),
                (atStop, m_SharedGoals[1], carTopSpeed),
                (m_SharedGoals[1], m_SharedGoals[2], run),
            ];
            BestTime.DropIfBelow(lvId, BestTime.LowerBound(legs));
        }
    }

    private void OnPlayerStateChange(object? sender, GameEventArgs e)
    {
        var playerState = (PlayerState)GameEntry.DataNode.GetOrAddNode(Constant.DataNode.PlayerState).GetInt();
        switch (playerState)
        {
            case PlayerState.DriveToPatient:
            case PlayerState.DriveToHospital:
                car?.EnableControl();
                break;
            case PlayerState.WalkToPatient:
            case PlayerState.WalkWithPatientToHospital:
                ShowNewPlayer();
                car?.DisableControl();
                break;
            default:
                break;
        }
    }

    /// <summary>The player gets out: a new doctor at the ambulance's "DriveCarPos", pushing the run's push object.</summary>
    private void ShowNewPlayer()
    {
        var driveCarPos = car?.SceneObject.FindChild(Car.DriveCarPosName);
        if (driveCarPos is null)
        {
            GameEntry.World.Log.Error($"The ambulance has no \"{Car.DriveCarPosName}\" (or is not shown); no doctor gets out.");
            return;
        }

        var playerId = GameEntry.Entity.GenerateSerialId();
        GameEntry.DataNode.GetOrAddNode(Constant.DataNode.PlayerId).SetInt(playerId);
        var pushObjId = GameEntry.DataNode.GetOrAddNode(Constant.DataNode.PushObjId).GetInt();
        GameEntry.Entity.ShowPlayer(new PlayerData(playerId, (int)EntityId.Doctor, driveCarPos.Transform, pushObjId));
    }
}
