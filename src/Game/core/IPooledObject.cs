namespace Quorvane.Game;

/// <summary>A pooled object's root component, told when the pool hands it out and takes it back.</summary>
public interface IPooledObject
{
    void ObjectCreated();

    void ReturnPool();
}
