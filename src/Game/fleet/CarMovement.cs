namespace Quorvane.Game;

/// <summary>The movement of the car templates: a vehicle movement by another name.</summary>
public sealed class CarMovement : VehicleMovement
{
}
