using Quorvane.Engine;

namespace Quorvane.Game;

// Stand-in so the event hub and the registry can name the type; its own change fills it in.
public class Vehicle : Component
{
    // Stand-in: takes the outcome of the drive in the driving scene.
    public virtual void ComplateMovement(bool complated)
    {
    }
}
