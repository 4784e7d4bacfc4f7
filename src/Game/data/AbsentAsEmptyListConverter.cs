using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Quorvane.Game;

/// <summary>
/// A list that may be absent in memory: written as an empty array while absent, read back as whatever
/// the file holds (null stays absent). Element records go through the context's generated metadata.
/// A list longer than <see cref="MaxEntries"/> is refused while it is read: the game makes a few dozen
/// entries at most, and a hostile file of a million would otherwise be read, kept and written back.
/// </summary>
public sealed class AbsentAsEmptyListConverter<T> : JsonConverter<List<T>?>
{
    /// <summary>Far more entries than any list of the save can hold (67 states, a few per type).</summary>
    public const int MaxEntries = 256;

    public override bool HandleNull => true;

    public override List<T>? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException($"Expected an array of {typeof(T).Name}.");
        var info = (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));
        var list = new List<T>();
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndArray) return list;
            if (list.Count == MaxEntries) throw new JsonException($"A list holds more than {MaxEntries} entries.");
            list.Add(JsonSerializer.Deserialize(ref reader, info)!);
        }
        throw new JsonException("Unterminated array.");
    }

    public override void Write(Utf8JsonWriter writer, List<T>? value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        if (value is not null)
        {
            var info = (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));
            for (int i = 0; i < value.Count; i++) JsonSerializer.Serialize(writer, value[i], info);
        }
        writer.WriteEndArray();
    }
}
