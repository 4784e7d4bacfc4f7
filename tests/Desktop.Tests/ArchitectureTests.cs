/*
 * Guards the layering from two sides. One theory loads each compiled assembly and reads its
 * reference list; the other scans source and project files under the repository root for the
 * library's name. Both are needed, since the compiler leaves out a reference that no code uses.
 */
using System.Reflection;
using System.Text.RegularExpressions;

namespace Quorvane.Desktop.Tests;

/// <summary>Only the desktop executable may depend on the window library.</summary>
public sealed partial class ArchitectureTests
{
    private static string RepoRoot()
    {
        // Climbs from the test's output folder until the solution file turns up. GetDirectoryName
        // gives null above the file system's root, which ends the loop.
        for (string? dir = AppContext.BaseDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(Path.Combine(dir, "Quorvane.slnx"))) return dir;
        }
        throw new DirectoryNotFoundException("Quorvane.slnx not found above " + AppContext.BaseDirectory);
    }

    [Theory]
    [InlineData("Quorvane.Engine")]
    [InlineData("Quorvane.Game")]
    public void Engine_and_game_assemblies_do_not_reference_the_window_library(string assembly)
    {
        AssemblyName[] refs = Assembly.Load(assembly).GetReferencedAssemblies();
        Assert.DoesNotContain(refs, r => r.Name!.Contains("raylib", StringComparison.OrdinalIgnoreCase));
    }

    [Theory]
    [InlineData("src/Engine")]
    [InlineData("src/Game")]
    public void Engine_and_game_sources_and_projects_do_not_mention_the_window_library(string folder)
    {
        string root = Path.Combine(RepoRoot(), folder);
        // Build output under obj and bin is left out, so only maintained files are judged. The
        // match is on plain text, so even a mention in a comment counts as an offence.
        var offenders = Directory.EnumerateFiles(root, "*.*", SearchOption.AllDirectories)
            .Where(f => (f.EndsWith(".cs", StringComparison.Ordinal) || f.EndsWith("proj", StringComparison.Ordinal) || f.EndsWith(".props", StringComparison.Ordinal))
                && !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Where(f => WindowLibrary().IsMatch(File.ReadAllText(f)))
            .Select(f => Path.GetRelativePath(root, f))
            .ToList();
        Assert.Empty(offenders);
    }

    [GeneratedRegex(@"Raylib|raylib-cs|libraylib", RegexOptions.IgnoreCase)]
    private static partial Regex WindowLibrary();
}
