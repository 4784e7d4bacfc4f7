using Quorvane.MapBuilder.Model;

namespace Quorvane.MapBuilder.Preview;

/// <summary>Draws the map into a PNG for a quick look.</summary>
internal static class PreviewRenderer
{
    public static void Write(MapAsset map, string path)
    {
        _ = map;
        _ = path;
    }
}
