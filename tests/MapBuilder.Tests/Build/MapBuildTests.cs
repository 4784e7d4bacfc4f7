/*
 * Rebuilds the map from its source data and compares the outcome with the committed asset.
 * SourceBuildFixture finds the repository and its data, runs the build and reads the committed
 * bytes; xUnit creates it once and hands it to each test of MapBuildTests. The tests then check
 * the build's own problem list, the serialized bytes, the grouping of Mexican states and the hubs.
 */
using Quorvane.MapBuilder.Build;
using Quorvane.MapBuilder.Model;

namespace Quorvane.MapBuilder.Tests.Build;

/// <summary>The map built from the source geography, once for the class.</summary>
public sealed class SourceBuildFixture
{
    public SourceBuildFixture()
    {
        // The search starts from the folder of the test binaries, so the tests depend on running
        // somewhere inside the repository.
        string root = RepositoryPaths.FindRoot(AppContext.BaseDirectory)
            ?? throw new InvalidOperationException("The tests run outside the repository");
        string data = RepositoryPaths.SourceData(root);
        if (!Directory.Exists(data))
        {
            // Failing is right: these tests prove the committed asset is what the sources build.
            throw new DirectoryNotFoundException(
                "The map tests rebuild the map from the Natural Earth extracts, but found them in none of: " +
                string.Join(", ", RepositoryPaths.DataCandidates(root)) + ". Put the shared folder beside the repository, or name it in " + RepositoryPaths.DataVariable + ".");
        }
        Data = data;
        Result = MapBuild.Run(data);
        Committed = File.ReadAllBytes(RepositoryPaths.CommittedMap(root));
    }

    public string Data { get; }
    public BuildResult Result { get; }
    public byte[] Committed { get; }
}

public sealed class MapBuildTests(SourceBuildFixture fixture) : IClassFixture<SourceBuildFixture>
{
    [Fact]
    public void TheBuildPassesItsOwnChecks()
    {
        Assert.Empty(fixture.Result.Problems);
    }

    [Fact]
    public void TheCommittedAssetIsExactlyWhatTheSourcesBuild()
    {
        // Same input, same bytes: a stale or hand-edited asset fails here.
        var built = MapJson.Serialize(fixture.Result.Map);
        Assert.True(built.AsSpan().SequenceEqual(fixture.Committed), "content/map/north-america.json is not what the map builder makes; run it again");
    }

    [Fact]
    public void EveryMexicanStateOfTheSourceBelongsToExactlyOneRegion()
    {
        var source = Quorvane.MapBuilder.Geography.SourceData.Load(fixture.Data, new Quorvane.MapBuilder.Geography.Projection(),
            NetTopologySuite.Geometries.GeometryFactory.Default);
        // Names starting with MEX-99 are left out and repeated labels are merged, which leaves 32
        // names.
        var names = source.MexicoLabels.Select(f => f.Text("name")).Where(n => !n.StartsWith("MEX-99", StringComparison.Ordinal)).Distinct().Order().ToList();
        var regions = Quorvane.MapBuilder.Geography.StateTable.All.Where(e => e.Country == Quorvane.MapBuilder.Geography.Country.Mexico).ToList();
        Assert.Equal(32, names.Count);
        Assert.Equal(6, regions.Count);
        // The right side is sorted but not made distinct, so a name in two regions appears twice
        // and fails, as does a missing one.
        Assert.Equal(names, regions.SelectMany(r => r.SourceNames).Order());
    }

    [Fact]
    public void EveryHubLiesInItsState()
    {
        var map = fixture.Result.Map;
        Assert.Equal(67, fixture.Result.Hubs.Count);
        // Hubs and states share their index: hub i belongs to state i. The hub is a flat point
        // whose Y becomes the map's z.
        for (int i = 0; i < 67; i++)
        {
            var hub = fixture.Result.Hubs[i];
            Assert.True(MapChecks.Contains(map.States[i], new Vec3(hub.X, 0, hub.Y)), map.States[i].Name);
        }
    }
}
