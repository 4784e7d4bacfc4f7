using System.Text.Json.Serialization;

namespace Quorvane.Game;

/// <summary>Generated JSON metadata of the saved game: public fields, declaration order, enums as integers,
/// pretty-printed.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = true, MaxDepth = 16)]
[JsonSerializable(typeof(GameData))]
[JsonSerializable(typeof(PersonelData))]
[JsonSerializable(typeof(BuildingData))]
internal sealed partial class SaveJsonContext : JsonSerializerContext
{
}

/// <summary>Generated JSON metadata of the economy document. The depth limit is far above what the
/// document needs (three levels) and keeps a hostile, deeply nested text cheap to reject.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, MaxDepth = 8)]
[JsonSerializable(typeof(EconomyData))]
internal sealed partial class EconomyJsonContext : JsonSerializerContext
{
}
