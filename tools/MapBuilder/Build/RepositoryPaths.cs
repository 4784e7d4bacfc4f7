namespace Quorvane.MapBuilder.Build;

/// <summary>Where the repository and its source geography are, seen from the current folder.</summary>
internal static class RepositoryPaths
{
    public const string MapFile = "north-america.json";

    /// <summary>The folder holding Quorvane.slnx, at or above <paramref name="start"/>; null when there is none.</summary>
    public static string? FindRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quorvane.slnx")))
            {
                return dir.FullName;
            }
        }
        return null;
    }

    /// <summary>Names the source folder when the repository is cloned somewhere else.</summary>
    public const string DataVariable = "QUORVANE_MAP_DATA";

    /// <summary>
    /// Where the source folder may be, in the order tried: shared/data/naturalearth beside the
    /// repository, then beside the folder above it (where a git worktree lives one level deeper
    /// than the main checkout).
    /// </summary>
    public static string[] DataCandidates(string root) =>
    [
        Path.GetFullPath(Path.Combine(root, "..", "shared", "data", "naturalearth")),
        Path.GetFullPath(Path.Combine(root, "..", "..", "shared", "data", "naturalearth")),
    ];

    /// <summary>The first of <see cref="DataCandidates"/> that exists; the first one when none does.</summary>
    public static string DefaultData(string root)
    {
        var candidates = DataCandidates(root);
        return candidates.FirstOrDefault(Directory.Exists) ?? candidates[0];
    }

    /// <summary>The folder named by <see cref="DataVariable"/> when it is set, else <see cref="DefaultData"/>.</summary>
    public static string SourceData(string root)
    {
        string? named = Environment.GetEnvironmentVariable(DataVariable);
        return string.IsNullOrWhiteSpace(named) ? DefaultData(root) : Path.GetFullPath(named);
    }

    public static string CommittedMap(string root) => Path.Combine(root, "content", "map", MapFile);
}
