/*
 * Finds the repository from the folder the tests run in, then reads and parses its map once; test
 * classes that join the collection by name share that object, so none of them may change it.
 */
using Quorvane.MapBuilder.Build;
using Quorvane.MapBuilder.Model;

namespace Quorvane.MapBuilder.Tests;

/// <summary>The committed map asset, read once for all the tests that look at it.</summary>
public sealed class CommittedMapFixture
{
    public CommittedMapFixture()
    {
        Root = RepositoryPaths.FindRoot(AppContext.BaseDirectory)
            ?? throw new InvalidOperationException("The tests run outside the repository");
        Path = RepositoryPaths.CommittedMap(Root);
        Bytes = File.ReadAllBytes(Path);
        Map = MapJson.Deserialize(Bytes);
    }

    public string Root { get; }
    public string Path { get; }
    public byte[] Bytes { get; }
    public MapAsset Map { get; }

    /// <summary>
    /// Throws unless exactly one state has the name, so a misspelt name fails at once.
    /// </summary>
    public StateAsset State(string name) => Map.States.Single(s => s.Name == name);
}

[CollectionDefinition(Name)]
public sealed class CommittedMapCollection : ICollectionFixture<CommittedMapFixture>
{
    public const string Name = "committed map";
}
