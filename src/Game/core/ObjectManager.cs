using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>Holds the orthographic camera that renders the interface and turns screen points into world
/// points. One created by <see cref="MonoSingleton{T}.Instance"/> for want of one in the level has none.</summary>
public sealed class ObjectManager : MonoSingleton<ObjectManager>
{
    public Camera? orthoCamera;

    public Camera? OrthoCamera
    {
        get => orthoCamera;
        set => orthoCamera = value;
    }
}
