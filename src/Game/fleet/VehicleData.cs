namespace Quorvane.Game;

/// <summary>One row of the company's speed table: the speed of every map vehicle of a type, in world
/// units per second at a time scale of 1.</summary>
public sealed class VehicleData
{
    public VehicleType vehicleType;
    public float vehicleSpeed;
}
