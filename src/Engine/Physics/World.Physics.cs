namespace Quorvane.Engine;

public sealed partial class World
{
    /// <summary>This world's colliders, queries, rigid bodies and trigger contacts.</summary>
    public PhysicsWorld Physics => GetSystem<PhysicsWorld>();
}
