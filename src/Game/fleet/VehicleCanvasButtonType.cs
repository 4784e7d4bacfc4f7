namespace Quorvane.Game;

/// <summary>Which process a status-canvas button finishes at once; both behave the same.</summary>
public enum VehicleCanvasButtonType
{
    Repair = 0,
    RefillGas = 1,
}
