/*
 * Gives the map records a list with value equality and a compact JSON form. The attribute on the
 * list sends the serializer to the factory, which closes the generic converter over the item type.
 * That converter reads through a List<T>, and writes ints and Vec2 points as raw one-line arrays
 * and other items through the serializer.
 */
using System.Collections;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quorvane.MapBuilder.Model;

/// <summary>
/// An immutable list that compares by its items, so that records holding lists compare by value
/// (a map read back from its file equals the map that was written).
/// </summary>
[JsonConverter(typeof(ValueListConverterFactory))]
public sealed class ValueList<T> : IReadOnlyList<T>, IEquatable<ValueList<T>>
{
    private readonly T[] items;

    /// <summary>
    /// ToArray copies the input, so later changes to the caller's collection don't reach this list
    /// or alter its hash.
    /// </summary>
    public ValueList(IEnumerable<T> items) => this.items = items.ToArray();

    public static ValueList<T> Empty { get; } = new([]);

    public int Count => items.Length;

    public T this[int index] => items[index];

    /// <summary>
    /// Length and order both count, so [1,2] differs from [2,1]. Items use their own equality,
    /// which lets nested value lists compare by content too.
    /// </summary>
    public bool Equals(ValueList<T>? other) =>
        other is not null && items.AsSpan().SequenceEqual(other.items, EqualityComparer<T>.Default);

    public override bool Equals(object? obj) => Equals(obj as ValueList<T>);

    public override int GetHashCode()
    {
        // Items are mixed in order, in step with Equals. HashCode is seeded per process, so the
        // result must not be stored.
        var hash = new HashCode();
        foreach (var item in items)
        {
            hash.Add(item);
        }
        return hash.ToHashCode();
    }

    public IEnumerator<T> GetEnumerator() => ((IEnumerable<T>)items).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => items.GetEnumerator();
}

/// <summary>Builds value lists from collection expressions and LINQ.</summary>
public static class ValueList
{
    public static ValueList<T> ToValueList<T>(this IEnumerable<T> items) => new(items);
}

internal sealed class ValueListConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) =>
        typeToConvert.IsGenericType && typeToConvert.GetGenericTypeDefinition() == typeof(ValueList<>);

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
    {
        var item = typeToConvert.GetGenericArguments()[0];
        return (JsonConverter)Activator.CreateInstance(typeof(ValueListConverter<>).MakeGenericType(item))!;
    }
}

internal sealed class ValueListConverter<T> : JsonConverter<ValueList<T>>
{
    public override ValueList<T> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var list = JsonSerializer.Deserialize<List<T>>(ref reader, options) ?? throw new JsonException("Expected an array");
        return new ValueList<T>(list);
    }

    public override void Write(Utf8JsonWriter writer, ValueList<T> value, JsonSerializerOptions options)
    {
        // Lists of plain numbers and points stay on one line; they are data, not structure.
        if (typeof(T) == typeof(int))
        {
            // A raw value bypasses the writer's indentation, which would otherwise put each number
            // on its own line.
            writer.WriteRawValue("[" + string.Join(",", value.Cast<int>().Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture))) + "]");
            return;
        }
        if (typeof(T) == typeof(Vec2))
        {
            // ToJson rounds to three decimals, so a point reads back equal only if it was already
            // rounded: 1.23456 is written as 1.235.
            writer.WriteRawValue("[" + string.Join(",", value.Cast<Vec2>().Select(v => v.ToJson())) + "]");
            return;
        }
        writer.WriteStartArray();
        foreach (var item in value)
        {
            JsonSerializer.Serialize(writer, item, options);
        }
        writer.WriteEndArray();
    }
}
