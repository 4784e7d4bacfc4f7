/*
 * Gives the hub's channels, the camera rig and level loading their shared kinds. Each member has
 * an explicit number, so reordering members changes no value.
 */
namespace Quorvane.Game;

// The shared enumerations. Their values and spellings are part of the save and economy formats.

public enum VehicleType : byte { Car = 0, MiniTruck = 1, Truck = 2 }

public enum UpgradeType : byte { DefaultUpgrade = 0, CarLimit = 1, CarSpeed = 2, CarCarryingCapacity = 3 }

/// <summary>
/// GameManager takes its level name from nameof(Main), so renaming that member changes which level
/// a restart loads.
/// </summary>
public enum SceneType : byte { DefaultScene = 0, Main = 1, DrivingScene = 2 }

public enum PoolType : byte { Default = 0, SlimTree = 1, WiderTree = 2, Railing = 3 }

public enum ParticleType : byte { Confetti = 0, Dust = 1 }

public enum ScenePartType : byte { Default = 0, Land = 1, City = 2 }

public enum BuildingType : byte { CompanyBuilding = 0, GasStation = 1, Garrage = 2 }

/// <summary>
/// Agrees with BuildingType on 0 and 1 only: 2 is Motel here but Garrage there, so casting between
/// them changes the meaning.
/// </summary>
public enum MapBuildingType : byte { CompanyBuilding = 0, GasStation = 1, Motel = 2 }

public enum PersonelType : byte { HRAssistant = 0, Manager = 1, Repairman = 2 }

public enum DrivingCameraType : byte { ThirdPerson = 0, FirstPerson = 1 }

public enum HighwaySignType : byte { RandomSign = 0, HugeSign1 = 1, HugeSign2 = 2, SmallSign = 3, ExitSign = 4 }

public enum CountryType : byte { USA = 0, Canada = 1, Mexico = 2 }

/// <summary>
/// MapCameraRig adds one CameraAxis for each value; a new one has no pose until added there.
/// </summary>
public enum CameraAxisType { Standart = 0, FocusTarget = 1 }

public enum TutorialStepType
{
    ChoiseFirstState = 0,
    ShowTheTruck = 1,
    ShowUpgradePanel = 2,
    ShowHowToUpgrade = 3,
    ShowZoomOut = 4,
    ShowHowToDrive = 5,
    TutorialDone = 6,
}
