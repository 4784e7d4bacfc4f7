using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The one component of type <typeparamref name="T"/> in the level, found on first use or created on
/// an object named after the type when the level has none.
/// </summary>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>, new()
{
    private static T? instance;

    /// <summary>
    /// The level's <typeparamref name="T"/>: the first one found among the loaded objects (created or
    /// still waiting for creation), else a new object named after the type carrying a new one.
    /// </summary>
    public static T Instance => InstanceIn(World.Current ?? throw new InvalidOperationException($"{typeof(T).Name}.Instance needs a running world."));

    /// <summary>The singleton of <paramref name="world"/>, for code that knows its world (a component
    /// being created while another world is the current one).</summary>
    protected static T InstanceIn(World world)
    {
        // A singleton of another world (or one already gone) is not this level's.
        if (instance is null || instance.IsDestroyed || instance.World != world) instance = Find(world) ?? Create(world);
        return instance;
    }

    private static T? Find(World world)
    {
        T? found = world.FindComponent<T>();
        if (found is not null) return found;
        // Components of a level being built are not created yet, but they are the level's all the same.
        IReadOnlyList<SceneObject> roots = world.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i].IsDestroyed) continue;
            found = roots[i].GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    private static T Create(World world) => world.CreateObject(typeof(T).Name).AddComponent<T>();

    /// <summary>Clears the instance when it is this component, so the next level finds its own.</summary>
    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
