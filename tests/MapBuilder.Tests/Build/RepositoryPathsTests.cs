using Quorvane.MapBuilder.Build;

namespace Quorvane.MapBuilder.Tests.Build;

/// <summary>Finding the source folder from a clone beside it and from a worktree one level deeper.</summary>
public sealed class RepositoryPathsTests : IDisposable
{
    private readonly string top = Directory.CreateTempSubdirectory("mapbuilder-paths-").FullName;

    public void Dispose() => Directory.Delete(top, recursive: true);

    [Theory]
    [InlineData("main", "shared", "shared")] // a clone with the shared folder beside it
    [InlineData("wt/feature", "shared", "shared")] // a worktree: the shared folder is beside the folder above
    [InlineData("wt/feature", "wt/shared;shared", "wt/shared")] // beside wins over above
    [InlineData("main", "", "shared")] // nothing there: the folder beside, for the message
    public void TheSourceFolderIsFoundBesideOrAboveTheRepository(string repo, string sharedFolders, string expected)
    {
        string root = Path.Combine(top, repo);
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "Quorvane.slnx"), "<Solution />");
        foreach (string shared in sharedFolders.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            Directory.CreateDirectory(Path.Combine(top, shared, "data", "naturalearth"));
        }
        string nested = Path.Combine(root, "tests", "bin");
        Directory.CreateDirectory(nested);

        Assert.Equal(root, RepositoryPaths.FindRoot(nested));
        string expectedData = Path.Combine(top, expected, "data", "naturalearth");
        Assert.Equal(expectedData, RepositoryPaths.DefaultData(root));
        Assert.Contains(expectedData, RepositoryPaths.DataCandidates(root));
    }
}
