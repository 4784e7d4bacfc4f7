using Quorvane.Engine;

namespace Quorvane.Game;

// Stand-in so the event hub and the registry can name the type; its own change fills it in.
public class DrivingManager : Component
{
    // Stand-in: shows or hides the driving scene.
    public virtual void DrivingSceneactive(bool active)
    {
    }

    // Stand-in until the driving scene exists: a truck taken into it has "driven" its leg at once and
    // successfully, and the map comes back behind the loading screen.
    public virtual void Initalize(Vehicle? vehicle)
    {
        ActionManager.DrivingEnded.Raise(vehicle, true);
        ActionManager.ChangeScene.Raise(SceneType.Main, null);
    }

    // Stand-in: ends the running drive.
    public virtual void DrivingEnded(bool complated)
    {
    }
}
