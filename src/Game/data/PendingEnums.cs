namespace Quorvane.Game;

// Interim copies of the shared enumerations the save and economy records need; the core frame owns
// them and this file goes away once its versions are in.
public enum UpgradeType : byte { DefaultUpgrade = 0, CarLimit = 1, CarSpeed = 2, CarCarryingCapacity = 3 }

public enum BuildingType : byte { CompanyBuilding = 0, GasStation = 1, Garrage = 2 }

public enum PersonelType : byte { HRAssistant = 0, Manager = 1, Repairman = 2 }

public enum CountryType : byte { USA = 0, Canada = 1, Mexico = 2 }

public enum StateName : byte
{
    Alabama, Arizona, Arkansas, California, Colorado, Connecticut, Delaware, Florida, Georgia, Idaho,
    Illinois, Indiana, Iowa, Kansas, Kentucky, Louisiana, Maine, Maryland, Massachussets, Michigan,
    Minnesota, Mississippi, Missouri, Montana, Nebraska, Nevada, New_Hampshire, New_Jersey, New_Mexixo, New_York,
    North_Carolina, North_Dakota, Ohio, Oklahoma, Oregon, Pennsylvania, South_Carolina, South_Dakota, Tennessee, Texas,
    Utah, Vermont, Virginia, Washington, Washington_DC, West_Virginia, Wisconsin, Wyoming, Alberta, BritishColumbia,
    Manitoba, NewBrunswick, NewfoundlandAndLabrador, NorthwestTerritories, NovaScotia, Nunavut, Ontario, PrinceEdwardIsland, Quebec, Saskatchewan,
    Yukon, BajaCalifornia, CentralMexico, NorthernMexico, PacificCoast, TheBajio, YucatanPeninsula, Empty_Default,
}
