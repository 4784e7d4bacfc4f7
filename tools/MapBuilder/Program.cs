/*
 * Runs the map build from the command line: it settles the paths, builds the map, writes the asset
 * and, unless skipped, the preview. Main reads the options first, so a wrong option ends the run
 * before any file is touched. The asset and the preview are written before the problems are
 * reported, which leaves both on disk for inspection when checks fail. The exit code is 0 for
 * success or help, 1 for unreadable sources or failed checks, and 2 for an unknown option.
 */
using System.Globalization;
using Quorvane.MapBuilder.Build;
using Quorvane.MapBuilder.Model;
using Quorvane.MapBuilder.Preview;

namespace Quorvane.MapBuilder;

internal static class Program
{
    private const string Usage = """
        Builds the North America map asset from the Natural Earth extracts.

        usage: dotnet run --project tools/MapBuilder -c Release -- [options]

          --data DIR       the source layers (default: ../shared/data/naturalearth beside the repository,
                           or beside the folder above it for a worktree; QUORVANE_MAP_DATA overrides it)
          --out DIR        where north-america.json is written (default: content/map)
          --preview FILE   the preview picture (default: docs/map-preview.png); "none" to skip it
          --help           this text

        Relative paths are taken from the current folder. The same sources always give the same
        bytes. The build stops with exit code 1 when a check of the finished map fails (the asset is
        still written, for a look at what went wrong).
        """;

    private static int Main(string[] args)
    {
        // Numbers are formatted the same on every machine, with a point for decimals. The default
        // covers threads started later, and the next line covers the current one.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        // Outside a repository, where FindRoot gives null, the current folder serves as the root
        // for the default paths.
        string root = RepositoryPaths.FindRoot(Directory.GetCurrentDirectory()) ?? Directory.GetCurrentDirectory();
        string data = RepositoryPaths.SourceData(root);
        string output = Path.Combine(root, "content", "map");
        // Null means that no preview is drawn.
        string? preview = Path.Combine(root, "docs", "map-preview.png");
        for (int i = 0; i < args.Length; i++)
        {
            // Takes the argument after the option and moves i onto it, so the loop does not read
            // the value as an option itself. When no argument is left, i has not moved yet and the
            // message names the option.
            string Next() => i + 1 < args.Length ? Path.GetFullPath(args[++i]) : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--data": data = Next(); break;
                case "--out": output = Next(); break;
                case "--preview":
                    // The word "none" is checked before Next, which would otherwise turn it into a
                    // full path.
                    preview = i + 1 < args.Length && args[i + 1] == "none" ? null : Next();
                    if (preview is null)
                    {
                        // Next was not called in this case, so the word "none" has to be stepped
                        // over here.
                        i++;
                    }
                    break;
                case "--help" or "-h":
                    // Help ends the run at once, whatever options came before or follow.
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    Console.Error.WriteLine($"Unknown option {args[i]}\n\n{Usage}");
                    return 2;
            }
        }

        Console.WriteLine($"Reading {data}");
        BuildResult result;
        try
        {
            // The exception types named below count as unreadable source data and become a short
            // message with exit code 1; other types pass through.
            result = MapBuild.Run(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidDataException)
        {
            Console.Error.WriteLine($"Cannot read the source geography: {e.Message}");
            return 1;
        }
        // Does nothing when the folder exists; without it, a first run into a new folder would
        // fail at the write.
        Directory.CreateDirectory(output);
        string file = Path.Combine(output, RepositoryPaths.MapFile);
        File.WriteAllBytes(file, MapJson.Serialize(result.Map));
        Console.WriteLine($"Wrote {file}: {Summary(result.Map)}");
        // States whose entry in HubCities is null have their road hub at an inner point instead of
        // a city. HubCities is looked up by the state's Index.
        var inner = result.Map.States.Where(s => result.HubCities[s.Index] is null).Select(s => s.Name).ToList();
        Console.WriteLine($"Road hubs: {67 - inner.Count} at cities, {inner.Count} at inner points ({string.Join(", ", inner)})");
        if (preview is not null)
        {
            // The preview path is absolute by now, from either the root or Next, and its folder
            // may not exist yet.
            Directory.CreateDirectory(Path.GetDirectoryName(preview)!);
            PreviewRenderer.Write(result.Map, preview);
            Console.WriteLine($"Wrote {preview}");
        }
        if (result.Problems.Count > 0)
        {
            Console.Error.WriteLine($"{result.Problems.Count} checks failed:");
            // The heading gives the full count while the list stops at 60, so 75 problems show as
            // 75 with 60 lines below.
            foreach (var p in result.Problems.Take(60))
            {
                Console.Error.WriteLine("  " + p);
            }
            return 1;
        }
        Console.WriteLine("All checks passed.");
        return 0;
    }

    /// <summary>
    /// Builds the one-line account of the map's size. The east-west range comes from state outlines
    /// alone, so decorative land does not widen it, and both ends are rounded to whole units.
    /// </summary>
    private static string Summary(MapAsset map)
    {
        // Hole vertices count as well as outer ones.
        int vertices = map.States.Sum(s => s.Polygons.Sum(p => p.Outer.Count + p.Holes.Sum(h => h.Count)));
        double minX = map.States.Min(s => s.Polygons.Min(p => p.Outer.Min(v => v.X)));
        double maxX = map.States.Max(s => s.Polygons.Max(p => p.Outer.Max(v => v.X)));
        return $"{map.States.Count} states, {vertices} outline vertices, {map.RoadPoints.Count} road points, " +
               $"{map.Roads.Count} roads, {map.RoadSurfaces.Count} surfaces, {minX:0} to {maxX:0} east-west";
    }
}
