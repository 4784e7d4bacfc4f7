using Quorvane.Engine;

namespace Quorvane.Game;

// Stand-in so the event hub and the registry can name the type; its own change fills it in.
public class PlayerController : Component
{
    // Stand-in: the player's truck hit a traffic vehicle.
    public virtual void AccdentVehicle(Vehicle vehicle)
    {
    }
}
