namespace Quorvane.Engine;

public sealed partial class World
{
    /// <summary>The cameras of this world in draw order.</summary>
    public CameraSystem Cameras => GetSystem<CameraSystem>();

    /// <summary>The active camera marked <see cref="Camera.IsMain"/> (lowest depth first), or null.</summary>
    public Camera? MainCamera => Cameras.Main;
}
