using System.Text.Json.Serialization;

namespace Quorvane.MapBuilder.Model;

/// <summary>The whole map of North America as the game loads it. Described field by field in content/map/SCHEMA.md.</summary>
public sealed record MapAsset(
    int Format,
    ProjectionInfo Projection,
    MapConventions Conventions,
    ValueList<StateAsset> States,
    ValueList<LandAsset> DecorativeLand,
    ValueList<RoadPointAsset> RoadPoints,
    ValueList<RoadAsset> Roads,
    ValueList<RoadSurfaceAsset> RoadSurfaces,
    ValueList<CountryAsset> Countries,
    CameraAsset Camera,
    ValueList<CityAsset> Cities)
{
    public const int CurrentFormat = 1;
}

/// <summary>How longitude and latitude became world units.</summary>
public sealed record ProjectionInfo(
    string Kind,
    double StandardParallel1,
    double StandardParallel2,
    double CentralMeridian,
    double OriginLatitude,
    double EarthRadiusKm,
    double KmPerUnit);

/// <summary>Heights, sizes and layer names shared by the state surfaces, roads and road points.</summary>
public sealed record MapConventions(
    string StateLayer,
    string RoadLayer,
    double StateSurfaceY,
    double RoadPointY,
    double RoadPointRadius,
    double RoadWidth,
    double RoadThickness,
    double LinkRadius,
    double LinkRadiusStep,
    int MaxLinks);

/// <summary>One outline: an outer ring and its holes, rings open (the first point is not repeated).</summary>
public sealed record PolygonAsset(ValueList<Vec2> Outer, ValueList<ValueList<Vec2>> Holes);

/// <summary>A triangulated surface: vertices on the ground and index triples.</summary>
public sealed record MeshAsset(ValueList<Vec2> Vertices, ValueList<int> Triangles);

/// <summary>One state, province or region.</summary>
public sealed record StateAsset(
    int Index,
    string Name,
    int Country,
    string Label,
    ValueList<PolygonAsset> Polygons,
    MeshAsset Surface,
    Vec2 LabelPoint,
    Vec2 BuildingPoint,
    ValueList<int> Neighbors,
    ValueList<int> FerryNeighbors,
    ValueList<int> RoadPoints,
    Vec2 TagPoint,
    bool TagLeader);

/// <summary>Land drawn for context only: it belongs to no country and cannot be opened.</summary>
public sealed record LandAsset(string Name, ValueList<PolygonAsset> Polygons, MeshAsset Surface);

/// <summary>A road point: where it stands and the state below it (-1 over water, on a ferry).</summary>
public sealed record RoadPointAsset(Vec3 Position, int State);

/// <summary>One road between two junctions, as the road points along it in driving order.</summary>
public sealed record RoadAsset(string Kind, ValueList<int> Points);

/// <summary>A city named on the map at close zoom: where it lies, the state it lies in and its population.</summary>
public sealed record CityAsset(string Name, int State, Vec2 Position, double Population);

/// <summary>
/// A thin box on the road layer under one stretch between two consecutive road points.
/// Size is (width across, thickness, length along); yaw in degrees turns the length axis from
/// north (+z) towards east (+x). Kind is "highway", "ferry" (over water) or "connector" (a short
/// paved link where two stretches meet at a junction and the trucks cut the corner).
/// </summary>
public sealed record RoadSurfaceAsset(Vec3 Center, Vec3 Size, double Yaw, string Kind, ValueList<int> Points)
{
    public const string Highway = "highway";
    public const string FerryKind = "ferry";
    public const string Connector = "connector";

    [System.Text.Json.Serialization.JsonIgnore]
    public bool Ferry => Kind == FerryKind;
}

/// <summary>A country: its states and road points, and what unlocking it costs.</summary>
public sealed record CountryAsset(
    int Type,
    string Name,
    bool UnlockedAtStart,
    double UnlockPrice,
    Vec2 Anchor,
    ValueList<int> States,
    ValueList<int> RoadPoints);

/// <summary>The map camera's drag limits, its pose in the map mode and its zoom range.</summary>
public sealed record CameraAsset(
    Vec2 HorizontalClamp,
    Vec2 VerticalClamp,
    CameraPose Standart,
    Vec3 StartPosition,
    double MinZoom,
    double MaxZoom);

/// <summary>A camera pose: position, rotation and vertical field of view in degrees.</summary>
public sealed record CameraPose(
    [property: JsonPropertyName("axisType")] int AxisType,
    Vec3 Position,
    Quat Rotation,
    double FieldOfView);
