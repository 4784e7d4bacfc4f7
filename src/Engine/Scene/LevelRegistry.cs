namespace Quorvane.Engine;

/// <summary>Levels by name, each a builder that assembles the level's objects from code and assets.</summary>
public sealed class LevelRegistry
{
    private readonly Dictionary<string, Action<World>> builders = new(StringComparer.Ordinal);

    public void Register(string name, Action<World> build) => builders[name] = build;

    public bool Contains(string name) => builders.ContainsKey(name);

    public bool TryGet(string name, out Action<World>? build) => builders.TryGetValue(name, out build);
}
