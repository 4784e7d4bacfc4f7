using System.Text.Json.Serialization;

namespace Quorvane.Game;

/// <summary>Generated JSON metadata of the saved game: public fields, declaration order, enums as integers,
/// pretty-printed. Numbers are read in any standard JSON form but only within what the game can write
/// back; lists are read up to a bound.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = true, MaxDepth = 16, Converters = [
    typeof(WholeNumberConverter), typeof(FiniteFloatConverter),
    typeof(WholeNumberEnumConverter<StateName>), typeof(WholeNumberEnumConverter<PersonelType>), typeof(WholeNumberEnumConverter<BuildingType>),
    typeof(WholeNumberEnumConverter<CountryType>), typeof(WholeNumberEnumConverter<UpgradeType>),
    typeof(AbsentAsEmptyListConverter<StateName>), typeof(AbsentAsEmptyListConverter<CountryData>), typeof(AbsentAsEmptyListConverter<UpgradeData>)])]
[JsonSerializable(typeof(GameData))]
[JsonSerializable(typeof(PersonelData))]
[JsonSerializable(typeof(BuildingData))]
[JsonSerializable(typeof(CountryData))]
[JsonSerializable(typeof(UpgradeData))]
[JsonSerializable(typeof(StateName))]
internal sealed partial class SaveJsonContext : JsonSerializerContext
{
}

/// <summary>Generated JSON metadata of the economy document. The depth limit is far above what the
/// document needs (three levels) and keeps a hostile, deeply nested text cheap to reject. Whole numbers
/// are read in any standard JSON form, as in the save.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, MaxDepth = 8, Converters = [
    typeof(WholeNumberConverter), typeof(WholeNumberEnumConverter<UpgradeType>), typeof(WholeNumberEnumConverter<PersonelType>), typeof(WholeNumberEnumConverter<BuildingType>)])]
[JsonSerializable(typeof(EconomyData))]
internal sealed partial class EconomyJsonContext : JsonSerializerContext
{
}
