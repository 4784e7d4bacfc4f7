using Quorvane.Engine;

namespace Quorvane.Game;

// Stand-in so the event hub and the registry can name the type; its own change fills it in.
public class DrivingManager : Component
{
    // Stand-in: shows or hides the driving scene.
    public virtual void DrivingSceneactive(bool active)
    {
    }

    // Stand-in: starts a drive with the tapped truck, or the last one on a retry.
    public virtual void Initalize(Vehicle? vehicle)
    {
    }

    // Stand-in: ends the running drive.
    public virtual void DrivingEnded(bool complated)
    {
    }
}
