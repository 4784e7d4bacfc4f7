/*
 * Covers reading the map asset, from the shipped file to deliberately damaged copies, and the
 * camera settings derived from it. Good data is checked against the state enum and the camera's
 * defaults. For bad data, one element of the shipped JSON is changed and the text goes through
 * MapAssetLoader.Parse, which must return null and log an error naming the source and the reason.
 * Log capture has to begin before the call whose lines are examined.
 */
using System.Text.Json.Nodes;
using Quorvane.Engine;

namespace Quorvane.Game.Tests.map;

public sealed class MapAssetLoaderTests
{
    /// <summary>
    /// The file is read once and kept as text. Each breakage parses it into a new tree, so an edit
    /// made for one case cannot reach another.
    /// </summary>
    private static readonly Lazy<string> Shipped = new(() => File.ReadAllText(MapAssetLoader.DefaultPath));

    [Fact]
    public void TheShippedMapIsReadWithEveryStateAndCountry()
    {
        MapAsset map = MapAssetLoader.LoadDefault()!;
        Assert.NotNull(map);
        // The enum has one member more than the map has states.
        Assert.Equal(EnumExtension.GetLenght<StateName>() - 1, map.States.Length);
        Assert.Equal(new[] { 0, 1, 2 }, map.Countries.Select(c => c.Type));
        Assert.Equal(new[] { true, false, false }, map.Countries.Select(c => c.UnlockedAtStart));
        // Repeated loads hand out the same object, so what a test did to it would be seen by the
        // others.
        Assert.Same(map, MapAssetLoader.LoadDefault());
        Assert.All(map.States, s => Assert.Equal(Enum.Parse<StateName>(s.Name).ToDescription(), s.Label));
        Assert.NotEmpty(map.Roads!);
    }

    [Fact]
    public void TheMapCameraTakesTheAssetsZoomRangeAndScalesItsDragViewWithItsHeight()
    {
        CameraAsset asset = MapAssetLoader.LoadDefault()!.Camera;
        MapCameraSettings settings = MainLevel.CameraSettings(asset);
        Assert.Equal((asset.MinZoom!.Value, asset.MaxZoom!.Value), (settings.MinZoom, settings.MaxZoom));
        var defaults = new MapCameraSettings();
        // The drag view grows in proportion to the camera's height: a start twice as high as the
        // default position gives twice the default size.
        Assert.Equal(defaults.UiOrthographicSize * asset.StartPosition[1] / defaults.Position.Y, settings.UiOrthographicSize, 3);

        // An asset without a range keeps the camera's own.
        MapCameraSettings without = MainLevel.CameraSettings(asset with { MinZoom = null, MaxZoom = null });
        Assert.Equal((defaults.MinZoom, defaults.MaxZoom), (without.MinZoom, without.MaxZoom));
    }

    [Fact]
    public void FollowingATruckOnTheShippedMapShowsTheGroundAroundIt()
    {
        CameraAsset asset = MapAssetLoader.LoadDefault()!.Camera;
        MapCameraSettings settings = MainLevel.CameraSettings(asset);
        float fov = CameraMovement.FocusFieldOfView(settings.MinZoom, settings.MaxZoom);
        // The width seen at distance d is 2·d·tan(fov/2), and dividing by 360 rather than 180
        // takes the half angle in radians. At d = 10 and 90 degrees that is 2·10·1 = 20.
        float seen = 2f * settings.FocusOffset.Length() * MathF.Tan(fov * MathF.PI / 360f);

        // The longest truck with its trailer, as drawn on the map, is a small part of the view.
        float truck = VehicleModels.Blueprints.Max(b => b.Chassis.Z + b.Trailer.Z) * VehicleModels.MapScale;
        Assert.InRange(truck / seen, 0.04f, 0.2f);
        // Still looking down at the truck from behind, as the map does.
        Assert.True(settings.FocusOffset.Y > 0f && settings.FocusOffset.Z < 0f, $"offset {settings.FocusOffset}");
    }

    /// <summary>
    /// The first value selects the edit in the switch below, and the second is text the logged
    /// error must contain. A new breakage needs an entry in both places.
    /// </summary>
    public static TheoryData<string, string> Breakages => new()
    {
        { "format", "format 9" },
        { "state-missing", "66 states" },
        { "state-renamed", "does not match the state names" },
        { "neighbour-out-of-range", "neighbour out of range" },
        { "short-ring", "fewer than three points" },
        { "point-not-pair", "not [x, z]" },
        { "road-point-out-of-range", "lists road point" },
        { "no-camera", "is missing" },
        { "road-surface-flat", "has no size" },
        { "zoom-inverted", "zoom range" },
        { "zoom-straight-angle", "zoom range" },
        { "road-to-nowhere", "a road has fewer than two points" },
        { "city-nowhere", "a city has no name" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void ABrokenAssetIsRefusedWithItsReasonInTheLog(string breakage, string reason)
    {
        JsonNode root = JsonNode.Parse(Shipped.Value)!;
        JsonArray states = root["states"]!.AsArray();
        switch (breakage)
        {
            case "format": root["format"] = 9; break;
            // Index 66 is the last of 67 states, so the 66 that remain keep their positions and
            // the count is what is wrong.
            case "state-missing": states.RemoveAt(66); break;
            // The number of states stays right here; the mismatch is in the name alone.
            case "state-renamed": states[3]!["name"] = "Californiaa"; break;
            // Valid indices end at 66, so 99 points at no state.
            case "neighbour-out-of-range": states[0]!["neighbors"]!.AsArray().Add(99); break;
            case "short-ring": states[5]!["polygons"]![0]!["outer"] = new JsonArray(new JsonArray(0, 0), new JsonArray(1, 0)); break;
            case "point-not-pair": states[5]!["polygons"]![0]!["outer"]![0] = new JsonArray(1); break;
            // Added to the second country's list, which shows that the check is not confined to
            // the first.
            case "road-point-out-of-range": root["countries"]![1]!["roadPoints"]!.AsArray().Add(123456); break;
            case "no-camera": root.AsObject().Remove("camera"); break;
            case "road-surface-flat": root["roadSurfaces"]![0]!["size"] = new JsonArray(0.8, 0, 2); break;
            case "zoom-inverted": root["camera"]!["minZoom"] = 90; break;
            // At 180 degrees the half angle is 90, where the tangent used for perspective has no
            // finite value.
            case "zoom-straight-angle": root["camera"]!["maxZoom"] = 180; break;
            // The index lies beyond the road points, and the loader is expected to report it with
            // the same message as a road that is too short.
            case "road-to-nowhere": root["roads"]![0]!["points"]!.AsArray().Add(999999); break;
            case "city-nowhere": root["cities"]![0]!["state"] = 99; break;
        }
        using LogCapture log = Log.Capture();
        Assert.Null(MapAssetLoader.Parse(root.ToJsonString(), "test-map"));
        // One and the same line must be an error, name the source and give the reason; finding
        // these spread over several lines is not enough.
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("test-map") && l.Message.Contains(reason));
    }

    /// <summary>
    /// Three ways to hold no map: JSON cut off in the middle, no text, and valid JSON whose value
    /// is null.
    /// </summary>
    [Theory]
    [InlineData("{ \"format\": 1, \"states\": [")]
    [InlineData("")]
    [InlineData("null")]
    public void TextThatIsNoMapIsRefused(string text)
    {
        using LogCapture log = Log.Capture();
        Assert.Null(MapAssetLoader.Parse(text, "test-map"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("test-map"));
    }

    [Fact]
    public void AMissingFileIsRefused()
    {
        using LogCapture log = Log.Capture();
        // The new GUID in the name keeps the path from matching a file that happens to exist.
        Assert.Null(MapAssetLoader.Load(Path.Combine(Path.GetTempPath(), "no-such-map-" + Guid.NewGuid().ToString("N") + ".json")));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("cannot be read"));
    }
}
