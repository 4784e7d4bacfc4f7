using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quorvane.MapBuilder.Model;

/// <summary>A point on the ground plane: x east, z north, in world units. Written as [x, z].</summary>
[JsonConverter(typeof(Vec2Converter))]
public readonly record struct Vec2(double X, double Z)
{
    /// <summary>Rounds to the asset's fixed precision (a thousandth of a unit, 10 m).</summary>
    public static Vec2 Rounded(double x, double z) => new(Numbers.Round(x), Numbers.Round(z));

    internal string ToJson() => "[" + Numbers.Format(X) + "," + Numbers.Format(Z) + "]";
}

/// <summary>A point in the world: x east, y up, z north, in world units. Written as [x, y, z].</summary>
[JsonConverter(typeof(Vec3Converter))]
public readonly record struct Vec3(double X, double Y, double Z)
{
    public static Vec3 Rounded(double x, double y, double z) => new(Numbers.Round(x), Numbers.Round(y), Numbers.Round(z));
}

/// <summary>A rotation as a unit quaternion. Written as [x, y, z, w].</summary>
[JsonConverter(typeof(QuatConverter))]
public readonly record struct Quat(double X, double Y, double Z, double W);

/// <summary>The one place that fixes how numbers are rounded and printed.</summary>
public static class Numbers
{
    public const int Decimals = 3;

    public static double Round(double v)
    {
        double r = Math.Round(v, Decimals, MidpointRounding.AwayFromZero);
        return r == 0 ? 0 : r; // no negative zero in the file
    }

    public static string Format(double v) => Round(v).ToString("0.###", CultureInfo.InvariantCulture);
}

internal static class VectorReading
{
    public static double[] ReadArray(ref Utf8JsonReader reader, int length)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException("Expected an array of numbers");
        }
        var values = new double[length];
        for (int i = 0; i < length; i++)
        {
            reader.Read();
            values[i] = reader.GetDouble();
        }
        reader.Read();
        if (reader.TokenType != JsonTokenType.EndArray)
        {
            throw new JsonException($"Expected {length} numbers");
        }
        return values;
    }

    public static void Write(Utf8JsonWriter writer, params double[] values) =>
        writer.WriteRawValue("[" + string.Join(",", values.Select(Numbers.Format)) + "]");
}

internal sealed class Vec2Converter : JsonConverter<Vec2>
{
    public override Vec2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var v = VectorReading.ReadArray(ref reader, 2);
        return new Vec2(v[0], v[1]);
    }

    public override void Write(Utf8JsonWriter writer, Vec2 value, JsonSerializerOptions options) =>
        VectorReading.Write(writer, value.X, value.Z);
}

internal sealed class Vec3Converter : JsonConverter<Vec3>
{
    public override Vec3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var v = VectorReading.ReadArray(ref reader, 3);
        return new Vec3(v[0], v[1], v[2]);
    }

    public override void Write(Utf8JsonWriter writer, Vec3 value, JsonSerializerOptions options) =>
        VectorReading.Write(writer, value.X, value.Y, value.Z);
}

internal sealed class QuatConverter : JsonConverter<Quat>
{
    public override Quat Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var v = VectorReading.ReadArray(ref reader, 4);
        return new Quat(v[0], v[1], v[2], v[3]);
    }

    public override void Write(Utf8JsonWriter writer, Quat value, JsonSerializerOptions options) =>
        writer.WriteRawValue("[" + string.Join(",", new[] { value.X, value.Y, value.Z, value.W }
            .Select(d => Math.Round(d, 6, MidpointRounding.AwayFromZero).ToString("0.######", CultureInfo.InvariantCulture))) + "]");
}
