using Quorvane.Engine;

namespace Quorvane.RenderBench;

/// <summary>The interface part of the loaded scene.</summary>
internal static partial class BenchInterface
{
    public static void Build(World world, int elements) => BuildElements(world, elements);

    static partial void BuildElements(World world, int elements);
}
