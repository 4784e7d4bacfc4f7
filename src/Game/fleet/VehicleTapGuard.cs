namespace Quorvane.Game;

/// <summary>
/// Sits on a vehicle's root and on its trailer, whose colliders the tap routing also reaches: a tap
/// on a truck stops there and delivers nothing, so it never also taps (and buys) the state below, and
/// never reaches the truck's own canvas buttons through the body. The truck's own press is handled
/// by <see cref="FleetPointer"/>.
/// </summary>
public sealed class VehicleTapGuard : Engine.Component, IInteractable
{
    public void OnInteract(bool interactEnter)
    {
    }
}
