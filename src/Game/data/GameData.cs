using System.Text.Json.Serialization;

namespace Quorvane.Game;

/// <summary>
/// The whole saved game. Field names are the save file's JSON keys and their order is the file's key
/// order; a key missing from a file keeps the default set here.
/// </summary>
public sealed class GameData
{
    public PlayerData playerData = new();
    public CompanyData companyData = new();

    // Absent until the personnel panel creates its entries; written as [] while absent.
    [JsonConverter(typeof(AbsentAsEmptyListConverter<PersonelData>))]
    public List<PersonelData>? personelDatas;

    // Absent until the buildings panel creates its entries; written as [] while absent.
    [JsonConverter(typeof(AbsentAsEmptyListConverter<BuildingData>))]
    public List<BuildingData>? buildingDatas;

    public List<CountryData> countryDatas = new();
    public StatesManagerData statesManagerData = new();
    public List<UpgradeData> upgradeDatas = new();
}
