namespace Quorvane.Engine;

/// <summary>Levels by name, each a builder that assembles the level's objects from code and assets.</summary>
public sealed class LevelRegistry
{
    private readonly Dictionary<string, Action<World>> builders = new(StringComparer.Ordinal);

    /// <summary>Registers the builder of the level <paramref name="name"/>, replacing any earlier one.</summary>
    public void Register(string name, Action<World> build) => builders[name] = build;

    /// <summary>True when a level of that name is registered.</summary>
    public bool Contains(string name) => builders.ContainsKey(name);

    /// <summary>The builder of the level <paramref name="name"/>, if registered.</summary>
    public bool TryGet(string name, out Action<World>? build) => builders.TryGetValue(name, out build);
}
