/*
 * Turns a MapAsset into UTF-8 JSON bytes and back through one shared set of options, so writing
 * and reading agree on camel-case names, and a member the records don't know makes reading fail.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quorvane.MapBuilder.Model;

/// <summary>Reads and writes the map file. The same map always gives the same bytes.</summary>
public static class MapJson
{
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        IndentSize = 1,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        RespectNullableAnnotations = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    };

    public static byte[] Serialize(MapAsset map)
    {
        // Indented output uses the platform's newline, so CRLF is folded to LF to give the same
        // bytes on Windows and Linux.
        var text = JsonSerializer.Serialize(map, Options).Replace("\r\n", "\n", StringComparison.Ordinal) + "\n";
        return Encoding.UTF8.GetBytes(text);
    }

    public static MapAsset Deserialize(ReadOnlySpan<byte> utf8) =>
        JsonSerializer.Deserialize<MapAsset>(utf8, Options) ?? throw new JsonException("The map file is empty");

    public static MapAsset Load(string path) => Deserialize(File.ReadAllBytes(path));
}
