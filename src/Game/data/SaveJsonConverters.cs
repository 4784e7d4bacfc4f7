using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quorvane.Game;

/// <summary>
/// A whole number in any standard JSON form: 3, 3.0, 3e0 and 3E+0 are all 3, as another writer may
/// spell them; a fraction or a number outside the 32-bit range is not a whole number of ours.
/// </summary>
public sealed class WholeNumberConverter : JsonConverter<int>
{
    public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.Number) throw new JsonException("Expected a number.");
        if (reader.TryGetInt32(out int exact)) return exact;
        double value = WholeNumbers.Read(ref reader, int.MinValue, int.MaxValue);
        return (int)value;
    }

    public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}

/// <summary>An enumeration stored as its integer value, read from any JSON form of a whole number
/// that fits the enumeration's one byte.</summary>
public sealed class WholeNumberEnumConverter<T> : JsonConverter<T> where T : struct, Enum
{
    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.Number) throw new JsonException($"Expected the number of a {typeof(T).Name}.");
        long value = reader.TryGetInt64(out long exact) ? exact : (long)WholeNumbers.Read(ref reader, byte.MinValue, byte.MaxValue);
        if (value is < byte.MinValue or > byte.MaxValue) throw new JsonException($"{value} is not a {typeof(T).Name}.");
        return (T)Enum.ToObject(typeof(T), value);
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => writer.WriteNumberValue(ToInt64(value));

    private static readonly bool Signed = Type.GetTypeCode(Enum.GetUnderlyingType(typeof(T))) is TypeCode.SByte or TypeCode.Int16 or TypeCode.Int32 or TypeCode.Int64;

    // The value as Convert.ToInt64 gives it, without boxing the enumeration (a save writes hundreds).
    private static long ToInt64(T value) => Unsafe.SizeOf<T>() switch
    {
        1 => Signed ? Unsafe.As<T, sbyte>(ref value) : Unsafe.As<T, byte>(ref value),
        2 => Signed ? Unsafe.As<T, short>(ref value) : Unsafe.As<T, ushort>(ref value),
        4 => Signed ? Unsafe.As<T, int>(ref value) : Unsafe.As<T, uint>(ref value),
        _ => Unsafe.As<T, long>(ref value),
    };
}

/// <summary>A 32-bit float that the file can hold and the game can write back: an out-of-range number
/// (1e39, 1e308, three hundred digits) is refused rather than read as infinity, after which no save could
/// ever be written again.</summary>
public sealed class FiniteFloatConverter : JsonConverter<float>
{
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.Number) throw new JsonException("Expected a number.");
        // The shortest text of float.MaxValue reads as a double a little above it, which still rounds to it.
        if (!reader.TryGetDouble(out double value) || !float.IsFinite((float)value))
            throw new JsonException("A number is beyond the range of the save.");
        return (float)value;
    }

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}

internal static class WholeNumbers
{
    public static double Read(ref Utf8JsonReader reader, double min, double max)
    {
        if (!reader.TryGetDouble(out double value) || !double.IsFinite(value)) throw new JsonException("A number is beyond the range of the save.");
        if (value != Math.Floor(value)) throw new JsonException($"{value} is not a whole number.");
        if (value < min || value > max) throw new JsonException($"{value} is out of range.");
        return value;
    }
}
