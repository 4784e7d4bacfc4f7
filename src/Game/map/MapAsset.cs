using System.Text.Json.Serialization;

namespace Quorvane.Game;

// The map as the map builder wrote it: plain records, checked once by MapAssetLoader. Points on the
// ground are [x, z] in world units (x east, z north); world points are [x, y, z].

/// <summary>The whole map of North America.</summary>
public sealed record MapAsset(
    int Format,
    MapConventionsAsset Conventions,
    StateAsset[] States,
    LandAsset[]? DecorativeLand,
    RoadPointAsset[] RoadPoints,
    RoadSurfaceAsset[] RoadSurfaces,
    CountryAsset[] Countries,
    CameraAsset Camera,
    RoadAsset[]? Roads = null,
    CityAsset[]? Cities = null)
{
    public const int SupportedFormat = 1;
}

/// <summary>Heights and sizes shared by state surfaces, roads and road points.</summary>
public sealed record MapConventionsAsset(
    float StateSurfaceY,
    float RoadPointY,
    float RoadPointRadius,
    float RoadWidth,
    float RoadThickness);

/// <summary>One outline: an outer ring and its holes, open rings of [x, z] points.</summary>
public sealed record PolygonAsset(float[][] Outer, float[][][]? Holes);

/// <summary>One state, province or region. Its price tag stands at <c>TagPoint</c> (below the
/// label when absent), over the state itself, or with a leader line to it where the state is too
/// small to hold the tag (<c>TagLeader</c>).</summary>
public sealed record StateAsset(
    int Index,
    string Name,
    int Country,
    string Label,
    PolygonAsset[] Polygons,
    float[] LabelPoint,
    float[]? BuildingPoint,
    int[] Neighbors,
    int[]? FerryNeighbors,
    int[] RoadPoints,
    float[]? TagPoint = null,
    bool TagLeader = false);

/// <summary>Land drawn for context only; it belongs to no country.</summary>
public sealed record LandAsset(string Name, PolygonAsset[] Polygons);

/// <summary>A road point and the state below it (-1 over water).</summary>
public sealed record RoadPointAsset(float[] Position, int State);

/// <summary>A city named on the map at close zoom: [x, z] and the state it lies in.</summary>
public sealed record CityAsset(string Name, int State, float[] Position, float Population);

/// <summary>A road between junctions: the road points it runs through, in order.</summary>
public sealed record RoadAsset(string Kind, int[] Points);

/// <summary>A thin box on the road layer under one stretch of road: size is (across, thickness,
/// along); yaw in degrees turns the length axis from north (+z) towards east (+x).</summary>
public sealed record RoadSurfaceAsset(float[] Center, float[] Size, float Yaw, string Kind);

/// <summary>A country, its states and road points, and the price of its unlock.</summary>
public sealed record CountryAsset(
    int Type,
    string Name,
    bool UnlockedAtStart,
    float UnlockPrice,
    float[] Anchor,
    int[] States,
    int[] RoadPoints);

/// <summary>The map camera's drag limits (low, high), its poses and its zoom range (vertical field of
/// view in degrees; absent: the camera's own defaults).</summary>
public sealed record CameraAsset(float[] HorizontalClamp, float[] VerticalClamp, CameraPoseAsset Standart, float[] StartPosition, float? MinZoom = null, float? MaxZoom = null);

/// <summary>A camera pose: position, rotation [x, y, z, w] and vertical field of view in degrees.</summary>
public sealed record CameraPoseAsset(int AxisType, float[] Position, float[] Rotation, float FieldOfView);

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip)]
[JsonSerializable(typeof(MapAsset))]
internal sealed partial class MapJsonContext : JsonSerializerContext
{
}
