namespace Halvane;

/// <summary>The phase of a level run; its current value lives in the "PlayerState" data node.</summary>
public enum PlayerState
{
    WalkToCar = 0,
    DriveToPatient = 1,
    WalkToPatient = 2,
    WalkWithPatientToCar = 3,
    DriveToHospital = 4,
    WalkWithPatientToHospital = 5,
}

/// <summary>Row ids of the Entity table and the ranges rows are drawn from (both bounds included).</summary>
public enum EntityId
{
    Doctor = 1,
    PatientMinIndex = 2,
    PatientMaxIndex = 7,
    PasserbyMinIndex = 4,
    PasserbyMaxIndex = 7,
    Interact = 8,
    Car = 9,
}

/// <summary>Row ids of the UIForm table; a form is opened by its id.</summary>
public enum UIFormId : byte
{
    Undefined = 0,
    DialogForm = 0,
    MenuForm = 1,
    SelectLvForm = 2,
    GameForm = 3,
    ResultForm = 4,
    SkipForm = 5,
    LoadingForm = 6,

    /// <summary>The settings form, opened from the menu's gear button.</summary>
    SettingForm = 7,

    /// <summary>The about screen (credits, version, licences), opened from the settings.</summary>
    AboutForm = 8,

    /// <summary>The controls card over the first start of level 1.</summary>
    ControlsForm = 9,
}

/// <summary>The steering state of the ambulance.</summary>
public enum CarTurnState
{
    Left = -1,
    None = 0,
    Right = 1,
}

/// <summary>The engine's graphics quality levels.</summary>
public enum QualityLevelType : byte
{
    Fastest = 0,
    Fast = 1,
    Simple = 2,
    Good = 3,
    Beautiful = 4,
    Fantastic = 5,
}
