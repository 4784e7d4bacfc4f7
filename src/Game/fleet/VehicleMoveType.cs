namespace Quorvane.Game;

/// <summary>How a vehicle moves: along a list of positions (the map), straight ahead (driving-scene
/// traffic), or the two-leg trip of a map vehicle between states.</summary>
public enum VehicleMoveType
{
    MoveOnPath = 0,
    MoveForward = 1,
    MoveTarget = 2,
}
